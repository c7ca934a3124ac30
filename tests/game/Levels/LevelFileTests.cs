/*
 * Pins down how a level record is turned into text, read back, and loaded from or saved to a file
 * store. LevelFile is tested in two layers. Serialize and TryParse work on plain strings, with
 * tables of accepted and refused texts, while Load and Save run against an in-memory store and a
 * log that the tests then inspect. The smaller classes at the end cover the text that a
 * rotating-boxes placement carries inside the record, and the lookup of enumeration values by name
 * which supplies a default when nothing matches.
 */
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Levels;
using Zupplo.Game.Platforms;

namespace Zupplo.Game.Tests.Levels;

public class LevelFileTests
{
    /// <summary>
    /// Builds a new record on each call, so no test sees another's changes. The placements are
    /// deliberately out of type order (0, 2, 4, 1) and the Finish entry is not last, which shows
    /// that writing and reading keep the list order instead of sorting it. One entry carries a
    /// properties text, so nested quotes are exercised too.
    /// </summary>
    static Level Sample() => new()
    {
        level = 12,
        totalPlatform = 27,
        boosters = new() { new LevelBooster(new Vector3(0f, 123.2f, -18.5f)) },
        platformsGroupByDifficulty = new()
        {
            new LevelPlatform(DifficultyPlatformType.Easy, 1, ""),
            new LevelPlatform(DifficultyPlatformType.Hard, 3, RotateBoxesProps.Format(3, 0.6f, RotateBoxesPf.RBPatternType.ONOFF)),
            new LevelPlatform(DifficultyPlatformType.Finish, 0, ""),
            new LevelPlatform(DifficultyPlatformType.Medium, 2, ""),
        },
    };

    [Fact]
    public void Writes_one_line_in_declared_member_order_with_the_properties_escaped()
    {
        string text = LevelFile.Serialize(Sample());
        // Types are written as numbers (Hard is 2, Finish is 4) and floats in short form, so 0f
        // becomes 0 and 123.2f stays 123.2. The properties text is itself JSON held in a string,
        // hence the backslash before each inner quote. The single newline at the end is part of
        // the expected text, and a changed member order or an added space fails here.
        Assert.Equal(
            "{\"level\":12,\"totalPlatform\":27,\"boosters\":[{\"position\":{\"x\":0,\"y\":123.2,\"z\":-18.5}}]," +
            "\"platformsGroupByDifficulty\":[{\"type\":0,\"index\":1,\"additionalPropsJson\":\"\"}," +
            "{\"type\":2,\"index\":3,\"additionalPropsJson\":\"{\\\"totalPf\\\":\\\"3\\\",\\\"speed\\\":\\\"0.6\\\",\\\"pattern\\\":\\\"ONOFF\\\"}\"}," +
            "{\"type\":4,\"index\":0,\"additionalPropsJson\":\"\"},{\"type\":1,\"index\":2,\"additionalPropsJson\":\"\"}]}\n",
            text);
    }

    [Fact]
    public void Reads_back_what_it_writes()
    {
        // The record is compared member by member. The two lists match only if their elements have
        // equal values in the same order, because the parsed elements are new ones.
        var original = Sample();
        Assert.True(LevelFile.TryParse(LevelFile.Serialize(original), out var back, out _));
        Assert.Equal(original.level, back.level);
        Assert.Equal(original.totalPlatform, back.totalPlatform);
        Assert.Equal(original.boosters, back.boosters);
        Assert.Equal(original.platformsGroupByDifficulty, back.platformsGroupByDifficulty);
    }

    /// <summary>
    /// Each text lacks or spoils one thing: the closing part, the root object, the level number,
    /// its number type, one coordinate, a known type value, the index, or the string type of the
    /// properties. A single bad element is enough to refuse the whole record, so a caller never
    /// receives a shortened tower.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"level\":3")]                                   // cut off mid-write
    [InlineData("[1,2,3]")]
    [InlineData("{\"totalPlatform\":20,\"platformsGroupByDifficulty\":[]}")]   // no level number
    [InlineData("{\"level\":\"3\",\"totalPlatform\":20}")]
    [InlineData("{\"level\":3,\"totalPlatform\":20,\"boosters\":[{\"position\":{\"x\":1,\"y\":2}}]}")]
    [InlineData("{\"level\":3,\"totalPlatform\":20,\"platformsGroupByDifficulty\":[{\"type\":9,\"index\":0,\"additionalPropsJson\":\"\"}]}")]
    [InlineData("{\"level\":3,\"totalPlatform\":20,\"platformsGroupByDifficulty\":[{\"type\":0,\"additionalPropsJson\":\"\"}]}")]
    [InlineData("{\"level\":3,\"totalPlatform\":20,\"platformsGroupByDifficulty\":[{\"type\":0,\"index\":0,\"additionalPropsJson\":5}]}")]
    [InlineData("\u0000\u0001garbage")]
    public void Refuses_anything_that_is_not_a_whole_record(string text)
    {
        Assert.False(LevelFile.TryParse(text, out _, out string error));
        // A refusal must come with a reason, since callers have nothing else to put in the log.
        Assert.NotEmpty(error);
    }

    /// <summary>
    /// Left without its closing brace so that each case can append further members or end the
    /// object itself.
    /// </summary>
    const string Head = "{\"level\":3,\"totalPlatform\":20";

    /// <summary>Texts at the edges of what a JSON reader takes: the verdict, then the level number read or the reason's start.</summary>
    public static TheoryData<string, string, bool, string> Edges => new()
    {
        { "a repeated member: the last counts", Head + ",\"level\":4}", true, "4" },
        { "a repeated member spoilt by the last", Head + ",\"level\":\"x\"}", false, "level or totalPlatform missing" },
        { "a repeated member mended by the last", "{\"level\":\"x\",\"totalPlatform\":20,\"level\":5}", true, "5" },
        { "a byte order mark", "\uFEFF" + Head + "}", false, "'0xEF' is an invalid start" },
        { "something after the record", Head + "} x", false, "'x' is invalid after a single JSON value" },
        { "blank lines after the record", Head + "}\n\n", true, "3" },
        { "a trailing comma", Head + ",}", false, "The JSON object contains a trailing comma" },
        { "a comment", Head + " /* c */}", false, "'/' is invalid after a value" },
        { "nesting past 64 levels", Head + ",\"x\":" + new string('[', 70) + new string(']', 70) + "}", false, "The maximum configured depth of 64" },
        { "nesting within 64 levels in an unknown member", Head + ",\"x\":" + new string('[', 62) + new string(']', 62) + "}", true, "3" },
        { "a level number past 32 bits", "{\"level\":99999999999,\"totalPlatform\":20}", false, "level or totalPlatform missing" },
        { "a level number with a fraction", "{\"level\":3.0,\"totalPlatform\":20}", false, "level or totalPlatform missing" },
        { "a level number with an exponent", "{\"level\":3e0,\"totalPlatform\":20}", false, "level or totalPlatform missing" },
        { "an escaped member name", "{\"\\u006cevel\":3,\"totalPlatform\":20}", true, "3" },
        { "members of the record inside an unknown member", Head + ",\"extra\":{\"a\":[1,{\"b\":null}],\"level\":7}}", true, "3" },
        { "a coordinate past a float", Head + ",\"boosters\":[{\"position\":{\"x\":1,\"y\":2,\"z\":1e39}}]}", false, "a booster has no valid position" },
        { "a coordinate as text", Head + ",\"boosters\":[{\"position\":{\"x\":1,\"y\":2,\"z\":\"3\"}}]}", false, "a booster has no valid position" },
        { "a position as a list", Head + ",\"boosters\":[{\"position\":[1,2,3]}]}", false, "a booster has no valid position" },
        { "a booster list spoilt, then absent", Head + ",\"boosters\":5,\"boosters\":null}", true, "3" },
        { "a booster list absent, then spoilt", Head + ",\"boosters\":null,\"boosters\":5}", false, "boosters is not an array" },
        { "too many boosters before a spoilt level", Head + ",\"boosters\":[" + string.Join(",", Enumerable.Repeat("{\"position\":{\"x\":0,\"y\":1,\"z\":0}}", 17)) + "],\"level\":\"x\"}", false, "level or totalPlatform missing" },
        { "the first bad placement names the fault", Head + ",\"platformsGroupByDifficulty\":[{\"type\":0,\"index\":0,\"additionalPropsJson\":5},{\"type\":9,\"index\":0}]}", false, "additionalPropsJson is not a string" },
        { "placements as an object", Head + ",\"platformsGroupByDifficulty\":{}}", false, "platformsGroupByDifficulty is not an array" },
        { "single quotes", "{'level':3}", false, "''' is an invalid start of a property name" },
    };

    /// <summary>
    /// In the depth cases the root object takes one level, so 62 nested arrays reach 63 and pass,
    /// while 70 reach 71 and go over the limit of 64. The byte order mark is reported as 0xEF
    /// because that is the first byte of its UTF-8 form. The coordinate 1e39 is refused because a
    /// float ends near 3.4e38. With 17 boosters and a spoilt level, the level is the reason
    /// reported, so the order of the checks matters too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edges))]
    public void Reads_the_edges_of_json_as_a_json_document_does(string what, string text, bool accepted, string expected)
    {
        bool ok = LevelFile.TryParse(text, out var rec, out string error);
        // The case name and the reason go into the message, because the texts alone are hard to
        // tell apart in a failed run.
        Assert.True(accepted == ok, $"{what}: {error}");
        if (ok) Assert.Equal(expected, rec.level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        else Assert.StartsWith(expected, error);
    }

    [Fact]
    public void A_repeated_position_or_coordinate_reads_its_last_value()
    {
        // The second position replaces the first as a whole, and within it the second x replaces 5
        // by 8, which gives (8, 6, 7).
        Assert.True(LevelFile.TryParse(Head + ",\"boosters\":[{\"position\":{\"x\":1,\"y\":2,\"z\":3},\"position\":{\"x\":5,\"y\":6,\"z\":7,\"x\":8}}]}", out var rec, out _));
        Assert.Equal([new LevelBooster(new Vector3(8, 6, 7))], rec.boosters!);
        // A null properties text reads as an empty string, unlike the number 5, which is refused
        // above. An index of -3 is accepted here, so the parser does not check that an index fits
        // a template list; escapes inside the text are decoded.
        Assert.True(LevelFile.TryParse(Head + ",\"platformsGroupByDifficulty\":[{\"type\":0,\"index\":1,\"additionalPropsJson\":null},{\"type\":4,\"index\":-3,\"additionalPropsJson\":\"a\\\"b\\u00e9\"}]}", out rec, out _));
        Assert.Equal([new LevelPlatform(DifficultyPlatformType.Easy, 1, ""), new LevelPlatform(DifficultyPlatformType.Finish, -3, "a\"b\u00e9")], rec.platformsGroupByDifficulty!);
    }

    /// <summary>
    /// Repeats one valid placement, so a refusal can only come from the count.
    /// </summary>
    static string Placements(int count) =>
        "{\"level\":3,\"totalPlatform\":20,\"platformsGroupByDifficulty\":[" +
        string.Join(",", Enumerable.Repeat("{\"type\":0,\"index\":0,\"additionalPropsJson\":\"\"}", count)) + "]}";

    /// <summary>
    /// The height is passed as raw JSON text, so a case can write 1e30. That still fits a float,
    /// which means the refusal must come from a range check and not from the number failing to
    /// parse.
    /// </summary>
    static string Boosters(int count, string y = "1") =>
        "{\"level\":3,\"totalPlatform\":20,\"boosters\":[" +
        string.Join(",", Enumerable.Repeat($"{{\"position\":{{\"x\":0,\"y\":{y},\"z\":0}}}}", count)) + "]}";

    /// <summary>
    /// These texts are all well-formed JSON with the right member types; what is wrong is the size
    /// of a number or of a list.
    /// </summary>
    public static TheoryData<string, string> Implausible => new()
    {
        { "20,000 placements", Placements(20_000) },
        { "200,000 placements", Placements(200_000) },
        { "one placement more than allowed", Placements(LevelFile.MaxPlacements + 1) },
        { "height count 0", "{\"level\":3,\"totalPlatform\":0}" },
        { "height count of a million", "{\"level\":3,\"totalPlatform\":1000000}" },
        { "negative level", "{\"level\":-4,\"totalPlatform\":20}" },
        { "100 boosters", Boosters(100) },
        { "a booster out of any tower", Boosters(1, "1e30") },
    };

    [Theory]
    [MemberData(nameof(Implausible))]
    public void Refuses_a_record_no_generator_could_have_written_and_does_so_quickly(string what, string text)
    {
        // The time limit is there for the 200,000 placements: a damaged or swollen file must not
        // hold up the start of the game. The clock is read before the last parse below, so that
        // one does not count.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.False(LevelFile.TryParse(text, out _, out string error), what);
        Assert.NotEqual("", error);
        Assert.True(clock.ElapsedMilliseconds < 2000, $"{what}: {clock.ElapsedMilliseconds} ms");
        // The counterpart to the case with one placement too many: exactly MaxPlacements is still
        // accepted, so the limit is inclusive.
        Assert.True(LevelFile.TryParse(Placements(LevelFile.MaxPlacements), out _, out _));
    }

    [Fact]
    public void Absent_lists_read_as_absent_not_as_errors()
    {
        // Null means the member was not in the text. Code that uses a parsed record has to allow
        // for null lists as well as empty ones.
        Assert.True(LevelFile.TryParse("{\"level\":3,\"totalPlatform\":20}", out var rec, out _));
        Assert.Null(rec.platformsGroupByDifficulty);
        Assert.Null(rec.boosters);
    }

    [Fact]
    public void Load_of_a_missing_file_is_none_and_logs_the_path()
    {
        var files = new MemoryFileStore();
        var log = new DiagnosticLog();
        // A missing file gives null and not an exception. The store places the bare file name
        // under /memory, and it is this full path that the log must show.
        Assert.Null(LevelFile.Load(files, log));
        Assert.Contains("/memory/level.json", log.Recent);
    }

    [Fact]
    public void A_damaged_file_is_set_aside_not_deleted_and_reads_as_missing()
    {
        var files = new MemoryFileStore();
        var log = new DiagnosticLog();
        // The text breaks off in the middle of a member name, as an interrupted write would leave
        // it.
        files.WriteAllTextAtomic("level.json", "{\"level\":5,\"totalPl");
        Assert.Null(LevelFile.Load(files, log));
        Assert.False(files.Exists("level.json"));
        // Only the start of the new name is fixed, so the store may add a suffix. The content must
        // be the damaged text unchanged, which keeps it available for a later look.
        Assert.Contains(files.Contents, kv => kv.Key.StartsWith("/memory/level.json.corrupt", StringComparison.Ordinal) && kv.Value == "{\"level\":5,\"totalPl");
        Assert.True(log.Contains("damaged"));
        Assert.Contains("/memory/level.json", log.Recent);
    }

    /// <summary>
    /// A store whose file exists but cannot be read: ReadAllText throws, and every other member
    /// passes through to the inner store. The inner store is public so that a test can put a file
    /// there first.
    /// </summary>
    sealed class UnreadableStore : IFileStore
    {
        public readonly MemoryFileStore inner = new();
        public string PersistentDataPath => inner.PersistentDataPath;
        public bool Exists(string path) => inner.Exists(path);
        public string ReadAllText(string path) => throw new IOException("device error");
        public void WriteAllTextAtomic(string path, string text) => inner.WriteAllTextAtomic(path, text);
        public string? SetAside(string path) => inner.SetAside(path);
        public bool RestoreBackup(string path) => inner.RestoreBackup(path);
    }

    [Fact]
    public void An_unreadable_file_is_set_aside_and_reads_as_missing()
    {
        var files = new UnreadableStore();
        // The stored text is a valid record, so the failed read is the only reason for Load to
        // give null. The log must carry the exception's own message, device error.
        files.inner.WriteAllTextAtomic("level.json", LevelFile.Serialize(Sample()));
        var log = new DiagnosticLog();
        Assert.Null(LevelFile.Load(files, log));
        Assert.False(files.Exists("level.json"));
        Assert.True(log.Contains("device error"));
    }

    [Fact]
    public void A_failed_write_is_logged_and_keeps_the_previous_file()
    {
        var files = new MemoryFileStore();
        var log = new DiagnosticLog();
        Assert.True(LevelFile.Save(files, log, Sample()));
        // Writes start failing only after the first save has succeeded, so there is a previous
        // file to lose. Reading 12 and not 99 afterwards shows that the failed save neither
        // replaced nor truncated it.
        files.FailWrites = true;
        Assert.False(LevelFile.Save(files, log, new Level { level = 99, totalPlatform = 40 }));
        Assert.True(LevelFile.TryParse(files.ReadAllText("level.json"), out var kept, out _));
        Assert.Equal(12, kept.level);
        Assert.True(log.Contains("Could not write"));
    }
}

/// <summary>
/// Covers the small JSON text that holds a rotating-boxes placement's count, speed and pattern. All
/// three values are written as strings, and TryParse refuses a text in which one is missing, is not
/// a string, or does not parse to an acceptable number.
/// </summary>
public class RotateBoxesPropsTests
{
    [Fact]
    public void The_properties_text_is_compact_with_string_members_in_order()
    {
        Assert.Equal("{\"totalPf\":\"5\",\"speed\":\"0.875\",\"pattern\":\"SEQUENCE\"}",
            RotateBoxesProps.Format(5, 0.875f, RotateBoxesPf.RBPatternType.SEQUENCE));
    }

    /// <summary>
    /// Speeds are compared without a tolerance, so Format must write enough digits to restore the
    /// same float. Rounding 0.73914546 to two decimals would give 0.74 and fail.
    /// </summary>
    [Theory]
    [InlineData(1, 0.35f)]
    [InlineData(6, 1.275f)]
    [InlineData(3, 0.73914546f)]
    public void Speeds_survive_the_round_trip_exactly(int total, float speed)
    {
        Assert.True(RotateBoxesProps.TryParse(RotateBoxesProps.Format(total, speed, RotateBoxesPf.RBPatternType.ONOFF), out int t, out float s, out var p));
        Assert.Equal(total, t);
        Assert.Equal(speed, s);
        Assert.Equal(RotateBoxesPf.RBPatternType.ONOFF, p);
    }

    /// <summary>
    /// An unquoted 3 is refused although it is the right number, since the members must be strings.
    /// The counts 0 and 100000 parse as integers but fall outside the accepted range.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"speed\":\"0.6\",\"pattern\":\"ONOFF\"}")]
    [InlineData("{\"totalPf\":\"3\",\"pattern\":\"ONOFF\"}")]
    [InlineData("{\"totalPf\":\"3\",\"speed\":\"0.6\"}")]
    [InlineData("{\"totalPf\":3,\"speed\":\"0.6\",\"pattern\":\"ONOFF\"}")]
    [InlineData("{\"totalPf\":\"three\",\"speed\":\"0.6\",\"pattern\":\"ONOFF\"}")]
    [InlineData("{\"totalPf\":\"3\",\"speed\":\"fast\",\"pattern\":\"ONOFF\"}")]
    [InlineData("{\"totalPf\":\"100000\",\"speed\":\"0.6\",\"pattern\":\"ONOFF\"}")]
    [InlineData("{\"totalPf\":\"0\",\"speed\":\"0.6\",\"pattern\":\"ONOFF\"}")]
    [InlineData("not json")]
    public void A_text_missing_or_spoiling_a_member_is_refused(string text)
    {
        Assert.False(RotateBoxesProps.TryParse(text, out _, out _, out _));
    }

    [Fact]
    public void An_unknown_pattern_name_reads_as_sequence()
    {
        // A pattern that is present but unknown does not fail the parse, unlike a missing one. The
        // lower-case name is not matched and falls back to SEQUENCE.
        Assert.True(RotateBoxesProps.TryParse("{\"totalPf\":\"2\",\"speed\":\"0.6\",\"pattern\":\"onoff\"}", out _, out _, out var p));
        Assert.Equal(RotateBoxesPf.RBPatternType.SEQUENCE, p);
    }
}

/// <summary>
/// Covers ToEnum, which matches a member's exact name and otherwise returns the default it is
/// given. Numeric text such as "1" is not taken as a value, which Enum.TryParse would do. A null
/// name is allowed, because an extension method receives null as an ordinary argument.
/// </summary>
public class ExtensionEnumTests
{
    [Theory]
    [InlineData("ONOFF", RotateBoxesPf.RBPatternType.ONOFF)]
    [InlineData("SEQUENCE", RotateBoxesPf.RBPatternType.SEQUENCE)]
    [InlineData("onoff", RotateBoxesPf.RBPatternType.SEQUENCE)]
    [InlineData("OnOff", RotateBoxesPf.RBPatternType.SEQUENCE)]
    [InlineData("", RotateBoxesPf.RBPatternType.SEQUENCE)]
    [InlineData("1", RotateBoxesPf.RBPatternType.SEQUENCE)]
    [InlineData(null, RotateBoxesPf.RBPatternType.SEQUENCE)]
    public void Names_match_exactly_or_give_the_default(string? name, RotateBoxesPf.RBPatternType expected)
    {
        Assert.Equal(expected, name.ToEnum(RotateBoxesPf.RBPatternType.SEQUENCE));
    }

    [Fact]
    public void Each_enumeration_keeps_its_own_table()
    {
        // The same name is looked up for two enumerations in turn. ONOFF is found in the first,
        // but in the second it must give the default passed in, which would fail if both shared
        // one table of names.
        Assert.Equal(RotateBoxesPf.RBPatternType.ONOFF, "ONOFF".ToEnum(RotateBoxesPf.RBPatternType.SEQUENCE));
        Assert.Equal(DifficultyPlatformType.Finish, "Finish".ToEnum(DifficultyPlatformType.Easy));
        Assert.Equal(DifficultyPlatformType.Insane, "ONOFF".ToEnum(DifficultyPlatformType.Insane));
    }
}
