/*
 * Runs the real game scene headless with the desktop services installed over a temporary folder,
 * and checks what a click on the leaderboard button leaves behind. The host is stepped before the
 * click and again after it, and the action returned by Install is called before the overlays, the
 * stored board and the pending reminders are read.
 */
using Zupplo.Desktop.Platform;
using Zupplo.Desktop.Platform.Notifications;
using Zupplo.Desktop.Platform.Services;
using Zupplo.Desktop.Tests.Platform;
using Zupplo.Engine;
using Zupplo.Game;
using Zupplo.Game.Progress;
using Zupplo.Game.UI;

namespace Zupplo.Desktop.Tests.Services;

/// <summary>The real game scene, headless, on the desktop's own services (no bus, no service manager here).</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class DesktopServicesInGameTests : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void The_leaderboard_button_submits_the_best_score_and_shows_it_and_the_launch_keeps_two_reminders()
    {
        var folders = new DataFolders(dir["config"], dir["data"], dir["state"]);
        // Starts as a no-op because the real action exists only once the services callback has run
        // and replaced it.
        Action finish = () => { };
        var host = GameSetup.StartHeadless(new GameOptions(), services: w =>
        {
            w.Services.Files = new DiskFileStore(folders.Data, w.Log);
            finish = DesktopServices.Install(w, folders, GameConfig.Defaults, null, _ => null);
        });
        host.Step(3);
        GlobalSettings.Instance.UpdateBestScore(777);

        UIManager.Instance.GameCenterClicked();
        host.Step(3);
        finish();

        var overlays = Assert.IsType<ServiceOverlays>(host.World.Services.Overlays);
        Assert.True(overlays.LeaderboardShown);
        Assert.Equal(("1", LocalGameServices.SystemUserName(), "777"), (overlays.rankTexts[0].text, overlays.playerTexts[0].text, overlays.scoreTexts[0].text));
        Assert.False(UIManager.Instance.gcClicked);
        // Reads through a new store over the same folder, so the entry must have reached the disk.
        Assert.Single(new LocalLeaderboard(new DiskFileStore(folders.Data)).Top(GameConfig.Defaults.Services.LeaderboardId));

        var pending = new ReminderBook(folders.State).ReadPending();
        Assert.Equal(new[] { (1, false), (2, false) }, pending.Select(r => (r.Id, r.ByTimer)));
        Assert.All(pending, r => Assert.Equal("Zupplo!", r.Title));
    }
}
