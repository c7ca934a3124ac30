using Zupplo.Engine;

namespace Zupplo.Desktop.Platform.Notifications;

/// <summary>
/// What a reminder's timer runs (--send-reminder ID): shows that one reminder if it is still
/// pending, and records the notification so the game can close it later. Needs no window.
/// </summary>
public static class ReminderSender
{
    public static int Run(int id, string? dataDirOption, Func<string, string?> getEnvironmentVariable, TextWriter stderr)
    {
        DataFolders folders;
        try { folders = DataFolders.Resolve(getEnvironmentVariable, dataDirOption); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            stderr.WriteLine($"{CommandLine.ProgramName}: {e.Message}");
            return 1;
        }
        var log = new DiagnosticLog();
        log.AddSink(new FileLogSink(folders.State, fallback: stderr));
        log.AddSink(new ConsoleLogSink(stderr));
        try
        {
            var config = ConfigFile.Load(folders.Config, log).Game;
            var book = new ReminderBook(folders.State, log);
            // Taken out first: whatever happens next, this reminder is never shown twice.
            var reminder = book.Take(id, byTimer: true);
            if (reminder == null)
            {
                log.Info($"Reminder {id} is no longer pending; nothing shown");
                return 0;
            }
            if (!config.Services.Reminders)
            {
                log.Info($"Reminder {id} not shown: reminders are turned off in the configuration");
                return 0;
            }
            using var bus = NotificationBus.ConnectAsync(NotificationBus.SessionAddress(getEnvironmentVariable)).GetAwaiter().GetResult();
            return DesktopNotifications.Show(bus, book, reminder, log.Write) ? 0 : 1;
        }
        catch (Exception e)
        {
            log.Warn($"Reminder {id} could not be shown: {e.GetType().Name}: {e.Message}");
            return 1;
        }
    }
}
