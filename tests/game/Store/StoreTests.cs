/*
 * Checks the ball and pole store in the real scene: how the pages are built, what buying and
 * selecting do, and how unusual saved records are read. A test makes a StoreDriver with a balance,
 * an owned-items text or a changed catalogue, acts mostly by taps, and then compares views that
 * must agree: the tile looks, GlobalSettings, the record in the preferences, and the model or
 * material worn. Prefs.SaveCount, noted before an action, tells whether the action wrote to the
 * device. The last test measures memory instead.
 */
using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Progress;
using Zupplo.Game.Scene;
using Zupplo.Game.Store;
using static Zupplo.Game.Tests.Store.StoreDriver;

namespace Zupplo.Game.Tests.Store;

public class StoreTests
{
    // ---- the pages -----------------------------------------------------------------------------

    [Fact]
    public void A_fresh_install_shows_only_the_defaults_selected_every_other_item_locked_and_coming_soon_last()
    {
        var d = new StoreDriver().Open();
        var s = d.Store;
        Assert.True(s.storeBallItems.Count >= 8 && s.storePoleItems.Count >= 6);
        Assert.Equal(0, s.storeBallItems[0].price);
        Assert.Equal(0, s.storePoleItems[0].price);

        for (int i = 0; i < s.storeBallItems.Count; i++)
            Assert.Equal(s.storeBallItems[i].id == "_b0" ? Look.Selected : Look.Locked, LookOf(d.BallPage.transform.GetChild(i).gameObject));
        for (int i = 0; i < s.storePoleItems.Count; i++)
            Assert.Equal(s.storePoleItems[i].id == "_p0" ? Look.Selected : Look.Locked, LookOf(d.PolePage.transform.GetChild(i).gameObject));
        // Item tiles take the children 0 to Count - 1, so the coming-soon tile sits at index
        // Count.
        Assert.Equal(s.storeBallItems.Count + 1, d.BallPage.transform.childCount);
        Assert.Equal("ComingSoon", d.BallPage.transform.GetChild(s.storeBallItems.Count).gameObject.name);
        Assert.Equal("ComingSoon", d.PolePage.transform.GetChild(s.storePoleItems.Count).gameObject.name);

        Assert.Equal(d.Ball("_b0").ballTemplate!.name, d.Model.name);
        // The model in the holder and selectedBall must be one object, because play takes its ball
        // from the store.
        Assert.Same(d.Model.GetComponent<Ball>(), s.selectedBall);
        Assert.Same(d.Pole("_p0").mat, Assert.Single(s.mainPoleRenderer!.sharedMaterials));
        Assert.True(d.BallPage.activeSelf);
        Assert.False(d.PolePage.activeSelf);
    }

    [Fact]
    public void Every_catalogue_ball_carries_its_spin_trail_and_fires_and_every_tile_shows_its_own_picture()
    {
        var d = new StoreDriver();
        foreach (var item in d.Store.storeBallItems)
        {
            var ball = item.ballTemplate!.GetComponent<Ball>()!;
            // The id is passed as the message, so a failure names the ball that lacks a part.
            Assert.True(ball.rend != null && ball.normalTrail != null && ball.fireSmall != null && ball.fireTrail != null, item.id);
            Assert.Equal(item.sprite, StoreManager.ItemImage(d.BallTile(item.id))!.sprite);
        }
        Assert.Contains(d.Store.storeBallItems, i => i.ballTemplate!.GetComponent<Ball>()!.type == BallType.TallBall);
        // The distinct count equals the full count only when no two items share a picture.
        Assert.Equal(d.Store.storeBallItems.Count, d.Store.storeBallItems.Select(i => i.sprite).Distinct().Count());
        Assert.Equal(d.Store.storePoleItems.Count, d.Store.storePoleItems.Select(i => StoreManager.ItemImage(d.PoleTile(i.id))!.sprite).Distinct().Count());
    }

    [Theory]
    [InlineData(new[] { 300, 100, 200 }, true, new[] { "100", "200", "300" })]
    [InlineData(new[] { 300, 100, 200 }, false, new[] { "100", "200", "300" })]
    [InlineData(new int[0], true, new string[0])]
    [InlineData(new int[0], false, new string[0])]
    public void Tiles_come_in_price_order_with_the_coming_soon_tile_after_the_last(int[] prices, bool comingSoon, string[] shown)
    {
        // The callback runs before the first frame, so the pages are built from the changed list
        // and not from the usual catalogue.
        var d = new StoreDriver(catalogue: s =>
        {
            // Taken before Clear, which removes the item that holds it; the new items need a ball
            // template too.
            var template = s.storeBallItems[0].ballTemplate;
            s.storeBallItems.Clear();
            for (int i = 0; i < prices.Length; i++) s.storeBallItems.Add(new StoreBallItemInfo { id = "x" + i, price = prices[i], ballTemplate = template });
            s.comingSoonBall = comingSoon;
        });
        var page = d.BallPage.transform;
        // Three items give 4 children with the coming-soon tile and 3 without it; an empty
        // catalogue gives 1 or 0.
        Assert.Equal(shown.Length + (comingSoon ? 1 : 0), page.childCount);
        for (int i = 0; i < shown.Length; i++) Assert.Equal(shown[i], StoreManager.PriceLabel(page.GetChild(i).gameObject)!.text);
        if (comingSoon) Assert.Equal("ComingSoon", page.GetChild(page.childCount - 1).gameObject.name);
    }

    [Fact]
    public void The_overlay_shows_the_balance_as_it_is_when_it_opens()
    {
        var d = new StoreDriver(crystals: 40);
        Assert.Equal("40", d.Store.crystalText!.text);
        // The balance changes while the store is closed, so opening must bring the text from 40 to
        // 40 + 50 = 90.
        GlobalSettings.Instance.IncrementCrystal(50);
        d.Open();
        Assert.Equal("90", d.Store.crystalText.text);
    }

    [Fact]
    public void The_tabs_switch_pages_and_colours_and_any_index_but_one_shows_the_balls()
    {
        var d = new StoreDriver().Open().ShowPoles();
        var s = d.Store;
        Assert.True(d.PolePage.activeSelf);
        Assert.False(d.BallPage.activeSelf);
        Assert.Equal((s.deselectedColorTopBar, s.selectedColorTopBar), (s.ballMenuTopbar!.color, s.poleMenuTopbar!.color));
        // Called while the poles are showing, so that index 2 has to switch the page and both tab
        // colours back.
        s.SetStoreView(2);
        Assert.True(d.BallPage.activeSelf);
        Assert.Equal((s.selectedColorTopBar, s.deselectedColorTopBar), (s.ballMenuTopbar.color, s.poleMenuTopbar.color));
    }

    // ---- purchases -----------------------------------------------------------------------------

    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    [InlineData(0, false)]
    public void A_tap_on_the_price_buys_when_the_balance_covers_it_and_pops_otherwise(int balance, bool bought)
    {
        var d = new StoreDriver(crystals: balance).Open();
        var tile = d.BallTile("_b1");
        // Pins the price that the rows are built around: 100 covers it exactly and leaves 0, while
        // 99 is one short and stays untouched.
        Assert.Equal(100, d.Ball("_b1").price);
        // Compared at the end when the purchase is refused: a refusal must write nothing.
        int saves = d.Prefs.SaveCount;

        d.Buy(tile);

        Assert.Equal(bought ? 0 : balance, GlobalSettings.CRYSTAL_AMOUNT);
        Assert.Equal(GlobalSettings.CRYSTAL_AMOUNT.ToString(), d.Store.crystalText!.text);
        Assert.Equal(bought ? Look.Selected : Look.Locked, LookOf(tile));
        Assert.Equal(bought ? Look.Owned : Look.Selected, LookOf(d.BallTile("_b0")));
        Assert.Equal(!bought, Popped(tile));
        Assert.Equal(bought ? "BallCherry" : "BallClassic", d.Model.name);
        // The old ball stays owned and loses only its selection; the new entry goes to the end of
        // the list.
        var expected = bought ? new[] { ("_b0", false), ("_b1", true) } : new[] { ("_b0", true) };
        Assert.Equal(expected, Entries(GlobalSettings.Instance.ownedBalls));
        if (bought)
        {
            // On the device before the tap returns: the new entry, the moved selection, the charge.
            Assert.Equal(expected, d.Stored("balls"));
            Assert.Equal(0, d.Prefs.GetInt("CRYSTAL_AMOUNT_INFO", -1));
        }
        else Assert.Equal(saves, d.Prefs.SaveCount);
        Assert.True(GlobalSettings.CRYSTAL_AMOUNT >= 0);
    }

    [Fact]
    public void A_bought_ball_is_worn_in_play_its_spin_and_trails_with_it()
    {
        var d = new StoreDriver(crystals: 5000).Open();
        var old = d.Model;
        d.Buy(d.BallTile("_b4"));
        // The replaced model must be destroyed, not just hidden, or models would pile up under the
        // holder with each purchase.
        Assert.False(old.IsAlive);
        var ball = d.Model.GetComponent<Ball>()!;
        Assert.Same(ball, d.Store.selectedBall);
        Assert.Equal(BallType.TallBall, ball.type);

        d.Click(StoreManager.PriceTag(d.BallTile("_b4"))!); // hidden now: the tap lands on the tile behind
        // The price of 500 is taken once, 5000 - 500 = 4500: the second tap lands on a tile
        // already selected and charges nothing.
        Assert.Equal(4500, GlobalSettings.CRYSTAL_AMOUNT);
        d.Close();
        Assert.False(d.Overlay.activeSelf);
        Assert.False(GameSceneManager.CurrentlyIsPlay); // no tap in the store started the game

        d.H.Launch(0.2f); // the first press on the menu starts play and holds the pole
        Assert.True(GameSceneManager.CurrentlyIsPlay);
        // Play must use the very component that the store put on, not a copy or the ball from
        // before the purchase.
        Assert.Same(ball, d.H.Gm.ballComp);
        // The dash changes the fire of the bought ball, which shows that the effects in use belong
        // to the new model.
        Assert.Equal(Ball.DashFireSpeed, ball.fireSmall!.simulationSpeed);
    }

    [Fact]
    public void A_bought_pole_replaces_the_whole_material_list_of_the_pole()
    {
        var d = new StoreDriver(crystals: 1000).Open().ShowPoles();
        var rend = d.Store.mainPoleRenderer!;
        // With a second material in the list, replacing just the first entry would leave "extra"
        // behind and Single would fail.
        rend.sharedMaterials.Add(new Material("extra", ShaderKind.Lit, Color.White));
        d.Buy(d.PoleTile("_p2"));
        Assert.Same(d.Pole("_p2").mat, Assert.Single(rend.sharedMaterials));
        Assert.Equal(new[] { ("_p0", false), ("_p2", true) }, d.Stored("poles"));
        // The charge is worked out from the catalogue price, so a new price for _p2 does not break
        // the test as long as 1000 covers it.
        Assert.Equal(1000 - d.Pole("_p2").price, d.Prefs.GetInt("CRYSTAL_AMOUNT_INFO", -1));
        Assert.Equal((Look.Owned, Look.Selected), (LookOf(d.PoleTile("_p0")), LookOf(d.PoleTile("_p2"))));
    }

    [Fact]
    public void An_item_already_owned_is_never_charged_or_added_twice_and_a_negative_price_is_not_sold()
    {
        var d = new StoreDriver(crystals: 500).Open();
        // Called directly, because an owned tile shows no price tag that could be tapped.
        d.Store.PurchaseBall(d.Ball("_b0"), d.BallTile("_b0"), null);
        // A balance of 500 covers a price of -50, and charging it would raise the balance to 550,
        // so the balance check alone cannot refuse it.
        var odd = new StoreBallItemInfo { id = "_odd", price = -50, ballTemplate = d.Ball("_b1").ballTemplate };
        d.Store.PurchaseBall(odd, d.BallTile("_b1"), null);
        Assert.Equal(500, GlobalSettings.CRYSTAL_AMOUNT);
        Assert.Equal(new[] { ("_b0", true) }, Entries(GlobalSettings.Instance.ownedBalls));
    }

    // ---- selection -----------------------------------------------------------------------------

    [Fact]
    public void Tapping_the_selected_tile_changes_nothing_and_copies_no_model()
    {
        var d = new StoreDriver().Open();
        var model = d.Model;
        int saves = d.Prefs.SaveCount;
        d.Click(d.BallTile("_b0"));
        // One more frame gives a late model swap time to show before the model is compared.
        d.H.Step(1);
        // Compares the object itself: a fresh copy of the same ball would have the same name and
        // pass a check by name.
        Assert.Same(model, d.Model);
        Assert.Equal(saves, d.Prefs.SaveCount);
        Assert.Equal(Look.Selected, LookOf(d.BallTile("_b0")));
    }

    [Fact]
    public void Tapping_another_owned_tile_swaps_the_flags_saves_and_changes_the_model()
    {
        var d = new StoreDriver(ownedItems: Record(Item("_b0", true) + "," + Item("_b5", false))).Open();
        int saves = d.Prefs.SaveCount;
        Assert.Equal(Look.Owned, LookOf(d.BallTile("_b5")));
        d.Click(d.BallTile("_b5"));
        // The flags move while the entries keep their places, so the order is still _b0, _b5 after
        // the tap back below.
        Assert.Equal(new[] { ("_b0", false), ("_b5", true) }, d.Stored("balls"));
        Assert.True(d.Prefs.SaveCount > saves);
        Assert.Equal((Look.Owned, Look.Selected), (LookOf(d.BallTile("_b0")), LookOf(d.BallTile("_b5"))));
        Assert.Equal("BallGold", d.Model.name);

        d.Click(d.BallTile("_b0"));
        Assert.Equal(new[] { ("_b0", true), ("_b5", false) }, d.Stored("balls"));
        Assert.Equal("BallClassic", d.Model.name);
    }

    [Fact]
    public void Tapping_a_locked_tile_pops_its_price_and_selects_nothing()
    {
        var d = new StoreDriver(crystals: 5000).Open();
        var tile = d.BallTile("_b3");
        // The tap goes to the middle of the tile and not to its price tag, so it must not buy,
        // however large the balance.
        d.Click(tile);
        Assert.True(Popped(tile));
        Assert.Equal(Look.Locked, LookOf(tile));
        Assert.Equal("_b0", d.Store.SelectedBallId);
        Assert.Equal(5000, GlobalSettings.CRYSTAL_AMOUNT);
    }

    [Fact]
    public void After_a_reload_the_same_ball_and_pole_are_worn_without_a_save()
    {
        var d = new StoreDriver(crystals: 1000).Open();
        d.Buy(d.BallTile("_b2"));
        d.ShowPoles().Buy(d.PoleTile("_p3"));
        // Noted after both purchases, so that it covers the reload alone: putting on what the
        // record already selects is not a change worth saving.
        int saves = d.Prefs.SaveCount;

        d.H.World.LoadScene(GameSetup.GameSceneIndex);
        d.H.Step(2);

        Assert.Equal(saves, d.Prefs.SaveCount);
        // The driver looks the store up again here, so these ids come from the reloaded scene.
        Assert.Equal(("_b2", "_p3"), (d.Store.SelectedBallId, d.Store.SelectedPoleId));
        Assert.Equal("BallBeach", d.Model.name);
        Assert.Same(d.Pole("_p3").mat, Assert.Single(d.Store.mainPoleRenderer!.sharedMaterials));
        Assert.Equal((Look.Owned, Look.Selected), (LookOf(d.BallTile("_b0")), LookOf(d.BallTile("_b2"))));
        Assert.Equal(1000 - d.Ball("_b2").price - d.Pole("_p3").price, GlobalSettings.CRYSTAL_AMOUNT);
    }

    // ---- records as the device may hold them ---------------------------------------------------

    [Fact]
    public void Two_owned_entries_both_selected_end_with_the_later_tile_and_the_record_is_saved()
    {
        var d = new StoreDriver(ownedItems: Record(Item("_b5", true) + "," + Item("_b1", true)));
        // _b1 (100) comes before _b5 (750) on the page, so _b5 is selected last.
        Assert.Equal("_b5", d.Store.SelectedBallId);
        // The page order decides which ball wins, but the record keeps its own order with _b5
        // first. The flag of _b1 is cleared and written during the start, without a tap.
        Assert.Equal(new[] { ("_b5", true), ("_b1", false) }, d.Stored("balls"));
        Assert.Equal((Look.Owned, Look.Selected), (LookOf(d.BallTile("_b1")), LookOf(d.BallTile("_b5"))));
        Assert.Equal("BallGold", d.Model.name);
    }

    [Fact]
    public void An_owned_id_the_catalogue_lacks_is_ignored_and_kept_in_the_record()
    {
        var d = new StoreDriver(crystals: 100, ownedItems: Record(Item("_gone", true) + "," + Item("_b2", false))).Open();
        // The record selects _gone, which has no tile, and _b2 is owned but not selected, so the
        // store starts with no selection instead of picking one.
        Assert.Null(d.Store.SelectedBallId);
        Assert.Equal(Look.Owned, LookOf(d.BallTile("_b2")));
        d.Click(d.BallTile("_b2"));
        Assert.Equal("_b2", d.Store.SelectedBallId);
        Assert.Equal("BallBeach", d.Model.name);
        // Chosen while nothing was selected: recorded, or the next scene would forget it.
        Assert.Equal(new[] { ("_gone", true), ("_b2", true) }, d.Stored("balls"));
        d.Buy(d.BallTile("_b1"));
        // The selection moves from _b2 to _b1, while _gone keeps its flag because no tile stands
        // for it. The balance of 100 just covers _b1.
        Assert.Equal(new[] { ("_gone", true), ("_b2", false), ("_b1", true) }, d.Stored("balls"));
    }

    /// <summary>
    /// The first text is not JSON at all; the second is valid JSON with a number where the list of
    /// balls belongs.
    /// </summary>
    [Theory]
    [InlineData("not a record")]
    [InlineData("{\"balls\": 3}")]
    public void A_damaged_record_falls_back_to_the_defaults_and_the_store_still_works(string damaged)
    {
        var d = new StoreDriver(crystals: 100, ownedItems: damaged).Open();
        Assert.Equal(("_b0", "_p0"), (d.Store.SelectedBallId, d.Store.SelectedPoleId));
        d.Buy(d.BallTile("_b1"));
        Assert.Equal("BallCherry", d.Model.name);
        // The purchase writes a whole new record over the damaged one, which is why Stored can
        // parse it here.
        Assert.Equal(new[] { ("_b0", false), ("_b1", true) }, d.Stored("balls"));
    }

    [Fact]
    public void With_no_ball_owned_every_ball_is_for_sale_and_the_ball_in_play_still_shows()
    {
        // An empty list of balls is a valid record and is taken as it stands, unlike a damaged
        // one. Even _b0 is therefore locked and has to be bought.
        var d = new StoreDriver(crystals: 100, ownedItems: Record("")).Open();
        Assert.All(d.Store.storeBallItems, i => Assert.Equal(Look.Locked, LookOf(d.BallTile(i.id))));
        Assert.Null(d.Store.SelectedBallId);
        // The scene still has its classic ball though no tile is selected, so the game can be
        // played without an owned ball.
        Assert.Equal("BallClassic", d.Model.name);
        Assert.NotNull(d.Store.selectedBall);
        d.Buy(d.BallTile("_b0"));
        Assert.Equal(new[] { ("_b0", true) }, d.Stored("balls"));
        Assert.Equal(Look.Selected, LookOf(d.BallTile("_b0")));
        // _b0 costs 0, so buying it goes through the normal purchase and leaves the balance at
        // 100.
        Assert.Equal(100, GlobalSettings.CRYSTAL_AMOUNT);
    }

    // ---- cost --------------------------------------------------------------------------------

    [Fact]
    public void Opening_closing_and_browsing_the_store_allocates_nothing()
    {
        var d = new StoreDriver(crystals: 10);
        // The elements are looked up before the measurement, because PoleTile creates a lambda
        // that captures the id, and that would count as an allocation.
        var locked = d.PoleTile("_p1");
        var ballsTab = d.Store.ballMenuTopbar!.gameObject;
        var open = d.StoreButton;
        var close = d.CloseButton;
        // Warm every path once: open, both tabs, a pop, close.
        d.Click(open).ShowPoles().Click(locked).Click(ballsTab).Click(close);
        // Lets whatever the warm-up started, such as the price pop, run on before the starting
        // count is read.
        d.H.Step(30);

        // This counter adds up the bytes allocated on this thread and does not fall when garbage
        // is collected, so the difference is the total for the loop, the driver's own taps
        // included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++)
        {
            d.Click(open).ShowPoles().Click(locked);
            // Sixty frames after the tap bring the price pop and the idle frames of the open store
            // into the measurement, not just the taps.
            d.H.Step(60);
            d.Click(ballsTab).Click(close);
            d.H.Step(2);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
