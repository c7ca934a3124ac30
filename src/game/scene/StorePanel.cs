using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Store;

namespace Zupplo.Game.Scene;

/// <summary>
/// The store overlay: a modal card with the balance, a close button, the ball and pole tabs and
/// the two pages of tiles (three to a row, the coming-soon tile last), and the tile templates.
/// A tile keeps the child layout the store addresses by index: 0 the frame (0 the item image,
/// 1 the selection marker, 2 the lock overlay), 1 the price tag (0 the price label).
/// </summary>
internal static class StorePanel
{
    public static readonly Vector2 CellSize = new(300f, 320f);
    public static readonly Vector2 CellSpacing = new(24f, 24f);
    public const int Columns = 3;

    static readonly Color TileColor = new(0.17f, 0.22f, 0.34f);
    static readonly Color ComingSoonColor = new(0.13f, 0.17f, 0.26f);
    static readonly Color DimInk = new(1f, 1f, 1f, 0.45f);
    static readonly Color CrystalColor = new(0.55f, 0.92f, 1f);
    static readonly Color PriceCrystal = new(0.1f, 0.45f, 0.75f);
    public static readonly Color SelectedTab = UiStyle.Accent;
    public static readonly Color DeselectedTab = UiStyle.Neutral;

    /// <summary>The overlay (hidden), wired into the store: its root and its close button.</summary>
    public static (GameObject root, ClickTrigger close) Build(StoreManager store)
    {
        var canvas = Ui.CreateCanvas("StoreCanvas", UiStyle.OverlayOrder);
        var root = Ui.CreateFullPanel(canvas, "StoreLayout");
        UiStyle.Backdrop(root, "Backdrop", UiStyle.Scrim, blocking: true);
        var card = Ui.CreateRect(root, "Card", Vector2.Zero, new Vector2(1080f - 2f * UiStyle.Gap, 1740f));
        var cardImage = card.gameObject.AddComponent<Image>();
        cardImage.color = UiStyle.CardColor.WithAlpha(1f);
        cardImage.raycastTarget = true;

        var top = UiStyle.Top;
        float headY = -UiStyle.Padding - 50f;
        UiStyle.Label(card, "Title", "STORE", UiStyle.Heading, new Vector2(0f, headY), new Vector2(500f, UiStyle.Heading + 10f), anchor: top);

        var balance = Ui.CreateRect(card, "Balance", new Vector2(UiStyle.Padding + 140f, headY), new Vector2(280f, 90f), anchor: UiStyle.TopLeft);
        UiStyle.Shape(balance, "Back", "rounded", UiStyle.Shadow, Vector2.Zero, new Vector2(280f, 86f));
        UiStyle.Shape(balance, "Icon", "crystal", CrystalColor, new Vector2(-98f, 0f), new Vector2(46f, 52f));
        store.crystalText = UiStyle.Label(balance, "Amount", "0", UiStyle.Body, new Vector2(28f, 0f), new Vector2(200f, 80f), align: TextAnchor.MiddleLeft);
        store.crystalText.shrinkToFit = true;
        root.gameObject.AddComponent<StoreBalance>().label = store.crystalText;

        var close = UiStyle.Button(card, "Close", "\u2715", new Vector2(-UiStyle.Padding - 50f, headY), new Vector2(100f, 100f), UiStyle.Neutral,
            anchor: UiStyle.TopRight);

        float tabY = headY - 50f - UiStyle.Gap * 2f - UiStyle.ButtonHeight * 0.5f;
        float tabW = (CardWidth - 2f * UiStyle.Padding - UiStyle.Gap) * 0.5f;
        float tabX = (tabW + UiStyle.Gap) * 0.5f;
        var balls = UiStyle.Button(card, "BallsTab", "BALLS", new Vector2(-tabX, tabY), new Vector2(tabW, UiStyle.ButtonHeight), SelectedTab,
            () => store.SetStoreView(0), textColor: UiStyle.Dark, anchor: top);
        var poles = UiStyle.Button(card, "PolesTab", "POLES", new Vector2(tabX, tabY), new Vector2(tabW, UiStyle.ButtonHeight), DeselectedTab,
            () => store.SetStoreView(1), textColor: UiStyle.Dark, anchor: top);
        store.ballMenuTopbar = balls.image;
        store.poleMenuTopbar = poles.image;
        store.selectedColorTopBar = SelectedTab;
        store.deselectedColorTopBar = DeselectedTab;

        float pageTop = tabY - UiStyle.ButtonHeight * 0.5f - UiStyle.Gap * 2f;
        store.storeBallLayout = Page(card, "BallPage", pageTop);
        store.storePoleLayout = Page(card, "PolePage", pageTop);
        var world = store.World;
        var kept = StoreCatalogue.Kept.Of(world);
        store.storeBallItemTemplate = StoreCatalogue.Kept.Template(world, ref kept.ballTile, () => CreateTile(world, "BallTile", sprite: null));
        store.storeItemComingSoon = StoreCatalogue.Kept.Template(world, ref kept.comingSoon, () => CreateComingSoon(world));

        root.gameObject.SetActive(false);
        return (root.gameObject, close.trigger);
    }

    const float CardWidth = 1080f - 2f * UiStyle.Gap;

    static GameObject Page(RectTransform card, string name, float top)
    {
        int rows = 4;
        var size = new Vector2(Columns * CellSize.X + (Columns - 1) * CellSpacing.X, rows * CellSize.Y + (rows - 1) * CellSpacing.Y);
        var page = Ui.CreateRect(card, name, new Vector2(0f, top), size, anchor: UiStyle.Top, pivot: UiStyle.Top);
        var grid = page.gameObject.AddComponent<GridLayout>();
        grid.cellSize = CellSize;
        grid.spacing = CellSpacing;
        grid.columns = Columns;
        grid.childAlignment = TextAnchor.UpperLeft;
        return page.gameObject;
    }

    /// <summary>
    /// A tile template: locked look (lock and price tag shown, marker hidden). <paramref name="sprite"/>
    /// is the item picture (a pole tile has its own built in; a ball tile gets it from the store).
    /// </summary>
    public static GameObject CreateTile(World world, string name, string? sprite)
    {
        var go = new GameObject(name, world);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = CellSize;
        var back = go.AddComponent<Image>();
        back.color = TileColor;
        back.sprite = "rounded";
        back.raycastTarget = true;
        go.AddComponent<ClickTrigger>();

        var frame = Ui.CreateFullPanel(rt, "Frame");
        var item = Ui.CreateImage(frame, "Item", Color.White, new Vector2(0f, 32f), new Vector2(210f, 210f), sprite, raycastTarget: false);
        // Drawn before the marker and the price tag, so it shows only when both are hidden: the owned look.
        Ui.CreateText(item, "Owned", "OWNED", UiStyle.Caption, DimInk, new Vector2(0f, -150f), new Vector2(240f, 58f), fontStyle: FontStyle.Bold);
        var marker = Ui.CreateImage(frame, "Selected", UiStyle.Positive, new Vector2(0f, -118f), new Vector2(240f, 58f), "rounded", raycastTarget: false);
        Ui.CreateText(marker, "Label", "IN USE", UiStyle.Caption, UiStyle.Ink, Vector2.Zero, new Vector2(240f, 58f), fontStyle: FontStyle.Bold);
        marker.gameObject.SetActive(false);
        // A padlock badge in the picture's corner: the item itself stays in full view.
        var lockOverlay = Ui.CreateRect(frame, "Lock", new Vector2(100f, 118f), new Vector2(64f, 64f));
        Ui.CreateImage(lockOverlay, "Badge", UiStyle.Dark.WithAlpha(0.85f), Vector2.Zero, new Vector2(64f, 64f), "circle", raycastTarget: false);
        Ui.CreateImage(lockOverlay, "Shackle", UiStyle.Ink, new Vector2(0f, 8f), new Vector2(28f, 28f), "ring", raycastTarget: false);
        Ui.CreateImage(lockOverlay, "Body", UiStyle.Ink, new Vector2(0f, -8f), new Vector2(34f, 24f), "rounded", raycastTarget: false);

        var tag = Ui.CreateButton(rt, "PriceTag", null, new Vector2(0f, -118f), new Vector2(240f, 64f), UiStyle.Accent);
        var price = Ui.CreateText(tag.image, "Price", "0", 44, UiStyle.Dark, new Vector2(22f, 0f), new Vector2(170f, 60f), fontStyle: FontStyle.Bold);
        price.shrinkToFit = true;
        AddPop(price.gameObject.AddComponent<Animator>());
        Ui.CreateImage(tag.image, "Crystal", PriceCrystal, new Vector2(-72f, 0f), new Vector2(34f, 40f), "crystal", raycastTarget: false);

        go.MakeTemplate();
        return go;
    }

    static GameObject CreateComingSoon(World world)
    {
        var go = new GameObject("ComingSoon", world);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = CellSize;
        var back = go.AddComponent<Image>();
        back.color = ComingSoonColor;
        back.sprite = "rounded";
        back.raycastTarget = true;
        Ui.CreateText(rt, "Label", "MORE\nSOON", UiStyle.Body - 8, DimInk, Vector2.Zero, CellSize, fontStyle: FontStyle.Bold);
        go.MakeTemplate();
        return go;
    }

    // A short bounce of the price: refused purchases and taps on locked tiles.
    static void AddPop(Animator animator)
    {
        var curve = new AnimationCurve();
        curve.AddKey(0f, 1f);
        curve.AddKey(0.08f, 1.4f);
        curve.AddKey(0.18f, 0.85f);
        curve.AddKey(0.28f, 1.12f);
        curve.AddKey(0.36f, 1f);
        animator.AddState("Idle", null);
        animator.AddState(StoreManager.PopState, new AnimationClip(StoreManager.PopState, 0.36f) { scale = curve });
        animator.Play("Idle");
    }
}
