/*
 * Lays out two modal cards in code and hands their parts to a ServiceOverlays controller, which
 * keeps the references to labels, rows and stars. Build makes only the canvas and the controller
 * and leaves a callback in buildPanels; running it calls BuildLeaderboard and then BuildReview, so
 * the fields both methods fill stay unset until then. Each builder walks a y cursor down from the
 * card's top edge, stores its parts on the controller and ends by hiding its root. Button presses
 * go back to the controller through CloseLeaderboard, CloseReview and StarClicked.
 */
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.UI;
using static Zupplo.Game.Scene.UiStyle;

namespace Zupplo.Game.Scene;

/// <summary>
/// The service overlays (both hidden until asked for): the leaderboard card, ten lines of rank, player, score and
/// date with a close button, and the rating prompt, five stars and a close button. Above the
/// settings overlay, from which the rating prompt opens.
/// </summary>
internal static class ServicePanels
{
    public const int SortingOrder = OverlayOrder + 5;
    /// <summary>
    /// Length of all five row arrays and of the loop that fills them, so index i means the same row
    /// in each.
    /// </summary>
    public const int Lines = 10;

    static readonly Color LineColor = new(1f, 1f, 1f, 0.06f);
    // Opaque: these cards may open over the settings card, whose buttons must not show through.
    static readonly Color SolidCard = new(CardColor.r, CardColor.g, CardColor.b, 1f);

    /// <summary>
    /// The canvas and its controller; the two cards are built when one of them first opens (most
    /// scenes never show either, and a scene load then builds and destroys some seventy objects fewer).
    /// </summary>
    public static ServiceOverlays Build(World world)
    {
        var canvas = Ui.CreateCanvas("ServiceCanvas", SortingOrder);
        var overlays = canvas.gameObject.AddComponent<ServiceOverlays>();
        // The controller comes in as the argument, while the canvas is captured. Both cards are
        // built in one call, whichever of them is asked for.
        overlays.buildPanels = o =>
        {
            BuildLeaderboard(canvas, o);
            BuildReview(canvas, o);
        };
        return overlays;
    }

    static void BuildLeaderboard(Canvas canvas, ServiceOverlays o)
    {
        var root = Ui.CreateFullPanel(canvas, "Leaderboard");
        Backdrop(root, "Backdrop", Scrim, blocking: true);
        const float w = 960f, h = 1380f;
        var card = Card(root, "Card", Vector2.Zero, new Vector2(w, h), SolidCard);
        // Positions are relative to the card's centre, so h * 0.5 is its top edge, here 690.
        // Taking off the padding and half the heading gives the title's centre; later steps
        // subtract half of each neighbour plus the gap.
        float y = h * 0.5f - Padding - Heading * 0.5f;
        o.leaderboardTitle = Label(card, "Title", "BEST SCORES", Heading, new Vector2(0f, y), new Vector2(640f, Heading + 10f));
        // The 50 is half the button's width of 100, which puts its right edge exactly one Padding
        // inside the card.
        Close(card, new Vector2(w * 0.5f - Padding - 50f, y), o.CloseLeaderboard);

        // The x positions and widths of the four heads are repeated in the rows below; change them
        // together or the columns no longer line up.
        y -= Heading * 0.5f + 2 * Gap + Caption * 0.5f;
        Label(card, "RankHead", "#", Caption, new Vector2(-390f, y), new Vector2(80f, Caption + 10f), InkMuted);
        Label(card, "PlayerHead", "PLAYER", Caption, new Vector2(-160f, y), new Vector2(340f, Caption + 10f), InkMuted, TextAnchor.MiddleLeft);
        Label(card, "ScoreHead", "SCORE", Caption, new Vector2(60f, y), new Vector2(200f, Caption + 10f), InkMuted, TextAnchor.MiddleRight);
        Label(card, "DateHead", "DATE", Caption, new Vector2(300f, y), new Vector2(240f, Caption + 10f), InkMuted, TextAnchor.MiddleRight);

        o.rankTexts = new Text[Lines];
        o.playerTexts = new Text[Lines];
        o.scoreTexts = new Text[Lines];
        o.dateTexts = new Text[Lines];
        o.lineObjects = new GameObject[Lines];
        // The 46 is half of a row's height of 92, so y becomes the centre of the first row.
        y -= Caption * 0.5f + Gap + 46f;
        // Rows step by 100 and are 92 high, leaving 8 between them. Even rows are tinted and odd
        // ones clear, and the first row's rank, player and score take the accent colour.
        for (int i = 0; i < Lines; i++, y -= 100f)
        {
            var line = Shape(card, "Line" + i, "rounded", i % 2 == 0 ? LineColor : Color.Clear, new Vector2(0f, y), new Vector2(w - 2 * Padding, 92f));
            o.lineObjects[i] = line.gameObject;
            var ink = i == 0 ? Accent : Ink;
            o.rankTexts[i] = Label(line, "Rank", "", 44, new Vector2(-390f, 0f), new Vector2(80f, 80f), ink);
            o.playerTexts[i] = Label(line, "Player", "", 42, new Vector2(-160f, 0f), new Vector2(340f, 80f), ink, TextAnchor.MiddleLeft);
            o.scoreTexts[i] = Label(line, "Score", "", 44, new Vector2(60f, 0f), new Vector2(200f, 80f), ink, TextAnchor.MiddleRight);
            o.dateTexts[i] = Label(line, "Date", "", 32, new Vector2(300f, 0f), new Vector2(240f, 80f), InkMuted, TextAnchor.MiddleRight);
        }
        // Sits at the card's centre, over the rows, and is created after them.
        o.emptyText = Label(card, "Empty", "NO SCORES YET", Body, new Vector2(0f, 0f), new Vector2(800f, Body + 20f), InkMuted);
        o.leaderboardPanel = root.gameObject;
        root.gameObject.SetActive(false);
    }

    static void BuildReview(Canvas canvas, ServiceOverlays o)
    {
        var root = Ui.CreateFullPanel(canvas, "Review");
        Backdrop(root, "Backdrop", Scrim, blocking: true);
        const float w = 900f, h = 560f;
        var card = Card(root, "Card", Vector2.Zero, new Vector2(w, h), SolidCard);
        float y = h * 0.5f - Padding - Heading * 0.5f;
        Close(card, new Vector2(w * 0.5f - Padding - 50f, y), o.CloseReview);
        y -= Heading * 0.5f + Gap + 30f;
        o.reviewText = Label(card, "Question", ServiceOverlays.ReviewQuestion, Heading, new Vector2(0f, y), new Vector2(w - 2 * Padding, Heading + 10f));
        y -= Heading * 0.5f + 2 * Gap + Caption * 0.5f;
        o.reviewHint = Label(card, "Hint", ServiceOverlays.ReviewHint, Caption, new Vector2(0f, y), new Vector2(w - 2 * Padding, Caption + 10f), InkMuted);
        y -= Caption * 0.5f + 2 * Gap + 70f;
        o.starImages = new Image[ServiceOverlays.Stars];
        for (int i = 0; i < ServiceOverlays.Stars; i++)
        {
            // A copy for each pass: the lambda below would otherwise share the loop variable, and
            // every star would report the loop's final value.
            int stars = i + 1;
            // The row is centred for five stars: i = 0 lands at x = -300, i = 2 at 0 and i = 4 at
            // 300.
            var star = Ui.CreateButton(card, "Star" + stars, null, new Vector2((i - 2) * 150f, y), new Vector2(136f, 136f), o.starOff,
                () => o.StarClicked(stars), sprite: "star");
            o.starImages[i] = star.image;
        }
        o.reviewPanel = root.gameObject;
        root.gameObject.SetActive(false);
    }

    static void Close(Component card, Vector2 position, Action onClick) =>
        Button(card, "Close", "\u2715", position, new Vector2(100f, 100f), Neutral, onClick);
}
