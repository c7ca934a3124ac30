namespace Zupplo.Engine;

/// <summary>Persistent key-value preferences (integers and strings).</summary>
public interface IPreferences
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    void DeleteKey(string key);
    /// <summary>Writes pending changes to storage; failures are logged and retried by the next save.</summary>
    void Save();
}

/// <summary>File access inside the persistent data folder.</summary>
public interface IFileStore
{
    /// <summary>Folder where the game keeps its data files.</summary>
    string PersistentDataPath { get; }
    bool Exists(string path);
    /// <summary>Throws IOException (or a subclass) when the file cannot be read.</summary>
    string ReadAllText(string path);
    /// <summary>Writes through a temporary file and a rename, keeping the previous copy as a backup.</summary>
    void WriteAllTextAtomic(string path, string text);
    /// <summary>Moves an unreadable file out of the way (never deletes it); returns where it went, or null.</summary>
    string? SetAside(string path);
}

/// <summary>Opens a web address outside the game.</summary>
public interface IUrlOpener
{
    /// <summary>Returns false when the address is refused (only http and https are opened).</summary>
    bool Open(string url);
}

/// <summary>The platform services a world uses; in-memory fakes until a host replaces them.</summary>
public sealed class PlatformServices
{
    public IPreferences Preferences { get; set; } = new MemoryPreferences();
    public IFileStore Files { get; set; } = new MemoryFileStore();
    public IUrlOpener Url { get; set; } = new RecordingUrlOpener();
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

public sealed class MemoryFileStore : IFileStore
{
    readonly Dictionary<string, string> files = new();
    public string PersistentDataPath { get; init; } = "/memory";
    public bool Exists(string path) => files.ContainsKey(path);
    public string ReadAllText(string path) => files.TryGetValue(path, out var t) ? t : throw new FileNotFoundException("No such file.", path);
    public void WriteAllTextAtomic(string path, string text) => files[path] = text;
    public string? SetAside(string path)
    {
        if (!files.Remove(path, out var t)) return null;
        var aside = path + ".bad";
        files[aside] = t;
        return aside;
    }
}

public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)) return false;
        Opened.Add(url);
        return true;
    }
}
