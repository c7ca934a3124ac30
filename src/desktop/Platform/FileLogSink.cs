using System.Text;
using Zupplo.Engine;

namespace Zupplo.Desktop.Platform;

/// <summary>
/// Appends log lines to zupplo.log in the state folder. When the file would pass its size limit
/// it becomes zupplo.log.1 (replacing the older one), so the log never holds more than about twice
/// the limit. A failing disk loses lines, never the game.
/// </summary>
public sealed class FileLogSink : ILogSink
{
    public const string FileName = "zupplo.log";
    public const long DefaultMaxBytes = 1 << 20;

    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    readonly object gate = new();
    readonly long maxBytes;
    readonly TimeProvider clock;
    readonly TextWriter? fallback;
    // -1 until known; reset after a failure so the next line looks at the file again.
    long size = -1;
    bool failing;

    public string FilePath { get; }
    public string PreviousFilePath => FilePath + ".1";

    /// <param name="fallback">
    /// Where lines go while the file cannot be written (said once, with the path and the reason).
    /// Warnings and errors are left out there: the console sink prints those already.
    /// </param>
    public FileLogSink(string stateFolder, long maxBytes = DefaultMaxBytes, TimeProvider? clock = null, TextWriter? fallback = null)
    {
        this.fallback = fallback;
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        FilePath = Path.Combine(Path.GetFullPath(stateFolder), FileName);
        this.maxBytes = maxBytes;
        this.clock = clock ?? TimeProvider.System;
    }

    public void Write(LogLevel level, string line)
    {
        string text = Format(clock.GetUtcNow(), level, line);
        try
        {
            byte[] bytes = Utf8NoBom.GetBytes(text);
            lock (gate)
            {
                if (size < 0)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                    size = File.Exists(FilePath) ? new FileInfo(FilePath).Length : 0;
                }
                if (size > 0 && size + bytes.Length > maxBytes)
                {
                    File.Move(FilePath, PreviousFilePath, overwrite: true);
                    size = 0;
                }
                using var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                fs.Write(bytes);
                size = fs.Length;
                if (failing)
                {
                    failing = false;
                    fallback?.WriteLine($"zupplo: the log file {FilePath} can be written again; logging there");
                }
            }
        }
        catch (Exception e)
        {
            size = -1;
            if (fallback == null) return;
            lock (gate)
            {
                if (!failing)
                {
                    failing = true;
                    fallback.WriteLine($"zupplo: cannot write the log file {FilePath} ({e.Message}); logging to stderr instead");
                }
                if (level == LogLevel.Info) fallback.Write(text);
            }
        }
    }

    static string Format(DateTimeOffset now, LogLevel level, string line)
    {
        string tag = level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
        // Continuation lines are indented so every entry still starts with its timestamp. Most lines
        // have no break: the vectorised search behind ReplaceLineEndings is compiled at its first use,
        // ~30 ms that the first line logged (raylib's first, in the window's opening) used to pay.
        string body = line ?? "";
        if (HasLineBreak(body)) body = body.ReplaceLineEndings("\n    ");
        return Stamp(now.UtcDateTime) + " " + tag + " " + body + "\n";
    }

    // yyyy-MM-ddTHH:mm:ss.fffZ, digit by digit: the general date formatting is compiled at its first use too.
    static string Stamp(DateTime t)
    {
        Span<char> s = stackalloc char[24];
        Digits(s[..4], t.Year); s[4] = '-';
        Digits(s.Slice(5, 2), t.Month); s[7] = '-';
        Digits(s.Slice(8, 2), t.Day); s[10] = 'T';
        Digits(s.Slice(11, 2), t.Hour); s[13] = ':';
        Digits(s.Slice(14, 2), t.Minute); s[16] = ':';
        Digits(s.Slice(17, 2), t.Second); s[19] = '.';
        Digits(s.Slice(20, 3), t.Millisecond); s[23] = 'Z';
        return new string(s);
    }

    static void Digits(Span<char> into, int value)
    {
        for (int i = into.Length - 1; i >= 0; i--, value /= 10) into[i] = (char)('0' + value % 10);
    }

    // The characters ReplaceLineEndings treats as line breaks, looked for one by one.
    static bool HasLineBreak(string s)
    {
        foreach (char c in s)
            if (c is '\n' or '\r' or '\f' or '\u0085' or '\u2028' or '\u2029') return true;
        return false;
    }
}
