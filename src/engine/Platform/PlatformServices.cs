namespace Zupplo.Engine;

/// <summary>
/// The platform services a world uses. Every one starts as an in-memory fake so a headless world
/// runs without an operating system; a host replaces the ones it provides.
/// </summary>
public sealed class PlatformServices
{
    public IPreferences Preferences { get; set; } = new MemoryPreferences();
    public IFileStore Files { get; set; } = new MemoryFileStore();
    public IUrlOpener Url { get; set; } = new RecordingUrlOpener();
    public IAdvertising Ads { get; set; } = new FakeAdvertising();
    public ILocalNotifications Notifications { get; set; } = new FakeNotifications();
    public IGameServices GameServices { get; set; } = new FakeGameServices();
    public IReviewService Review { get; set; } = new FakeReview();
    /// <summary>The game's service panels, once its scene has registered them.</summary>
    public IServiceOverlays? Overlays { get; set; }
}
