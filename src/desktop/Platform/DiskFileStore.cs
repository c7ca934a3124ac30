/*
 * Keeps text files under one root folder, resolving each caller's path against that root before
 * touching the disk. Reads are strict and throw on a missing, damaged or wrongly encoded file;
 * they repair nothing themselves. Recovery is a separate step for the caller: SetAside moves a bad
 * file out of the way, and RestoreBackup does that too before moving the backup into its place.
 */
using System.Text;
using Zupplo.Engine;

namespace Zupplo.Desktop.Platform;

/// <summary>The persistent data folder on disk. Paths outside the folder are refused.</summary>
public sealed class DiskFileStore : IFileStore
{
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    /// <summary>
    /// Throws on malformed bytes, where Utf8NoBom would put U+FFFD in their place and let damaged
    /// text pass as good.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly DiagnosticLog? log;
    readonly TimeProvider clock;

    public string PersistentDataPath { get; }

    public DiskFileStore(string dataFolder, DiagnosticLog? log = null, TimeProvider? clock = null)
    {
        PersistentDataPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
        this.log = log;
        this.clock = clock ?? TimeProvider.System;
    }

    string Full(string path) => DataPath.ResolveInside(PersistentDataPath, path);

    /// <summary>True for anything standing at the path (a folder or a FIFO too), so a damaged one is read, refused and set aside.</summary>
    public bool Exists(string path) => SafeFile.AnythingAt(Full(path));

    /// <summary>
    /// FileNotFoundException derives from IOException, so a caller that treats a missing file
    /// differently must catch it first.
    /// </summary>
    public string ReadAllText(string path)
    {
        string full = Full(path);
        var read = SafeFile.Read(full);
        return read.Status switch
        {
            SafeReadStatus.Read => DecodeUtf8(full, read.Bytes),
            SafeReadStatus.Missing => throw new FileNotFoundException($"No file '{full}'.", full),
            _ => throw new IOException($"'{full}' is {read.Problem}"),
        };
    }

    static string DecodeUtf8(string path, byte[] bytes)
    {
        var span = bytes.AsSpan();
        // GetString keeps a byte order mark as U+FEFF, so it is cut here: EF BB BF 7B reads as
        // "{".
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        try { return StrictUtf8.GetString(span); }
        catch (DecoderFallbackException e) { throw new IOException($"'{path}' is not UTF-8 text: {e.Message}", e); }
    }

    public void WriteAllTextAtomic(string path, string text) =>
        AtomicFile.Write(Full(path), Utf8NoBom.GetBytes(text));

    /// <summary>
    /// Null means either that nothing stood at the path or that the move failed; only the failure
    /// is logged.
    /// </summary>
    public string? SetAside(string path)
    {
        string full = Full(path);
        if (!SafeFile.AnythingAt(full)) return null;
        try
        {
            string aside = AtomicFile.SetAside(full, clock);
            log?.Warn($"Unreadable file {full} set aside as {aside}.");
            return aside;
        }
        catch (IOException e)
        {
            log?.Error($"Unreadable file {full} could not be set aside: {e.Message}");
            return null;
        }
    }

    public bool RestoreBackup(string path)
    {
        string full = Full(path);
        string backup = AtomicFile.BackupPath(full);
        if (!SafeFile.AnythingAt(backup)) return false;
        // The backup is checked first, so the current file stays put when nothing can replace it.
        if (SafeFile.AnythingAt(full) && SetAside(full) == null) return false;
        try
        {
            // A move uses the backup up, so a second call finds none and returns false.
            File.Move(backup, full, overwrite: false);
            log?.Warn($"{full} restored from its backup.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Could not restore {full} from its backup: {e.Message}");
            return false;
        }
    }
}
