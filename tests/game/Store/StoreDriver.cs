/*
 * Starts the real game scene on the main menu and lets store tests work it through pointer taps,
 * then read tile looks, the worn model and the saved record. The constructor fills the preferences
 * before it creates the harness, because the scene takes its balance and owned items from them.
 * Open, ShowPoles, Click and Buy return the driver, so that steps can be chained. Store and the
 * properties built on it are looked up at each use, so they follow a scene reload.
 */
using System.Numerics;
using System.Text.Json;
using Zupplo.Engine;
using Zupplo.Game.Progress;
using Zupplo.Game.Store;
using Zupplo.Game.Tests.Support;

namespace Zupplo.Game.Tests.Store;

/// <summary>The real game scene with its store overlay, driven through the pointer.</summary>
internal sealed class StoreDriver
{
    public readonly GameHarness H;
    public readonly MemoryPreferences Prefs;

    /// <param name="ownedItems">The stored owned-items text (null: a fresh install).</param>
    public StoreDriver(int crystals = 0, string? ownedItems = null, Action<StoreManager>? catalogue = null)
    {
        Prefs = new MemoryPreferences();
        Prefs.SetInt("CRYSTAL_AMOUNT_INFO", crystals);
        if (ownedItems != null) Prefs.SetString("OWNED_ITEMS_INFO", ownedItems);
        // On the main menu, where the store button is.
        H = new GameHarness(inPlay: false, preferences: Prefs, beforeFirstFrame: catalogue == null ? null : _ => catalogue(StoreManager.Instance));
        H.Step(1);
    }

    public StoreManager Store => StoreManager.Instance;
    public GameObject Overlay => H.Ui.storeLayout!;
    public GameObject StoreButton => H.Ui.mainMenu!.transform.Find("Store")!.gameObject;
    public GameObject CloseButton => Overlay.transform.Find("Card/Close")!.gameObject;
    public GameObject BallPage => Store.storeBallLayout!;
    public GameObject PolePage => Store.storePoleLayout!;

    /// <summary>The menu's store button; the grid lays its tiles out in the same frame.</summary>
    public StoreDriver Open() => Click(StoreButton);

    public StoreDriver Close() => Click(CloseButton);

    public StoreDriver ShowPoles() { Click(Store.poleMenuTopbar!.gameObject); return this; }

    /// <summary>
    /// An item's place in the catalogue list is also its tile's place on the page, so this holds
    /// only while both keep the same order.
    /// </summary>
    public GameObject BallTile(string id) => Tile(BallPage, Store.storeBallItems.FindIndex(i => i.id == id));
    public GameObject PoleTile(string id) => Tile(PolePage, Store.storePoleItems.FindIndex(i => i.id == id));
    static GameObject Tile(GameObject page, int index) => page.transform.GetChild(index).gameObject;
    public StoreBallItemInfo Ball(string id) => Store.storeBallItems.Single(i => i.id == id);
    public StorePoleItemInfo Pole(string id) => Store.storePoleItems.Single(i => i.id == id);

    /// <summary>A press and release on the middle of an element.</summary>
    public StoreDriver Click(GameObject element)
    {
        var rect = element.GetComponent<RectTransform>()!.GetCanvasRect();
        // Press takes fractions of the canvas, so the centre is divided by the reference size: the
        // middle of the canvas becomes (0.5, 0.5).
        var at = rect.center / Canvas.DefaultReferenceSize;
        // Only a position is sent, so a hidden element gets no click; whatever lies at that point
        // does. Press and release each get a frame, so that the game sees the pointer go down and
        // then up.
        H.Host.Press(at.X, at.Y);
        H.Step(1);
        H.Host.Release();
        H.Step(1);
        return this;
    }

    public StoreDriver Buy(GameObject tile) => Click(StoreManager.PriceTag(tile)!);

    public enum Look { Locked, Owned, Selected }

    public static Look LookOf(GameObject tile)
    {
        bool marker = StoreManager.Marker(tile)!.activeSelf;
        bool locked = StoreManager.LockOverlay(tile)!.activeSelf;
        bool price = StoreManager.PriceTag(tile)!.activeSelf;
        // Three of the eight combinations are valid looks. The others throw, so a tile that was
        // updated halfway, such as a marker beside a price, fails the test.
        return (marker, locked, price) switch
        {
            (false, true, true) => Look.Locked,
            (false, false, false) => Look.Owned,
            (true, false, false) => Look.Selected,
            _ => throw new InvalidOperationException($"'{tile.name}' shows no single look (marker {marker}, lock {locked}, price {price})"),
        };
    }

    public static bool Popped(GameObject tile) =>
        StoreManager.PriceLabel(tile)!.GetComponent<Animator>()!.CurrentState == StoreManager.PopState;

    /// <summary>The one model under the ball's holder, once destroyed ones are gone.</summary>
    public GameObject Model
    {
        get
        {
            var holder = Store.mainModel!.transform;
            // A second child would mean that a swap left the old model behind.
            Assert.Equal(1, holder.childCount);
            return holder.GetChild(0).gameObject;
        }
    }

    public static (string id, bool selected)[] Entries(List<UserOwnedItem> list) => list.Select(e => (e.id, e.selected)).ToArray();

    /// <summary>The owned-items record as the device holds it now.</summary>
    public (string id, bool selected)[] Stored(string member)
    {
        // Parsed from the preferences and not from the lists in memory, so a change that was never
        // written shows up.
        using var doc = JsonDocument.Parse(Prefs.GetString("OWNED_ITEMS_INFO"));
        return doc.RootElement.GetProperty(member).EnumerateArray()
            .Select(e => (e.GetProperty("id").GetString()!, e.GetProperty("selected").GetBoolean())).ToArray();
    }

    /// <summary>
    /// The balls text goes inside the brackets: items joined by commas, or an empty text for no
    /// balls. The default pole keeps the pole side valid in tests about balls.
    /// </summary>
    public static string Record(string balls, string poles = "{\"id\":\"_p0\",\"owned\":true,\"selected\":true}") =>
        $"{{\"balls\":[{balls}],\"poles\":[{poles}]}}";

    /// <summary>
    /// A bool formatted by C# reads True or False, which JSON does not accept, so the words are
    /// written out.
    /// </summary>
    public static string Item(string id, bool selected) => $"{{\"id\":\"{id}\",\"owned\":true,\"selected\":{(selected ? "true" : "false")}}}";
}
