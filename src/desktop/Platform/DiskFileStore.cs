using System.Text;
using Zupplo.Engine;

namespace Zupplo.Desktop.Platform;

/// <summary>The persistent data folder on disk. Paths outside the folder are refused.</summary>
public sealed class DiskFileStore : IFileStore
{
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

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

    public bool Exists(string path) => File.Exists(Full(path));

    public string ReadAllText(string path)
    {
        string full = Full(path);
        try { return File.ReadAllText(full, Utf8NoBom); }
        catch (UnauthorizedAccessException e) { throw new IOException($"Could not read '{full}': {e.Message}", e); }
    }

    public void WriteAllTextAtomic(string path, string text) =>
        AtomicFile.Write(Full(path), Utf8NoBom.GetBytes(text));

    public string? SetAside(string path)
    {
        string full = Full(path);
        if (!File.Exists(full) && !Directory.Exists(full)) return null;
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
        if (!File.Exists(backup)) return false;
        if ((File.Exists(full) || Directory.Exists(full)) && SetAside(full) == null) return false;
        try
        {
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
