using Zupplo.Desktop.Branding;
using Zupplo.Desktop.Platform.Notifications;

namespace Zupplo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Asked beside the checks before it (a connection to the X server); its answer is taken in its turn.
        var display = Task.Run(DisplayProbe.IsDisplayAvailable);
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"{CommandLine.ProgramName}: {error}");
            Console.Error.Write(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.Out.WriteLine($"{CommandLine.ProgramName} {CommandLine.Version}");
            return 0;
        }
        if (options.InstallDesktopEntry || options.UninstallDesktopEntry)
            return DesktopEntryCommand.Run(options.InstallDesktopEntry, Environment.GetEnvironmentVariable, Console.Out, Console.Error);
        if (options.SendReminder is int reminder)
            return ReminderSender.Run(reminder, options.DataDir, Environment.GetEnvironmentVariable, Console.Error);
        if (CheckDataFolders(options.DataDir) is int folderProblem) return folderProblem;
        // A recording that cannot be replayed is a bad argument, display or not.
        if (options.Replay != null)
        {
            if (!DesktopHost.TryLoadReplay(options.Replay, out var run, Console.Error)) return 2;
            options.ReplayRun = run;
        }
        // Must come before anything touches raylib: opening a window without a display kills the process.
        if (!display.GetAwaiter().GetResult())
        {
            Console.Error.WriteLine(DisplayProbe.NoDisplayMessage);
            return 1;
        }
        if (options.ContactSheet != null) return ContactSheetWriter.Run(options, options.ContactSheet, Console.Out, Console.Error);
        return DesktopHost.Run(options, Console.Out, Console.Error);
    }

    /// <summary>Null when saves can be kept; else the exit code after saying why (2 for a bad --data-dir, 1 for the XDG folders).</summary>
    static int? CheckDataFolders(string? dataDir)
    {
        string? problem;
        try { problem = Platform.DataFolders.FromEnvironment(dataDir).CheckUsable(); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException) { problem = e.Message; }
        if (problem == null) return null;
        Console.Error.WriteLine($"{CommandLine.ProgramName}: {problem}");
        return dataDir != null ? 2 : 1;
    }
}
