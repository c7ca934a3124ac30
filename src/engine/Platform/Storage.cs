namespace Zupplo.Engine;

/// <summary>Persistent key-value preferences (integers and strings).</summary>
public interface IPreferences
{
    bool HasKey(string key);
    /// <summary>The stored integer, or <paramref name="defaultValue"/> when the key is missing or holds a string.</summary>
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    /// <summary>The stored string, or <paramref name="defaultValue"/> when the key is missing or holds an integer.</summary>
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    void DeleteKey(string key);
    /// <summary>
    /// Writes pending changes to storage; failures are logged and retried by the next save. Inside a
    /// batch the write waits for the batch's end, so every save of the batch reaches storage as one.
    /// </summary>
    void Save();
    /// <summary>Starts a batch (batches nest): the world runs every frame in one, so one frame's saves land together.</summary>
    void BeginBatch() { }
    /// <summary>Ends a batch; the outermost end writes what the batch's saves asked for.</summary>
    void EndBatch() { }
}

/// <summary>
/// File access inside the persistent data folder. Paths are relative to
/// <see cref="PersistentDataPath"/> or absolute inside it; any other path throws ArgumentException.
/// </summary>
public interface IFileStore
{
    /// <summary>Folder where the game keeps its data files.</summary>
    string PersistentDataPath { get; }
    bool Exists(string path);
    /// <summary>Throws IOException (or a subclass) when the file cannot be read.</summary>
    string ReadAllText(string path);
    /// <summary>
    /// Writes through a temporary file and a rename, keeping the previous copy as a backup.
    /// Throws IOException when the write fails; the previous copy is then left as it was.
    /// </summary>
    void WriteAllTextAtomic(string path, string text);
    /// <summary>Moves an unreadable file out of the way (never deletes it); returns where it went, or null.</summary>
    string? SetAside(string path);
    /// <summary>
    /// Puts the backup kept by the last write in place of the file; a file still there is set aside
    /// first. The backup is moved, not copied, so a bad backup can be set aside in turn and a
    /// second call finds none. False when there is no backup.
    /// </summary>
    bool RestoreBackup(string path);
}

/// <summary>Maps paths given to a file store onto its root folder.</summary>
public static class DataPath
{
    /// <summary>Suffix of the previous good copy that an atomic write keeps.</summary>
    public const string BackupSuffix = ".bak";

    /// <summary>
    /// The full path of <paramref name="path"/> (relative to <paramref name="root"/> or absolute)
    /// when it names a file inside the root; throws ArgumentException when it escapes the root.
    /// </summary>
    public static string ResolveInside(string root, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string full;
        try { full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(fullRoot, path)); }
        catch (Exception e) when (e is not ArgumentException) { throw new ArgumentException($"Invalid path '{path}'.", nameof(path), e); }
        var cmp = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (full.Length <= fullRoot.Length + 1 || !full.StartsWith(fullRoot, cmp) || full[fullRoot.Length] != Path.DirectorySeparatorChar)
            throw new ArgumentException($"Path '{path}' is outside the data folder '{fullRoot}'.", nameof(path));
        return full;
    }
}

public sealed class MemoryPreferences : IPreferences
{
    readonly Dictionary<string, object> values = new();
    public int SaveCount { get; private set; }
    public bool HasKey(string key) => values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => values[key] = value;
    public void DeleteKey(string key) => values.Remove(key);
    public void Save() => SaveCount++;
}

/// <summary>An in-memory file store that keeps backups like the disk one and can be told to fail writes.</summary>
public sealed class MemoryFileStore : IFileStore
{
    readonly Dictionary<string, string> files = new();
    int setAsideCount;

    public string PersistentDataPath { get; init; } = "/memory";
    /// <summary>When set, writes throw IOException and change nothing, like a full disk.</summary>
    public bool FailWrites { get; set; }
    public int WriteCount { get; private set; }
    /// <summary>Every file held, by full path, including backups and set-aside copies.</summary>
    public IReadOnlyDictionary<string, string> Contents => files;

    string Full(string path) => DataPath.ResolveInside(PersistentDataPath, path);

    public bool Exists(string path) => files.ContainsKey(Full(path));

    public string ReadAllText(string path) =>
        files.TryGetValue(Full(path), out var t) ? t : throw new FileNotFoundException("No such file.", path);

    public void WriteAllTextAtomic(string path, string text)
    {
        string full = Full(path);
        if (FailWrites) throw new IOException($"Simulated write failure for '{full}'.");
        if (files.TryGetValue(full, out var previous)) files[full + DataPath.BackupSuffix] = previous;
        files[full] = text;
        WriteCount++;
    }

    public string? SetAside(string path)
    {
        string full = Full(path);
        if (!files.Remove(full, out var t)) return null;
        var aside = $"{full}.corrupt-{++setAsideCount}";
        files[aside] = t;
        return aside;
    }

    public bool RestoreBackup(string path)
    {
        string full = Full(path);
        if (!files.ContainsKey(full + DataPath.BackupSuffix)) return false;
        SetAside(full);
        files.Remove(full + DataPath.BackupSuffix, out var t);
        files[full] = t!;
        return true;
    }
}
