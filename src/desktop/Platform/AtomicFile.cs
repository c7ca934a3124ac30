using Zupplo.Engine;

namespace Zupplo.Desktop.Platform;

/// <summary>
/// Writes that never leave a half-written file in place of a good one, shared by every store
/// that keeps progress on disk.
/// </summary>
internal static class AtomicFile
{
    public const string TempSuffix = ".tmp";
    public const string CorruptInfix = ".corrupt-";

    public static string BackupPath(string path) => path + DataPath.BackupSuffix;

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>: the new content is flushed
    /// to disk under a temporary name and renamed over the file, and the folder is flushed after the
    /// rename, so a crash or a power loss leaves either the old or the new content. With
    /// <paramref name="keepBackup"/> the replaced content (or <paramref name="backupContent"/> when
    /// given) is kept as the backup first; something that is not a regular file is never copied
    /// into the backup. Throws IOException on failure, leaving the file as it was.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool keepBackup = true, byte[]? backupContent = null)
    {
        string tmp = path + TempSuffix;
        string bakTmp = BackupPath(path) + TempSuffix;
        try
        {
            string folder = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(folder);
            WriteDurably(tmp, bytes);
            if (keepBackup)
            {
                byte[]? previous = backupContent;
                if (previous == null)
                {
                    var read = SafeFile.Read(path);
                    if (read.Status == SafeReadStatus.Read) previous = read.Bytes;
                }
                if (previous != null)
                {
                    // Copied, not moved, so the file itself never disappears, even for a moment.
                    WriteDurably(bakTmp, previous);
                    File.Move(bakTmp, BackupPath(path), overwrite: true);
                }
            }
            File.Move(tmp, path, overwrite: true);
            SafeFile.SyncFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(tmp);
            TryDelete(bakTmp);
            if (e is IOException) throw;
            throw new IOException($"Could not write '{path}': {e.Message}", e);
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> (the file as it was found) under a unique ".corrupt-" name beside
    /// <paramref name="path"/>, leaving the file itself in place, and returns that name.
    /// </summary>
    public static string KeepCopyAside(string path, byte[] bytes, TimeProvider clock)
    {
        string aside = AsideName(path, clock);
        try
        {
            using (var fs = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            SafeFile.SyncFolder(Path.GetDirectoryName(aside)!);
        }
        catch (UnauthorizedAccessException e) { throw new IOException($"Could not keep a copy of '{path}': {e.Message}", e); }
        return aside;
    }

    static string AsideName(string path, TimeProvider clock)
    {
        string stamp = clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string aside = path + CorruptInfix + stamp;
        for (int n = 2; SafeFile.AnythingAt(aside); n++) aside = $"{path}{CorruptInfix}{stamp}-{n}";
        return aside;
    }

    /// <summary>
    /// Renames a damaged file (or whatever stands at its path) to a unique ".corrupt-" name beside
    /// it and returns that name. Throws IOException when it cannot be moved.
    /// </summary>
    public static string SetAside(string path, TimeProvider clock)
    {
        string aside = AsideName(path, clock);
        try
        {
            // A rename moves whatever stands there (a folder, a FIFO, a link) without opening it.
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: false);
            SafeFile.SyncFolder(Path.GetDirectoryName(path)!);
        }
        catch (UnauthorizedAccessException e) { throw new IOException($"Could not set aside '{path}': {e.Message}", e); }
        return aside;
    }

    static void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    static void TryDelete(string ownTempFile)
    {
        try { if (File.Exists(ownTempFile)) File.Delete(ownTempFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* left for the next write to overwrite */ }
    }
}
