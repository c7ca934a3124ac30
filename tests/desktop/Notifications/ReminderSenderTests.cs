/*
 * Runs the real program as a timer would, in a process of its own, and checks its exit code, the
 * reminder files it leaves and what reached a private notification server. Test and program share
 * nothing but the data folder and the bus address, so pending reminders must be stored before Send
 * is called.
 */
using Xunit.Abstractions;
using Zupplo.Desktop.Platform.Notifications;
using Zupplo.Desktop.Tests.Host;
using Zupplo.Desktop.Tests.Platform;

namespace Zupplo.Desktop.Tests.Notifications;

/// <summary>What a reminder's timer runs: the real program with --send-reminder, against a private bus.</summary>
public sealed class ReminderSenderTests(ITestOutputHelper output) : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// The program keeps its book in the state folder under --data-dir, so this path must match.
    /// </summary>
    ReminderBook Book => new(Path.Combine(dir.Path, "state"));

    /// <summary>
    /// Without a display, and with the bus address set for the child alone, so the user's own
    /// session is not used.
    /// </summary>
    ProgramProcess.Result Send(int id, string busAddress) =>
        ProgramProcess.Run(["--send-reminder", id.ToString(), "--data-dir", dir.Path], env =>
        {
            ProgramProcess.WithoutDisplay(env);
            env["DBUS_SESSION_BUS_ADDRESS"] = busAddress;
        }, timeoutSeconds: 60);

    void Pending(params PendingReminder[] reminders) =>
        Book.ChangePending(list => { list.AddRange(reminders); return (0, true); });

    static PendingReminder Reminder(int id, bool byTimer = true) =>
        new(id, "Zupplo!", "Can you reach the next level?", DateTimeOffset.UtcNow, byTimer);

    [Fact]
    public async Task The_program_shows_one_pending_reminder_without_a_display_and_never_twice()
    {
        using var bus = PrivateSessionBus.TryStart(out var problem);
        if (bus == null) { output.WriteLine($"skipped: {problem}"); return; }
        using var server = await TestNotificationServer.StartAsync(bus.Address);
        Pending(Reminder(1), Reminder(2));

        var first = Send(1, bus.Address);
        // The first run took reminder 1 out of the book, so this one finds nothing to show, logs
        // that and still exits with 0.
        var again = Send(1, bus.Address);

        Assert.True(first.ExitCode == 0, first.StdErr);
        Assert.Equal(0, again.ExitCode);
        var shown = Assert.Single(server.Notifications);
        Assert.Equal(("Zupplo!", "Can you reach the next level?"), (shown.Summary, shown.Body));
        Assert.Equal(new[] { 2 }, Book.ReadPending().Select(r => r.Id));
        Assert.Equal(shown.Id, Assert.Single(Book.ReadDelivered()).NotificationId);
        Assert.Contains("Reminder 1 is no longer pending", File.ReadAllText(Path.Combine(dir.Path, "state", "zupplo.log")));
    }

    [Fact]
    public async Task Reminders_turned_off_in_the_configuration_are_not_shown()
    {
        using var bus = PrivateSessionBus.TryStart(out var problem);
        if (bus == null) { output.WriteLine($"skipped: {problem}"); return; }
        using var server = await TestNotificationServer.StartAsync(bus.Address);
        Directory.CreateDirectory(dir["config"]);
        File.WriteAllText(Path.Combine(dir["config"], "config.json"), "{ \"Services\": { \"Reminders\": false } }");
        // Reminder 1 belongs to a timer and is dropped unshown. Reminder 2 is kept by the game
        // itself, so a --send-reminder run leaves it pending.
        Pending(Reminder(1), Reminder(2, byTimer: false));

        var result = Send(1, bus.Address);
        var notByTimer = Send(2, bus.Address);

        Assert.Equal((0, 0), (result.ExitCode, notByTimer.ExitCode));
        Assert.Empty(server.Notifications);
        Assert.Equal(new[] { 2 }, Book.ReadPending().Select(r => r.Id));
    }

    [Fact]
    public void Without_a_notification_service_it_fails_soft()
    {
        Pending(Reminder(1));

        // No socket exists at this path. The run exits with 1, but the reminder is taken out all
        // the same and is not tried again.
        var result = Send(1, "unix:path=" + dir["no-bus"]);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("Reminder 1 could not be shown", result.StdErr);
        Assert.Empty(Book.ReadPending());
    }
}
