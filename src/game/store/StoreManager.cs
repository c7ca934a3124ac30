using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Progress;
using Zupplo.Game.UI;

namespace Zupplo.Game.Store;

/// <summary>
/// The store: builds the ball page and the pole page from the catalogue before the first frame of
/// every scene, buys items for crystals, and dresses the ball and the pole in play with the
/// selection. Ownership and selection live in the settings store's two owned-items lists, which
/// this holds by reference and changes in place.
/// Tiles are addressed by child index: 0 the frame (its children 0 the item image, 1 the selection
/// marker, 2 the lock overlay), 1 the price tag (its child 0 the price label, with a "pop" state).
/// </summary>
public sealed class StoreManager : Component
{
    public const string PopState = "pop";

    public MeshRenderer? mainPoleRenderer;
    public GameObject? storeItemComingSoon;
    public bool comingSoonBall = true;
    public bool comingSoonPole = true;
    public GameObject? storeBallLayout;
    public List<StoreBallItemInfo> storeBallItems = new();
    public GameObject? storeBallItemTemplate;
    public GameObject? storePoleLayout;
    public List<StorePoleItemInfo> storePoleItems = new();
    public GameObject? mainModel;
    public Ball? selectedBall;
    public Color selectedColorTopBar = Color.White;
    public Color deselectedColorTopBar = Color.Gray;
    public Image? ballMenuTopbar, poleMenuTopbar;
    /// <summary>The balance shown in the store overlay.</summary>
    public Text? crystalText;

    List<UserOwnedItem> ownedBalls = new();
    List<UserOwnedItem> ownedPoles = new();
    GameObject? currentSelectedStoreBallItem, currentSelectedStorePoleItem;
    string? currentSelectedPoleId, currentSelectedBallId;
    [NonSerialized] bool settingUp;

    public static StoreManager Instance =>
        Singleton<StoreManager>.FindLazily() ?? throw new InvalidOperationException("No StoreManager in the scene.");
    public static StoreManager? InstanceOrNull => Singleton<StoreManager>.FindLazily();

    /// <summary>The id of the selected ball and pole, null while none is.</summary>
    public string? SelectedBallId => currentSelectedBallId;
    public string? SelectedPoleId => currentSelectedPoleId;

    /// <summary>Before the first frame, every scene: both pages, the ball page shown, the saved selection worn.</summary>
    protected override void Start()
    {
        var settings = GlobalSettings.Instance;
        ownedBalls = settings.ownedBalls;
        ownedPoles = settings.ownedPoles;
        settingUp = true;
        try
        {
            SetupBallStore(ownedBalls);
            SetupPoleStore(ownedPoles);
        }
        finally { settingUp = false; }
        SetStoreView(0);
        var own = mainModel?.GetComponent<MeshRenderer>();
        if (own != null) own.enabled = false;
        if (currentSelectedBallId == null) WearFallbackBall();
        crystalText?.SetNumber(GlobalSettings.CRYSTAL_AMOUNT);
    }

    /// <summary>The tab buttons: 1 shows the pole page, any other index the ball page.</summary>
    public void SetStoreView(int layoutIndex)
    {
        bool p = layoutIndex == 1;
        var other = p ? ballMenuTopbar : poleMenuTopbar;
        var shown = p ? poleMenuTopbar : ballMenuTopbar;
        if (other != null) other.color = deselectedColorTopBar;
        if (shown != null) shown.color = selectedColorTopBar;
        storeBallLayout?.SetActive(!p);
        storePoleLayout?.SetActive(p);
    }

    void SetupBallStore(List<UserOwnedItem> owned)
    {
        DestroyChildren(storeBallLayout);
        DestroyChildren(storePoleLayout);
        SortByPrice(storeBallItems, static i => i.price);
        if (storeBallLayout != null && storeBallItemTemplate != null)
        {
            for (int i = 0; i < storeBallItems.Count; i++)
            {
                var entry = storeBallItems[i];
                if (entry == null) continue;
                var tile = World.Instantiate(storeBallItemTemplate, storeBallLayout.transform);
                var image = ItemImage(tile);
                if (image != null) image.sprite = entry.sprite;
                var label = PriceLabel(tile);
                if (label != null) label.SetNumber(entry.price);
                Show(Marker(tile), false);
                var first = FirstWithId(owned, entry.id);
                if (first != null)
                {
                    ShowOwned(tile);
                    if (first.selected)
                    {
                        SetSelectedBall(entry.ballTemplate, null, tile, entry.id);
                        currentSelectedStoreBallItem = tile;
                        Show(Marker(tile), true);
                    }
                }
                var anim = PriceAnimator(tile);
                Wire(tile, () =>
                {
                    ClickSound();
                    SetSelectedBall(entry.ballTemplate, anim, tile, entry.id);
                });
                Wire(PriceTag(tile), () =>
                {
                    ClickSound();
                    PurchaseBall(entry, tile, anim);
                });
            }
        }
        if (comingSoonBall) AddComingSoon(storeBallLayout);
    }

    void SetupPoleStore(List<UserOwnedItem> owned)
    {
        DestroyChildren(storePoleLayout);
        SortByPrice(storePoleItems, static i => i.price);
        if (storePoleLayout != null)
        {
            for (int i = 0; i < storePoleItems.Count; i++)
            {
                var entry = storePoleItems[i];
                if (entry?.poleItem == null) continue;
                var tile = World.Instantiate(entry.poleItem, storePoleLayout.transform);
                var label = PriceLabel(tile);
                if (label != null) label.SetNumber(entry.price);
                Show(Marker(tile), false);
                var first = FirstWithId(owned, entry.id);
                if (first != null)
                {
                    ShowOwned(tile);
                    if (first.selected)
                    {
                        SetSelectedPoleMat(entry.mat, null, tile, entry.id);
                        currentSelectedStorePoleItem = tile;
                        Show(Marker(tile), true);
                    }
                }
                var anim = PriceAnimator(tile);
                Wire(tile, () =>
                {
                    UIManager.InstanceOrNull?.TriggerClick();
                    SetSelectedPoleMat(entry.mat, anim, tile, entry.id);
                });
                Wire(PriceTag(tile), () =>
                {
                    UIManager.InstanceOrNull?.TriggerClick();
                    PurchasePole(entry, tile, anim);
                });
            }
        }
        if (comingSoonPole) AddComingSoon(storePoleLayout);
    }

    // ---- purchase and selection ----------------------------------------------------------------

    /// <summary>The price tag of a ball tile: buys when the balance covers the price, else the price pops.</summary>
    public void PurchaseBall(StoreBallItemInfo info, GameObject storeBallItem, Animator? anim)
    {
        if (!CanBuy(info.price, info.id, ownedBalls, anim, storeBallItem)) return;
        PurchaseBallSuccessful(info, storeBallItem);
    }

    public void PurchaseBallSuccessful(StoreBallItemInfo info, GameObject storeBallItem)
    {
        GlobalSettings.Instance.AddUserOwnedItem(UserOwnedItem.OwnedItemType.Ball, new UserOwnedItem(info.id, true, true));
        if (currentSelectedStoreBallItem != null) Show(Marker(currentSelectedStoreBallItem), false);
        ShowSelected(storeBallItem);
        SetSelectedBall(info.ballTemplate, null, storeBallItem, info.id);
        UpdateCrystal(info.price);
    }

    /// <summary>The price tag of a pole tile.</summary>
    public void PurchasePole(StorePoleItemInfo info, GameObject storePoleItem, Animator? anim)
    {
        if (!CanBuy(info.price, info.id, ownedPoles, anim, storePoleItem)) return;
        PurchasePoleSuccessful(info, storePoleItem);
    }

    public void PurchasePoleSuccessful(StorePoleItemInfo info, GameObject storePoleItem)
    {
        GlobalSettings.Instance.AddUserOwnedItem(UserOwnedItem.OwnedItemType.Pole, new UserOwnedItem(info.id, true, true));
        if (currentSelectedStorePoleItem != null) Show(Marker(currentSelectedStorePoleItem), false);
        ShowSelected(storePoleItem);
        SetSelectedPoleMat(info.mat, null, storePoleItem, info.id);
        UpdateCrystal(info.price);
    }

    // A balance below the price, a negative price (it would pay the player) and an item already
    // owned (a second entry, a second charge) are all refused; only the first shakes the price.
    bool CanBuy(int price, string id, List<UserOwnedItem> owned, Animator? anim, GameObject tile)
    {
        if (FirstWithId(owned, id) != null)
        {
            World.Log.Warn($"Store: \"{id}\" is already owned; not bought again");
            ShowOwned(tile);
            return false;
        }
        if (price < 0)
        {
            World.Log.Error($"Store: \"{id}\" has a negative price ({price}); not sold");
            return false;
        }
        if (GlobalSettings.CRYSTAL_AMOUNT < price)
        {
            Pop(anim);
            return false;
        }
        return true;
    }

    void UpdateCrystal(int price)
    {
        GlobalSettings.Instance.DecrementCrystal(price);
        crystalText?.SetNumber(GlobalSettings.CRYSTAL_AMOUNT);
        UIManager.InstanceOrNull?.UpdateCrystalUI();
    }

    void SetSelectedBall(GameObject? ballTemplate, Animator? ballItemAnim, GameObject ballItem, string id)
    {
        if (!Select(ownedBalls, ref currentSelectedBallId, ref currentSelectedStoreBallItem, ballItemAnim, ballItem, id)) return;
        if (mainModel == null) return;
        DestroyChildren(mainModel);
        selectedBall = null;
        if (ballTemplate == null)
        {
            World.Log.Warn($"Store: ball \"{id}\" has no model");
            return;
        }
        selectedBall = Wear(ballTemplate);
    }

    void SetSelectedPoleMat(Material? mat, Animator? poleItemAnim, GameObject poleItem, string id)
    {
        if (!Select(ownedPoles, ref currentSelectedPoleId, ref currentSelectedStorePoleItem, poleItemAnim, poleItem, id)) return;
        if (mainPoleRenderer == null || mat == null) return;
        var list = mainPoleRenderer.sharedMaterials;
        list.Clear();
        list.Add(mat);
    }

    /// <summary>
    /// The common steps of a selection. False when nothing more is to be done: the item is not owned
    /// (its price pops) or is already the selected one. The page set-up's selection moves no flag;
    /// a player's choice made while nothing was selected is recorded and saved, or it would be lost
    /// with the next scene.
    /// </summary>
    bool Select(List<UserOwnedItem> owned, ref string? currentId, ref GameObject? currentTile, Animator? anim, GameObject tile, string id)
    {
        var entry = FirstWithId(owned, id);
        if (entry == null)
        {
            Pop(anim);
            return false;
        }
        if (currentId != null)
        {
            if (currentId == id) return false;
            var previous = FirstWithId(owned, currentId);
            if (previous != null) previous.selected = false;
            entry.selected = true;
            GlobalSettings.Instance.Save();
            if (currentTile != null) Show(Marker(currentTile), false);
        }
        else if (!settingUp && !entry.selected)
        {
            entry.selected = true;
            GlobalSettings.Instance.Save();
        }
        ShowSelected(tile);
        currentTile = tile;
        currentId = id;
        return true;
    }

    Ball? Wear(GameObject template)
    {
        var copy = World.Instantiate(template, mainModel!.transform);
        copy.transform.localRotation = System.Numerics.Quaternion.Identity;
        copy.SetActive(true);
        copy.transform.localPosition = System.Numerics.Vector3.Zero;
        var ball = copy.GetComponent<Ball>();
        if (ball == null) World.Log.Warn($"Store: the model '{template.name}' has no Ball");
        return ball;
    }

    // With no ball selected (an emptied or damaged record) the ball would be invisible in play:
    // it wears the cheapest model without marking anything owned or selected.
    void WearFallbackBall()
    {
        if (mainModel == null) return;
        for (int i = 0; i < storeBallItems.Count; i++)
        {
            var template = storeBallItems[i]?.ballTemplate;
            if (template == null) continue;
            DestroyChildren(mainModel);
            selectedBall = Wear(template);
            return;
        }
    }

    // ---- tiles ---------------------------------------------------------------------------------

    static GameObject? Child(GameObject? go, int index) =>
        go != null && index < go.transform.childCount ? go.transform.GetChild(index).gameObject : null;

    static GameObject? Frame(GameObject tile) => Child(tile, 0);
    public static Image? ItemImage(GameObject tile) => Child(Frame(tile), 0)?.GetComponent<Image>();
    public static GameObject? Marker(GameObject tile) => Child(Frame(tile), 1);
    public static GameObject? LockOverlay(GameObject tile) => Child(Frame(tile), 2);
    public static GameObject? PriceTag(GameObject tile) => Child(tile, 1);
    public static Text? PriceLabel(GameObject tile) => Child(PriceTag(tile), 0)?.GetComponent<Text>();
    static Animator? PriceAnimator(GameObject tile) => Child(PriceTag(tile), 0)?.GetComponent<Animator>();

    static void Show(GameObject? go, bool shown) => go?.SetActive(shown);

    static void ShowOwned(GameObject tile)
    {
        Show(Marker(tile), false);
        Show(LockOverlay(tile), false);
        Show(PriceTag(tile), false);
    }

    static void ShowSelected(GameObject tile)
    {
        Show(Marker(tile), true);
        Show(LockOverlay(tile), false);
        Show(PriceTag(tile), false);
    }

    static void Pop(Animator? anim) => anim?.Restart(PopState);

    static void Wire(GameObject? go, Action onClick)
    {
        var trigger = go?.GetComponent<ClickTrigger>();
        if (trigger != null) trigger.onClick = onClick;
    }

    static void ClickSound() => UIManager.InstanceOrNull?.TriggerClickSound();

    void AddComingSoon(GameObject? layout)
    {
        if (layout != null && storeItemComingSoon != null) World.Instantiate(storeItemComingSoon, layout.transform);
    }

    void DestroyChildren(GameObject? go)
    {
        if (go == null) return;
        var children = go.transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) World.Destroy(children[i].gameObject);
    }

    static UserOwnedItem? FirstWithId(List<UserOwnedItem> owned, string? id)
    {
        for (int i = 0; i < owned.Count; i++)
            if (string.Equals(owned[i].id, id, StringComparison.Ordinal)) return owned[i];
        return null;
    }

    // Stable, so items of equal price keep their authored order.
    static void SortByPrice<T>(List<T> items, Func<T, int> price)
    {
        for (int i = 1; i < items.Count; i++)
        {
            var item = items[i];
            int p = item == null ? int.MaxValue : price(item);
            int j = i - 1;
            while (j >= 0 && (items[j] == null ? int.MaxValue : price(items[j])) > p) { items[j + 1] = items[j]; j--; }
            items[j + 1] = item;
        }
    }
}
