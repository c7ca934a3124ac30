using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Zupplo.Engine;

namespace Zupplo.Game.Levels;

/// <summary>
/// The text form of the level record in "level.json": one line of JSON, members in declared order,
/// then a line break. Reading is strict: anything that is not a whole record is refused, so a damaged
/// file can be set aside instead of half-building a tower.
/// </summary>
public static class LevelFile
{
    public const string FileName = "level.json";

    // Far beyond any tower the generator builds (at most 49 platforms high today): a record past
    // these came from damage, and rebuilding it would stall the start.
    public const int MaxTotalPlatform = 200;
    public const int MaxPlacements = 2 * MaxTotalPlatform + 8;
    public const int MaxBoosters = 16;
    public const float MaxCoordinate = 1e6f;
    /// <summary>Characters of the longest record the limits above allow, with room to spare; longer text is not parsed at all.</summary>
    public const int MaxTextLength = 256 * 1024;

    static readonly JsonWriterOptions writerOptions = new()
    {
        Indented = false,
        // The properties text is nested JSON; keep its quotes readable as \" rather than \u0022.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string PathIn(IFileStore files) => Path.Combine(files.PersistentDataPath, FileName);

    public static string Serialize(Level level)
    {
        var buffer = new MemoryStream(256);
        using (var w = new Utf8JsonWriter(buffer, writerOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("level", level.level);
            w.WriteNumber("totalPlatform", level.totalPlatform);
            w.WriteStartArray("boosters");
            if (level.boosters != null)
                foreach (var b in level.boosters)
                {
                    w.WriteStartObject();
                    w.WriteStartObject("position");
                    w.WriteNumber("x", b.position.X);
                    w.WriteNumber("y", b.position.Y);
                    w.WriteNumber("z", b.position.Z);
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
            w.WriteEndArray();
            w.WriteStartArray("platformsGroupByDifficulty");
            if (level.platformsGroupByDifficulty != null)
                foreach (var p in level.platformsGroupByDifficulty)
                {
                    w.WriteStartObject();
                    w.WriteNumber("type", (int)p.type);
                    w.WriteNumber("index", p.index);
                    w.WriteString("additionalPropsJson", p.additionalPropsJson ?? "");
                    w.WriteEndObject();
                }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length) + "\n";
    }

    /// <summary>Parses a whole record; false with a reason for anything else.</summary>
    public static bool TryParse(string text, out Level level, out string error)
    {
        level = new Level();
        if (text.Length > MaxTextLength)
        {
            error = $"{text.Length} characters, longer than any tower's record ({MaxTextLength})";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return false; }
            if (!TryInt(root, "level", out level.level) || !TryInt(root, "totalPlatform", out level.totalPlatform))
            {
                error = "level or totalPlatform missing";
                return false;
            }
            if (level.level < 0) { error = $"level {level.level} is below 0"; return false; }
            if (level.totalPlatform < 1 || level.totalPlatform > MaxTotalPlatform)
            {
                error = $"totalPlatform {level.totalPlatform} is outside 1 to {MaxTotalPlatform}";
                return false;
            }
            if (root.TryGetProperty("boosters", out var boosters) && boosters.ValueKind != JsonValueKind.Null)
            {
                if (boosters.ValueKind != JsonValueKind.Array) { error = "boosters is not an array"; return false; }
                if (boosters.GetArrayLength() > MaxBoosters) { error = $"{boosters.GetArrayLength()} boosters, more than {MaxBoosters}"; return false; }
                level.boosters = new List<LevelBooster>(boosters.GetArrayLength());
                foreach (var b in boosters.EnumerateArray())
                {
                    if (b.ValueKind != JsonValueKind.Object || !b.TryGetProperty("position", out var pos) || pos.ValueKind != JsonValueKind.Object
                        || !TryFloat(pos, "x", out float x) || !TryFloat(pos, "y", out float y) || !TryFloat(pos, "z", out float z))
                    {
                        error = "a booster has no valid position";
                        return false;
                    }
                    level.boosters.Add(new LevelBooster(new Vector3(x, y, z)));
                }
            }
            if (root.TryGetProperty("platformsGroupByDifficulty", out var platforms) && platforms.ValueKind != JsonValueKind.Null)
            {
                if (platforms.ValueKind != JsonValueKind.Array) { error = "platformsGroupByDifficulty is not an array"; return false; }
                if (platforms.GetArrayLength() > MaxPlacements)
                {
                    error = $"{platforms.GetArrayLength()} placements, more than any tower has ({MaxPlacements})";
                    return false;
                }
                level.platformsGroupByDifficulty = new List<LevelPlatform>(platforms.GetArrayLength());
                foreach (var p in platforms.EnumerateArray())
                {
                    if (p.ValueKind != JsonValueKind.Object || !TryInt(p, "type", out int type) || !TryInt(p, "index", out int index)
                        || type < (int)DifficultyPlatformType.Easy || type > (int)DifficultyPlatformType.Finish)
                    {
                        error = "a placement has no valid type or index";
                        return false;
                    }
                    string props = "";
                    if (p.TryGetProperty("additionalPropsJson", out var pj) && pj.ValueKind != JsonValueKind.Null)
                    {
                        if (pj.ValueKind != JsonValueKind.String) { error = "additionalPropsJson is not a string"; return false; }
                        props = pj.GetString() ?? "";
                    }
                    level.platformsGroupByDifficulty.Add(new LevelPlatform((DifficultyPlatformType)type, index, props));
                }
            }
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    static bool TryInt(JsonElement obj, string name, out int value)
    {
        value = 0;
        return obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    static bool TryFloat(JsonElement obj, string name, out float value)
    {
        value = 0;
        return obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out value)
            && float.IsFinite(value) && MathF.Abs(value) <= MaxCoordinate;
    }

    /// <summary>Writes the record through the store's atomic write; a failed write is logged, never thrown.</summary>
    public static bool Save(IFileStore files, DiagnosticLog log, Level level)
    {
        try
        {
            files.WriteAllTextAtomic(FileName, Serialize(level));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"Could not write {PathIn(files)}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The stored record, or null when there is none. A file that cannot be read or parsed, or that
    /// <paramref name="check"/> refuses (it returns the reason), is set aside (kept for inspection);
    /// the backup of the previous write then takes its place and is read the same way, so a retry of
    /// the backup's level climbs the same tower. With both unusable it reads as missing and the
    /// caller generates a fresh tower.
    /// </summary>
    public static Level? Load(IFileStore files, DiagnosticLog log, Func<Level, string?>? check = null)
    {
        Level? result = null;
        if (!TryLoadOne(files, log, check, out result) && files.RestoreBackup(FileName))
        {
            log.Warn($"Level file {PathIn(files)} restored from its backup.");
            TryLoadOne(files, log, check, out result);
        }
        log.Info(PathIn(files));
        return result;
    }

    /// <summary>False when a damaged file was found (and set aside).</summary>
    static bool TryLoadOne(IFileStore files, DiagnosticLog log, Func<Level, string?>? check, out Level? result)
    {
        result = null;
        if (!files.Exists(FileName)) return true;
        string text;
        try { text = files.ReadAllText(FileName); }
        catch (FileNotFoundException) { return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(files, log, e.Message);
            return false;
        }
        if (!TryParse(text, out var parsed, out string error))
        {
            SetAside(files, log, error);
            return false;
        }
        if (check?.Invoke(parsed) is string refused)
        {
            SetAside(files, log, refused);
            return false;
        }
        result = parsed;
        return true;
    }

    /// <summary>Moves a damaged level file out of the way and says why.</summary>
    public static void SetAside(IFileStore files, DiagnosticLog log, string reason)
    {
        string? aside = null;
        try { aside = files.SetAside(FileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"Could not set aside {PathIn(files)}: {e.Message}");
        }
        log.Warn($"Level file {PathIn(files)} is damaged ({reason}); set aside as {aside ?? "(nothing)"}.");
    }
}
