using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.UI;
using static Zupplo.Game.Scene.UiStyle;

namespace Zupplo.Game.Scene;

/// <summary>
/// The buttons of the screens whose handlers are bound here or by the flows that own them (the
/// revive and skip offers, the settings and service buttons). Each is the trigger of its button.
/// </summary>
public sealed class ScreenButtons
{
    public ClickTrigger playArea = null!, tutorial = null!, store = null!, settings = null!, leaderboard = null!;
    public ClickTrigger restart = null!, closeStore = null!, pause = null!, resume = null!, quitToMenu = null!;
    public ClickTrigger closeSettings = null!, sound = null!, vibrate = null!, rateUs = null!, privacyPolicy = null!, share = null!;
    public ClickTrigger secondChance = null!, noThanksSecondChance = null!, tryAgain = null!, noThanksTryAgain = null!, skipLevel = null!;
}

/// <summary>
/// Builds every screen of the game scene and hands each of its parts to <see cref="UIManager"/>:
/// the HUD (level badges and progress bar, score), the crystal counter, the main menu, the tutorial
/// overlay, the end-of-attempt panel with the revive and skip offers, the revive countdown, the
/// settings overlay, the confetti and the click sound. The store brings its own overlay.
/// </summary>
public static class Screens
{
    /// <param name="storeLayout">The store overlay and its close button, built with the store.</param>
    public static ScreenButtons Build(UIManager ui, Camera camera, GameOptions options, GameObject storeLayout, ClickTrigger closeStore)
    {
        var buttons = new ScreenButtons { closeStore = closeStore };
        ui.storeLayout = storeLayout;
        BuildHud(ui, buttons);
        BuildCounters(ui, options);
        var screens = Ui.CreateCanvas("ScreensCanvas", ScreensOrder);
        MenuScreens.BuildMainMenu(ui, screens, buttons);
        MenuScreens.BuildTutorial(ui, screens);
        EndOfAttemptPanel.Build(ui, screens, buttons);
        EndOfAttemptPanel.BuildReviveCountdown(ui, screens);
        EndOfAttemptPanel.BuildConfetti(ui, camera);
        MenuScreens.BuildSettings(ui, buttons);
        MenuScreens.BuildPauseMenu(ui, buttons);

        // Number labels get their digit buffers now, with the scene, not at the first change in play;
        // up to ten digits, they shrink to stay inside their boxes.
        foreach (var label in new[] { ui.scoreText, ui.crystalText, ui.levelStartText, ui.levelEndText, ui.mainmenuBestscoreText, ui.bestscoreText })
        {
            if (label == null) continue;
            label.SetNumber(0);
            label.shrinkToFit = true;
        }
        ui.reviveCounterText?.SetNumber(3);

        ui.click = ui.gameObject.AddComponent<AudioSource>();
        ui.click.clip = AudioClip.Click();

        // Handlers of the screen flow. The offers and the settings bind theirs to the same buttons.
        buttons.playArea.onPointerDown = ui.Play;
        buttons.tutorial.onClick = ui.TutorialClicked;
        buttons.store.onClick = ui.StoreClicked;
        buttons.closeStore.onClick = ui.CloseStoreClicked;
        buttons.restart.onClick = ui.Restart;

        // The settings overlay and the service buttons.
        buttons.settings.onClick = ui.SettingsClicked;
        buttons.closeSettings.onClick = ui.SettingsClicked;
        buttons.sound.onClick = ui.SoundClicked;
        buttons.vibrate.onClick = ui.VibrateClicked;
        buttons.rateUs.onClick = ui.RateUs;
        buttons.privacyPolicy.onClick = ui.PrivacyPolicyClicked;
        buttons.share.onClick = ui.ShareClicked;
        buttons.leaderboard.onClick = ui.GameCenterClicked;
        buttons.pause.onClick = ui.PauseClicked;
        buttons.resume.onClick = ui.ResumeClicked;
        buttons.quitToMenu.onClick = ui.QuitToMenuClicked;
        return buttons;
    }

    /// <summary>The pause button, the top bar (badge of this level, progress bar, badge of the next) and the score under it.</summary>
    static void BuildHud(UIManager ui, ScreenButtons buttons)
    {
        var canvas = Ui.CreateCanvas("HudCanvas", HudOrder);

        // Where the menu has its settings button: during an attempt, the pause button.
        var pause = IconButton(canvas, "Pause", null, new Vector2(Margin + 55f, -90f), anchor: TopLeft, size: 110f);
        Shape(pause.image, "Left", "rounded", Ink, new Vector2(-12f, 0f), new Vector2(14f, 46f));
        Shape(pause.image, "Right", "rounded", Ink, new Vector2(12f, 0f), new Vector2(14f, 46f));
        ui.pauseButton = pause.gameObject;
        buttons.pause = pause.trigger;
        pause.gameObject.SetActive(false);

        var top = Ui.CreateRect(canvas, "TopBar", new Vector2(0f, -220f), new Vector2(1080f - 2 * Margin, 110f), anchor: Top);
        ui.topBar = top.gameObject;
        // White rims: the bar and the badges wear the sky's own top colour, so they need an edge to read.
        Shape(top, "ProgressRim", "rounded", Rim, Vector2.Zero, new Vector2(600f + 2 * RimWidth, 34f + 2 * RimWidth));
        Shape(top, "ProgressInside", "rounded", Dark.WithAlpha(0.35f), Vector2.Zero, new Vector2(600f, 34f));
        ui.fillLevelPh = Shape(top, "ProgressBack", "rounded", new Color(1f, 1f, 1f, 0.3f), Vector2.Zero, new Vector2(600f, 34f));
        ui.fillLevel = Ui.CreateFilledImage(top, "Progress", DefaultLevelColor, Vector2.Zero, new Vector2(600f, 34f), FillMethod.Horizontal, 0f, "rounded");
        ui.levelStart = Badge(top, "LevelStart", -400f, DefaultLevelColor, Ink, out ui.levelStartText);
        ui.levelEnd = Badge(top, "LevelEnd", 400f, Ink, Dark, out ui.levelEndText);

        ui.scoreText = Label(canvas, "Score", "0", Title, new Vector2(0f, -380f), new Vector2(1000f, Title + 20f), anchor: Top);
        // Counters run up to ten digits: the type shrinks rather than leave its box.
        ui.scoreText.shrinkToFit = true;
    }

    /// <summary>A level badge: a pill with its number on the first child.</summary>
    static Image Badge(Component parent, string name, float x, Color color, Color numberColor, out Text? number)
    {
        Shape(parent, name + "Rim", "rounded", Rim, new Vector2(x, 0f), new Vector2(170f + 2 * RimWidth, 104f + 2 * RimWidth));
        var badge = Shape(parent, name, "rounded", color, new Vector2(x, 0f), new Vector2(170f, 104f));
        number = Label(badge, "Number", "1", Body, Vector2.Zero, new Vector2(150f, 96f), numberColor);
        number.shrinkToFit = true;
        return badge;
    }

    /// <summary>The crystal balance in the top right corner (the crystal popup appears under it) and the optional frame readout.</summary>
    static void BuildCounters(UIManager ui, GameOptions options)
    {
        var canvas = Ui.CreateCanvas("CountersCanvas", CountersOrder);
        var wrapper = Ui.CreateRect(canvas, "CrystalCounter", new Vector2(-Margin, -90f), new Vector2(300f, 88f), anchor: TopRight, pivot: new Vector2(1f, 0.5f));
        Shape(wrapper, "Back", "rounded", Glass, Vector2.Zero, new Vector2(300f, 88f));
        Shape(wrapper, "Icon", "crystal", new Color(0.55f, 0.92f, 1f), new Vector2(105f, 0f), new Vector2(54f, 60f));
        ui.crystalText = Label(wrapper, "Amount", "0", Body, new Vector2(-30f, 0f), new Vector2(220f, 70f), align: TextAnchor.MiddleRight);
        ui.crystalText.shrinkToFit = true;
        ui.crystalWrapper = wrapper.gameObject;

        var fps = Label(canvas, "FPS", "", Caption, new Vector2(Margin + 130f, Margin + 30f), new Vector2(260f, 50f), InkMuted,
            TextAnchor.MiddleLeft, anchor: Vector2.Zero);
        var util = fps.gameObject.AddComponent<MobileFPSUtil>();
        util.display = fps;
        fps.gameObject.SetActive(options.ShowFps);
    }
}
