using System.Buffers;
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
        var bytes = ArrayPool<byte>.Shared.Rent(StrictUtf8.GetMaxByteCount(text.Length));
        try
        {
            // One forward pass over the whole text: a syntax error anywhere refuses it before any
            // member is judged, and of a repeated member the last one counts (as a JSON document reads it).
            var reader = new Utf8JsonReader(bytes.AsSpan(0, StrictUtf8.GetBytes(text, bytes)));
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                ReadToEnd(ref reader);
                error = "not a JSON object";
                return false;
            }
            var members = new Members();
            members.Read(ref reader, level);
            ReadToEnd(ref reader);
            error = members.Judge(level);
            return error.Length == 0;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    static void ReadToEnd(ref Utf8JsonReader reader)
    {
        reader.Skip();
        while (reader.Read()) { } // anything after the value throws
    }

    /// <summary>What the members of the record's object said, judged once the whole text has been read.</summary>
    struct Members
    {
        bool levelOk, totalOk;
        int level, total;
        List<LevelBooster>? boosters;
        List<LevelPlatform>? platforms;
        string boostersError, platformsError;

        public void Read(ref Utf8JsonReader r, Level into)
        {
            boostersError = platformsError = "";
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                if (r.ValueTextEquals("level"u8)) { r.Read(); levelOk = TryInt(ref r, out level); }
                else if (r.ValueTextEquals("totalPlatform"u8)) { r.Read(); totalOk = TryInt(ref r, out total); }
                else if (r.ValueTextEquals("boosters"u8)) ReadBoosters(ref r);
                else if (r.ValueTextEquals("platformsGroupByDifficulty"u8)) ReadPlatforms(ref r);
                else { r.Read(); r.Skip(); }
            }
            into.boosters = boosters;
            into.platformsGroupByDifficulty = platforms;
        }

        public readonly string Judge(Level into)
        {
            into.level = level;
            into.totalPlatform = total;
            if (!levelOk || !totalOk) return "level or totalPlatform missing";
            if (level < 0) return $"level {level} is below 0";
            if (total < 1 || total > MaxTotalPlatform) return $"totalPlatform {total} is outside 1 to {MaxTotalPlatform}";
            if (boostersError.Length > 0) return boostersError;
            return platformsError;
        }

        void ReadBoosters(ref Utf8JsonReader r)
        {
            r.Read();
            boosters = null;
            boostersError = "";
            if (r.TokenType == JsonTokenType.Null) return;
            if (r.TokenType != JsonTokenType.StartArray) { r.Skip(); boostersError = "boosters is not an array"; return; }
            var list = new List<LevelBooster>(2);
            int count = 0;
            string first = "";
            while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            {
                count++;
                if (TryBooster(ref r, out var b)) { if (count <= MaxBoosters) list.Add(b); }
                else if (first.Length == 0) first = "a booster has no valid position";
            }
            boosters = list;
            boostersError = count > MaxBoosters ? $"{count} boosters, more than {MaxBoosters}" : first;
        }

        void ReadPlatforms(ref Utf8JsonReader r)
        {
            r.Read();
            platforms = null;
            platformsError = "";
            if (r.TokenType == JsonTokenType.Null) return;
            if (r.TokenType != JsonTokenType.StartArray) { r.Skip(); platformsError = "platformsGroupByDifficulty is not an array"; return; }
            var list = new List<LevelPlatform>(64); // a tower's worth
            int count = 0;
            string first = "";
            while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            {
                count++;
                string problem = ReadPlatform(ref r, out var p);
                if (problem.Length == 0) { if (count <= MaxPlacements) list.Add(p); }
                else if (first.Length == 0) first = problem;
            }
            platforms = list;
            platformsError = count > MaxPlacements ? $"{count} placements, more than any tower has ({MaxPlacements})" : first;
        }
    }

    /// <summary>One booster: an object whose position is an object of three coordinates.</summary>
    static bool TryBooster(ref Utf8JsonReader r, out LevelBooster booster)
    {
        booster = default;
        if (r.TokenType != JsonTokenType.StartObject) { r.Skip(); return false; }
        bool ok = false;
        var at = Vector3.Zero;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            if (!r.ValueTextEquals("position"u8)) { r.Read(); r.Skip(); continue; }
            r.Read();
            ok = false;
            if (r.TokenType != JsonTokenType.StartObject) { r.Skip(); continue; }
            bool xOk = false, yOk = false, zOk = false;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                if (r.ValueTextEquals("x"u8)) { r.Read(); xOk = TryFloat(ref r, out at.X); }
                else if (r.ValueTextEquals("y"u8)) { r.Read(); yOk = TryFloat(ref r, out at.Y); }
                else if (r.ValueTextEquals("z"u8)) { r.Read(); zOk = TryFloat(ref r, out at.Z); }
                else { r.Read(); r.Skip(); }
            }
            ok = xOk && yOk && zOk;
        }
        booster = new LevelBooster(at);
        return ok;
    }

    /// <summary>One placement; empty, or what is wrong with it.</summary>
    static string ReadPlatform(ref Utf8JsonReader r, out LevelPlatform platform)
    {
        platform = default;
        if (r.TokenType != JsonTokenType.StartObject) { r.Skip(); return "a placement has no valid type or index"; }
        bool typeOk = false, indexOk = false, propsOk = true;
        int type = 0, index = 0;
        string props = "";
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            if (r.ValueTextEquals("type"u8)) { r.Read(); typeOk = TryInt(ref r, out type); }
            else if (r.ValueTextEquals("index"u8)) { r.Read(); indexOk = TryInt(ref r, out index); }
            else if (r.ValueTextEquals("additionalPropsJson"u8))
            {
                r.Read();
                props = "";
                propsOk = r.TokenType is JsonTokenType.String or JsonTokenType.Null;
                if (r.TokenType == JsonTokenType.String) props = r.GetString() ?? "";
                else r.Skip();
            }
            else { r.Read(); r.Skip(); }
        }
        if (!typeOk || !indexOk || type < (int)DifficultyPlatformType.Easy || type > (int)DifficultyPlatformType.Finish)
            return "a placement has no valid type or index";
        if (!propsOk) return "additionalPropsJson is not a string";
        platform = new LevelPlatform((DifficultyPlatformType)type, index, props);
        return "";
    }

    static bool TryInt(ref Utf8JsonReader r, out int value)
    {
        value = 0;
        if (r.TokenType == JsonTokenType.Number) return r.TryGetInt32(out value);
        r.Skip();
        return false;
    }

    static bool TryFloat(ref Utf8JsonReader r, out float value)
    {
        value = 0;
        if (r.TokenType != JsonTokenType.Number) { r.Skip(); return false; }
        return r.TryGetSingle(out value) && float.IsFinite(value) && MathF.Abs(value) <= MaxCoordinate;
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
