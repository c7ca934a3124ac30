using Zupplo.Desktop.Branding;
using Zupplo.Desktop.Platform.Notifications;

namespace Zupplo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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
        if (options.InstallDesktopEntry || options.UninstallDesktopEntry)
            return DesktopEntryCommand.Run(options.InstallDesktopEntry, Environment.GetEnvironmentVariable, Console.Out, Console.Error);
        if (options.SendReminder is int reminder)
            return ReminderSender.Run(reminder, options.DataDir, Environment.GetEnvironmentVariable, Console.Error);
        // Must come before anything touches raylib: opening a window without a display kills the process.
        if (!DisplayProbe.IsDisplayAvailable())
        {
            Console.Error.WriteLine(DisplayProbe.NoDisplayMessage);
            return 1;
        }
        return DesktopHost.Run(options, Console.Out, Console.Error);
    }
}
