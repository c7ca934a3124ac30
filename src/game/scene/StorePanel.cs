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
    public const int SortingOrder = 40;
    public static readonly Vector2 CellSize = new(300f, 320f);
    public static readonly Vector2 CellSpacing = new(24f, 24f);
    public const int Columns = 3;

    static readonly Color Backdrop = new(0.02f, 0.04f, 0.1f, 0.86f);
    static readonly Color Card = new(0.1f, 0.14f, 0.26f);
    static readonly Color TileColor = new(0.2f, 0.26f, 0.42f);
    static readonly Color ComingSoonColor = new(0.15f, 0.19f, 0.31f);
    static readonly Color Ink = new(1f, 1f, 1f, 0.96f);
    static readonly Color DimInk = new(1f, 1f, 1f, 0.45f);
    static readonly Color MarkerColor = new(0.3f, 0.82f, 0.45f);
    static readonly Color PriceColor = new(1f, 0.76f, 0.2f);
    static readonly Color PriceInk = new(0.18f, 0.12f, 0.02f);
    static readonly Color CrystalColor = new(0.55f, 0.9f, 1f);
    public static readonly Color SelectedTab = new(1f, 0.71f, 0.16f);
    public static readonly Color DeselectedTab = new(0.24f, 0.31f, 0.48f);

    /// <summary>The overlay (hidden), wired into the store: its root and its close button.</summary>
    public static (GameObject root, ClickTrigger close) Build(StoreManager store)
    {
        var canvas = Ui.CreateCanvas("StoreCanvas", SortingOrder);
        var root = Ui.CreateFullPanel(canvas, "Store", Backdrop);
        var card = Ui.CreateRect(root, "Card", new Vector2(0f, -10f), new Vector2(1020f, 1730f));
        var cardImage = card.gameObject.AddComponent<Image>();
        cardImage.color = Card;
        cardImage.raycastTarget = true;

        var top = new Vector2(0.5f, 1f);
        Ui.CreateText(card, "Title", "STORE", 84, Ink, new Vector2(0f, -95f), new Vector2(600f, 110f), fontStyle: FontStyle.Bold).rectTransform!.SetAnchor(top);

        var balance = Ui.CreateRect(card, "Balance", new Vector2(170f, -95f), new Vector2(260f, 90f), anchor: new Vector2(0f, 1f));
        Ui.CreateImage(balance, "Back", new Color(0f, 0f, 0f, 0.3f), Vector2.Zero, new Vector2(260f, 86f), "rounded", raycastTarget: false);
        Ui.CreateImage(balance, "Icon", CrystalColor, new Vector2(-85f, 0f), new Vector2(50f, 56f), "crystal", raycastTarget: false);
        store.crystalText = Ui.CreateText(balance, "Amount", "0", 52, Ink, new Vector2(30f, 0f), new Vector2(170f, 80f), TextAnchor.MiddleLeft, FontStyle.Bold);
        root.gameObject.AddComponent<StoreBalance>().label = store.crystalText;

        var close = Ui.CreateButton(card, "Close", "X", new Vector2(-90f, -95f), new Vector2(110f, 110f), new Color(0.85f, 0.25f, 0.3f), sprite: "circle", fontSize: 60);
        close.rectTransform.SetAnchor(new Vector2(1f, 1f));
        close.label!.fontStyle = FontStyle.Bold;

        var balls = Ui.CreateButton(card, "BallsTab", "BALLS", new Vector2(-247f, -225f), new Vector2(470f, 110f), SelectedTab, () => store.SetStoreView(0), fontSize: 52);
        var poles = Ui.CreateButton(card, "PolesTab", "POLES", new Vector2(247f, -225f), new Vector2(470f, 110f), DeselectedTab, () => store.SetStoreView(1), fontSize: 52);
        balls.rectTransform.SetAnchor(top);
        poles.rectTransform.SetAnchor(top);
        balls.label!.fontStyle = poles.label!.fontStyle = FontStyle.Bold;
        store.ballMenuTopbar = balls.image;
        store.poleMenuTopbar = poles.image;
        store.selectedColorTopBar = SelectedTab;
        store.deselectedColorTopBar = DeselectedTab;

        store.storeBallLayout = Page(card, "BallPage");
        store.storePoleLayout = Page(card, "PolePage");
        store.storeBallItemTemplate = CreateTile(store.World, "BallTile", sprite: null);
        store.storeItemComingSoon = CreateComingSoon(store.World);

        root.gameObject.SetActive(false);
        return (root.gameObject, close.trigger);
    }

    static GameObject Page(RectTransform card, string name)
    {
        int rows = 4;
        var size = new Vector2(Columns * CellSize.X + (Columns - 1) * CellSpacing.X, rows * CellSize.Y + (rows - 1) * CellSpacing.Y);
        var page = Ui.CreateRect(card, name, new Vector2(0f, -300f), size, anchor: new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f));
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
        Ui.CreateText(item, "Owned", "OWNED", 34, DimInk, new Vector2(0f, -150f), new Vector2(240f, 58f), fontStyle: FontStyle.Bold);
        var marker = Ui.CreateImage(frame, "Selected", MarkerColor, new Vector2(0f, -118f), new Vector2(240f, 58f), "rounded", raycastTarget: false);
        Ui.CreateText(marker, "Label", "IN USE", 36, Ink, Vector2.Zero, new Vector2(240f, 58f), fontStyle: FontStyle.Bold);
        marker.gameObject.SetActive(false);
        // A padlock badge in the picture's corner: the item itself stays in full view.
        var lockOverlay = Ui.CreateRect(frame, "Lock", new Vector2(100f, 118f), new Vector2(64f, 64f));
        Ui.CreateImage(lockOverlay, "Badge", new Color(0.06f, 0.08f, 0.16f, 0.85f), Vector2.Zero, new Vector2(64f, 64f), "circle", raycastTarget: false);
        Ui.CreateImage(lockOverlay, "Shackle", Ink, new Vector2(0f, 8f), new Vector2(28f, 28f), "ring", raycastTarget: false);
        Ui.CreateImage(lockOverlay, "Body", Ink, new Vector2(0f, -8f), new Vector2(34f, 24f), "rounded", raycastTarget: false);

        var tag = Ui.CreateButton(rt, "PriceTag", null, new Vector2(0f, -118f), new Vector2(240f, 64f), PriceColor);
        var price = Ui.CreateText(tag.image, "Price", "0", 42, PriceInk, new Vector2(22f, 0f), new Vector2(170f, 60f), fontStyle: FontStyle.Bold);
        AddPop(price.gameObject.AddComponent<Animator>());
        Ui.CreateImage(tag.image, "Crystal", new Color(0.1f, 0.45f, 0.75f), new Vector2(-72f, 0f), new Vector2(34f, 40f), "crystal", raycastTarget: false);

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
        Ui.CreateText(rt, "Label", "MORE\nSOON", 44, DimInk, Vector2.Zero, CellSize, fontStyle: FontStyle.Bold);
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
