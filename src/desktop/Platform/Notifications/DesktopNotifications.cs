using Zupplo.Engine;

namespace Zupplo.Desktop.Platform.Notifications;

/// <summary>
/// Local reminders on a desktop. A reminder is kept in the state folder and handed to the user's
/// service manager as a timer that runs this program to show it, so it arrives with the game
/// closed; without a service manager the game shows it itself when it falls due while it runs.
/// Shown reminders are recorded, so coming back to the game can close them. All the work runs in
/// order on a background worker: the frame loop never waits for the bus or a process.
/// </summary>
public sealed class DesktopNotifications : ILocalNotifications
{
    readonly ReminderBook book;
    readonly ServiceManagerTimers? timers;
    readonly Func<Task<NotificationBus>> connect;
    readonly Action<Action> post;
    readonly Action<LogLevel, string> log;
    readonly TimeProvider clock;
    readonly object gate = new();
    Task worker = Task.CompletedTask;
    // UTC ticks of the next reminder the game itself must show; MaxValue when there is none.
    long nextOwnDue = long.MaxValue;
    int busProblemLogged;
    bool timerProblemLogged;

    /// <param name="timers">The service manager's timers, or null when there is no service manager.</param>
    /// <param name="post">Runs an action on the game's thread at the next frame.</param>
    /// <param name="log">A log line (written on the game's thread by the caller's choice).</param>
    public DesktopNotifications(ReminderBook book, ServiceManagerTimers? timers, Func<Task<NotificationBus>> connect,
        bool remindersOn, Action<Action> post, Action<LogLevel, string> log, TimeProvider? clock = null)
    {
        this.book = book;
        this.timers = timers;
        this.connect = connect;
        RemindersOn = remindersOn;
        this.post = post;
        this.log = log;
        this.clock = clock ?? TimeProvider.System;
    }

    public bool RemindersOn { get; }

    /// <summary>Completes when the work asked for so far is done (tests and the host's shutdown).</summary>
    public Task Idle { get { lock (gate) return worker; } }

    public void RequestAuthorization(Action<bool> done)
    {
        if (!RemindersOn) log(LogLevel.Info, "Reminders are turned off in the configuration; none are scheduled");
        bool granted = RemindersOn;
        post(() => done(granted));
    }

    public void RemoveAllDelivered() => Enqueue("closing the shown reminders", CloseDelivered);

    public void RemoveAllPending() => Enqueue("removing the pending reminders", () =>
    {
        if (timers != null && !timers.StopAll(out var problem)) log(LogLevel.Warning, "Could not stop the reminder timers: " + problem);
        book.ChangePending(list => { bool had = list.Count > 0; list.Clear(); return (0, had); });
        Interlocked.Exchange(ref nextOwnDue, long.MaxValue);
    });

    public void Schedule(NotificationRequest request, Action<bool>? done = null)
    {
        if (!RemindersOn)
        {
            if (done != null) post(() => done(false));
            return;
        }
        Enqueue($"scheduling reminder {request.Identifier}", () =>
        {
            bool ok = false;
            try { ok = ScheduleNow(request); }
            finally { if (done != null) { bool result = ok; post(() => done(result)); } }
        });
    }

    /// <summary>Every frame, on the game's thread: starts showing the reminders the game keeps itself once one is due.</summary>
    public void Poll()
    {
        long due = Interlocked.Read(ref nextOwnDue);
        if (due == long.MaxValue || clock.GetUtcNow().UtcTicks < due) return;
        Interlocked.Exchange(ref nextOwnDue, long.MaxValue);
        Enqueue("showing the due reminders", ShowOwnDue);
    }

    bool ScheduleNow(NotificationRequest request)
    {
        var due = clock.GetUtcNow().AddSeconds(Math.Max(request.DelaySeconds, 0));
        // A request with the identifier of a pending one replaces it.
        bool replacesTimer = book.ChangePending(list =>
        {
            int i = list.FindIndex(r => r.Id == request.Identifier);
            bool hadTimer = i >= 0 && list[i].ByTimer;
            if (i >= 0) list.RemoveAt(i);
            // Written before the timer exists, so a timer that fires at once finds it.
            list.Add(new PendingReminder(request.Identifier, request.Title, request.Body, due, ByTimer: timers != null));
            return (hadTimer, true);
        });
        if (timers == null) { KeepOwn(due.UtcTicks); return true; }

        if (replacesTimer) timers.Stop(request.Identifier, out _);
        if (timers.Schedule(request.Identifier, request.DelaySeconds, out var problem)) return true;

        if (!timerProblemLogged)
        {
            timerProblemLogged = true;
            log(LogLevel.Warning, $"The service manager did not take reminder {request.Identifier} ({problem}); the game shows its reminders itself while it runs");
        }
        book.ChangePending(list =>
        {
            int i = list.FindIndex(r => r.Id == request.Identifier);
            if (i >= 0) list[i] = list[i] with { ByTimer = false };
            return (0, i >= 0);
        });
        KeepOwn(due.UtcTicks);
        return true;
    }

    void KeepOwn(long ticks)
    {
        long seen;
        do { seen = Interlocked.Read(ref nextOwnDue); if (ticks >= seen) return; }
        while (Interlocked.CompareExchange(ref nextOwnDue, ticks, seen) != seen);
    }

    void ShowOwnDue()
    {
        long now = clock.GetUtcNow().UtcTicks;
        // Taken out before showing, so a failure or a crash can never show one twice.
        var due = book.ChangePending(list =>
        {
            var taken = list.FindAll(r => !r.ByTimer && r.DueUtc.UtcTicks <= now);
            list.RemoveAll(r => !r.ByTimer && r.DueUtc.UtcTicks <= now);
            long next = long.MaxValue;
            foreach (var r in list) if (!r.ByTimer && r.DueUtc.UtcTicks < next) next = r.DueUtc.UtcTicks;
            if (next != long.MaxValue) KeepOwn(next);
            return (taken, taken.Count > 0);
        });
        if (due.Count == 0) return;
        using var bus = Connect();
        if (bus == null) { log(LogLevel.Warning, $"{due.Count} due reminder(s) could not be shown: no notification service"); return; }
        foreach (var r in due) Show(bus, book, r, log);
    }

    /// <summary>Shows <paramref name="reminder"/> and records its notification id; false when it could not be shown.</summary>
    public static bool Show(NotificationBus bus, ReminderBook book, PendingReminder reminder, Action<LogLevel, string> log)
    {
        if (string.IsNullOrEmpty(reminder.Title) || reminder.Body == null)
        {
            log(LogLevel.Warning, $"Reminder {reminder.Id} has no text; not shown");
            return false;
        }
        try
        {
            uint id = bus.NotifyAsync(reminder.Title, reminder.Body).GetAwaiter().GetResult();
            var server = bus.ServerAsync().GetAwaiter().GetResult();
            book.AddDelivered(new DeliveredReminder(id, server.BusId, server.Owner));
            log(LogLevel.Info, $"Reminder {reminder.Id} shown as notification {id}");
            return true;
        }
        catch (Exception e) when (IsServiceFailure(e))
        {
            log(LogLevel.Warning, $"Reminder {reminder.Id} could not be shown: {e.Message}");
            return false;
        }
    }

    void CloseDelivered()
    {
        if (book.ReadDelivered().Count == 0) return;
        using var bus = Connect();
        // Kept for later: with no bus now, nothing of ours can be on screen to close either.
        if (bus == null) return;
        NotificationServer server;
        try { server = bus.ServerAsync().GetAwaiter().GetResult(); }
        catch (Exception e) when (IsServiceFailure(e)) { ReportBusProblem(e); return; }
        var shown = book.ChangeDelivered(list => { var all = list.ToArray(); list.Clear(); return (all, all.Length > 0); });
        foreach (var d in shown)
        {
            // Another bus or a restarted server numbers its notifications afresh: that id is not ours.
            if (d.BusId != server.BusId || d.Owner != server.Owner) continue;
            try { bus.CloseAsync(d.NotificationId).GetAwaiter().GetResult(); }
            catch (Exception e) when (IsServiceFailure(e)) { log(LogLevel.Info, $"Notification {d.NotificationId} was not closed: {e.Message}"); }
        }
    }

    NotificationBus? Connect()
    {
        try
        {
            var bus = connect().GetAwaiter().GetResult();
            Interlocked.Exchange(ref busProblemLogged, 0);
            return bus;
        }
        catch (Exception e) when (IsServiceFailure(e)) { ReportBusProblem(e); return null; }
    }

    void ReportBusProblem(Exception e)
    {
        if (Interlocked.Exchange(ref busProblemLogged, 1) == 0)
            log(LogLevel.Warning, $"No desktop notification service: {e.Message}");
    }

    static bool IsServiceFailure(Exception e) =>
        e is Tmds.DBus.Protocol.DBusExceptionBase or TimeoutException or IOException or InvalidOperationException
            or System.Net.Sockets.SocketException or UnauthorizedAccessException or ObjectDisposedException or OperationCanceledException
            or NotSupportedException or ArgumentException;

    void Enqueue(string what, Action work)
    {
        lock (gate)
        {
            worker = worker.ContinueWith(_ =>
            {
                try { work(); }
                catch (Exception e) { log(LogLevel.Error, $"Reminders: {what} failed: {e.GetType().Name}: {e.Message}"); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }
}
