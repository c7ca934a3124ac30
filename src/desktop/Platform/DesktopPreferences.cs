using System.Buffers;
using System.Text.Json;
using Zupplo.Engine;

namespace Zupplo.Desktop.Platform;

/// <summary>
/// Preferences kept in one JSON object in the config folder, integers as numbers and strings as
/// strings. A damaged file is set aside and the backup of the previous save takes its place; a
/// save that fails keeps the values in memory and is tried again by the next save.
/// </summary>
public sealed class DesktopPreferences : IPreferences
{
    public const string FileName = "preferences.json";

    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    readonly DiagnosticLog? log;
    readonly TimeProvider clock;
    bool dirty;
    bool lastSaveFailed;

    public string FilePath { get; }

    public DesktopPreferences(string configFolder, DiagnosticLog? log = null, TimeProvider? clock = null)
    {
        FilePath = Path.Combine(Path.GetFullPath(configFolder), FileName);
        this.log = log;
        this.clock = clock ?? TimeProvider.System;
        Load();
    }

    public bool HasKey(string key) => values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var v) && v is int i && i == value) return;
        values[key] = value;
        dirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (values.TryGetValue(key, out var v) && v is string s && s == value) return;
        values[key] = value;
        dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) dirty = true;
    }

    public void Save()
    {
        if (!dirty) return;
        try
        {
            AtomicFile.Write(FilePath, Serialize(values));
            dirty = false;
            if (lastSaveFailed) log?.Info($"Preferences saved to {FilePath} after an earlier failure.");
            lastSaveFailed = false;
        }
        catch (Exception e)
        {
            // Play goes on with the values in memory; the next save tries again.
            lastSaveFailed = true;
            log?.Error($"Could not save preferences to {FilePath}: {e.Message}");
        }
    }

    void Load()
    {
        string backup = AtomicFile.BackupPath(FilePath);
        var main = Read(FilePath);
        if (main.Values != null) { Use(main.Values); return; }

        if (main.Problem != null) SetAside(FilePath, main.Problem);

        var bak = Read(backup);
        if (bak.Values != null)
        {
            Use(bak.Values);
            log?.Warn($"Preferences restored from the backup {backup}.");
            try { AtomicFile.Write(FilePath, bak.Bytes, keepBackup: false); }
            catch (IOException e)
            {
                dirty = true;
                log?.Error($"Could not put the backup in place of {FilePath}: {e.Message}");
            }
            return;
        }

        if (bak.Problem != null) SetAside(backup, bak.Problem);
        if (main.Problem != null) log?.Warn("Preferences start from the defaults: no readable copy was left.");
    }

    void Use(Dictionary<string, object> loaded)
    {
        foreach (var kv in loaded) values[kv.Key] = kv.Value;
    }

    void SetAside(string path, string problem)
    {
        try
        {
            string aside = AtomicFile.SetAside(path, clock);
            log?.Warn($"Unreadable preferences file {path} ({problem}) set aside as {aside}.");
        }
        catch (IOException e)
        {
            log?.Error($"Unreadable preferences file {path} ({problem}) could not be set aside: {e.Message}");
        }
    }

    readonly record struct ReadResult(Dictionary<string, object>? Values, byte[] Bytes, string? Problem);

    /// <summary>A missing file has neither values nor a problem.</summary>
    static ReadResult Read(string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return new ReadResult(null, [], null);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new ReadResult(null, [], e.Message); }
        return TryParse(bytes, out var parsed, out var problem) ? new ReadResult(parsed, bytes, null) : new ReadResult(null, bytes, problem);
    }

    static bool TryParse(byte[] bytes, out Dictionary<string, object> parsed, out string problem)
    {
        parsed = new Dictionary<string, object>(StringComparer.Ordinal);
        problem = "";
        ReadOnlyMemory<byte> json = bytes;
        if (bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: parsed[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.Number when p.Value.TryGetInt32(out int i): parsed[p.Name] = i; break;
                    default:
                        // Anything else is not ours: keep the whole file aside rather than drop the value.
                        problem = $"value of '{p.Name}' is neither a 32-bit integer nor a string";
                        return false;
                }
            }
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }

    static byte[] Serialize(Dictionary<string, object> values)
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var k in keys)
            {
                if (values[k] is int i) w.WriteNumber(k, i);
                else w.WriteString(k, (string)values[k]);
            }
            w.WriteEndObject();
        }
        var bytes = new byte[buffer.WrittenCount + 1];
        buffer.WrittenSpan.CopyTo(bytes);
        bytes[^1] = (byte)'\n';
        return bytes;
    }
}
