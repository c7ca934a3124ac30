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
    /// to disk under a temporary name and renamed over the file, so a crash leaves either the old
    /// or the new content. With <paramref name="keepBackup"/> the replaced content is kept as the
    /// backup first. Throws IOException on failure, leaving the file as it was.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool keepBackup = true)
    {
        string tmp = path + TempSuffix;
        string bakTmp = BackupPath(path) + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            WriteDurably(tmp, bytes);
            if (keepBackup && File.Exists(path))
            {
                // Copied, not moved, so the file itself never disappears, even for a moment.
                WriteDurably(bakTmp, File.ReadAllBytes(path));
                File.Move(bakTmp, BackupPath(path), overwrite: true);
            }
            File.Move(tmp, path, overwrite: true);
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
    /// Renames a damaged file (or whatever stands at its path) to a unique ".corrupt-" name beside
    /// it and returns that name. Throws IOException when it cannot be moved.
    /// </summary>
    public static string SetAside(string path, TimeProvider clock)
    {
        string stamp = clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string aside = path + CorruptInfix + stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}{CorruptInfix}{stamp}-{n}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: false);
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
