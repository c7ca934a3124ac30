using Zupplo.Engine;

namespace Zupplo.Game.Tests.Progress;

/// <summary>
/// A preference store that keeps written values apart from saved ones, like a store backed by a
/// file: <see cref="DropUnsaved"/> is a process killed before its next save. Saves can be made to fail.
/// </summary>
sealed class FlakyPreferences : IPreferences
{
    readonly Dictionary<string, object> saved = new();
    readonly Dictionary<string, object> unsaved = new();

    public bool FailSaves { get; set; }
    public int SaveCalls { get; private set; }
    /// <summary>Keys written before the latest save call, in write order.</summary>
    public List<string> LastSaveKeys { get; private set; } = new();
    readonly List<string> written = new();

    public bool HasKey(string key) => unsaved.ContainsKey(key) || saved.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => Get(key) is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue = "") => Get(key) is string s ? s : defaultValue;
    public void SetInt(string key, int value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value);
    public void DeleteKey(string key) { unsaved.Remove(key); saved.Remove(key); }

    public void Save()
    {
        SaveCalls++;
        LastSaveKeys = new List<string>(written);
        written.Clear();
        if (FailSaves) throw new IOException("disk full");
        foreach (var (k, v) in unsaved) saved[k] = v;
        unsaved.Clear();
    }

    /// <summary>What a fresh process would read: only saved values.</summary>
    public void DropUnsaved() { unsaved.Clear(); written.Clear(); }

    /// <summary>The saved value of a key, or null.</summary>
    public object? SavedValue(string key) => saved.TryGetValue(key, out var v) ? v : null;

    /// <summary>Puts a value straight into storage, as damage from outside would.</summary>
    public void Store(string key, object value) => saved[key] = value;

    object? Get(string key) => unsaved.TryGetValue(key, out var v) ? v : saved.TryGetValue(key, out v) ? v : null;

    void Set(string key, object value)
    {
        unsaved[key] = value;
        written.Add(key);
    }
}
