using System.Globalization;
using System.Text;
using Zupplo.Engine;
using Zupplo.Engine.Hosting;
using Zupplo.Game.Levels;
using Zupplo.Game.Progress;

namespace Zupplo.Game.Core;

/// <summary>How one tower went for the auto player: attempts, landings and where the failed attempts ended.</summary>
public sealed record ClimbResult(int Level, int Seed, bool Climbed, int Attempts, int Landings, int Perfect, string Failures)
{
    /// <summary>One line that <see cref="Parse"/> reads back (the benchmark's worker processes print these).</summary>
    public string Format() => string.Create(CultureInfo.InvariantCulture,
        $"tower {Level} {Seed} {(Climbed ? 1 : 0)} {Attempts} {Landings} {Perfect} {(Failures.Length == 0 ? "-" : Failures)}");

    public static ClimbResult? Parse(string line)
    {
        var p = line.Split(' ', 8);
        if (p.Length != 8 || p[0] != "tower") return null;
        var inv = CultureInfo.InvariantCulture;
        return new ClimbResult(int.Parse(p[1], inv), int.Parse(p[2], inv), p[3] == "1", int.Parse(p[4], inv),
            int.Parse(p[5], inv), int.Parse(p[6], inv), p[7] == "-" ? "" : p[7]);
    }
}

/// <summary>
/// Plays generated towers with the auto player from the main menu to the finish, as a player would:
/// a failed attempt goes on with a tap, which retries the same tower. One tower per fresh host.
/// </summary>
public static class ClimbCheck
{
    public const int AttemptCap = 10;
    /// <summary>Game time one attempt may take before it counts as stuck (frames at 60 a second).</summary>
    const int AttemptFrames = 60 * 240;

    static readonly bool Trace = Environment.GetEnvironmentVariable("ZUPPLO_CLIMB_TRACE") == "1";
    /// <summary>With the trace on: a line every this many frames (30 unless ZUPPLO_CLIMB_TRACE_EVERY says).</summary>
    static readonly int TraceEvery = int.TryParse(Environment.GetEnvironmentVariable("ZUPPLO_CLIMB_TRACE_EVERY"), out int n) && n > 0 ? n : 30;

    public static ClimbResult Climb(int level, int seed, int errorMs)
    {
        // From the main menu: the player's first press starts play.
        var host = GameSetup.StartHeadless(new GameOptions { Level = level, Seed = seed, OpenInPlay = false },
            services: w => w.RethrowHookExceptions = false);
        var player = new AutoPlayer(host.World, errorMs, seed * 7919 + level);
        var failures = new StringBuilder();
        int attempts = 1, framesThisAttempt = 0;
        bool wasDone = false;
        float best = float.NegativeInfinity;
        while (true)
        {
            player.BeforeFrame();
            host.World.Step(host.FrameTime);
            framesThisAttempt++;
            var gm = GameManager.InstanceOrNull;
            if (gm == null || !gm.IsAlive) continue;
            if (Trace && framesThisAttempt % TraceEvery == 0)
                Console.Error.WriteLine($"{player.Describe()} ball={gm.main.transform.position} v={gm.mainRb.velocity.Y:0.0} done={gm.gameIsDone} play={GameSceneManager.CurrentlyIsPlay}\n   {player.DescribeTracks()}");
            float y = gm.main.transform.position.Y;
            if (y > best) best = y;
            bool done = gm.gameIsDone;
            bool stuck = framesThisAttempt > AttemptFrames;
            if (done && !wasDone && !stuck && FinishedTutorial(best))
            {
                // A fresh profile plays the tutorial tower first; finishing it leads on to the level itself.
                framesThisAttempt = 0;
                best = float.NegativeInfinity;
                wasDone = done;
                continue;
            }
            if (done && !wasDone || stuck)
            {
                if (GlobalSettings.CURRENT_LEVEL > level)
                    return new ClimbResult(level, seed, true, attempts, player.Landings, player.PerfectLandings, failures.ToString());
                if (failures.Length > 0) failures.Append(',');
                failures.Append(Where(best, stuck));
                if (attempts >= AttemptCap || stuck)
                    return new ClimbResult(level, seed, false, attempts, player.Landings, player.PerfectLandings, failures.ToString());
                attempts++;
                framesThisAttempt = 0;
                best = float.NegativeInfinity;
            }
            wasDone = done;
        }
    }

    static bool FinishedTutorial(float bestY)
    {
        var lm = LevelManager.InstanceOrNull;
        var finish = lm?.spawnedFinishPlatform;
        return lm != null && lm.isTutorial && finish != null && finish.IsAlive && bestY >= finish.transform.position.Y - 4f;
    }

    /// <summary>Where an attempt ended: the slot of the highest point reached and the template there.</summary>
    static string Where(float bestY, bool stuck)
    {
        var lm = LevelManager.InstanceOrNull;
        if (lm == null) return stuck ? "stuck" : "?";
        int slot = Math.Max(0, (int)MathF.Round(bestY / TowerGeometry.PlatformSpacing));
        string name = "initial";
        float at = float.NegativeInfinity;
        for (int i = 0; i < lm.spawnedPlatforms.Count && i < lm.spawnedPlatformTemplates.Count; i++)
        {
            var pf = lm.spawnedPlatforms[i];
            if (pf == null || !pf.IsAlive) continue;
            float py = pf.transform.position.Y;
            if (py <= bestY + 4f && py > at) { at = py; name = Root(lm.spawnedPlatformTemplates[i]); }
        }
        return string.Create(CultureInfo.InvariantCulture, $"{(stuck ? "stuck" : "fell")}@{slot}:{name}");
    }

    static string Root(GameObject template)
    {
        var t = template.transform;
        while (t.parent != null) t = t.parent;
        return t.gameObject.name;
    }

    /// <summary>The report: per band of ten levels, the shares climbed, attempts and PERFECT landings; every tower not climbed; two closing lines.</summary>
    public static string Report(IReadOnlyList<ClimbResult> results, int errorMs)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(string.Create(inv, $"climb check: {results.Count} towers, timing error ±{errorMs} ms, attempt cap {AttemptCap}"));
        sb.AppendLine("levels   towers  first%  within3%  climbed%  attempts  perfect%");
        foreach (var band in results.GroupBy(r => (r.Level - 1) / 10).OrderBy(g => g.Key))
        {
            var list = band.ToList();
            int n = list.Count;
            double first = 100.0 * list.Count(r => r.Climbed && r.Attempts == 1) / n;
            double three = 100.0 * list.Count(r => r.Climbed && r.Attempts <= 3) / n;
            double all = 100.0 * list.Count(r => r.Climbed) / n;
            double attempts = list.Average(r => (double)r.Attempts);
            int landings = list.Sum(r => r.Landings);
            double perfect = landings == 0 ? 0 : 100.0 * list.Sum(r => r.Perfect) / landings;
            sb.AppendLine(string.Create(inv, $"{band.Key * 10 + 1,2}-{band.Key * 10 + 10,-3}  {n,6}  {first,6:0.0}  {three,8:0.0}  {all,8:0.0}  {attempts,8:0.00}  {perfect,8:0.0}"));
        }
        foreach (var r in results.Where(r => !r.Climbed).OrderBy(r => r.Level).ThenBy(r => r.Seed))
            sb.AppendLine(string.Create(inv, $"not climbed: level {r.Level} seed {r.Seed} after {r.Attempts} attempts: {r.Failures}"));
        double p = results.Count == 0 ? 0 : 100.0 * results.Count(r => r.Climbed && r.Attempts == 1) / results.Count;
        sb.AppendLine(string.Create(inv, $"first_attempt: {p:0.0} %"));
        sb.AppendLine(string.Create(inv, $"climbed: {results.Count(r => r.Climbed)} of {results.Count}"));
        return sb.ToString();
    }
}
