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

    DesktopPreferences Open() => new(dir.Path, log, new FixedClock(new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero)));

    string[] SetAsideFiles() => dir.Entries().Where(n => n.Contains(".corrupt-", StringComparison.Ordinal)).ToArray();

    /// <summary>Two saves: the file holds level 7, the backup holds level 6.</summary>
    void SaveTwoGenerations()
    {
        var p = Open();
        p.SetInt("CURRENT_LEVEL_INFO", 6);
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
        p.DeleteKey("GONE");
        p.Save();

        var q = Open();
        Assert.Equal(int.MinValue, q.GetInt("MIN"));
        Assert.Equal(int.MaxValue, q.GetInt("MAX"));
        Assert.Equal("quote \" backslash \\ newline \n unicode é ✓", q.GetString("TEXT"));
        Assert.True(q.HasKey("EMPTY"));
        Assert.Equal("", q.GetString("EMPTY", "default"));
        Assert.False(q.HasKey("GONE"));
        // A key keeps the type it was written with: the other reader sees the default.
        Assert.Equal(-5, q.GetInt("TEXT", -5));
        Assert.Equal("d", q.GetString("MAX", "d"));
        Assert.Empty(SetAsideFiles());
    }

    [Fact]
    public void Each_save_keeps_the_previous_file_as_backup()
    {
        SaveTwoGenerations();
        File.Delete(MainFile);
        Assert.Equal(6, Open().GetInt("CURRENT_LEVEL_INFO"));
    }

    public static TheoryData<string, byte[]> Damage => new()
    {
        { "garbage bytes", [0xFF, 0xFE, 0x00, 0x9C, 0x42, 0x13, 0x37, 0xC3] },
        { "empty", [] },
        { "a JSON array", "[1, 2]"u8.ToArray() },
        { "a fractional number", "{\"CURRENT_LEVEL_INFO\": 7.5}"u8.ToArray() },
        { "a nested object", "{\"CURRENT_LEVEL_INFO\": {\"x\": 1}}"u8.ToArray() },
        { "an out-of-range number", "{\"CURRENT_LEVEL_INFO\": 4294967296}"u8.ToArray() },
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
        Assert.Equal(damaged, File.ReadAllBytes(dir[aside]));
        Assert.True(log.Contains(aside), "the log names where the damaged file went");
        // The backup is put back in place at once: the next launch reads it quietly.
        Assert.Equal(File.ReadAllBytes(BackupFile), File.ReadAllBytes(MainFile));
        int logged = log.Recent.Count;
        Assert.Equal(6, Open().GetInt("CURRENT_LEVEL_INFO"));
        Assert.Equal(logged, log.Recent.Count);
        Assert.Single(SetAsideFiles());
    }

    [Fact]
    public void A_file_cut_in_the_middle_is_set_aside_and_the_backup_takes_its_place()
    {
        SaveTwoGenerations();
        byte[] whole = File.ReadAllBytes(MainFile);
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

        Assert.False(p.HasKey("CURRENT_LEVEL_INFO"));
        var aside = SetAsideFiles();
        Assert.Equal(2, aside.Length);
        Assert.Contains(aside, n => File.ReadAllText(dir[n]) == "{\"CURRENT_LEVEL_INFO\": 7");
        Assert.Contains(aside, n => File.ReadAllBytes(dir[n]).SequenceEqual(new byte[] { 0, 1, 2 }));
        Assert.Contains(log.Recent, l => l.StartsWith("warning:", StringComparison.Ordinal) && l.Contains("defaults", StringComparison.Ordinal));

        // Saving the fresh values afterwards overwrites neither set-aside file.
        p.SetInt("CURRENT_LEVEL_INFO", 1);
        p.Save();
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
        File.WriteAllText(MainFile, "second damage");
        Open();

        var aside = SetAsideFiles();
        Assert.Equal(2, aside.Length);
        Assert.Equal(new[] { "first damage", "second damage" }, aside.Select(n => File.ReadAllText(dir[n])).Order().ToArray());
    }

    [Fact]
    public void A_fresh_folder_starts_empty_and_quietly()
    {
        var p = new DesktopPreferences(dir["not-yet-made"], log);
        Assert.False(p.HasKey("SOUND_INFO"));
        Assert.Empty(log.Recent);
        p.SetInt("SOUND_INFO", 1);
        p.Save();
        Assert.True(File.Exists(Path.Combine(dir["not-yet-made"], DesktopPreferences.FileName)));
    }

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
        if (blocked == Blocked.TargetFile) File.Delete(MainFile);
        Directory.CreateDirectory(obstacle);

        p.SetInt("CRYSTAL_AMOUNT_INFO", 60);
        p.Save();

        Assert.Contains(log.Recent, l => l.StartsWith("error:", StringComparison.Ordinal) && l.Contains("save", StringComparison.Ordinal));
        Assert.Equal(60, p.GetInt("CRYSTAL_AMOUNT_INFO"));
        if (blocked != Blocked.TargetFile)
            Assert.Equal(10, Open().GetInt("CRYSTAL_AMOUNT_INFO")); // the last good file is untouched

        Directory.Delete(obstacle);
        p.Save(); // nothing changed since the failure: the retry still writes
        Assert.Equal(60, Open().GetInt("CRYSTAL_AMOUNT_INFO"));
        Assert.DoesNotContain(dir.Entries(), n => n.EndsWith(".tmp", StringComparison.Ordinal));
    }
}
