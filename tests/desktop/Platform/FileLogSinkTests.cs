/*
 * Runs FileLogSink against real files in a temporary folder and compares the exact text it leaves
 * there. A fixed clock makes each timestamp predictable, so whole entries can be matched. The
 * tests go from normal writing and line breaks, through rollover at a size limit, to paths that
 * block the log and are then freed while the same sink stays in use.
 */
using Zupplo.Desktop.Platform;
using Zupplo.Engine;

namespace Zupplo.Desktop.Tests.Platform;

public sealed class FileLogSinkTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so no case sees another's log
    /// files.
    /// </summary>
    readonly TempFolder dir = new();
    readonly FixedClock clock = new(new DateTimeOffset(2030, 1, 2, 3, 4, 5, 678, TimeSpan.Zero));

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Lines_carry_a_UTC_timestamp_and_level_and_append_across_restarts()
    {
        new FileLogSink(dir["state"], clock: clock).Write(LogLevel.Info, "Level loaded successfully");
        // A second sink on the same folder plays the restarted program: it must add to the
        // existing file, not truncate it.
        var again = new FileLogSink(dir["state"], clock: clock);
        again.Write(LogLevel.Error, "first\nsecond");
        again.Write(LogLevel.Warning, "w");

        Assert.Equal(
            "2030-01-02T03:04:05.678Z INFO Level loaded successfully\n" +
            "2030-01-02T03:04:05.678Z ERROR first\n    second\n" +
            "2030-01-02T03:04:05.678Z WARN w\n",
            File.ReadAllText(again.FilePath));
    }

    // Every kind of line break starts an indented continuation, so each entry still begins with its timestamp.
    [Theory]
    [InlineData("a\nb")]
    [InlineData("a\r\nb")]
    [InlineData("a\rb")]
    [InlineData("a\fb")]
    [InlineData("a\u0085b")]
    [InlineData("a\u2028b")]
    [InlineData("a\u2029b")]
    public void A_line_break_of_any_kind_becomes_an_indented_continuation(string line)
    {
        var sink = new FileLogSink(dir["state"], clock: clock);
        sink.Write(LogLevel.Info, line);
        // A vertical tab is not treated as a break and stays in the line. This second entry also
        // shows that a continuation ends cleanly before the next timestamp.
        sink.Write(LogLevel.Info, "a\vb");
        Assert.Equal("2030-01-02T03:04:05.678Z INFO a\n    b\n2030-01-02T03:04:05.678Z INFO a\vb\n", File.ReadAllText(sink.FilePath));
    }

    [Fact]
    public void The_log_rolls_over_instead_of_growing_without_bound()
    {
        var sink = new FileLogSink(dir.Path, maxBytes: 200, clock: clock);
        // Each entry takes 39 bytes (24 for the timestamp, 4 for INFO, 8 for the text, two spaces
        // and a newline), so five fit in 200 bytes and 100 entries force many rollovers.
        for (int i = 0; i < 100; i++) sink.Write(LogLevel.Info, $"line {i:D3}");

        Assert.InRange(new FileInfo(sink.FilePath).Length, 1, 200);
        Assert.InRange(new FileInfo(sink.PreviousFilePath).Length, 1, 200);
        Assert.EndsWith("line 099\n", File.ReadAllText(sink.FilePath), StringComparison.Ordinal);
        Assert.Equal(new[] { FileLogSink.FileName, FileLogSink.FileName + ".1" }, dir.Entries());
        // Nothing is lost at the seam: the two files hold consecutive lines.
        var lines = File.ReadAllLines(sink.PreviousFilePath).Concat(File.ReadAllLines(sink.FilePath)).Select(l => int.Parse(l[^3..], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // The numbers must run up to 99 without a gap: if the files held 10 lines together, they
        // would be 90 to 99.
        Assert.Equal(Enumerable.Range(100 - lines.Length, lines.Length), lines);
    }

    [Fact]
    public void A_log_that_cannot_be_written_never_throws_and_recovers()
    {
        string blocker = dir["state"];
        File.WriteAllText(blocker, "a file where the folder should be");
        var sink = new FileLogSink(blocker, clock: clock);

        sink.Write(LogLevel.Error, "lost");

        // The same sink is kept, so it has to try the folder again on a later write instead of
        // giving up after the first failure.
        File.Delete(blocker);
        sink.Write(LogLevel.Info, "kept");
        Assert.EndsWith("INFO kept\n", File.ReadAllText(sink.FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_said_once_and_lines_go_on_to_stderr()
    {
        var stderr = new StringWriter();
        var sink = new FileLogSink(dir["state"], clock: clock, fallback: stderr);
        Directory.CreateDirectory(sink.FilePath); // a folder where the file must go

        sink.Write(LogLevel.Info, "Level loaded successfully");
        // The warning is left out of the fallback, which leaves three lines: one notice and the
        // two Info entries.
        sink.Write(LogLevel.Warning, "shown by the console sink already");
        sink.Write(LogLevel.Info, "second");

        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.StartsWith($"zupplo: cannot write the log file {sink.FilePath} (", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("logging to stderr instead", lines[0], StringComparison.Ordinal);
        Assert.Equal("2030-01-02T03:04:05.678Z INFO Level loaded successfully", lines[1]);
        Assert.Equal("2030-01-02T03:04:05.678Z INFO second", lines[2]);

        Directory.Delete(sink.FilePath);
        sink.Write(LogLevel.Info, "back");
        // Only the new entry is in the file; those already sent to stderr are not replayed.
        Assert.Equal("2030-01-02T03:04:05.678Z INFO back\n", File.ReadAllText(sink.FilePath));
        Assert.Contains("can be written again", stderr.ToString(), StringComparison.Ordinal);
    }
}
