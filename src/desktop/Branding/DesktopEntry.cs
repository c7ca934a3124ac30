using System.Text;
using Zupplo.Desktop.Platform;

namespace Zupplo.Desktop.Branding;

/// <summary>
/// Puts the game into the desktop's application menu: a <c>.desktop</c> file and the icon under
/// the XDG data folder. Uninstalling removes exactly those two files, and only when the entry is
/// still the one this program wrote (a file a user replaced is left alone).
/// </summary>
public sealed class DesktopEntry
{
    public const string EntryFileName = "zupplo.desktop";
    public const string IconName = "zupplo";
    // Marks the entry as ours, so uninstall never deletes a file it did not write.
    const string Marker = "X-Zupplo-Installed=true";

    public string EntryPath { get; }
    public string IconPath { get; }

    public DesktopEntry(string xdgDataHome)
    {
        EntryPath = Path.Combine(xdgDataHome, "applications", EntryFileName);
        IconPath = Path.Combine(xdgDataHome, "icons", "hicolor", $"{GameIcon.Size}x{GameIcon.Size}", "apps", IconName + ".png");
    }

    /// <summary>The XDG data home itself (not the game's folder under it).</summary>
    public static string ResolveDataHome(Func<string, string?> getEnvironmentVariable)
    {
        string? v = getEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(v) && Path.IsPathFullyQualified(v)) return v;
        string? home = getEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) throw new InvalidOperationException("No home folder is known (HOME is not set).");
        return Path.Combine(home, ".local", "share");
    }

    /// <summary>How the menu starts this program: the published program itself, or the host with the assembly.</summary>
    public static IReadOnlyList<string> CommandForThisProgram()
    {
        string process = Environment.ProcessPath ?? throw new InvalidOperationException("The program's own path is unknown.");
        string assembly = typeof(DesktopEntry).Assembly.Location;
        return Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase) && assembly.Length > 0
            ? [process, assembly]
            : [process];
    }

    public void Install(IReadOnlyList<string> command)
    {
        AtomicFile.Write(IconPath, GameIcon.EncodePng(GameIcon.Paint(), GameIcon.Size, GameIcon.Size), keepBackup: false);
        AtomicFile.Write(EntryPath, Encoding.UTF8.GetBytes(EntryText(command)), keepBackup: false);
    }

    /// <summary>Removes the entry and icon if they are ours; returns the paths removed.</summary>
    public IReadOnlyList<string> Uninstall()
    {
        var removed = new List<string>();
        // Read safely: whatever stands there (a FIFO, a huge file) must not hang or exhaust the uninstall.
        var entry = SafeFile.Read(EntryPath, 64 * 1024);
        if (entry.Status == SafeReadStatus.Damaged ||
            (entry.Status == SafeReadStatus.Read && !Encoding.UTF8.GetString(entry.Bytes).Contains(Marker, StringComparison.Ordinal)))
            throw new InvalidOperationException($"{EntryPath} was not written by this program; it is left as it is.");
        foreach (var path in new[] { EntryPath, IconPath })
        {
            if (!File.Exists(path)) continue;
            File.Delete(path);
            removed.Add(path);
        }
        return removed;
    }

    public static string EntryText(IReadOnlyList<string> command)
    {
        var sb = new StringBuilder();
        sb.Append("[Desktop Entry]\n");
        sb.Append("Type=Application\n");
        sb.Append("Version=1.1\n");
        sb.Append("Name=Zupplo\n");
        sb.Append("GenericName=Arcade game\n");
        sb.Append("Comment=Bend the pole, launch the ball and climb the tower\n");
        sb.Append("Exec=").Append(string.Join(' ', command.Select(QuoteExecArgument))).Append('\n');
        sb.Append("Icon=").Append(IconName).Append('\n');
        sb.Append("Terminal=false\n");
        sb.Append("Categories=Game;ArcadeGame;\n");
        sb.Append("Keywords=ball;pole;tower;climb;arcade;\n");
        sb.Append(Marker).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Quotes one argument of an Exec line: inside double quotes, the characters ", `, $ and \ are
    /// escaped with a backslash; a literal % is doubled (field codes). Then the whole value escapes
    /// its backslashes once more, as every string value of a desktop file does.
    /// </summary>
    public static string QuoteExecArgument(string arg)
    {
        ArgumentNullException.ThrowIfNull(arg);
        if (arg.Contains('\n') || arg.Contains('\r')) throw new ArgumentException("A line break cannot be part of a desktop entry's command.", nameof(arg));
        var sb = new StringBuilder("\"");
        foreach (char c in arg)
        {
            if (c is '"' or '`' or '$' or '\\') sb.Append('\\');
            if (c == '%') sb.Append('%');
            sb.Append(c);
        }
        sb.Append('"');
        return sb.ToString().Replace("\\", "\\\\", StringComparison.Ordinal);
    }
}

/// <summary>The <c>--install-desktop-entry</c> and <c>--uninstall-desktop-entry</c> commands: no window, one line per file.</summary>
public static class DesktopEntryCommand
{
    public static int Run(bool install, Func<string, string?> getEnvironmentVariable, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            var entry = new DesktopEntry(DesktopEntry.ResolveDataHome(getEnvironmentVariable));
            if (install)
            {
                entry.Install(DesktopEntry.CommandForThisProgram());
                stdout.WriteLine($"wrote {entry.EntryPath}");
                stdout.WriteLine($"wrote {entry.IconPath}");
            }
            else
            {
                var removed = entry.Uninstall();
                foreach (var path in removed) stdout.WriteLine($"removed {path}");
                if (removed.Count == 0) stdout.WriteLine("nothing to remove: the game has no desktop entry");
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            stderr.WriteLine($"{CommandLine.ProgramName}: {e.Message}");
            return 1;
        }
    }
}
