using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.UI;

namespace Zupplo.Game.Scene;

/// <summary>
/// The service overlays (both hidden): the leaderboard card, ten lines of rank, player, score and
/// date with a close button, and the rating prompt, five stars and a close button.
/// </summary>
internal static class ServicePanels
{
    public const int SortingOrder = 45;
    public const int Lines = 10;

    static readonly Color Backdrop = new(0.02f, 0.04f, 0.1f, 0.86f);
    static readonly Color Card = new(0.1f, 0.14f, 0.26f);
    static readonly Color Line = new(1f, 1f, 1f, 0.06f);
    static readonly Color Ink = new(1f, 1f, 1f, 0.96f);
    static readonly Color DimInk = new(1f, 1f, 1f, 0.6f);
    static readonly Color Gold = new(1f, 0.76f, 0.2f);
    static readonly Color CloseColor = new(0.85f, 0.25f, 0.3f);

    public static ServiceOverlays Build(World world)
    {
        var canvas = Ui.CreateCanvas("ServiceCanvas", SortingOrder);
        var overlays = canvas.gameObject.AddComponent<ServiceOverlays>();
        BuildLeaderboard(canvas, overlays);
        BuildReview(canvas, overlays);
        return overlays;
    }

    static void BuildLeaderboard(Canvas canvas, ServiceOverlays o)
    {
        var root = Ui.CreateFullPanel(canvas, "Leaderboard", Backdrop);
        var card = Ui.CreateImage(root, "Card", Card, new Vector2(0f, 0f), new Vector2(960f, 1400f));
        var top = new Vector2(0.5f, 1f);
        o.leaderboardTitle = Ui.CreateText(card, "Title", "BEST SCORES", 76, Ink, new Vector2(0f, -100f), new Vector2(700f, 100f), fontStyle: FontStyle.Bold);
        o.leaderboardTitle.rectTransform!.SetAnchor(top);
        Close(card, o.CloseLeaderboard);

        Header(card, -210f);
        o.rankTexts = new Text[Lines];
        o.playerTexts = new Text[Lines];
        o.scoreTexts = new Text[Lines];
        o.dateTexts = new Text[Lines];
        o.lineObjects = new GameObject[Lines];
        for (int i = 0; i < Lines; i++)
        {
            float y = -300f - i * 100f;
            var line = Ui.CreateImage(card, "Line" + i, i % 2 == 0 ? Line : Color.Clear, new Vector2(0f, y), new Vector2(880f, 92f), "rounded", raycastTarget: false);
            line.rectTransform!.SetAnchor(top);
            o.lineObjects[i] = line.gameObject;
            var ink = i == 0 ? Gold : Ink;
            o.rankTexts[i] = Ui.CreateText(line, "Rank", "", 44, ink, new Vector2(-390f, 0f), new Vector2(80f, 80f), fontStyle: FontStyle.Bold);
            o.playerTexts[i] = Ui.CreateText(line, "Player", "", 42, ink, new Vector2(-160f, 0f), new Vector2(340f, 80f), TextAnchor.MiddleLeft);
            o.scoreTexts[i] = Ui.CreateText(line, "Score", "", 44, ink, new Vector2(60f, 0f), new Vector2(200f, 80f), TextAnchor.MiddleRight, FontStyle.Bold);
            o.dateTexts[i] = Ui.CreateText(line, "Date", "", 32, DimInk, new Vector2(300f, 0f), new Vector2(240f, 80f), TextAnchor.MiddleRight);
        }
        o.emptyText = Ui.CreateText(card, "Empty", "No scores yet: play a level!", 48, DimInk, new Vector2(0f, 0f), new Vector2(800f, 100f));
        o.leaderboardPanel = root.gameObject;
        root.gameObject.SetActive(false);
    }

    static void Header(Component card, float y)
    {
        var head = Ui.CreateRect(card, "Header", new Vector2(0f, y), new Vector2(880f, 60f), anchor: new Vector2(0.5f, 1f));
        Ui.CreateText(head, "Rank", "#", 34, DimInk, new Vector2(-390f, 0f), new Vector2(80f, 60f));
        Ui.CreateText(head, "Player", "PLAYER", 34, DimInk, new Vector2(-160f, 0f), new Vector2(340f, 60f), TextAnchor.MiddleLeft);
        Ui.CreateText(head, "Score", "SCORE", 34, DimInk, new Vector2(60f, 0f), new Vector2(200f, 60f), TextAnchor.MiddleRight);
        Ui.CreateText(head, "Date", "DATE", 34, DimInk, new Vector2(300f, 0f), new Vector2(240f, 60f), TextAnchor.MiddleRight);
    }

    static void BuildReview(Canvas canvas, ServiceOverlays o)
    {
        var root = Ui.CreateFullPanel(canvas, "Review", Backdrop);
        var card = Ui.CreateImage(root, "Card", Card, Vector2.Zero, new Vector2(900f, 620f), "rounded");
        o.reviewText = Ui.CreateText(card, "Question", ServiceOverlays.ReviewQuestion, 60, Ink, new Vector2(0f, 150f), new Vector2(700f, 90f), fontStyle: FontStyle.Bold);
        o.reviewHint = Ui.CreateText(card, "Hint", ServiceOverlays.ReviewHint, 44, DimInk, new Vector2(0f, 50f), new Vector2(700f, 70f));
        Close(card, o.CloseReview);
        o.starImages = new Image[ServiceOverlays.Stars];
        for (int i = 0; i < ServiceOverlays.Stars; i++)
        {
            int stars = i + 1;
            var star = Ui.CreateButton(card, "Star" + stars, null, new Vector2((i - 2) * 150f, -120f), new Vector2(130f, 130f), o.starOff,
                () => o.StarClicked(stars), sprite: "star");
            o.starImages[i] = star.image;
        }
        o.reviewPanel = root.gameObject;
        root.gameObject.SetActive(false);
    }

    static void Close(Component card, Action onClick)
    {
        var close = Ui.CreateButton(card, "Close", "X", new Vector2(-80f, -80f), new Vector2(100f, 100f), CloseColor, onClick, sprite: "circle", fontSize: 54);
        close.rectTransform.SetAnchor(new Vector2(1f, 1f));
        close.label!.fontStyle = FontStyle.Bold;
    }
}
