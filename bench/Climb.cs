/*
 * Turns two number lists into level and seed pairs, plays each pair with ClimbCheck.Climb and
 * answers with an exit code: 0 when all climbed, 1 when a climb or a worker failed, 2 for
 * arguments it can't read. Run is the parent side; with one job it plays in its own process, with
 * more it hands over to InWorkers, which starts this same program again. Worker is the child side
 * and reports one text line per tower on standard output. ClimbResult.Format and ClimbResult.Parse
 * are the two ends of that pipe and have to agree.
 */
using System.Diagnostics;
using System.Globalization;
using Zupplo.Game.Core;

namespace Zupplo.Bench;

/// <summary>
/// The climb check: the auto player plays every tower of LEVELS × SEEDS from the main menu to the
/// finish. The game keeps class-wide values, so each job is a worker process of its own.
/// </summary>
static class Climb
{
    public const string Usage = "usage: Zupplo.Bench [--quick] [--window] | --climb LEVELS SEEDS [--error-ms N] [--jobs J] | --towers LEVELS SEEDS [--list]   (LEVELS, SEEDS: 1-99, 1,5,9, 1-99/7)";

    /// <summary>"1-99", "1,5,9", "1-99/7" (every 7th), or a mix separated by commas; null when it does not read.</summary>
    public static List<int>? ParseList(string text)
    {
        var list = new List<int>();
        var inv = CultureInfo.InvariantCulture;
        // Empty text still splits into one empty part, which fails the number parse below, so it
        // gives null too.
        foreach (var part in text.Split(','))
        {
            var range = part;
            int step = 1;
            int slash = part.IndexOf('/');
            if (slash >= 0)
            {
                // NumberStyles.None takes bare digits, so signs and spaces are refused. A step of
                // 0 is refused because the loop below would not advance.
                if (!int.TryParse(part[(slash + 1)..], NumberStyles.None, inv, out step) || step < 1) return null;
                range = part[..slash];
            }
            int dash = range.IndexOf('-');
            if (dash < 0)
            {
                if (!int.TryParse(range, NumberStyles.None, inv, out int v) || v < 1) return null;
                list.Add(v);
                continue;
            }
            if (!int.TryParse(range[..dash], NumberStyles.None, inv, out int from) || !int.TryParse(range[(dash + 1)..], NumberStyles.None, inv, out int to) || from < 1 || to < from) return null;
            // "1-10/4" adds 1, 5 and 9; the upper end is included when a step lands on it. Order
            // and duplicates stay as written.
            for (int v = from; v <= to; v += step) list.Add(v);
        }
        return list.Count == 0 ? null : list;
    }

    public static int Run(string[] args)
    {
        if (args.Length < 3) return Bad();
        var levels = ParseList(args[1]);
        var seeds = ParseList(args[2]);
        int errorMs = 0, jobs = 1;
        for (int i = 3; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A missing or unreadable value makes the guard false, so the option falls through
                // to the usage error. The i++ steps over the value just read.
                case "--error-ms" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out errorMs): i++; break;
                case "--jobs" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out jobs) && jobs >= 1: i++; break;
                default: return Bad();
            }
        }
        if (levels == null || seeds == null || errorMs > 1000) return Bad();

        var towers = new List<(int level, int seed)>();
        foreach (int l in levels) foreach (int s in seeds) towers.Add((l, s));
        var results = jobs == 1 ? towers.Select(t => ClimbCheck.Climb(t.level, t.seed, errorMs)).ToList() : InWorkers(towers, errorMs, jobs);
        if (results == null) return 1;
        Console.Write(ClimbCheck.Report(results, errorMs));
        return results.All(r => r.Climbed) ? 0 : 1;
    }

    static int Bad()
    {
        Console.Error.WriteLine(Usage);
        return 2;
    }

    /// <summary>Deals the towers round-robin to <paramref name="jobs"/> worker processes and gathers their lines.</summary>
    static List<ClimbResult>? InWorkers(List<(int level, int seed)> towers, int errorMs, int jobs)
    {
        var shares = new List<string>[jobs];
        for (int j = 0; j < jobs; j++) shares[j] = new List<string>();
        // Five towers over two jobs: the first worker gets towers 0, 2 and 4, the second 1 and 3.
        for (int i = 0; i < towers.Count; i++) shares[i % jobs].Add(towers[i].level + ":" + towers[i].seed);
        var self = Environment.ProcessPath!;
        // Under the dotnet host the process path is the host itself, so the assembly has to be its
        // first argument.
        bool viaDotnet = Path.GetFileNameWithoutExtension(self) == "dotnet";
        var results = new List<ClimbResult>();
        var gate = new object();
        var procs = new List<Process>();
        bool ok = true;
        for (int j = 0; j < jobs; j++)
        {
            // With more jobs than towers some shares stay empty, and Worker can't parse an empty
            // list.
            if (shares[j].Count == 0) continue;
            var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            if (viaDotnet) psi.ArgumentList.Add(typeof(Climb).Assembly.Location);
            psi.ArgumentList.Add("--climb-towers");
            psi.ArgumentList.Add(string.Join(',', shares[j]));
            psi.ArgumentList.Add(errorMs.ToString(CultureInfo.InvariantCulture));
            var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, e) =>
            {
                // Null marks the end of the stream. Handlers of several workers can run at once,
                // hence the lock.
                if (e.Data == null) return;
                var r = ClimbResult.Parse(e.Data);
                if (r != null) lock (gate) results.Add(r);
            };
            p.BeginOutputReadLine();
            procs.Add(p);
        }
        // WaitForExit without a timeout also waits for the redirected output to be drained, so the
        // count below sees every line.
        foreach (var p in procs) { p.WaitForExit(); ok &= p.ExitCode == 0; }
        if (!ok || results.Count != towers.Count)
        {
            Console.Error.WriteLine($"climb: a worker failed ({results.Count} of {towers.Count} towers reported)");
            return null;
        }
        return results;
    }

    /// <summary>A worker: "--climb-towers L:S,L:S,... ERRORMS", one result line per tower.</summary>
    public static int Worker(string[] args)
    {
        if (args.Length != 3 || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out int errorMs)) return Bad();
        foreach (var item in args[1].Split(','))
        {
            var p = item.Split(':');
            // A malformed item throws and ends the worker with a failing exit code, which
            // InWorkers notices.
            var r = ClimbCheck.Climb(int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture), errorMs);
            Console.WriteLine(r.Format());
            Console.Out.Flush();
        }
        return 0;
    }
}
