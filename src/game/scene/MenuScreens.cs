using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.UI;
using static Zupplo.Game.Scene.UiStyle;

namespace Zupplo.Game.Scene;

/// <summary>The main menu, the tutorial overlay and the settings overlay.</summary>
internal static class MenuScreens
{
    /// <summary>
    /// The main menu over the tower: a play area behind everything (a press anywhere outside the
    /// buttons starts the game and already holds the pole), the title, the best score, the hint, the
    /// settings button in the top left and a row of round buttons at the bottom.
    /// </summary>
    public static void BuildMainMenu(UIManager ui, Canvas canvas, ScreenButtons buttons)
    {
        // Below the HUD's score; the hint sits just above the first platform.
        const float TitleY = 320f;
        var menu = Ui.CreateFullPanel(canvas, "MainMenu");
        ui.mainMenu = menu.gameObject;

        // Invisible, but it takes the press: nothing of the scene shows through as a target.
        var area = Ui.CreateFullPanel(menu, "PlayArea", new Color(0f, 0f, 0f, 0f));
        buttons.playArea = area.gameObject.AddComponent<ClickTrigger>();

        // The title art, drawn by the renderer for the picture named "title".
        Ui.CreateImage(menu, "Title", Color.White, new Vector2(0f, TitleY), new Vector2(1000f, Display + 40f), sprite: "title", raycastTarget: false);
        // On a dark pill of its own: a platform may stand right behind it.
        var tagline = Ui.CreateRect(menu, "Tagline", new Vector2(0f, TitleY - Display * 0.5f - Gap - Caption * 0.5f), new Vector2(460f, Caption + 30f));
        Shape(tagline, "Back", "rounded", TaglineBack, Vector2.Zero, new Vector2(460f, Caption + 30f));
        Label(tagline, "Text", "CLIMB THE TOWER", Caption, Vector2.Zero, new Vector2(440f, Caption + 10f), Accent);

        var best = Ui.CreateRect(menu, "MainMenuBestscore", new Vector2(0f, 40f), new Vector2(420f, 150f));
        Shape(best, "Back", "rounded", Glass, Vector2.Zero, new Vector2(420f, 150f));
        Label(best, "Caption", "BEST SCORE", Caption, new Vector2(0f, 38f), new Vector2(400f, Caption + 8f), InkMuted);
        ui.mainMenuBestscoreWrapper = best.gameObject;
        ui.mainmenuBestscoreText = Label(best, "Score", "0", Heading, new Vector2(0f, -22f), new Vector2(400f, Heading + 10f));
        ui.mainmenuBestscoreText.shrinkToFit = true;

        var (hint, _) = ShadowedLabel(menu, "Hint", "HOLD AND DRAG DOWN TO PLAY", Body, new Vector2(0f, -100f), new Vector2(1000f, Body + 20f));
        Pulse(hint);

        var settings = IconButton(menu, "Settings", null, new Vector2(Margin + 55f, -90f), anchor: TopLeft, size: 110f);
        for (int i = 0; i < 3; i++) Shape(settings.image, "Bar" + i, "rounded", Ink, new Vector2(0f, 16f - 16f * i), new Vector2(50f, 9f));
        buttons.settings = settings.trigger;

        // Captions included, the row stays above the banner.
        const float rowY = BannerReserve + 150f;
        var tutorial = IconButton(menu, "Tutorial", "TUTORIAL", new Vector2(-320f, rowY), anchor: Bottom);
        Label(tutorial.image, "Icon", "?", Heading, new Vector2(0f, 2f), new Vector2(120f, 110f));
        buttons.tutorial = tutorial.trigger;

        var store = IconButton(menu, "Store", "STORE", new Vector2(0f, rowY), anchor: Bottom);
        Shape(store.image, "Ball", "circle", Ink, new Vector2(-8f, -8f), new Vector2(62f, 62f));
        Shape(store.image, "Crystal", "crystal", new Color(0.55f, 0.92f, 1f), new Vector2(26f, 26f), new Vector2(34f, 40f));
        buttons.store = store.trigger;

        var board = IconButton(menu, "Leaderboard", "LEADERBOARD", new Vector2(320f, rowY), anchor: Bottom);
        Shape(board.image, "Left", "rounded", Ink, new Vector2(-26f, -10f), new Vector2(20f, 40f));
        Shape(board.image, "Middle", "rounded", Ink, new Vector2(0f, 0f), new Vector2(20f, 60f));
        Shape(board.image, "Right", "rounded", Ink, new Vector2(26f, -16f), new Vector2(20f, 28f));
        buttons.leaderboard = board.trigger;
    }

    /// <summary>
    /// The tutorial overlay: one of the two captions at a time and a hand that shows the gesture
    /// ("drag": down and back; "tap": a press). It takes no pointer, so presses reach the pole.
    /// </summary>
    public static void BuildTutorial(UIManager ui, Canvas canvas)
    {
        var overlay = Ui.CreateFullPanel(canvas, "Tutorial");
        ui.tutorial = overlay.gameObject;
        overlay.gameObject.SetActive(false);

        var captionBack = Card(overlay, "CaptionBack", new Vector2(0f, 330f), new Vector2(1080f - 2 * Margin, 230f), Glass);
        ui.tutorDragTitle = TutorialCaption(captionBack, "DragTitle", "DRAG DOWN", "PRESS, PULL THE POLE BACK, LET GO");
        ui.tutorTapTitle = TutorialCaption(captionBack, "TapTitle", "TAP TO STICK", "TAP AS THE BALL PASSES A PLATFORM");
        ui.tutorTapTitle.SetActive(false);

        var anchorPoint = new Vector2(250f, -60f);
        var hand = Ui.CreateRect(overlay, "Hand", anchorPoint, new Vector2(200f, 300f));
        BuildHand(hand);
        // The animator moves a plain object; the hand follows it in canvas units.
        var driver = new GameObject("HandMotion", hand.transform);
        var follow = driver.AddComponent<AnimatedOffset>();
        follow.target = hand;
        follow.basePosition = anchorPoint;
        var anim = driver.AddComponent<Animator>();
        anim.AddState(UIManager.DragState, new AnimationClip(UIManager.DragState, 1.6f, loop: true)
        {
            positionY = new AnimationCurve(
                new Keyframe(0f, 0f), new Keyframe(0.25f, 0f), new Keyframe(1.05f, -260f), new Keyframe(1.3f, -260f), new Keyframe(1.6f, 0f)),
        });
        anim.AddState(UIManager.TapState, new AnimationClip(UIManager.TapState, 0.9f, loop: true)
        {
            positionY = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.2f, -36f), new Keyframe(0.35f, 0f), new Keyframe(0.9f, 0f)),
        });
        ui.tutorialHandAnim = anim;
    }

    /// <summary>A tutorial caption: the gesture in the heading size, what it does on a line under it.</summary>
    static GameObject TutorialCaption(Component parent, string name, string title, string line)
    {
        var root = Ui.CreateRect(parent, name, Vector2.Zero, new Vector2(1000f, 230f));
        ShadowedLabel(root, "Title", title, Heading, new Vector2(0f, 36f), new Vector2(980f, Heading + 10f));
        Label(root, "Line", line, Caption, new Vector2(0f, -50f), new Vector2(980f, Caption + 10f), InkMuted);
        return root.gameObject;
    }

    /// <summary>A pointing hand from rounded shapes: a dark outline, then the white glove over it; the fingertip is at the top.</summary>
    static void BuildHand(RectTransform hand)
    {
        var outline = new Color(0.08f, 0.10f, 0.16f, 0.9f);
        const float o = 10f;
        Shape(hand, "FingerOutline", "rounded", outline, new Vector2(-22f, 70f), new Vector2(56f + o, 170f + o));
        Shape(hand, "PalmOutline", "rounded", outline, new Vector2(10f, -50f), new Vector2(150f + o, 170f + o));
        Shape(hand, "ThumbOutline", "rounded", outline, new Vector2(-66f, -30f), new Vector2(60f + o, 100f + o));
        var glove = Ink;
        Shape(hand, "Finger", "rounded", glove, new Vector2(-22f, 70f), new Vector2(56f, 170f));
        Shape(hand, "Palm", "rounded", glove, new Vector2(10f, -50f), new Vector2(150f, 170f));
        Shape(hand, "Thumb", "rounded", glove, new Vector2(-66f, -30f), new Vector2(60f, 100f));
        Shape(hand, "Knuckles", "rounded", new Color(0.80f, 0.84f, 0.92f, 1f), new Vector2(35f, 20f), new Vector2(96f, 10f));
        Shape(hand, "Tip", "ring", Accent, new Vector2(-22f, 170f), new Vector2(90f, 90f));
    }

    /// <summary>The settings overlay: the sound and vibration switches and the service buttons.</summary>
    public static void BuildSettings(UIManager ui, ScreenButtons buttons)
    {
        var canvas = Ui.CreateCanvas("SettingsCanvas", OverlayOrder);
        var menu = Ui.CreateFullPanel(canvas, "SettingsMenu");
        ui.settingsMenu = menu.gameObject;
        Backdrop(menu, "Backdrop", Scrim, blocking: true);
        const float w = 800f, h = 1040f;
        var card = Card(menu, "Card", Vector2.Zero, new Vector2(w, h));
        float y = h * 0.5f - Padding - Heading * 0.5f;
        Label(card, "Title", "SETTINGS", Heading, new Vector2(0f, y), new Vector2(600f, Heading + 10f));
        buttons.closeSettings = Button(card, "Close", "\u2715", new Vector2(w * 0.5f - Padding - 50f, y), new Vector2(100f, 100f), Neutral).trigger;

        y -= Heading * 0.5f + 2 * Gap + ButtonHeight * 0.5f + 20f;
        ui.soundBtn = Toggle(card, "Sound", "SOUND", y, out buttons.sound);
        y -= ButtonHeight + 2 * Gap;
        ui.vibrateBtn = Toggle(card, "Vibrate", "VIBRATION", y, out buttons.vibrate);
        y -= ButtonHeight + 3 * Gap;
        var size = new Vector2(w - 2 * Padding, ButtonHeight);
        buttons.rateUs = Button(card, "RateUs", "RATE US", new Vector2(0f, y), size, Accent, textColor: Dark).trigger;
        y -= ButtonHeight + 2 * Gap;
        buttons.privacyPolicy = Button(card, "PrivacyPolicy", "PRIVACY POLICY", new Vector2(0f, y), size, Neutral).trigger;
        y -= ButtonHeight + 2 * Gap;
        buttons.share = Button(card, "Share", "SHARE", new Vector2(0f, y), size, Neutral).trigger;
        menu.gameObject.SetActive(false);
    }

    /// <summary>The pause overlay: the climb waits, frozen, behind it; go on, or give the attempt up for the menu.</summary>
    public static void BuildPauseMenu(UIManager ui, ScreenButtons buttons)
    {
        var canvas = Ui.CreateCanvas("PauseCanvas", OverlayOrder);
        var menu = Ui.CreateFullPanel(canvas, "PauseMenu");
        ui.pauseMenu = menu.gameObject;
        Backdrop(menu, "Backdrop", Scrim, blocking: true);
        const float w = 760f, h = 640f;
        var card = Card(menu, "Card", Vector2.Zero, new Vector2(w, h));
        float y = h * 0.5f - Padding - Title * 0.5f;
        Label(card, "Title", "PAUSED", Title, new Vector2(0f, y), new Vector2(700f, Title + 10f));
        y -= Title * 0.5f + 3 * Gap + ButtonHeight * 0.5f;
        var size = new Vector2(w - 2 * Padding, ButtonHeight);
        buttons.resume = Button(card, "Resume", "\u25B6  RESUME", new Vector2(0f, y), size, Positive).trigger;
        y -= ButtonHeight + 2 * Gap;
        buttons.quitToMenu = Button(card, "QuitToMenu", "MAIN MENU", new Vector2(0f, y), size, Neutral).trigger;
        Label(card, "Keys", "ESC TO RESUME", Caption, new Vector2(0f, -h * 0.5f + Padding + Caption * 0.5f), new Vector2(700f, Caption + 10f), InkMuted);
        menu.gameObject.SetActive(false);
    }

    /// <summary>
    /// A switch row: its name on the left, a two-part pill on the right; the lit half ("OFF" or "ON")
    /// is the picture the switch enables.
    /// </summary>
    static ToggleBtn Toggle(Component card, string name, string caption, float y, out ClickTrigger trigger)
    {
        var row = Ui.CreateRect(card, name, new Vector2(0f, y), new Vector2(720f, ButtonHeight));
        Label(row, "Caption", caption, Body, new Vector2(-150f, 0f), new Vector2(400f, ButtonHeight), align: TextAnchor.MiddleLeft);
        var button = Ui.CreateButton(row, "Switch", null, new Vector2(230f, 0f), new Vector2(260f, 100f), new Color(0f, 0f, 0f, 0.35f), sprite: "rounded");
        var toggle = button.gameObject.AddComponent<ToggleBtn>();
        toggle.off = Shape(button.image, "Off", "rounded", Neutral, new Vector2(-62f, 0f), new Vector2(128f, 88f));
        toggle.on = Shape(button.image, "On", "rounded", Positive, new Vector2(62f, 0f), new Vector2(128f, 88f));
        Label(button.image, "OffText", "OFF", Caption, new Vector2(-62f, 0f), new Vector2(128f, 88f));
        Label(button.image, "OnText", "ON", Caption, new Vector2(62f, 0f), new Vector2(128f, 88f));
        toggle.Turn(true);
        trigger = button.trigger;
        return toggle;
    }
}
