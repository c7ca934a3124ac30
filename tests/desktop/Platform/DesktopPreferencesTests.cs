/*
 * Exercises the preferences store against real files in a temporary folder, mostly by saving,
 * damaging a file by hand and opening a new instance as a restart would. A save turns the previous
 * main file into the ".bak" copy, and loading falls back to that copy for a whole file or for a
 * single value. Damaged files are kept under a name containing ".corrupt-". The shared log shows
 * whether a load was quiet, so several tests compare its line count before and after reopening.
 */
using System.Text;
using Zupplo.Desktop.Platform;
using Zupplo.Engine;

namespace Zupplo.Desktop.Tests.Platform;

public sealed class DesktopPreferencesTests : IDisposable
{
    readonly TempFolder dir = new();
    readonly DiagnosticLog log = new();

    public void Dispose() => dir.Dispose();

    string MainFile => dir[DesktopPreferences.FileName];
    string BackupFile => MainFile + ".bak";

    /// <summary>
    /// The instances made here see the same frozen instant, so a test that opens twice sets files
    /// aside at exactly the same time and their names must still differ.
    /// </summary>
    DesktopPreferences Open() => new(dir.Path, log, new FixedClock(new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero)));

    /// <summary>
    /// Returns bare file names, not paths; dir[name] turns one back into a path.
    /// </summary>
    string[] SetAsideFiles() => dir.Entries().Where(n => n.Contains(".corrupt-", StringComparison.Ordinal)).ToArray();

    /// <summary>Two saves: the file holds level 7, the backup holds level 6.</summary>
    void SaveTwoGenerations()
    {
        var p = Open();
        p.SetInt("CURRENT_LEVEL_INFO", 6);
        // This value is set before the first save and not changed, so both generations hold it and
        // a recovery from the backup must bring it back along with level 6.
        p.SetString("OWNED_ITEMS_INFO", "{\"balls\":[0]}");
        p.Save();
        p.SetInt("CURRENT_LEVEL_INFO", 7);
        p.Save();
    }

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        var p = Open();
        p.SetInt("MIN", int.MinValue);
        p.SetInt("MAX", int.MaxValue);
        p.SetString("TEXT", "quote \" backslash \\ newline \n unicode é ✓");
        p.SetString("EMPTY", "");
        p.SetInt("GONE", 1);
        p.Save();
        // Deleting after a save leaves GONE in the backup, since the second save moves the first
        // file there. A load that filled in absent keys from the backup without further checks
        // would bring it back.
        p.DeleteKey("GONE");
        p.Save();

        var q = Open();
        Assert.Equal(int.MinValue, q.GetInt("MIN"));
        Assert.Equal(int.MaxValue, q.GetInt("MAX"));
        Assert.Equal("quote \" backslash \\ newline \n unicode é ✓", q.GetString("TEXT"));
        Assert.True(q.HasKey("EMPTY"));
        Assert.Equal("", q.GetString("EMPTY", "default"));
        Assert.False(q.HasKey("GONE"));
        Assert.Equal(-1, q.GetInt("GONE", -1)); // the backup still had it, but it was deleted on purpose
        Assert.Empty(SetAsideFiles());
        Assert.Empty(log.Recent);
    }

    [Fact]
    public void Each_save_keeps_the_previous_file_as_backup()
    {
        SaveTwoGenerations();
        // With no main file at all, the load uses the backup, which holds the first save's level
        // 6.
        File.Delete(MainFile);
        Assert.Equal(6, Open().GetInt("CURRENT_LEVEL_INFO"));
    }

    /// <summary>
    /// Content that cannot serve as a preferences file at all. The array is valid JSON, so parsing
    /// without an error is not enough: the root must be an object.
    /// </summary>
    public static TheoryData<string, byte[]> Damage => new()
    {
        { "garbage bytes", [0xFF, 0xFE, 0x00, 0x9C, 0x42, 0x13, 0x37, 0xC3] },
        { "empty", [] },
        { "a JSON array", "[1, 2]"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_set_aside_and_the_backup_takes_its_place(string kind, byte[] damaged)
    {
        SaveTwoGenerations();
        File.WriteAllBytes(MainFile, damaged);

        var p = Open();

        Assert.True(6 == p.GetInt("CURRENT_LEVEL_INFO"), kind);
        Assert.Equal("{\"balls\":[0]}", p.GetString("OWNED_ITEMS_INFO"));
        var aside = Assert.Single(SetAsideFiles());
        // The copy must match byte for byte, so whatever the damaged file held can still be
        // examined by hand.
        Assert.Equal(damaged, File.ReadAllBytes(dir[aside]));
        Assert.True(log.Contains(aside), "the log names where the damaged file went");
        // The backup is put back in place at once: the next launch reads it quietly.
        Assert.Equal(File.ReadAllBytes(BackupFile), File.ReadAllBytes(MainFile));
        // Counted after the first recovery: if the second open logged or set aside anything again,
        // this count or the single-file check below would show it.
        int logged = log.Recent.Count;
        Assert.Equal(6, Open().GetInt("CURRENT_LEVEL_INFO"));
        Assert.Equal(logged, log.Recent.Count);
        Assert.Single(SetAsideFiles());
    }

    /// <summary>
    /// Values that must not be read as a level. No conversion is attempted: "7" in quotes is not
    /// taken as 7, 12.5 is not rounded, and 4294967296 is 2^32, which would become 0 if cut to 32
    /// bits. The "missing" row leaves the key out by hand, and that counts as damage, unlike a key
    /// removed through DeleteKey.
    /// </summary>
    public static TheoryData<string, string> DamagedValues => new()
    {
        { "a string", "\"7\"" },
        { "a fraction", "12.5" },
        { "null", "null" },
        { "a boolean", "true" },
        { "past 32 bits", "4294967296" },
        { "an object", "{\"x\": 1}" },
        { "missing", "" },
    };

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void A_damaged_value_is_read_from_the_backup_once_and_the_rest_of_the_file_stays(string kind, string json)
    {
        SaveTwoGenerations(); // the backup holds level 6
        // For the "missing" row the key goes together with its comma, so the text stays valid JSON
        // and the absent key is the sole damage.
        string level = json.Length == 0 ? "" : $"\"CURRENT_LEVEL_INFO\": {json}, ";
        // The other two values differ from the backup, which has no crystals and another item
        // string. Falling back to the whole backup would therefore fail the checks below.
        byte[] damaged = Encoding.UTF8.GetBytes("{" + level + "\"CRYSTAL_AMOUNT_INFO\": 50, \"OWNED_ITEMS_INFO\": \"mine\"}");
        File.WriteAllBytes(MainFile, damaged);

        var p = Open();

        Assert.True(6 == p.GetInt("CURRENT_LEVEL_INFO"), kind);
        Assert.Equal(50, p.GetInt("CRYSTAL_AMOUNT_INFO"));
        Assert.Equal("mine", p.GetString("OWNED_ITEMS_INFO"));
        // Read a second time on purpose: the Assert.Single on the log then proves that repeated
        // reads do not repeat the warning.
        Assert.Equal(6, p.GetInt("CURRENT_LEVEL_INFO"));
        var warning = Assert.Single(log.Recent, l => l.Contains("\"CURRENT_LEVEL_INFO\"", StringComparison.Ordinal));
        Assert.StartsWith("warning:", warning, StringComparison.Ordinal);
        Assert.Equal(damaged, File.ReadAllBytes(dir[Assert.Single(SetAsideFiles())]));

        // The next write repairs the file without making the damaged copy the backup.
        p.SetInt("SOUND_INFO", 0);
        p.Save();
        // A plain rotation would have moved the file with the bad level into the backup here. The
        // backup must still hold a usable 6, or the next damage would have nothing to recover
        // from.
        Assert.Equal(6, JsonInt(File.ReadAllText(BackupFile), "CURRENT_LEVEL_INFO"));
        int logged = log.Recent.Count;
        var again = Open();
        Assert.Equal((6, 50, 0), (again.GetInt("CURRENT_LEVEL_INFO"), again.GetInt("CRYSTAL_AMOUNT_INFO"), again.GetInt("SOUND_INFO")));
        Assert.Equal(logged, log.Recent.Count);
        Assert.Single(SetAsideFiles());
    }

    [Fact]
    public void A_damaged_value_without_a_backup_reads_as_its_default_and_says_so()
    {
        // No save came before this, so there is no backup. The two bad values read as the caller's
        // default, 1 for the level and 0 where none is passed, while the sound 900 is kept.
        File.WriteAllText(MainFile, "{\"CURRENT_LEVEL_INFO\": \"7\", \"CRYSTAL_AMOUNT_INFO\": 12.5, \"CURRENT_BEST_SCORE_INFO\": 900}");

        var p = Open();

        Assert.Equal((1, 0, 900), (p.GetInt("CURRENT_LEVEL_INFO", 1), p.GetInt("CRYSTAL_AMOUNT_INFO"), p.GetInt("CURRENT_BEST_SCORE_INFO")));
        Assert.Contains(log.Recent, l => l.Contains("\"CURRENT_LEVEL_INFO\"", StringComparison.Ordinal) && l.Contains("default", StringComparison.Ordinal));
        Assert.Contains(log.Recent, l => l.Contains("\"CRYSTAL_AMOUNT_INFO\"", StringComparison.Ordinal));
        Assert.Single(SetAsideFiles()); // one copy for the whole file, however many values were bad
    }

    [Fact]
    public void Saves_inside_a_batch_reach_the_disk_in_one_write_at_its_end()
    {
        var p = Open();
        p.BeginBatch();
        for (int i = 1; i <= 4; i++)
        {
            p.SetInt("KEY" + i, i);
            p.Save();
        }
        // Save inside a batch only notes that a write is due. The four calls leave no file and a
        // write count of 0 until EndBatch performs a single write.
        Assert.False(File.Exists(MainFile));
        Assert.Equal(0, p.WriteCount);

        p.EndBatch();

        Assert.Equal(1, p.WriteCount);
        var q = Open();
        Assert.Equal(new[] { 1, 2, 3, 4 }, Enumerable.Range(1, 4).Select(i => q.GetInt("KEY" + i)).ToArray());
        p.BeginBatch();
        p.EndBatch(); // a batch without saves writes nothing
        Assert.Equal(1, p.WriteCount);
    }

    /// <summary>
    /// Reads a file's raw JSON without going through DesktopPreferences, whose recovery could hide
    /// what is really on disk. Throws if the key is absent or is not a 32-bit integer.
    /// </summary>
    static int JsonInt(string json, string key)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        return doc.RootElement.GetProperty(key).GetInt32();
    }

    [Fact]
    public void A_file_cut_in_the_middle_is_set_aside_and_the_backup_takes_its_place()
    {
        SaveTwoGenerations();
        byte[] whole = File.ReadAllBytes(MainFile);
        // The first half of a saved object lacks its closing brace, so it cannot parse and the
        // file counts as damaged as a whole.
        byte[] cut = whole[..(whole.Length / 2)];
        File.WriteAllBytes(MainFile, cut);

        var p = Open();

        Assert.Equal(6, p.GetInt("CURRENT_LEVEL_INFO"));
        Assert.Equal(cut, File.ReadAllBytes(dir[Assert.Single(SetAsideFiles())]));
    }

    [Fact]
    public void Both_copies_bad_start_from_defaults_and_keep_both_files()
    {
        SaveTwoGenerations();
        File.WriteAllText(MainFile, "{\"CURRENT_LEVEL_INFO\": 7");
        File.WriteAllBytes(BackupFile, [0x00, 0x01, 0x02]);

        var p = Open();

        // The level 7 that is readable in the cut text must not be salvaged: with both copies
        // unusable the store starts with no keys.
        Assert.False(p.HasKey("CURRENT_LEVEL_INFO"));
        var aside = SetAsideFiles();
        Assert.Equal(2, aside.Length);
        Assert.Contains(aside, n => File.ReadAllText(dir[n]) == "{\"CURRENT_LEVEL_INFO\": 7");
        Assert.Contains(aside, n => File.ReadAllBytes(dir[n]).SequenceEqual(new byte[] { 0, 1, 2 }));
        Assert.Contains(log.Recent, l => l.StartsWith("warning:", StringComparison.Ordinal) && l.Contains("defaults", StringComparison.Ordinal));

        // Saving the fresh values afterwards overwrites neither set-aside file.
        p.SetInt("CURRENT_LEVEL_INFO", 1);
        p.Save();
        // Two saves are needed: the first writes the main file and the second also fills the
        // backup, so both names that held damaged content are written again.
        p.SetInt("CURRENT_LEVEL_INFO", 2);
        p.Save();
        Assert.Equal(aside, SetAsideFiles());
        Assert.Equal(2, Open().GetInt("CURRENT_LEVEL_INFO"));
    }

    [Fact]
    public void Setting_aside_twice_in_the_same_instant_keeps_both_files()
    {
        File.WriteAllText(MainFile, "first damage");
        Open();
        // The first open had no backup to put back, so new damage is written under the same main
        // name and set aside at the same frozen time.
        File.WriteAllText(MainFile, "second damage");
        Open();

        var aside = SetAsideFiles();
        Assert.Equal(2, aside.Length);
        // Sorted by content, because the order of the two names on disk says nothing about which
        // damage came first.
        Assert.Equal(new[] { "first damage", "second damage" }, aside.Select(n => File.ReadAllText(dir[n])).Order().ToArray());
    }

    [Fact]
    public void A_fresh_folder_starts_empty_and_quietly()
    {
        // The folder does not exist yet. Opening must not treat that as damage, and the first save
        // has to create the folder.
        var p = new DesktopPreferences(dir["not-yet-made"], log);
        Assert.False(p.HasKey("SOUND_INFO"));
        Assert.Empty(log.Recent);
        p.SetInt("SOUND_INFO", 1);
        p.Save();
        Assert.True(File.Exists(Path.Combine(dir["not-yet-made"], DesktopPreferences.FileName)));
    }

    /// <summary>
    /// Names the path a folder will stand on: the main file, the temporary file it is written
    /// through, or the temporary file of the backup.
    /// </summary>
    public enum Blocked { TargetFile, TemporaryFile, BackupTemporaryFile }

    [Theory]
    [InlineData(Blocked.TargetFile)]
    [InlineData(Blocked.TemporaryFile)]
    [InlineData(Blocked.BackupTemporaryFile)]
    public void A_failed_save_is_logged_keeps_the_values_and_is_retried_by_the_next_save(Blocked blocked)
    {
        var p = Open();
        p.SetInt("CRYSTAL_AMOUNT_INFO", 10);
        p.Save();
        // Tests run as root, so permissions cannot stop a write: a folder standing where a
        // file must go can.
        string obstacle = blocked switch
        {
            Blocked.TargetFile => MainFile,
            Blocked.TemporaryFile => MainFile + ".tmp",
            _ => BackupFile + ".tmp",
        };
        // A folder cannot be created where a file of that name stands, so the saved file has to go
        // first.
        if (blocked == Blocked.TargetFile) File.Delete(MainFile);
        Directory.CreateDirectory(obstacle);

        p.SetInt("CRYSTAL_AMOUNT_INFO", 60);
        p.Save();

        Assert.Contains(log.Recent, l => l.StartsWith("error:", StringComparison.Ordinal) && l.Contains("save", StringComparison.Ordinal));
        Assert.Equal(60, p.GetInt("CRYSTAL_AMOUNT_INFO"));
        // This covers the blocked backup too: when the backup cannot be written, the save must
        // stop before it replaces the main file, which still reads 10. The TargetFile case is left
        // out because the test itself deleted that file.
        if (blocked != Blocked.TargetFile)
            Assert.Equal(10, Open().GetInt("CRYSTAL_AMOUNT_INFO")); // the last good file is untouched

        Directory.Delete(obstacle);
        // The failed save must leave the change marked as unsaved. If it were marked as written,
        // this call would skip the disk and the 60 would be lost on restart.
        p.Save(); // nothing changed since the failure: the retry still writes
        Assert.Equal(60, Open().GetInt("CRYSTAL_AMOUNT_INFO"));
        Assert.DoesNotContain(dir.Entries(), n => n.EndsWith(".tmp", StringComparison.Ordinal));
    }
}
