using Zupplo.Desktop.Branding;
using Zupplo.Desktop.Platform.Notifications;
using Zupplo.Desktop.Platform.Services;
using Zupplo.Engine;
using Zupplo.Game;

namespace Zupplo.Desktop.Platform;

/// <summary>Puts the desktop's reminders, game services, review prompt and address opener in place of a world's fakes.</summary>
public static class DesktopServices
{
    /// <summary>How long the end of the game waits for reminder work still under way.</summary>
    public static readonly TimeSpan FinishWait = TimeSpan.FromSeconds(3);

    /// <param name="realReminders">False for a replay: it must not replace the player's reminders.</param>
    /// <returns>What the host calls as the game ends: it lets the reminder work asked for finish, for a moment.</returns>
    public static Action Install(World world, DataFolders folders, GameConfig config, string? dataDirOption,
        Func<string, string?> getEnvironmentVariable, bool realReminders = true)
    {
        var mainThread = new MainThreadQueue();
        world.AddSystem(mainThread);
        var services = world.Services;
        var log = world.Log;

        Action finish = () => { };
        if (realReminders)
        {
            string? busAddress = NotificationBus.SessionAddress(getEnvironmentVariable);
            var notifications = new DesktopNotifications(new ReminderBook(folders.State), Timers(folders, dataDirOption, getEnvironmentVariable),
                () => NotificationBus.ConnectAsync(busAddress), config.Services.Reminders, mainThread.Post, mainThread.Log);
            mainThread.AddFrameHook(notifications.Poll);
            services.Notifications = notifications;
            finish = () =>
            {
                if (!notifications.Idle.Wait(FinishWait)) log.Warn("Reminder work was still under way as the game ended");
                mainThread.RunPending();
            };
        }

        var leaderboard = new LocalLeaderboard(services.Files, log);
        services.GameServices = new LocalGameServices(leaderboard, LocalGameServices.SystemUserName(), () => services.Overlays, mainThread.Post, log);
        services.Review = new LocalReview(services.Files, () => services.Overlays, log);
        services.Url = new DesktopUrlOpener(log);
        return finish;
    }

    /// <summary>The service manager's timers when there is a user service manager, else null (the game keeps its reminders itself).</summary>
    static ServiceManagerTimers? Timers(DataFolders folders, string? dataDirOption, Func<string, string?> getEnvironmentVariable)
    {
        if (!ServiceManagerTimers.IsAvailable(getEnvironmentVariable)) return null;
        IReadOnlyList<string> command;
        try { command = DesktopEntry.CommandForThisProgram(); }
        catch (InvalidOperationException) { return null; }
        // The timer's program must find the same folders as this one.
        var arguments = dataDirOption != null ? new[] { "--data-dir", Path.GetDirectoryName(folders.State)! } : Array.Empty<string>();
        var environment = new List<(string, string)>();
        if (dataDirOption == null)
            foreach (var name in new[] { "HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME", "XDG_DATA_HOME" })
                if (getEnvironmentVariable(name) is { Length: > 0 } value) environment.Add((name, value));
        return new ServiceManagerTimers(new ProcessRunner(), command, arguments, environment);
    }
}
