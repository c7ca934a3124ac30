namespace Zupplo.Desktop.Platform;

/// <summary>
/// Where the game keeps its files: preferences in the config folder, the level file and other
/// data in the data folder, logs and notification state in the state folder. The folders are
/// made when something is first written there, or by <see cref="CreateAll"/>.
/// </summary>
public sealed class DataFolders
{
    public const string AppFolderName = "zupplo";

    public string Config { get; }
    public string Data { get; }
    public string State { get; }

    public DataFolders(string config, string data, string state)
    {
        Config = config;
        Data = data;
        State = state;
    }

    public static DataFolders FromEnvironment(string? dataDirOverride = null) =>
        Resolve(Environment.GetEnvironmentVariable, dataDirOverride);

    /// <summary>
    /// The XDG base folders, each with "zupplo" appended. An unset, empty or relative variable
    /// falls back to the default under the home folder (relative values are invalid for XDG).
    /// <paramref name="dataDirOverride"/> (the --data-dir option) puts all three under one folder
    /// instead; a relative one is taken from the current directory.
    /// </summary>
    public static DataFolders Resolve(Func<string, string?> getEnvironmentVariable, string? dataDirOverride = null)
    {
        if (dataDirOverride != null)
        {
            if (string.IsNullOrWhiteSpace(dataDirOverride)) throw new ArgumentException("The data folder must not be empty.", nameof(dataDirOverride));
            string root = Path.GetFullPath(dataDirOverride);
            return new DataFolders(Path.Combine(root, "config"), Path.Combine(root, "data"), Path.Combine(root, "state"));
        }

        string? home = null;
        string Home() => home ??= ResolveHome(getEnvironmentVariable);
        string Base(string variable, string fallbackUnderHome)
        {
            string? v = getEnvironmentVariable(variable);
            return !string.IsNullOrEmpty(v) && Path.IsPathFullyQualified(v) ? v : Path.Combine(Home(), fallbackUnderHome);
        }

        return new DataFolders(
            Path.Combine(Base("XDG_CONFIG_HOME", ".config"), AppFolderName),
            Path.Combine(Base("XDG_DATA_HOME", Path.Combine(".local", "share")), AppFolderName),
            Path.Combine(Base("XDG_STATE_HOME", Path.Combine(".local", "state")), AppFolderName));
    }

    static string ResolveHome(Func<string, string?> getEnvironmentVariable)
    {
        string? home = getEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home)) return home;
        home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home)) return home;
        throw new InvalidOperationException("No home folder is known; start the game with --data-dir DIR.");
    }

    /// <summary>
    /// Makes the three folders and proves each can take a new file (created and removed again).
    /// Null when all can; otherwise one line naming the folder and the reason.
    /// </summary>
    public string? CheckUsable()
    {
        foreach (var folder in new[] { Config, Data, State })
        {
            string? reason = WhyUnusable(folder);
            if (reason != null) return $"cannot keep saves in '{folder}': {reason}";
        }
        return null;
    }

    static string? WhyUnusable(string folder)
    {
        for (string? p = folder; !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            if (Directory.Exists(p)) break;
            if (SafeFile.AnythingAt(p)) return p == folder ? "a file stands where the folder must be" : $"'{p}' is a file, not a folder";
        }
        try
        {
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"it cannot be made or written there ({e.Message})";
        }
    }

    public void CreateAll()
    {
        Directory.CreateDirectory(Config);
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(State);
    }
}
