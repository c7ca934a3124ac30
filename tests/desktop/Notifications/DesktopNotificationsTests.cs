/*
 * Tests how reminders are scheduled, shown, closed and removed by DesktopNotifications, together
 * with the ReminderBook files it keeps them in and the systemd timers it can hand them to.
 * Scheduling and polling return before their work is done, so a test calls the provider, moves the
 * fixed clock if needed, and awaits Settle before it looks at the book, the server, the runner or
 * the log. Tests that show a notification use a private bus and end early, as passed, where
 * dbus-daemon cannot be started. xunit makes a new instance for each test case, so folder, clock
 * and lists are not shared between them.
 */
using System.Net.Sockets;
using System.Text.Json;
using Xunit.Abstractions;
using Zupplo.Desktop.Platform;
using Zupplo.Desktop.Platform.Notifications;
using Zupplo.Desktop.Tests.Platform;
using Zupplo.Engine;

namespace Zupplo.Desktop.Tests.Notifications;

/// <summary>A process runner that records the commands and answers with a set exit code.</summary>
internal sealed class RecordingRunner : IProcessRunner
{
    public List<(string Program, string[] Arguments)> Runs { get; } = new();
    public int ExitCode { get; set; }

    public ProcessResult Run(string program, IReadOnlyList<string> arguments, TimeSpan timeout)
    {
        // Locked because the provider may call from another thread, and copied so that a later
        // change to the caller's list cannot alter the record.
        lock (Runs) Runs.Add((program, arguments.ToArray()));
        return new ProcessResult(ExitCode, ExitCode == 0 ? "" : "Failed to connect to bus");
    }
}

public sealed class DesktopNotificationsTests : IDisposable
{
    static readonly DateTimeOffset Start = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);
    static readonly string[] Game = ["/opt/zupplo/zupplo"];

    readonly ITestOutputHelper output;
    readonly TempFolder dir = new();
    readonly FixedClock clock = new(Start);
    /// <summary>
    /// Callbacks the provider wants run on the game's thread; they wait here until a test calls
    /// RunPosted.
    /// </summary>
    readonly List<Action> posted = new();
    readonly List<string> log = new();

    public DesktopNotificationsTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Makes a new ReminderBook on each use, over the same folder as the provider's own, so a test
    /// reads what was stored and not the state of the provider's instance.
    /// </summary>
    ReminderBook Book => new(dir.Path);

    /// <summary>
    /// Passing no timers leaves the provider to show reminders itself when polled. The post and log
    /// callbacks take locks because they can be called off the test's thread.
    /// </summary>
    DesktopNotifications Provider(Func<Task<NotificationBus>> connect, ServiceManagerTimers? timers = null, bool on = true) =>
        new(Book, timers, connect, on, a => { lock (posted) posted.Add(a); }, (level, line) => { lock (log) log.Add($"{level}: {line}"); }, clock);

    /// <summary>
    /// Gives a function, so nothing connects until the provider calls it and a failure to connect
    /// happens inside the provider's own work. A null address means there is no bus.
    /// </summary>
    static Func<Task<NotificationBus>> To(string? address, double timeoutSeconds = 5) =>
        () => NotificationBus.ConnectAsync(address, TimeSpan.FromSeconds(timeoutSeconds));

    /// <summary>
    /// Waits for the provider's queued work; after 30 s it throws, so work that hangs fails the
    /// test and does not block the run.
    /// </summary>
    static async Task Settle(DesktopNotifications n) => await n.Idle.WaitAsync(TimeSpan.FromSeconds(30));

    /// <summary>
    /// Takes the actions out under the lock and runs them outside it, so an action that posts
    /// another leaves that one for the next call, as a game frame would.
    /// </summary>
    void RunPosted()
    {
        Action[] now;
        lock (posted) { now = posted.ToArray(); posted.Clear(); }
        foreach (var a in now) a();
    }

    static NotificationRequest Request(int id, int delay, string body = "It's time to hit another level!") => new(id, "Zupplo!", body, delay);

    [Fact]
    public async Task A_due_reminder_reaches_the_notification_service_once_and_is_closed_on_return()
    {
        using var bus = PrivateSessionBus.TryStart(out var problem);
        if (bus == null) { output.WriteLine($"skipped: {problem}"); return; }
        using var server = await TestNotificationServer.StartAsync(bus.Address);
        var n = Provider(To(bus.Address));

        // 18000 s is five hours, so with the clock at 12:00 the reminder is due at 17:00.
        n.Schedule(Request(2, 18000));
        await Settle(n);
        Assert.Equal(new PendingReminder(2, "Zupplo!", "It's time to hit another level!", Start.AddSeconds(18000), ByTimer: false), Assert.Single(Book.ReadPending()));

        // One second before it is due, a poll must show nothing; at exactly 18000 s it must show
        // it.
        clock.Now = Start.AddSeconds(17999);
        n.Poll();
        await Settle(n);
        Assert.Empty(server.Notifications);

        clock.Now = Start.AddSeconds(18000);
        n.Poll();
        await Settle(n);
        // The first poll took the reminder out of the pending list, so neither a second poll at
        // the same time nor one much later shows it again.
        n.Poll();
        clock.Now = Start.AddSeconds(90000);
        n.Poll();
        await Settle(n);

        var shown = Assert.Single(server.Notifications);
        Assert.Equal(("Zupplo", 0u, "", "Zupplo!", "It's time to hit another level!", -1), (shown.AppName, shown.ReplacesId, shown.Icon, shown.Summary, shown.Body, shown.ExpireTimeout));
        Assert.Empty(shown.Actions);
        Assert.Equal("zupplo", shown.Hints["desktop-entry"].GetString());
        Assert.Empty(Book.ReadPending());
        Assert.Equal(TestNotificationServer.FirstId, Assert.Single(Book.ReadDelivered()).NotificationId);

        // Closing uses the id the server answered with, which was stored in the delivered list,
        // and then empties that list.
        n.RemoveAllDelivered();
        await Settle(n);
        Assert.Equal(new[] { TestNotificationServer.FirstId }, server.Closed);
        Assert.Empty(Book.ReadDelivered());
    }

    [Fact]
    public async Task Ids_recorded_on_another_bus_or_server_are_never_closed()
    {
        using var bus = PrivateSessionBus.TryStart(out var problem);
        if (bus == null) { output.WriteLine($"skipped: {problem}"); return; }
        using var server = await TestNotificationServer.StartAsync(bus.Address);
        // Id 7 was given by a different bus and server. On this bus the same number could belong
        // to some other notification, so the record must be dropped without a close call.
        Book.AddDelivered(new DeliveredReminder(7, "another-bus", ":1.1"));
        var n = Provider(To(bus.Address));

        n.RemoveAllDelivered();
        await Settle(n);

        Assert.Empty(server.Closed);
        Assert.Empty(Book.ReadDelivered());
    }

    [Fact]
    public async Task Without_a_bus_nothing_fails_or_waits_and_it_is_logged_once()
    {
        // A socket that accepts and never answers: the worst kind of missing service.
        string socketPath = dir["silent.sock"];
        using var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(socketPath));
        listener.Listen();
        // Three ways to have no service: no address, a path with no socket, and the silent socket,
        // whose 0.3 s timeout keeps the test short.
        foreach (var connect in new[] { To(null), To("unix:path=" + dir["none.sock"]), To("unix:path=" + socketPath, 0.3) })
        {
            log.Clear();
            var n = Provider(connect);
            Book.AddDelivered(new DeliveredReminder(7, "bus", ":1.1"));
            // The watch covers the calls and leaves out Settle. Their sum must stay under 200 ms,
            // which is below the 300 ms connect timeout, so a call that waited for the silent
            // socket would fail the test.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            n.Schedule(Request(1, 0));
            long scheduling = watch.ElapsedMilliseconds;
            await Settle(n);
            watch.Restart();
            // Moves past the due time of the zero-delay reminder, so the poll tries to show it.
            clock.Now = clock.Now.AddSeconds(1);
            n.Poll();
            n.RemoveAllDelivered();
            n.RemoveAllPending();
            Assert.True(scheduling + watch.ElapsedMilliseconds < 200, $"the calls took {scheduling + watch.ElapsedMilliseconds} ms");
            await Settle(n);

            // Showing and closing both need the service, yet its absence is logged once for this
            // provider, and not as an error.
            Assert.Single(log, l => l.Contains("No desktop notification service", StringComparison.Ordinal));
            Assert.Contains(log, l => l.Contains("could not be shown", StringComparison.Ordinal));
            Assert.DoesNotContain(log, l => l.StartsWith("Error", StringComparison.Ordinal));
            Assert.Empty(Book.ReadPending());
            // Reminder 7 may still be listed, so the file goes and the next pass starts with just
            // the record it adds. File.Delete accepts a file that is not there.
            File.Delete(Book.DeliveredPath);
        }
    }

    [Fact]
    public void The_timers_are_built_as_exact_argument_lists()
    {
        // The program has two parts here, a runtime and its assembly, to check that both come
        // first in the timer's command, followed by the extra arguments.
        var timers = new ServiceManagerTimers(new RecordingRunner(), ["/usr/bin/dotnet", "/opt/zupplo/zupplo.dll"], ["--data-dir", "/home/p/games/z"],
            [("XDG_STATE_HOME", "/home/p/.state")]);

        // Each argument is an element of its own, so paths need no shell quoting. The "--" ends
        // the options of systemd-run; without it, --data-dir would be read as one of them.
        Assert.Equal(new[]
        {
            "--user", "--quiet", "--collect", "--unit=zupplo-reminder-2", "--description=Zupplo reminder 2", "--on-active=18000s",
            "--timer-property=AccuracySec=1s", "--timer-property=RemainAfterElapse=no", "--setenv=XDG_STATE_HOME=/home/p/.state", "--",
            "/usr/bin/dotnet", "/opt/zupplo/zupplo.dll", "--data-dir", "/home/p/games/z", "--send-reminder", "2",
        }, timers.ScheduleArguments(2, 18000));
        Assert.Equal(new[] { "--user", "stop", "zupplo-reminder-*.timer" }, ServiceManagerTimers.StopAllArguments());
        Assert.Equal(new[] { "--user", "stop", "zupplo-reminder-1.timer" }, ServiceManagerTimers.StopArguments(1));
    }

    [Fact]
    public async Task With_a_service_manager_reminders_become_timers_and_removing_them_stops_only_the_games()
    {
        var runner = new RecordingRunner();
        var n = Provider(To(null), new ServiceManagerTimers(runner, Game, [], []));

        // The book is still empty, but the stop command is run all the same. Its pattern matches
        // timers by the game's unit name prefix, so it does not depend on what the file lists.
        n.RemoveAllPending();
        n.Schedule(Request(1, 86400));
        n.Schedule(Request(2, 18000));
        await Settle(n);

        // For systemd-run just the last argument, the reminder's id, is compared; the full list
        // has its own test.
        Assert.Equal(new[] { ("systemctl", "--user stop zupplo-reminder-*.timer"), ("systemd-run", "1"), ("systemd-run", "2") },
            runner.Runs.Select(r => (r.Program, r.Program == "systemd-run" ? r.Arguments[^1] : string.Join(' ', r.Arguments))));
        Assert.All(Book.ReadPending(), r => Assert.True(r.ByTimer));
        Assert.Equal(new[] { 1, 2 }, Book.ReadPending().Select(r => r.Id));

        // The timers show them; the game does not.
        clock.Now = Start.AddDays(2);
        n.Poll();
        await Settle(n);
        Assert.Equal(2, Book.ReadPending().Count);

        runner.Runs.Clear();
        // Id 2 is already pending, so its old timer is stopped before the new one starts; with the
        // stop from RemoveAllPending that makes three commands.
        n.Schedule(Request(2, 60));
        n.RemoveAllPending();
        await Settle(n);
        Assert.Equal(new[] { "systemctl", "systemd-run", "systemctl" }, runner.Runs.Select(r => r.Program));
        Assert.Equal(new[] { "--user", "stop", "zupplo-reminder-2.timer" }, runner.Runs[0].Arguments);
        Assert.Empty(Book.ReadPending());
    }

    /// <summary>
    /// The first case has systemd-run fail with exit code 1. The other two have a $ or % in the
    /// program's path, characters that systemd can expand in a unit's command, and these are turned
    /// down before any command runs.
    /// </summary>
    [Theory]
    [InlineData(1, "/opt/zupplo/zupplo")]
    [InlineData(0, "/opt/$HOME/zupplo")]
    [InlineData(0, "/opt/100%d/zupplo")]
    public async Task When_the_service_manager_cannot_take_a_reminder_the_game_keeps_it_in_its_file(int exitCode, string program)
    {
        var runner = new RecordingRunner { ExitCode = exitCode };
        var n = Provider(To(null), new ServiceManagerTimers(runner, [program], [], []));

        n.Schedule(Request(1, 30));
        await Settle(n);

        var kept = Assert.Single(Book.ReadPending());
        // With ByTimer false the reminder falls to Poll, and its due time is the same as a timer
        // would have had.
        Assert.False(kept.ByTimer);
        Assert.Equal(Start.AddSeconds(30), kept.DueUtc);
        Assert.Single(log, l => l.Contains("did not take reminder 1", StringComparison.Ordinal));
        if (program.Contains('$') || program.Contains('%')) Assert.Empty(runner.Runs);

        // Due while the game runs: taken out to be shown (here there is no bus to show it on).
        clock.Now = Start.AddSeconds(30);
        n.Poll();
        await Settle(n);
        Assert.Empty(Book.ReadPending());
    }

    [Fact]
    public void Reminders_turned_off_refuse_authorisation_and_schedule_nothing()
    {
        var runner = new RecordingRunner();
        var n = Provider(To(null), new ServiceManagerTimers(runner, Game, [], []), on: false);
        // Null means not answered yet, which tells a missing answer from a refusal.
        bool? granted = null, scheduled = null;

        n.RequestAuthorization(g => granted = g);
        n.Schedule(Request(1, 10), ok => scheduled = ok);
        Assert.Null(granted); // answers arrive on the game's thread, at the next frame
        RunPosted();

        Assert.Equal((false, false), (granted, scheduled));
        Assert.Empty(runner.Runs);
        Assert.False(File.Exists(Book.PendingPath));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("oversized")]
    [InlineData("folder")]
    public void A_damaged_reminders_file_is_set_aside_and_read_as_empty(string damage)
    {
        // The damage is a text cut off in the middle, valid JSON padded with spaces to just over
        // MaxFileBytes, or a folder where the file should be.
        switch (damage)
        {
            case "truncated": File.WriteAllText(Book.PendingPath, "{ \"reminders\": [ {\"id\": 1, "); break;
            case "oversized": File.WriteAllText(Book.PendingPath, "{ \"reminders\": [] }" + new string(' ', ReminderBook.MaxFileBytes)); break;
            default: Directory.CreateDirectory(Book.PendingPath); break;
        }

        Assert.Empty(Book.ReadPending());
        // Reading is what moves the damaged entry to a .corrupt- name. That frees the path, so the
        // change below can write a new file even where a folder stood.
        Assert.Contains(dir.Entries(), e => e.StartsWith(ReminderBook.PendingFileName + ".corrupt-", StringComparison.Ordinal));

        Book.ChangePending(list => { list.Add(new PendingReminder(1, "Zupplo!", "x", Start, false)); return (0, true); });
        Assert.Single(Book.ReadPending());
        using var doc = JsonDocument.Parse(File.ReadAllText(Book.PendingPath));
        Assert.Equal(1, doc.RootElement.GetProperty("reminders")[0].GetProperty("id").GetInt32());
    }
}
