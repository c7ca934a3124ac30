/*
 * Checks which addresses are handed to an external opener program and in what form. The
 * constructor writes a small shell script into a temporary folder, and that script leaves a record
 * file when it is started. Refusal tests look for the absence of that file, and acceptance tests
 * wait for it and compare its lines. Open's return value and the log are checked alongside.
 */
using Zupplo.Desktop.Platform;
using Zupplo.Engine;

namespace Zupplo.Desktop.Tests.Platform;

/// <summary>Runs a stand-in for xdg-open that records its arguments, one per line.</summary>
public sealed class DesktopUrlOpenerTests : IDisposable
{
    readonly TempFolder dir = new();
    readonly DiagnosticLog log = new();
    readonly string program;
    readonly string record;

    public DesktopUrlOpenerTests()
    {
        program = dir["fake-xdg-open"];
        record = dir["args.txt"];
        // Writes the argument count and then the arguments to a ".part" file and renames it, so a
        // test that polls for the record cannot read it half written.
        File.WriteAllText(program, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{record}.part' && mv '{record}.part' '{record}'\n");
        // Without the execute bit the script could not be started; the call is not supported on
        // Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Open can return before the program has finished, so this polls for up to 200 × 25 ms, or 5
    /// seconds. If the record never appears, ReadAllLines throws and the test fails.
    /// </summary>
    string[] WaitForArguments()
    {
        for (int i = 0; i < 200 && !File.Exists(record); i++) Thread.Sleep(25);
        return File.ReadAllLines(record);
    }

    /// <summary>
    /// A web scheme alone is not enough: a host is needed, and quotes, spaces, line breaks,
    /// semicolons, backticks and "&amp;" are refused even in an otherwise valid address, so
    /// "?a=1&amp;b=2" does not pass.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("relative/page.html")]
    [InlineData("/etc/passwd")]
    [InlineData("//example.com/no-scheme")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("http://")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("http://example.com/p?q=$(touch x);rm -rf ~&a='b' | cat")]
    [InlineData("https://example.com/`id`")]
    [InlineData("https://example.com/a;b")]
    [InlineData("https://example.com/?a=1&b=2")]
    [InlineData("https://example.com/x\"y")]
    [InlineData("https://example.com/two words")]
    [InlineData("https://example.com/\nsecond-line")]
    public void Only_web_addresses_reach_the_opener(string url)
    {
        var opener = new DesktopUrlOpener(log, program);

        Assert.False(opener.Open(url));

        // Gives a wrongly started script time to leave its record before its absence is checked.
        Thread.Sleep(100);
        Assert.False(File.Exists(record), "the opener must not be started");
        Assert.Contains(log.Recent, l => l.StartsWith("warning: Refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://example.com/privacy")]
    [InlineData("https://example.com/wiki/Tower_(game)?lang=en#top")]
    [InlineData("  HTTPS://Example.com/Case  ")]
    public void A_web_address_is_passed_as_one_argument_without_a_shell(string url)
    {
        var opener = new DesktopUrlOpener(log, program);

        Assert.True(opener.Open(url));

        var args = WaitForArguments();
        Assert.Equal(new[] { "1", new Uri(url.Trim()).AbsoluteUri }, args);
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "x")));
    }

    [Fact]
    public void A_missing_opener_is_logged_and_reported_as_false()
    {
        var opener = new DesktopUrlOpener(log, dir["no-such-program"]);

        Assert.False(opener.Open("https://example.com/"));
        Assert.Contains(log.Recent, l => l.StartsWith("warning: Could not open https://example.com/", StringComparison.Ordinal));
    }
}
