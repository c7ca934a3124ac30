/*
 * Builds the towers one after another, tallies their gaps and prints a summary; the exit code is 0
 * when no longest gap exceeds the reach, 1 when one does and 2 for bad arguments. LevelBench.Boot
 * has to come before the scan, because the tower is read from the shared LevelManager.Instance.
 */
using System.Globalization;
using Zupplo.Game.Levels;

namespace Zupplo.Bench;

/// <summary>
/// The tower scan: generates each tower of LEVELS × SEEDS headless and reports the longest run of
/// slots without a face a ball can be planted in, against the reach of the strongest launch.
/// </summary>
static class Towers
{
    public static int Run(string[] args)
    {
        if (args.Length < 3 || args.Length > 4 || (args.Length == 4 && args[3] != "--list")) return Bad();
        var levels = Climb.ParseList(args[1]);
        var seeds = Climb.ParseList(args[2]);
        bool list = args.Length > 3 && args[3] == "--list";
        if (levels == null || seeds == null) return Bad();
        var inv = CultureInfo.InvariantCulture;
        int worst = 0, over = 0, towers = 0;
        var gapsBySize = new SortedDictionary<int, int>();
        foreach (int level in levels)
            foreach (int seed in seeds)
            {
                LevelBench.Boot(level, seed);
                var scan = TowerScan.Of(LevelManager.Instance);
                towers++;
                // Counts towers' gaps by length: gaps 2, 3, 2 leave 2:2 and 3:1. The dictionary is
                // sorted, so the summary prints lengths in rising order.
                foreach (var g in scan.Gaps) gapsBySize[g] = gapsBySize.GetValueOrDefault(g) + 1;
                int longest = scan.LongestGap;
                if (longest > worst) worst = longest;
                // A gap equal to ReachSlots still counts as reachable. Towers beyond it are
                // printed even without --list.
                if (longest > TowerScan.ReachSlots) over++;
                if (list || longest > TowerScan.ReachSlots)
                    Console.WriteLine(string.Create(inv, $"level {level} seed {seed}: longest gap {longest} slots: {scan.Describe()}"));
            }
        Console.WriteLine(string.Create(inv, $"towers: {towers}, reach of the strongest launch: {TowerScan.ReachSlots} slots"));
        Console.WriteLine("gaps (slots between landable faces: count): " + string.Join(", ", gapsBySize.Select(kv => kv.Key + ":" + kv.Value)));
        Console.WriteLine(string.Create(inv, $"longest gap: {worst} slots; towers beyond reach: {over}"));
        return over == 0 ? 0 : 1;
    }

    static int Bad()
    {
        Console.Error.WriteLine(Climb.Usage);
        return 2;
    }
}
