using System.Buffers;
using System.Text.Json;
using Zupplo.Engine;

namespace Zupplo.Desktop.Platform;

/// <summary>
/// Preferences kept in one JSON object in the config folder, integers as numbers and strings as
/// strings. A file that is not a JSON object is set aside and the backup of the previous save takes
/// its place. A single value of the wrong kind (or a key missing while the backup has it) spoils only
/// that value: it is read from the backup, else as its default, with one warning naming the key, and
/// the file as found is kept aside once. A save that fails keeps the values in memory and is tried
/// again by the next save. Inside a batch (the world batches every frame) saves only mark the
/// values, and the batch's end writes them in one file write.
/// </summary>
public sealed class DesktopPreferences : IPreferences
{
    public const string FileName = "preferences.json";

    /// <summary>A stored value that is neither a 32-bit integer nor a string, kept as written.</summary>
    sealed record BadValue(string RawJson, string Kind);

    // int, string or BadValue
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    readonly HashSet<string> deletedSinceWrite = new(StringComparer.Ordinal);
    readonly HashSet<string> warnedKeys = new(StringComparer.Ordinal);
    readonly DiagnosticLog? log;
    readonly TimeProvider clock;
    Dictionary<string, object>? backupValues;
    bool backupRead;
    // The main file as it was read, until a value-level repair has kept it aside.
    byte[]? loadedBytes;
    bool originalKeptAside;
    // The file on disk holds bad values: its next replacement must not become the backup.
    bool mainHoldsDamage;
    bool dirty;
    bool writeRequested;
    int batchDepth;
    bool lastSaveFailed;

    public string FilePath { get; }
    public string BackupPath => AtomicFile.BackupPath(FilePath);
    /// <summary>Number of times the file was written (each is one atomic replacement).</summary>
    public int WriteCount { get; private set; }

    public DesktopPreferences(string configFolder, DiagnosticLog? log = null, TimeProvider? clock = null)
    {
        FilePath = Path.Combine(Path.GetFullPath(configFolder), FileName);
        this.log = log;
        this.clock = clock ?? TimeProvider.System;
        Load();
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (values.TryGetValue(key, out var v) && v is int i) return i;
        return Fallback(key, v, defaultValue, "an integer");
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (values.TryGetValue(key, out var v) && v is string s) return s;
        return Fallback(key, v, defaultValue, "a string");
    }

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var v) && v is int i && i == value) return;
        values[key] = value;
        deletedSinceWrite.Remove(key);
        dirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (values.TryGetValue(key, out var v) && v is string s && s == value) return;
        values[key] = value;
        deletedSinceWrite.Remove(key);
        dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (!values.Remove(key)) return;
        deletedSinceWrite.Add(key);
        BackupValues()?.Remove(key);
        dirty = true;
    }

    public void Save()
    {
        writeRequested = true;
        if (batchDepth == 0) Flush();
    }

    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        if (batchDepth > 0) batchDepth--;
        if (batchDepth == 0) Flush();
    }

    /// <summary>Writes what a save asked for, now, batch or not.</summary>
    public void Flush()
    {
        if (!writeRequested) return;
        writeRequested = false;
        if (!dirty) return;
        try
        {
            byte[]? backup = null;
            if (deletedSinceWrite.Count > 0 && !mainHoldsDamage)
            {
                // The previous file still holds the deleted keys; a backup with them would bring them back.
                var old = ReadValues(FilePath);
                if (old != null)
                {
                    foreach (var k in deletedSinceWrite) old.Remove(k);
                    backup = Serialize(old);
                }
            }
            AtomicFile.Write(FilePath, Serialize(values), keepBackup: !mainHoldsDamage, backupContent: backup);
            WriteCount++;
            dirty = false;
            mainHoldsDamage = false;
            deletedSinceWrite.Clear();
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

    T Fallback<T>(string key, object? found, T defaultValue, string wanted) where T : notnull
    {
        if (found == null && !HasBackupValue(key)) return defaultValue; // simply never saved
        string what = found switch
        {
            null => "is missing",
            BadValue bad => $"holds {bad.Kind}, not {wanted}",
            int => $"holds an integer, not {wanted}",
            _ => $"holds a string, not {wanted}",
        };
        T value = defaultValue;
        string source = "its default";
        if (BackupValues()?.TryGetValue(key, out var b) == true && b is T fromBackup)
        {
            value = fromBackup;
            source = "the backup";
        }
        KeepOriginalAside();
        if (warnedKeys.Add(key))
            log?.Warn($"Preference \"{key}\" in {FilePath} {what}; using {value} from {source}.");
        // Stored at once, so the next write repairs the file and the next start reads it quietly.
        values[key] = value;
        deletedSinceWrite.Remove(key);
        dirty = true;
        mainHoldsDamage = true;
        writeRequested = true;
        return value;
    }

    bool HasBackupValue(string key) => BackupValues()?.ContainsKey(key) == true;

    Dictionary<string, object>? BackupValues()
    {
        if (!backupRead)
        {
            backupRead = true;
            backupValues = ReadValues(BackupPath);
        }
        return backupValues;
    }

    static Dictionary<string, object>? ReadValues(string path)
    {
        var read = SafeFile.Read(path);
        return read.Status == SafeReadStatus.Read && TryParse(read.Bytes, out var parsed, out _) ? parsed : null;
    }

    void KeepOriginalAside()
    {
        if (originalKeptAside || loadedBytes == null) return;
        originalKeptAside = true;
        try
        {
            string aside = AtomicFile.KeepCopyAside(FilePath, loadedBytes, clock);
            log?.Warn($"Preferences file {FilePath} holds damaged values; the file as found is kept as {aside}.");
        }
        catch (IOException e)
        {
            log?.Error($"Preferences file {FilePath} holds damaged values and could not be kept aside: {e.Message}");
        }
        loadedBytes = null;
    }

    void Load()
    {
        var main = SafeFile.Read(FilePath);
        string? problem = main.Status == SafeReadStatus.Damaged ? main.Problem : null;
        if (main.Status == SafeReadStatus.Read)
        {
            if (TryParse(main.Bytes, out var parsed, out var parseProblem))
            {
                Use(parsed);
                loadedBytes = main.Bytes;
                return;
            }
            problem = parseProblem;
        }

        if (problem != null) SetAside(FilePath, problem);

        var bak = SafeFile.Read(BackupPath);
        string backupProblem = bak.Problem;
        if (bak.Status == SafeReadStatus.Read && TryParse(bak.Bytes, out var fromBackup, out backupProblem))
        {
            Use(fromBackup);
            backupRead = true;
            backupValues = fromBackup;
            log?.Warn($"Preferences restored from the backup {BackupPath}.");
            try { AtomicFile.Write(FilePath, bak.Bytes, keepBackup: false); }
            catch (IOException e)
            {
                dirty = true;
                writeRequested = true;
                log?.Error($"Could not put the backup in place of {FilePath}: {e.Message}");
            }
            return;
        }

        if (bak.Status != SafeReadStatus.Missing)
            SetAside(BackupPath, backupProblem);
        backupRead = true;
        if (problem != null) log?.Warn("Preferences start from the defaults: no readable copy was left.");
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

    /// <summary>A JSON object is readable; members of other kinds are kept as bad values, not a reason to drop the file.</summary>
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
                parsed[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number when p.Value.TryGetInt32(out int i) => i,
                    var kind => new BadValue(p.Value.GetRawText(), KindName(kind)),
                };
            }
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }

    static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Number => "a number that is not a 32-bit integer",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        _ => "a value of another kind",
    };

    static byte[] Serialize(Dictionary<string, object> values)
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = true,
            // Kept readable by hand: the owned-items text shows its quotes as \" rather than \u0022.
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            w.WriteStartObject();
            foreach (var k in keys)
            {
                switch (values[k])
                {
                    case int i: w.WriteNumber(k, i); break;
                    case string s: w.WriteString(k, s); break;
                    case BadValue bad:
                        // Not ours to judge until someone reads it: written back as found.
                        w.WritePropertyName(k);
                        w.WriteRawValue(bad.RawJson, skipInputValidation: true);
                        break;
                }
            }
            w.WriteEndObject();
        }
        var bytes = new byte[buffer.WrittenCount + 1];
        buffer.WrittenSpan.CopyTo(bytes);
        bytes[^1] = (byte)'\n';
        return bytes;
    }
}
