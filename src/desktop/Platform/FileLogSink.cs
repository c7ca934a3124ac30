using System.Globalization;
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
        // Continuation lines are indented so every entry still starts with its timestamp.
        string body = (line ?? "").ReplaceLineEndings("\n    ");
        return string.Create(CultureInfo.InvariantCulture, $"{now.UtcDateTime:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} {tag} {body}\n");
    }
}
