/*
 * Tests the text file store on real files: atomic writes with a ".bak" of the previous content,
 * setting damaged files aside, restoring backups, and refusing paths that leave the data folder.
 * The recovery sequence is SetAside, then RestoreBackup, which uses the backup up so that a retry
 * loop comes to an end. Tests damage or block files directly through System.IO and then look at
 * what the store reports.
 */
using Zupplo.Desktop.Platform;
using Zupplo.Engine;

namespace Zupplo.Desktop.Tests.Platform;

public sealed class DiskFileStoreTests : IDisposable
{
    readonly TempFolder dir = new();
    readonly DiagnosticLog log = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// The store's root is a subfolder, so a path that escapes it still lands inside the temporary
    /// folder, where a test can look for it.
    /// </summary>
    DiskFileStore Open() => new(dir["data"], log, new FixedClock(new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero)));

    [Fact]
    public void Writes_survive_a_restart_and_keep_the_previous_copy()
    {
        var store = Open();
        store.WriteAllTextAtomic("level.json", "{\"v\":1}");
        // An absolute path inside the data folder names the same file as the relative one, so this
        // is the second write of level.json and pushes version 1 into the backup.
        store.WriteAllTextAtomic(Path.Combine(store.PersistentDataPath, "level.json"), "{\"v\":2}");
        store.WriteAllTextAtomic("sub/deeper/x.txt", "é");

        var again = Open();
        Assert.Equal("{\"v\":2}", again.ReadAllText("level.json"));
        Assert.Equal("{\"v\":1}", File.ReadAllText(Path.Combine(dir["data"], "level.json.bak")));
        Assert.Equal("é", again.ReadAllText("sub/deeper/x.txt"));
        Assert.True(again.Exists("level.json"));
        Assert.False(again.Exists("other.json"));
    }

    [Fact]
    public void A_damaged_file_is_set_aside_and_replaced_by_its_backup_once()
    {
        var store = Open();
        store.WriteAllTextAtomic("level.json", "good");
        store.WriteAllTextAtomic("level.json", "later");
        // Written behind the store's back, so the backup is not rotated and still holds "good".
        File.WriteAllText(Path.Combine(store.PersistentDataPath, "level.json"), "garbage");

        string? aside = store.SetAside("level.json");

        Assert.NotNull(aside);
        Assert.Equal("garbage", File.ReadAllText(aside));
        Assert.StartsWith(Path.Combine(store.PersistentDataPath, "level.json.corrupt-"), aside, StringComparison.Ordinal);
        // SetAside moves the file instead of copying it, so the original name is free for the
        // backup.
        Assert.False(store.Exists("level.json"));
        Assert.True(log.Contains(aside));

        Assert.True(store.RestoreBackup("level.json"));
        Assert.Equal("good", store.ReadAllText("level.json"));
        // The backup was moved into place; a bad backup can be set aside in turn without a loop.
        Assert.NotNull(store.SetAside("level.json"));
        // Nothing is left to restore, so the answer is false, and SetAside with no file present
        // answers null instead of throwing.
        Assert.False(store.RestoreBackup("level.json"));
        Assert.Null(store.SetAside("level.json"));
    }

    [Fact]
    public void Restoring_over_a_file_still_there_sets_it_aside_first()
    {
        var store = Open();
        store.WriteAllTextAtomic("level.json", "old");
        store.WriteAllTextAtomic("level.json", "new");

        // The newer content is not thrown away: "new" survives as a ".corrupt-" file while "old"
        // takes its place.
        Assert.True(store.RestoreBackup("level.json"));

        Assert.Equal("old", store.ReadAllText("level.json"));
        Assert.Contains(Directory.GetFiles(store.PersistentDataPath), f => f.Contains(".corrupt-", StringComparison.Ordinal) && File.ReadAllText(f) == "new");
    }

    [Fact]
    public void A_failed_write_throws_IOException_and_leaves_the_file_as_it_was()
    {
        var store = Open();
        store.WriteAllTextAtomic("level.json", "kept");
        Directory.CreateDirectory(Path.Combine(store.PersistentDataPath, "level.json.tmp"));

        Assert.ThrowsAny<IOException>(() => store.WriteAllTextAtomic("level.json", "lost"));
        Assert.Equal("kept", store.ReadAllText("level.json"));

        // .NET can report opening a folder as UnauthorizedAccessException, which does not derive
        // from IOException. The store has to give an IOException here too, so callers need to
        // catch just one kind.
        Assert.ThrowsAny<IOException>(() => store.ReadAllText("level.json.tmp")); // a folder, not a file
        Assert.ThrowsAny<IOException>(() => store.ReadAllText("missing.json"));
    }

    /// <summary>
    /// "sub/../../escape.txt" starts inside the folder and leaves it only once the dots are
    /// resolved, while "." and the empty path mean the folder itself, which is not a file.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("sub/../../escape.txt")]
    [InlineData("/etc/passwd")]
    [InlineData(".")]
    [InlineData("")]
    public void Paths_outside_the_data_folder_are_refused(string path)
    {
        var store = Open();
        Assert.Throws<ArgumentException>(() => store.WriteAllTextAtomic(path, "x"));
        Assert.Throws<ArgumentException>(() => store.Exists(path));
        Assert.Throws<ArgumentException>(() => store.SetAside(path));
        Assert.False(File.Exists(dir["escape.txt"]));
    }

    /// <summary>
    /// "data-other" begins with "data", so a plain text prefix test on the full path would let it
    /// through; the comparison must end at a folder separator.
    /// </summary>
    [Fact]
    public void A_sibling_folder_sharing_the_name_prefix_is_outside()
    {
        var store = Open();
        Assert.Throws<ArgumentException>(() => store.WriteAllTextAtomic(dir["data-other/x.txt"], "x"));
        Assert.Throws<ArgumentException>(() => store.WriteAllTextAtomic("../data-other/x.txt", "x"));
    }
}
