/*
 * Runs a separate crash target again and again on one data folder, kills it a random moment after
 * it reports ready, and checks the files left behind. Since the folder is kept between trials,
 * each run starts from what the previous kill left, and the saved level may only stay or rise. The
 * level also fixes what the other saved values must be, which is how a partly paid finish is
 * noticed. At the end, enough trials must have made progress for the series to mean anything.
 */
using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;
using Zupplo.Game.Levels;

namespace Zupplo.Desktop.Tests.Host;

/// <summary>
/// The finished-level flow killed (SIGKILL) at random moments: afterwards every file reads, and the
/// finish is paid whole or not at all. CI runs a short series; ZUPPLO_KILL_TRIALS=500 runs a long one.
/// </summary>
public class KillTests(ITestOutputHelper output)
{
    const int CiTrials = 24;

    /// <summary>
    /// Text that is not a number, zero and negative values all fall back to the short series.
    /// </summary>
    static int Trials => int.TryParse(Environment.GetEnvironmentVariable("ZUPPLO_KILL_TRIALS"), out int n) && n > 0 ? n : CiTrials;

    [Fact]
    public void A_finish_killed_at_any_moment_is_paid_whole_or_not_at_all_and_every_file_reads()
    {
        string data = Path.Combine(Path.GetTempPath(), $"zupplo-kill-{Guid.NewGuid():N}");
        var random = new Random(Environment.TickCount);
        int lastLevel = 1, progressed = 0;
        try
        {
            for (int trial = 0; trial < Trials; trial++)
            {
                // The upper bound is exclusive, so the delay is 0 to 79 ms.
                RunAndKill(data, TimeSpan.FromMilliseconds(random.Next(0, 80)));
                int level = CheckFiles(data, trial);
                // Counts trials in which the level rose, not levels gained: a run that finishes
                // three still adds one.
                if (level > lastLevel) progressed++;
                Assert.True(level >= lastLevel, $"trial {trial}: level went back from {lastLevel} to {level}");
                lastLevel = level;
            }
            output.WriteLine($"{Trials} kills, level {lastLevel} reached, progress in {progressed} trials");
            // Guards against kills that all land before a save, which would leave the checks
            // nothing to judge. With 24 trials, 24 / 4 = 6, so at least 7 must progress.
            Assert.True(progressed > Trials / 4, $"only {progressed} of {Trials} runs got a finish saved before the kill");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }

    static void RunAndKill(string data, TimeSpan afterReady)
    {
        var start = new ProcessStartInfo(ProgramProcess.DotnetHost)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zupplo.CrashTarget.dll"));
        start.ArgumentList.Add(data);
        // Shows that the check bites: the same flow with one write per value.
        if (Environment.GetEnvironmentVariable("ZUPPLO_KILL_UNBATCHED") == "1") start.ArgumentList.Add("--unbatched");
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        // Blocks until the target reports ready, so its startup time does not eat into the delay.
        // If it exits early the line is null and the test fails with its stderr.
        string? line = p.StandardOutput.ReadLine();
        if (line != "ready")
        {
            p.WaitForExit(10_000);
            Assert.Fail($"the crash target did not start: {line} {stderr.Result}");
        }
        Thread.Sleep(afterReady);
        p.Kill(); // SIGKILL: no handler, no flush
        p.WaitForExit();
    }

    /// <summary>Reads every file as a fresh start would; returns the saved level.</summary>
    static int CheckFiles(string data, int trial)
    {
        string prefs = Path.Combine(data, "config", "preferences.json");
        // Killed before the first save: nothing was paid yet.
        using var doc = JsonDocument.Parse(File.Exists(prefs) ? File.ReadAllBytes(prefs) : "{}"u8.ToArray());
        int Get(string key) => doc.RootElement.TryGetProperty(key, out var v) ? v.GetInt32() : 0;
        // With no saved level this gives 1, for which the check below expects all three values to
        // be 0.
        int level = Math.Max(1, Get("CURRENT_LEVEL_INFO"));
        var values = (counter: Get("LEVEL_PLAY_COUNTER_INFO"), crystals: Get("CRYSTAL_AMOUNT_INFO"), best: Get("CURRENT_BEST_SCORE_INFO"));
        // Each finish adds 1 play, 50 crystals and 7 to the best score. Level 4 means three
        // finishes, so it must come with (3, 150, 21).
        Assert.True(values == (level - 1, 50 * (level - 1), 7 * (level - 1)), $"trial {trial}: level {level} with {values}: a finish was paid in part");
        // A backup need not exist, but one that does must parse; a JsonException here fails the
        // test.
        foreach (var backup in new[] { prefs + ".bak" }.Where(File.Exists))
            using (JsonDocument.Parse(File.ReadAllBytes(backup))) { }

        foreach (var name in new[] { "level.json", "level.json.bak" })
        {
            string path = Path.Combine(data, "data", name);
            if (!File.Exists(path)) continue;
            Assert.True(LevelFile.TryParse(File.ReadAllText(path), out _, out string error), $"trial {trial}: {name} does not read: {error}");
        }
        // A file set aside under such a name would mean that a run had met a damaged one.
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(data, "*", SearchOption.AllDirectories), f => f.Contains(".corrupt-", StringComparison.Ordinal));
        return level;
    }
}
