using Zupplo.Engine;
using Zupplo.Game.Core;

namespace Zupplo.Game.Services;

/// <summary>
/// Schedules the two reminders of a launch, replacing those of the launch before, and clears the
/// game's delivered reminders whenever the player comes back. Kept across scene loads, so a
/// restart or the next level schedules nothing new.
/// </summary>
public sealed class NotificationManager : Component
{
    public const string Title = "Zupplo!";
    public const int FirstIdentifier = 1;
    public const int SecondIdentifier = 2;
    /// <summary>24 hours.</summary>
    public const int FirstDelaySeconds = 86400;
    /// <summary>5 hours.</summary>
    public const int SecondDelaySeconds = 18000;

    public static readonly IReadOnlyList<string> Texts =
    [
        "Hey, more challenging level is awaiting for you!",
        "It's time to hit another level!",
        "What are you waiting for? Let's hit another level!",
        "Can you reach the next level?",
    ];

    /// <summary>The notification service, taken when authorisation is asked for; null before.</summary>
    [NonSerialized] ILocalNotifications? client;

    public static NotificationManager? Instance => Singleton<NotificationManager>.Registered;

    /// <summary>The millisecond tick count that seeds each text draw; tests replace it.</summary>
    internal static Func<int> TickCount = () => Environment.TickCount;

    [StaticReset]
    internal static void ResetStatics() => TickCount = () => Environment.TickCount;

    /// <summary>Creation: only the first manager of a launch stays; later copies remove themselves.</summary>
    protected override void Awake()
    {
        Singleton<NotificationManager>.MakeSingleton(this, persistent: true);
    }

    /// <summary>Before the first frame, once per launch.</summary>
    protected override void Start() => SimpleNotif();

    public void SimpleNotif()
    {
        client = World.Services.Notifications;
        var asked = client;
        // Refused: nothing new, and what earlier launches scheduled stays pending.
        asked.RequestAuthorization(granted => { if (granted && IsAlive) CreateNotifStartup(); });
    }

    public void CreateNotifStartup()
    {
        var c = client ?? World.Services.Notifications;
        c.RemoveAllDelivered();
        c.RemoveAllPending();
        var texts = new List<string>(Texts);
        c.Schedule(new NotificationRequest(FirstIdentifier, Title, texts[new System.Random(TickCount()).Next(0, texts.Count)], FirstDelaySeconds));
        c.Schedule(new NotificationRequest(SecondIdentifier, Title, texts[new System.Random(TickCount()).Next(0, texts.Count)], SecondDelaySeconds));
    }

    // Pending reminders are never touched here: they keep counting from the launch that made them.
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) client?.RemoveAllDelivered();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) client?.RemoveAllDelivered();
    }
}
