using System.Globalization;

namespace Zupplo.Desktop.Platform.Notifications;

/// <summary>
/// Reminders as transient timers of the user's service manager (systemd): each runs this program
/// once, when due, to show one reminder, so it arrives even when the game is closed.
/// </summary>
public sealed class ServiceManagerTimers
{
    public const string RunProgram = "systemd-run";
    public const string ControlProgram = "systemctl";
    public const string UnitPrefix = "zupplo-reminder-";
    public const string SendOption = "--send-reminder";
    static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(10);

    readonly IProcessRunner runner;
    readonly IReadOnlyList<string> gameCommand;
    readonly IReadOnlyList<string> gameArguments;
    readonly IReadOnlyList<(string Name, string Value)> environment;

    /// <param name="gameCommand">How to start this program (the program, or the host and the assembly).</param>
    /// <param name="gameArguments">What the timer's program needs to find the same folders (e.g. --data-dir DIR).</param>
    /// <param name="environment">Variables the timer's program needs to find the same folders.</param>
    public ServiceManagerTimers(IProcessRunner runner, IReadOnlyList<string> gameCommand, IReadOnlyList<string> gameArguments,
        IReadOnlyList<(string Name, string Value)> environment)
    {
        this.runner = runner;
        this.gameCommand = gameCommand;
        this.gameArguments = gameArguments;
        this.environment = environment;
    }

    public static string UnitName(int id) => UnitPrefix + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Whether the user's service manager is there to ask: its private socket in XDG_RUNTIME_DIR.
    /// A file check, so deciding costs nothing when there is none.
    /// </summary>
    public static bool IsAvailable(Func<string, string?> getEnvironmentVariable)
    {
        string? runtime = getEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && Path.IsPathFullyQualified(runtime)
            && File.Exists(Path.Combine(runtime, "systemd", "private"));
    }

    /// <summary>
    /// The service manager reads '$' (a variable) and '%' (a specifier) in a command line, so a
    /// word with either, or with a control character, could run something else: such a command is
    /// not handed over, and the reminder waits in the game's file instead.
    /// </summary>
    public static bool IsSafeWord(string word)
    {
        if (word.Length == 0) return false;
        foreach (char c in word)
            if (c == '$' || c == '%' || char.IsControl(c)) return false;
        return true;
    }

    public bool CanRunThisProgram
    {
        get
        {
            if (gameCommand.Count == 0 || !Path.IsPathFullyQualified(gameCommand[0])) return false;
            foreach (var w in gameCommand) if (!IsSafeWord(w)) return false;
            foreach (var w in gameArguments) if (!IsSafeWord(w)) return false;
            foreach (var (name, value) in environment) if (!IsSafeWord(name) || !IsSafeWord(value)) return false;
            return true;
        }
    }

    /// <summary>The exact arguments of <see cref="RunProgram"/> for a one-shot timer of reminder <paramref name="id"/>.</summary>
    public IReadOnlyList<string> ScheduleArguments(int id, int delaySeconds)
    {
        string sid = id.ToString(CultureInfo.InvariantCulture);
        var args = new List<string>
        {
            "--user",
            "--quiet",
            "--collect",
            "--unit=" + UnitName(id),
            "--description=Zupplo reminder " + sid,
            "--on-active=" + Math.Max(delaySeconds, 1).ToString(CultureInfo.InvariantCulture) + "s",
            // Due to the second, and unloaded once it has fired.
            "--timer-property=AccuracySec=1s",
            "--timer-property=RemainAfterElapse=no",
        };
        foreach (var (name, value) in environment) args.Add("--setenv=" + name + "=" + value);
        args.Add("--");
        args.AddRange(gameCommand);
        args.AddRange(gameArguments);
        args.Add(SendOption);
        args.Add(sid);
        return args;
    }

    /// <summary>The exact arguments of <see cref="ControlProgram"/> that stop every reminder timer of the game, and only those.</summary>
    public static IReadOnlyList<string> StopAllArguments() => ["--user", "stop", UnitPrefix + "*.timer"];

    /// <summary>The exact arguments of <see cref="ControlProgram"/> that stop the timer of reminder <paramref name="id"/>.</summary>
    public static IReadOnlyList<string> StopArguments(int id) => ["--user", "stop", UnitName(id) + ".timer"];

    /// <summary>Schedules reminder <paramref name="id"/>; false (with the reason) when the service manager refused.</summary>
    public bool Schedule(int id, int delaySeconds, out string problem)
    {
        problem = "";
        if (!CanRunThisProgram) { problem = "this program's command has characters the service manager would expand"; return false; }
        return RunChecked(RunProgram, ScheduleArguments(id, delaySeconds), out problem);
    }

    public bool StopAll(out string problem) => RunChecked(ControlProgram, StopAllArguments(), out problem);

    public bool Stop(int id, out string problem) => RunChecked(ControlProgram, StopArguments(id), out problem);

    bool RunChecked(string program, IReadOnlyList<string> args, out string problem)
    {
        problem = "";
        try
        {
            var result = runner.Run(program, args, CommandTimeout);
            if (result.Succeeded) return true;
            problem = $"{program} exited with {result.ExitCode}: {result.Output}";
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or TimeoutException or IOException)
        {
            problem = $"{program} could not run: {e.Message}";
        }
        return false;
    }
}
