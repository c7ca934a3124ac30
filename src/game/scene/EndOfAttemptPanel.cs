using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.UI;
using static Zupplo.Game.Scene.UiStyle;

namespace Zupplo.Game.Scene;

/// <summary>
/// The end-of-attempt panel in its failed, finished and tutorial forms, the revive and skip offers
/// inside it, the revive countdown and the confetti of a finish.
/// </summary>
internal static class EndOfAttemptPanel
{
    static readonly Vector2 Wide = new(1000f, 0f);

    /// <summary>
    /// Over a light veil: the completion line, the best-score block, the hints and the offers. The
    /// whole screen behind the content is the restart button, so a tap anywhere goes on.
    /// </summary>
    public static void Build(UIManager ui, Canvas canvas, ScreenButtons buttons)
    {
        var panel = Ui.CreateFullPanel(canvas, "GameOver");
        ui.gameOver = panel.gameObject;

        var restart = Ui.CreateButton(panel, "RestartBtn", null, Vector2.Zero, new Vector2(1080f, 1920f), Veil, sprite: null);
        restart.rectTransform.Stretch();
        ui.restartBtn = restart.gameObject;
        buttons.restart = restart.trigger;

        var (reached, reachedLabel) = ShadowedLabel(panel, "Reached", "0% completed!", Title, new Vector2(0f, 420f), Wide + new Vector2(0f, Title + 30f));
        ui.reachedText = reachedLabel;
        _ = reached;

        var best = Ui.CreateRect(panel, "Bestscore", new Vector2(0f, 170f), new Vector2(560f, 260f));
        ui.BestscoreWrapper = best.gameObject;
        Shape(best, "Back", "rounded", Glass, Vector2.Zero, new Vector2(560f, 260f));
        var title = ShadowedLabel(best, "NewHighscore", "NEW BEST!", Heading, new Vector2(0f, 60f), new Vector2(540f, Heading + 10f), Accent);
        ui.newhighscoreTitle = title.root;
        var logo = Shape(best, "BestLogo", "rounded", Accent, new Vector2(0f, 60f), new Vector2(240f, 72f));
        Label(logo, "Text", "\u2605 BEST", Caption, Vector2.Zero, new Vector2(240f, 72f), Dark);
        ui.bestLogo = logo.gameObject;
        ui.bestscoreText = Label(best, "Score", "0", Title, new Vector2(0f, -50f), new Vector2(540f, Title + 10f));

        ui.tapToRestartText = Hint(panel, "TapToRestart", "TAP TO TRY AGAIN");
        ui.tapToContinueText = Hint(panel, "TapToContinue", "TAP TO CONTINUE");

        var skip = Button(panel, "SkipLevel", "SKIP LEVEL \u25B6", new Vector2(0f, -420f), new Vector2(560f, ButtonHeight), Accent, textColor: Dark);
        ui.skipLevel = skip.gameObject;
        buttons.skipLevel = skip.trigger;
        Label(skip.image, "Note", "WATCH A VIDEO FOR A NEW TOWER", Caption, new Vector2(0f, -ButtonHeight * 0.5f - Gap - Caption * 0.5f), new Vector2(900f, Caption + 10f), InkMuted);

        BuildSecondChance(ui, panel, buttons);
        BuildTryAgain(ui, panel, buttons);

        var wait = Label(panel, "PleaseWait", "PLEASE WAIT", Heading, new Vector2(0f, -200f), new Vector2(900f, Heading + 20f));
        wait.gameObject.AddComponent<PleaseWaitAnim>().text = wait;
        ui.pleaseWaitText = wait;

        foreach (var go in new[] { ui.tapToRestartText, ui.tapToContinueText, ui.skipLevel, ui.secondChance!, ui.secondChanceTryAgain!, wait.gameObject, best.gameObject })
            go.SetActive(false);
        panel.gameObject.SetActive(false);
    }

    /// <summary>A pulsing hint low on the panel.</summary>
    static GameObject Hint(Component parent, string name, string text)
    {
        var (root, _) = ShadowedLabel(parent, name, text, Heading, new Vector2(0f, -180f), Wide + new Vector2(0f, Heading + 20f));
        Pulse(root);
        return root;
    }

    /// <summary>The revive offer: a ring that empties over the countdown around the watch button, and a way to decline.</summary>
    static void BuildSecondChance(UIManager ui, Component panel, ScreenButtons buttons)
    {
        var card = Card(panel, "SecondChance", new Vector2(0f, -330f), new Vector2(820f, 600f));
        ui.secondChance = card.gameObject;
        Label(card, "Title", "SECOND CHANCE?", Heading, new Vector2(0f, 300f - Padding - Heading * 0.5f), new Vector2(760f, Heading + 10f));
        Shape(card, "RingBack", "ring", new Color(1f, 1f, 1f, 0.15f), new Vector2(0f, 20f), new Vector2(250f, 250f));
        ui.fillSecondChange = Ui.CreateFilledImage(card, "Countdown", Accent, new Vector2(0f, 20f), new Vector2(250f, 250f), FillMethod.Radial360,
            1f, "ring", fillOrigin: (int)Image.Origin360.Top);
        var watch = Ui.CreateButton(card, "Watch", "\u25B6", new Vector2(0f, 20f), new Vector2(170f, 170f), Positive, sprite: "circle", fontSize: Heading);
        buttons.secondChance = watch.trigger;
        Label(card, "Caption", "WATCH A VIDEO TO GO ON", Caption, new Vector2(0f, -140f), new Vector2(760f, Caption + 10f), InkMuted);
        buttons.noThanksSecondChance = Button(card, "NoThanks", "NO THANKS", new Vector2(0f, -300f + Padding + 50f), new Vector2(400f, 100f), Neutral,
            fontSize: Caption).trigger;
    }

    /// <summary>Shown when no video was available for the revive: ask again, or decline.</summary>
    static void BuildTryAgain(UIManager ui, Component panel, ScreenButtons buttons)
    {
        var card = Card(panel, "SecondChanceTryAgain", new Vector2(0f, -330f), new Vector2(820f, 600f));
        ui.secondChanceTryAgain = card.gameObject;
        Label(card, "Title", "NO VIDEO RIGHT NOW", Heading, new Vector2(0f, 300f - Padding - Heading * 0.5f), new Vector2(760f, Heading + 10f));
        Label(card, "Caption", "CHECK YOUR CONNECTION\nAND TRY AGAIN", Body, new Vector2(0f, 60f), new Vector2(760f, 140f), InkMuted);
        buttons.tryAgain = Button(card, "TryAgain", "TRY AGAIN", new Vector2(0f, -90f), new Vector2(480f, ButtonHeight), Positive).trigger;
        buttons.noThanksTryAgain = Button(card, "NoThanks", "NO THANKS", new Vector2(0f, -300f + Padding + 50f), new Vector2(400f, 100f), Neutral,
            fontSize: Caption).trigger;
    }

    /// <summary>The frozen moment after a granted revive: a big countdown number over a veil.</summary>
    public static void BuildReviveCountdown(UIManager ui, Canvas canvas)
    {
        var layout = Ui.CreateFullPanel(canvas, "TemporaryReviveCounter");
        ui.temporaryReviveCounterLayout = layout.gameObject;
        Backdrop(layout, "Veil", Veil, blocking: false);
        Shape(layout, "Disc", "circle", Glass, new Vector2(0f, 120f), new Vector2(320f, 320f));
        ui.reviveCounterText = ShadowedLabel(layout, "Count", "3", Display, new Vector2(0f, 120f), new Vector2(320f, Display + 40f)).label;
        Label(layout, "Caption", "GET READY", Body, new Vector2(0f, -110f), new Vector2(800f, Body + 10f));
        layout.gameObject.SetActive(false);
    }

    /// <summary>
    /// Two bursts from the lower corners of the view, up and inwards. They hang on the camera and
    /// simulate in its space, so they stay on screen however the camera moves.
    /// </summary>
    public static void BuildConfetti(UIManager ui, Camera camera)
    {
        ui.confettiLeft = Confetti(camera, "ConfettiLeft", -1f);
        ui.confettiRight = Confetti(camera, "ConfettiRight", 1f);
    }

    static readonly Color[] ConfettiColors =
    {
        new(1f, 0.80f, 0.20f, 1f), new(1f, 0.33f, 0.45f, 1f), new(0.35f, 0.85f, 1f, 1f), new(0.45f, 0.95f, 0.45f, 1f), new(0.85f, 0.50f, 1f, 1f),
    };

    static ParticleSystem Confetti(Camera camera, string name, float side)
    {
        // In front of the camera at a distance where a unit is about 50 px of the 1080-wide picture.
        const float distance = 12f;
        var root = new GameObject(name, camera.transform);
        root.transform.localPosition = new Vector3(side * 6.2f, -7.5f, distance);
        root.transform.localRotation = Quaternion.Identity;
        root.layer = GameLayers.Effects;
        ParticleSystem? first = null;
        for (int i = 0; i < ConfettiColors.Length; i++)
        {
            var go = i == 0 ? root : new GameObject(name + i, root.transform) { layer = GameLayers.Effects };
            var ps = go.AddComponent<ParticleSystem>();
            // The first is played by the screen flow; the others start whenever the burst is shown.
            ps.playOnAwake = i > 0;
            ps.loop = false;
            ps.duration = 0.6f;
            ps.emissionRate = 25f;
            ps.burstCount = 22;
            ps.maxParticles = 40;
            ps.startLifetime = 2.6f;
            ps.startSpeed = 15f;
            ps.startSize = 0.3f;
            ps.endSize = 0.22f;
            var c = ConfettiColors[i];
            ps.startColor = c;
            ps.endColor = c.WithAlpha(0f);
            ps.gravityModifier = 0.55f;
            ps.spreadAngle = 22f;
            ps.direction = Vector3.Normalize(new Vector3(-side * 0.42f, 1f, 0f));
            ps.worldSpace = false;
            ps.material = new Material("Confetti", ShaderKind.Particle, Color.White) { look = SurfaceLook.Fluttering };
            first ??= ps;
        }
        root.SetActive(false);
        return first!;
    }
}
