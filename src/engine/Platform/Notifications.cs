namespace Zupplo.Engine;

/// <summary>A local notification: fires once, <see cref="DelaySeconds"/> after it was added.</summary>
public readonly record struct NotificationRequest(int Identifier, string Title, string Body, int DelaySeconds);

/// <summary>The platform's local notification service. Results arrive later on the main thread.</summary>
public interface ILocalNotifications
{
    /// <summary>Asks the user (or the platform) for permission to post notifications.</summary>
    void RequestAuthorization(Action<bool> done);
    /// <summary>Removes the game's notifications already shown.</summary>
    void RemoveAllDelivered();
    /// <summary>Removes the game's notifications not yet due.</summary>
    void RemoveAllPending();
    /// <summary>Adds a request; one with the identifier of a pending request replaces it.</summary>
    void Schedule(NotificationRequest request, Action<bool>? done = null);
}

/// <summary>
/// A notification service for tests with its own clock: <see cref="AdvanceTime"/> delivers the
/// requests that fall due. Scheduling without authorisation fails, as on a phone.
/// </summary>
public sealed class FakeNotifications : FakeService, ILocalNotifications
{
    public readonly record struct Scheduled(NotificationRequest Request, double DueAt);

    readonly List<Scheduled> pending = new();
    readonly List<NotificationRequest> delivered = new();

    public bool AuthorizationGranted { get; set; } = true;
    public bool IsAuthorized { get; set; }
    /// <summary>Seconds on the fake's clock.</summary>
    public double Now { get; private set; }

    public IReadOnlyList<Scheduled> PendingRequests => pending;
    public IReadOnlyList<NotificationRequest> Delivered => delivered;

    public void RequestAuthorization(Action<bool> done)
    {
        Record(nameof(RequestAuthorization));
        Answer(nameof(RequestAuthorization), () => { IsAuthorized = AuthorizationGranted; done(AuthorizationGranted); });
    }

    public void RemoveAllDelivered() { Record(nameof(RemoveAllDelivered)); delivered.Clear(); }
    public void RemoveAllPending() { Record(nameof(RemoveAllPending)); pending.Clear(); }

    public void Schedule(NotificationRequest request, Action<bool>? done = null)
    {
        Record(nameof(Schedule));
        if (IsAuthorized)
        {
            pending.RemoveAll(p => p.Request.Identifier == request.Identifier);
            pending.Add(new Scheduled(request, Now + request.DelaySeconds));
        }
        bool ok = IsAuthorized;
        if (done != null) Answer(nameof(Schedule), () => done(ok));
    }

    /// <summary>Moves the clock on and delivers what fell due, earliest first.</summary>
    public void AdvanceTime(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
        pending.Sort((a, b) => a.DueAt.CompareTo(b.DueAt));
        while (pending.Count > 0 && pending[0].DueAt <= Now)
        {
            delivered.Add(pending[0].Request);
            pending.RemoveAt(0);
        }
    }
}
