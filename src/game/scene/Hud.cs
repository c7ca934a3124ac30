/*
 * Builds the in-game overlay on one canvas, entirely in code. Build creates a top bar, a crystal
 * counter and a message band, and stores the widgets that change during play in the UIManager's
 * fields. The counter's root goes back through the out parameter instead, so the caller decides
 * who receives it.
 */
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.UI;

namespace Zupplo.Game.Scene;

/// <summary>
/// The smallest HUD that keeps the game readable: the score, the level, the crystal counter (where
/// the crystal popup appears) and one line for what a tap will do next.
/// </summary>
internal static class Hud
{
    static readonly Color Ink = new(1f, 1f, 1f, 0.95f);
    static readonly Color Shade = new(0f, 0f, 0f, 0.35f);

    public static void Build(UIManager ui, out GameObject crystalWrapper)
    {
        var canvas = Ui.CreateCanvas("HudCanvas", sortingOrder: 10);

        var top = Ui.CreateRect(canvas, "TopBar", new Vector2(0f, -40f), new Vector2(1000f, 200f), anchor: new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f));
        // Created before the badge so it lies behind it: 300x76 against 290x66 leaves a 5-unit rim
        // on every side.
        Ui.CreateImage(top, "LevelBadgeRing", Ink, new Vector2(0f, 60f), new Vector2(300f, 76f), sprite: "rounded", raycastTarget: false);
        ui.levelBadge = Ui.CreateImage(top, "LevelBadge", new Color(0.2f, 0.3f, 0.5f), new Vector2(0f, 60f), new Vector2(290f, 66f), sprite: "rounded", raycastTarget: false);
        ui.levelText = Ui.CreateText(top, "Level", "LEVEL 1", 44, Ink, new Vector2(0f, 60f), new Vector2(600f, 60f), fontStyle: FontStyle.Bold);
        ui.fillLevelPh = Ui.CreateImage(top, "ProgressBack", Shade, new Vector2(0f, 10f), new Vector2(560f, 22f), sprite: "rounded", raycastTarget: false);
        // Same position and size as the track behind it, so the two must be changed together; it
        // starts empty at 0.
        ui.fillLevel = Ui.CreateFilledImage(top, "Progress", Ink, new Vector2(0f, 10f), new Vector2(560f, 22f), FillMethod.Horizontal, fillAmount: 0f, sprite: "rounded");
        // Turned off like the other images here, so a press on the bar is not caught by it.
        ui.fillLevel.raycastTarget = false;
        ui.scoreText = Ui.CreateText(top, "Score", "0", 110, Ink, new Vector2(0f, -70f), new Vector2(600f, 130f), fontStyle: FontStyle.Bold);

        var crystals = Ui.CreateRect(canvas, "CrystalCounter", new Vector2(-40f, -50f), new Vector2(260f, 80f), anchor: new Vector2(1f, 1f), pivot: new Vector2(1f, 1f));
        Ui.CreateImage(crystals, "Icon", new Color(0.55f, 0.9f, 1f), new Vector2(-90f, 0f), new Vector2(56f, 56f), sprite: "crystal", raycastTarget: false);
        // Left-aligned from x = 30 - 90 = -60, just right of the icon's edge at -90 + 28 = -62, so
        // longer amounts grow away from the icon.
        ui.crystalText = Ui.CreateText(crystals, "Amount", "0", 52, Ink, new Vector2(30f, 0f), new Vector2(180f, 70f), TextAnchor.MiddleLeft, FontStyle.Bold);
        crystalWrapper = crystals.gameObject;

        var band = Ui.CreateRect(canvas, "Message", new Vector2(0f, -260f), new Vector2(1080f, 150f));
        // The backdrop sits on the band itself, so toggling messagePanel hides or shows it
        // together with the text.
        var backdrop = band.gameObject.AddComponent<Image>();
        backdrop.color = Shade;
        backdrop.raycastTarget = false;
        ui.messageText = Ui.CreateText(band, "Text", "", 60, Ink, Vector2.Zero, new Vector2(1000f, 140f), fontStyle: FontStyle.Bold);
        ui.messagePanel = band.gameObject;
    }
}
