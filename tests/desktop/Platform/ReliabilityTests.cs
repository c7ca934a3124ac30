/*
 * Damages one saved file per case, starts the game headless in this process on the real desktop
 * stores, and checks the log, the values read and the entries kept aside. A case writes a good
 * preferences file and its backup, lets Apply ruin one file, then calls Start twice: the first
 * start must recover, the second must find nothing left to complain about. Results are read from
 * class-wide values such as GlobalSettings and LevelManager.Instance, so each start has to be
 * checked before the next one replaces them. The last test repeats two of the damages against the
 * real program under a virtual display.
 */
using System.Diagnostics;
using Zupplo.Desktop.Platform;
using Zupplo.Engine;
using Zupplo.Engine.Hosting;
using Zupplo.Game;
using Zupplo.Game.Levels;
using Zupplo.Game.Progress;

namespace Zupplo.Desktop.Tests.Platform;

/// <summary>
/// Every saved file damaged in every way a disk or a hand can, and the game started on it with the
/// desktop's own stores (headless: the stores decide, not the window). Each row says what the start
/// logs, what it keeps aside, and what it reads; then a second start must read the same quietly.
/// The command line's refusals of unusable folders are ProgramTests' table.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ReliabilityTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each row, so every row gets its own empty
    /// folder and no damage leaks into the next one.
    /// </summary>
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    string Config => dir["config"];
    string Data => dir["data"];
    string Prefs => Path.Combine(Config, DesktopPreferences.FileName);
    string LevelPath => Path.Combine(Data, LevelFile.FileName);

    /// <summary>
    /// Differs from GoodBackup in all three values, so the numbers read after a start tell which
    /// copy each one came from: (5, 120, 900) means the level came from the backup and the rest
    /// from the main file.
    /// </summary>
    const string Good = "{\"CURRENT_LEVEL_INFO\": 6, \"CRYSTAL_AMOUNT_INFO\": 120, \"CURRENT_BEST_SCORE_INFO\": 900}";
    const string GoodBackup = "{\"CURRENT_LEVEL_INFO\": 5, \"CRYSTAL_AMOUNT_INFO\": 70, \"CURRENT_BEST_SCORE_INFO\": 800}";

    /// <summary>
    /// Order matters: the theory compares with &gt;= LevelFolder to decide whether a tower must
    /// exist before the damage. New preferences cases go before LevelFolder, new level cases after
    /// it.
    /// </summary>
    public enum Damage
    {
        PrefsLinkToDevZero, PrefsFifo, PrefsOversized, PrefsFolder, PrefsGarbage,
        PrefsLevelAsString, PrefsCrystalsFraction, PrefsOwnedItemsGarbage, PrefsLevelBelowOne,
        LevelFolder, LevelFifo, LevelLinkToDevZero, LevelOversized, Level20000Placements, LevelDamagedBackupSameLevel,
    }

    /// <summary>Damage, what the start logs, how many things are kept aside, level / crystals / best read, whether the tower is rebuilt from a file.</summary>
    public static TheoryData<Damage, string, int, (int, int, int), bool> Cases => new()
    {
        { Damage.PrefsLinkToDevZero, "a character device, not a regular file", 1, (5, 70, 800), false },
        { Damage.PrefsFifo, "a FIFO, not a regular file", 1, (5, 70, 800), false },
        { Damage.PrefsOversized, "larger than any save can be", 1, (5, 70, 800), false },
        { Damage.PrefsFolder, "a folder, not a regular file", 1, (5, 70, 800), false },
        { Damage.PrefsGarbage, "Unreadable preferences file", 1, (5, 70, 800), false },
        { Damage.PrefsLevelAsString, "\"CURRENT_LEVEL_INFO\"", 1, (5, 120, 900), false },
        { Damage.PrefsCrystalsFraction, "\"CRYSTAL_AMOUNT_INFO\"", 1, (6, 70, 900), false },
        { Damage.PrefsOwnedItemsGarbage, "Owned items record is unreadable", 0, (6, 120, 900), false },
        { Damage.PrefsLevelBelowOne, "below the first level", 0, (1, 120, 900), false },
        { Damage.LevelFolder, "a folder, not a regular file", 1, (6, 120, 900), false },
        { Damage.LevelFifo, "a FIFO, not a regular file", 1, (6, 120, 900), false },
        { Damage.LevelLinkToDevZero, "a character device, not a regular file", 1, (6, 120, 900), false },
        { Damage.LevelOversized, "larger than any save can be", 1, (6, 120, 900), false },
        { Damage.Level20000Placements, "longer than any tower's record", 1, (6, 120, 900), false },
        { Damage.LevelDamagedBackupSameLevel, "restored from its backup", 1, (6, 120, 900), true },
    };

    /// <summary>
    /// Runs once per row of Cases. A wholly unreadable preferences file yields the backup's (5, 70,
    /// 800), one bad value falls back alone, and a damaged level file leaves the preferences' (6,
    /// 120, 900) untouched.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_damaged_file_starts_the_game_says_so_keeps_the_damage_aside_and_the_next_start_is_quiet(
        Damage damage, string logged, int keptAside, (int level, int crystals, int best) expected, bool rebuilt)
    {
        Directory.CreateDirectory(Config);
        // The backup has to be in place before the first start, because the rows that expect 5, 70
        // or 800 have no other source for those numbers.
        File.WriteAllText(Prefs + ".bak", GoodBackup);
        File.WriteAllText(Prefs, Good);
        if (damage >= Damage.LevelFolder) await Start(); // a first start writes the tower of level 6
        // Must follow the preparing start: the level cases delete, copy or overwrite the file that
        // start saved, and need the data folder it left behind.
        Apply(damage);

        var first = await Start();

        Assert.True(first.Log.Contains(logged), $"{damage}: nothing logged with \"{logged}\":\n{string.Join('\n', first.Log.Recent)}");
        Assert.Equal(expected, (GlobalSettings.CURRENT_LEVEL, GlobalSettings.CRYSTAL_AMOUNT, GlobalSettings.CURRENT_BEST_SCORE));
        // True only for the row with a usable level backup; in the others the first start has to
        // build a tower without loading one.
        Assert.Equal(rebuilt, first.Log.Contains(LevelManager.LevelLoadedLine));
        Assert.True(first.TowerBuilt, $"{damage}: no tower was built");
        Assert.Equal(keptAside, Aside().Length);
        // Nothing is moved aside for this row; the unreadable record survives inside the
        // preferences file under a key of its own.
        if (damage == Damage.PrefsOwnedItemsGarbage) Assert.Contains("OWNED_ITEMS_INFO_UNREADABLE", File.ReadAllText(Prefs), StringComparison.Ordinal);
        // Taken before the second start, so the comparison at the end shows whether that start
        // added, renamed or removed anything.
        var aside = Aside();

        var second = await Start();

        Assert.Equal(expected, (GlobalSettings.CURRENT_LEVEL, GlobalSettings.CRYSTAL_AMOUNT, GlobalSettings.CURRENT_BEST_SCORE));
        // Quiet means no line with a warning or error prefix; ordinary log lines are allowed.
        Assert.DoesNotContain(second.Log.Recent, l => l.StartsWith("warning:", StringComparison.Ordinal) || l.StartsWith("error:", StringComparison.Ordinal));
        // The first start must have saved a sound level file in place of the damaged one, or there
        // would be nothing to load here.
        Assert.True(second.Log.Contains(LevelManager.LevelLoadedLine), $"{damage}: the retry did not rebuild the same tower");
        Assert.Equal(aside, Aside()); // kept once, never overwritten
    }

    [Fact]
    public void The_program_starts_on_a_FIFO_for_preferences_and_a_link_to_dev_zero_for_the_level_file_and_exits_0()
    {
        // Without a virtual display the test returns early and passes with nothing checked.
        using var x = Host.XvfbServer.TryStart("720x1280x24", out var problem);
        if (x == null) return; // WindowTests note the missing Xvfb
        Directory.CreateDirectory(Config);
        // The data folder is made by hand because no earlier start has run here, and a link cannot
        // be created in a missing folder.
        Directory.CreateDirectory(Data);
        File.WriteAllText(Prefs + ".bak", GoodBackup);
        MakeFifo(Prefs);
        File.CreateSymbolicLink(LevelPath, "/dev/zero");

        // The timeout bounds a start that would block on opening the FIFO or read the endless
        // device.
        var r = Host.ProgramProcess.Run(["--data-dir", dir.Path, "--frames", "20", "--ads", "init=never"], env => env["DISPLAY"] = x.Display, timeoutSeconds: 90);

        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains(r.ErrLines, l => l.StartsWith("zupplo: warning: Unreadable preferences file", StringComparison.Ordinal) && l.Contains("a FIFO", StringComparison.Ordinal));
        Assert.Contains(r.ErrLines, l => l.StartsWith("zupplo: warning: Level file", StringComparison.Ordinal) && l.Contains("a character device", StringComparison.Ordinal));
        // One entry for the FIFO and one for the link; Aside searches the config and data folders
        // together.
        Assert.Equal(2, Aside().Length);
        // Level 5 can only come from the backup, as the FIFO held no data. The path must be a
        // regular file again by now, since reading a FIFO with no writer would block.
        Assert.Equal(5, System.Text.Json.JsonDocument.Parse(File.ReadAllText(Prefs)).RootElement.GetProperty("CURRENT_LEVEL_INFO").GetInt32());
        Assert.True(LevelFile.TryParse(File.ReadAllText(LevelPath), out var tower, out _) && tower.level == 5, "no tower of level 5 was saved");
    }

    /// <summary>
    /// Replaces or rewrites the one file a case is about. Cases that put a link, FIFO or folder in
    /// its place delete the file first, because none of these can be created over an existing file.
    /// </summary>
    void Apply(Damage damage)
    {
        switch (damage)
        {
            case Damage.PrefsLinkToDevZero: File.Delete(Prefs); File.CreateSymbolicLink(Prefs, "/dev/zero"); break;
            case Damage.PrefsFifo: File.Delete(Prefs); MakeFifo(Prefs); break;
            case Damage.PrefsOversized: Oversize(Prefs); break;
            case Damage.PrefsFolder: File.Delete(Prefs); Directory.CreateDirectory(Prefs); break;
            case Damage.PrefsGarbage: File.WriteAllBytes(Prefs, [0x00, 0xFF, 0x7B, 0x13]); break;
            // "6," occurs once in Good, so only the level changes. The row expects 5 from the
            // backup, not 7: a number written as a string is not accepted.
            case Damage.PrefsLevelAsString: File.WriteAllText(Prefs, Good.Replace("6,", "\"7\",", StringComparison.Ordinal)); break;
            case Damage.PrefsCrystalsFraction: File.WriteAllText(Prefs, Good.Replace("120", "12.5", StringComparison.Ordinal)); break;
            // The outer JSON stays valid and only the text inside the owned items value is broken,
            // so level, crystals and best score still read from the main file.
            case Damage.PrefsOwnedItemsGarbage: File.WriteAllText(Prefs, Good.Replace("}", ", \"OWNED_ITEMS_INFO\": \"{broken\"}", StringComparison.Ordinal)); break;
            case Damage.PrefsLevelBelowOne: File.WriteAllText(Prefs, Good.Replace("6,", "-3,", StringComparison.Ordinal)); break;
            case Damage.LevelFolder: File.Delete(LevelPath); Directory.CreateDirectory(LevelPath); break;
            case Damage.LevelFifo: File.Delete(LevelPath); MakeFifo(LevelPath); break;
            case Damage.LevelLinkToDevZero: File.Delete(LevelPath); File.CreateSymbolicLink(LevelPath, "/dev/zero"); break;
            case Damage.LevelOversized: Oversize(LevelPath); break;
            case Damage.Level20000Placements:
                // Each entry is 46 characters with its comma, so the file is about 920,000 bytes:
                // well under the size limit, and refused for its number of placements instead.
                File.WriteAllText(LevelPath, "{\"level\":6,\"totalPlatform\":25,\"boosters\":[],\"platformsGroupByDifficulty\":[" +
                    string.Join(",", Enumerable.Repeat("{\"type\":0,\"index\":0,\"additionalPropsJson\":\"\"}", 20_000)) + "]}\n");
                break;
            case Damage.LevelDamagedBackupSameLevel:
                // The copy must be taken before the next line cuts the file short, so the backup
                // holds the intact tower of level 6, the level the preferences name.
                File.Copy(LevelPath, LevelPath + ".bak", overwrite: true);
                File.WriteAllText(LevelPath, "{\"level\":6,\"totalPla");
                break;
        }
    }

    sealed record Run(DiagnosticLog Log, bool TowerBuilt);

    /// <summary>A fresh process's start: class-wide values reset, the desktop stores, a few frames.</summary>
    async Task<Run> Start()
    {
        // Runs on a pool thread so that a blocking read leaves the test free to time out. The
        // timeout fails the test but does not stop the blocked thread.
        var start = Task.Run(() =>
        {
            HeadlessHost host = GameSetup.StartHeadless(new GameOptions { Seed = 3 }, services: w =>
            {
                // Both stores log to the world's own log, which is why their complaints can be
                // found in the returned Run.
                w.Services.Preferences = new DesktopPreferences(Config, w.Log);
                w.Services.Files = new DiskFileStore(Data, w.Log);
            });
            host.World.RethrowHookExceptions = false;
            host.Step(5);
            return new Run(host.World.Log, LevelManager.Instance.FinalPlatformHasSpawned);
        });
        // A FIFO or a device must never hang the start.
        return await start.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// Returns sorted full paths, so two calls can be compared as lists. Folders count too, because
    /// a folder found in a file's place is itself kept aside; it is created empty and so counts
    /// once.
    /// </summary>
    string[] Aside() =>
        Directory.EnumerateFileSystemEntries(dir.Path, "*", SearchOption.AllDirectories)
            .Where(p => p.Contains(".corrupt-", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();

    static void Oversize(string path)
    {
        File.Delete(path);
        using var fs = File.Create(path);
        // One byte over the limit, the smallest size that must be refused.
        fs.SetLength(SafeFile.MaxBytes + 1);
    }

    /// <summary>
    /// Calls the system's mkfifo tool, which fails if the path already exists; the exit code check
    /// turns that into a test failure here.
    /// </summary>
    static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
