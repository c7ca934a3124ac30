/*
 * Drives UiEventSystem through a headless host and checks which trigger receives down, up and
 * click, and in what order. Most tests build a StoreFixture, whose Press, MoveTo and Release each
 * feed the pointer and run one frame, so the events have been delivered when the call returns.
 * Button actions and handlers append to a shared log, which is compared as an exact sequence and
 * cleared between phases.
 */
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Engine.Hosting;

namespace Zupplo.Engine.Tests.UI;

/// <summary>
/// A store tile: a full-screen backdrop, a tile with its own trigger, an icon and a caption without
/// triggers inside it, and a price tag with its own trigger carrying a label.
/// </summary>
sealed class StoreFixture
{
    public readonly HeadlessHost host = new(1);
    public readonly List<string> log = new();
    public readonly UiEventSystem ui;
    public readonly Canvas canvas;
    public readonly Image backdrop;
    public readonly UiButton tile, priceTag;
    public readonly Image icon;
    public readonly Text caption;

    // Canvas points (1080 x 1920) of the parts; the tile is 300 x 400 at the centre (390..690, 760..1160).
    public static readonly Vector2 OnIcon = new(540, 1010);
    public static readonly Vector2 OnCaption = new(540, 880);
    public static readonly Vector2 OnPriceLabel = new(560, 800);
    public static readonly Vector2 OnTileEdge = new(400, 1150);
    public static readonly Vector2 OnBackdrop = new(100, 100);

    public StoreFixture()
    {
        ui = host.World.GetSystem<UiEventSystem>()!;
        canvas = Ui.CreateCanvas();
        backdrop = Ui.CreateFullPanel(canvas, "Backdrop", Color.Black).GetComponent<Image>()!;
        tile = Ui.CreateButton(canvas, "Tile", null, Vector2.Zero, new Vector2(300, 400), Color.White, () => log.Add("tile"));
        // Positions are offsets from the tile's centre at (540, 960) with y pointing up: the icon
        // covers 440..640 by 910..1110, the caption 400..680 by 850..910 and the price tag
        // 440..640 by 760..840. They share at most an edge, so each test point picks out one part.
        icon = Ui.CreateImage(tile.image, "Icon", Color.White, new Vector2(0, 50), new Vector2(200, 200), "circle");
        caption = Ui.CreateText(tile.image, "Caption", "BALL", 40, Color.White, new Vector2(0, -80), new Vector2(280, 60));
        priceTag = Ui.CreateButton(tile.image, "PriceTag", "250", new Vector2(0, -160), new Vector2(200, 80), Color.Red, () => log.Add("price"));
    }

    /// <summary>
    /// Divides by the default reference size, which fits because the fixture leaves its canvas at
    /// that size: (540, 1010) becomes about (0.5, 0.526).
    /// </summary>
    public static Vector2 Viewport(Vector2 canvasPoint) => canvasPoint / Canvas.DefaultReferenceSize;

    public StoreFixture Press(Vector2 canvasPoint) { var v = Viewport(canvasPoint); host.Press(v.X, v.Y).Step(); return this; }
    public StoreFixture MoveTo(Vector2 canvasPoint) { var v = Viewport(canvasPoint); host.Move(v.X, v.Y).Step(); return this; }
    public StoreFixture Release() { host.Release().Step(); return this; }
    public StoreFixture Click(Vector2 canvasPoint) => Press(canvasPoint).Release();

    /// <summary>
    /// Assigning onClick replaces the action given at creation, so a click on the tile then logs
    /// Tile.click and no longer tile.
    /// </summary>
    public void LogAll(UiButton b)
    {
        string n = b.gameObject.name;
        b.trigger.onPointerDown = () => log.Add(n + ".down");
        b.trigger.onPointerUp = () => log.Add(n + ".up");
        b.trigger.onClick = () => log.Add(n + ".click");
    }
}

public class PointerEventTests
{
    /// <summary>
    /// Each row gives a canvas point, the expected log entry and the name LastPressed should have.
    /// On the icon that is the tile found by going up; the backdrop is recorded although it has no
    /// trigger.
    /// </summary>
    [Theory]
    [InlineData(560f, 800f, "price", "PriceTag")]   // the label inside the price tag does not take the pointer
    [InlineData(540f, 1010f, "tile", "Tile")]       // the icon has no trigger: the click bubbles to the tile
    [InlineData(540f, 880f, "tile", "Tile")]        // a plain label inside the tile
    [InlineData(400f, 1150f, "tile", "Tile")]
    [InlineData(100f, 100f, null, "Backdrop")]      // a raycast target without any trigger swallows the press
    public void A_press_reaches_the_nearest_trigger_above_the_front_most_target(float x, float y, string? clicked, string pressed)
    {
        var f = new StoreFixture();
        f.Click(new Vector2(x, y));
        Assert.Equal(clicked == null ? Array.Empty<string>() : new[] { clicked }, f.log);
        Assert.Equal(pressed, f.ui.LastPressed?.name);
    }

    /// <summary>
    /// The up event goes to the trigger that got the down, wherever the pointer is by then; the
    /// click follows only if the release resolves to that same trigger. A child with its own
    /// trigger counts as a different one.
    /// </summary>
    [Fact]
    public void A_click_needs_the_press_and_the_release_on_the_same_trigger()
    {
        var f = new StoreFixture();
        f.LogAll(f.tile);
        f.LogAll(f.priceTag);

        // Down on the tile, up on the price tag inside it: the tile is released, nobody clicked.
        f.Press(StoreFixture.OnIcon).MoveTo(StoreFixture.OnPriceLabel).Release();
        Assert.Equal(new[] { "Tile.down", "Tile.up" }, f.log);

        // Down on the price tag, up outside: no click either.
        f.log.Clear();
        f.Press(StoreFixture.OnPriceLabel).MoveTo(StoreFixture.OnBackdrop).Release();
        Assert.Equal(new[] { "PriceTag.down", "PriceTag.up" }, f.log);

        // Leaving and coming back before the release still clicks.
        f.log.Clear();
        f.Press(StoreFixture.OnCaption).MoveTo(StoreFixture.OnBackdrop).MoveTo(StoreFixture.OnTileEdge).Release();
        Assert.Equal(new[] { "Tile.down", "Tile.up", "Tile.click" }, f.log);
    }

    [Fact]
    public void Events_run_before_the_frame_hooks_of_the_same_frame()
    {
        var f = new StoreFixture();
        f.LogAll(f.tile);
        var probe = new GameObject("probe").AddComponent<UpdateProbe>();
        probe.log = f.log;
        // Runs one frame with the probe in place and drops its log, so the comparison starts with
        // the press.
        f.host.Step();
        f.log.Clear();
        f.Press(StoreFixture.OnIcon).Release();
        Assert.Equal(new[] { "Tile.down", "update", "Tile.up", "Tile.click", "update" }, f.log);
    }

    sealed class UpdateProbe : Component
    {
        public List<string>? log;
        protected internal override void Update() => log?.Add("update");
    }

    [Fact]
    public void Clicks_work_at_time_scale_zero()
    {
        var f = new StoreFixture();
        f.host.World.Time.timeScale = 0;
        f.Click(StoreFixture.OnPriceLabel);
        f.Click(StoreFixture.OnIcon);
        Assert.Equal(new[] { "price", "tile" }, f.log);
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_still_clicks()
    {
        var f = new StoreFixture();
        var v = StoreFixture.Viewport(StoreFixture.OnIcon);
        // Press and release are both issued before any frame runs, so looking only at the final
        // pointer state would miss the tap.
        f.host.Press(v.X, v.Y).Release().Step(2);
        Assert.Equal(new[] { "tile" }, f.log);
    }

    /// <summary>
    /// Ways to take the popup button out of the pointer's path; the first three act on the button
    /// itself, the last three on its parent container.
    /// </summary>
    public enum Blocker { InactiveObject, DisabledImage, NotRaycastTarget, InactiveParent, GroupNotBlocking, GroupNotInteractable }

    [Theory]
    [InlineData(Blocker.InactiveObject)]
    [InlineData(Blocker.DisabledImage)]
    [InlineData(Blocker.NotRaycastTarget)]
    [InlineData(Blocker.InactiveParent)]
    [InlineData(Blocker.GroupNotBlocking)]
    [InlineData(Blocker.GroupNotInteractable)]
    public void Presses_fall_through_what_cannot_take_the_pointer(Blocker how)
    {
        var f = new StoreFixture();
        // A popup button over the tile's centre, inside a container.
        var popup = Ui.CreateFullPanel(f.canvas, "Popup");
        var ok = Ui.CreateButton(popup, "Ok", "OK", new Vector2(0, 50), new Vector2(300, 200), Color.White, () => f.log.Add("ok"));
        // Shows first that the popup button really is in front: it covers 390..690 by 910..1110,
        // which includes OnIcon. Without this a misplaced popup would let every case pass.
        f.Click(StoreFixture.OnIcon);
        Assert.Equal(new[] { "ok" }, f.log);

        switch (how)
        {
            case Blocker.InactiveObject: ok.gameObject.SetActive(false); break;
            case Blocker.DisabledImage: ok.image.enabled = false; break;
            case Blocker.NotRaycastTarget: ok.image.raycastTarget = false; break;
            case Blocker.InactiveParent: popup.gameObject.SetActive(false); break;
            case Blocker.GroupNotBlocking: popup.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case Blocker.GroupNotInteractable: popup.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
        }
        f.log.Clear();
        f.Click(StoreFixture.OnIcon);
        Assert.Equal(new[] { "tile" }, f.log);
    }

    [Fact]
    public void A_disabled_canvas_group_gates_nothing()
    {
        var f = new StoreFixture();
        var group = f.tile.gameObject.AddComponent<CanvasGroup>();
        // The same setting on an enabled group lets presses fall through, as the GroupNotBlocking
        // case shows; with the group disabled the tile still clicks.
        group.blocksRaycasts = false;
        group.enabled = false;
        f.Click(StoreFixture.OnIcon);
        Assert.Equal(new[] { "tile" }, f.log);
    }

    [Fact]
    public void A_disabled_trigger_passes_the_press_up_but_a_non_interactable_one_swallows_it()
    {
        var f = new StoreFixture();
        // The price tag's image is still the target hit, but the search for a trigger goes on past
        // a disabled one to the tile.
        f.priceTag.trigger.enabled = false;
        f.Click(StoreFixture.OnPriceLabel);
        Assert.Equal(new[] { "tile" }, f.log);

        f.log.Clear();
        f.priceTag.trigger.enabled = true;
        // A non-interactable trigger ends the search: the press counts as being over UI, yet
        // neither the price tag nor the tile acts.
        f.priceTag.trigger.interactable = false;
        f.Press(StoreFixture.OnPriceLabel);
        Assert.True(f.ui.PointerOverUi);
        f.Release();
        Assert.Empty(f.log);
    }

    [Fact]
    public void Templates_take_no_pointer_and_their_copies_do()
    {
        var f = new StoreFixture();
        // Same centre and size as the tile and created later, so it would win the click if it took
        // the pointer.
        var template = Ui.CreateButton(f.canvas, "ItemTemplate", "X", Vector2.Zero, new Vector2(300, 400), Color.White, () => f.log.Add("item"));
        template.gameObject.MakeTemplate();
        f.Click(StoreFixture.OnTileEdge);
        Assert.Equal(new[] { "tile" }, f.log);

        f.log.Clear();
        // The copy is active although its source is a template, and it lies in front of the tile.
        var copy = f.host.World.Instantiate(template.gameObject, f.canvas.transform);
        Assert.True(copy.activeInHierarchy);
        f.Click(StoreFixture.OnTileEdge);
        // The copy's delegate is the template's own: not remapped.
        Assert.Equal(new[] { "item" }, f.log);
        Assert.Same(template.trigger.onClick, copy.GetComponent<ClickTrigger>()!.onClick);
    }

    [Fact]
    public void Higher_sorting_order_is_in_front_whatever_the_creation_order()
    {
        var f = new StoreFixture();
        // The overlay is created later and its button covers the whole canvas, so only the sorting
        // order, 5 against 0, keeps the tile in front.
        f.canvas.sortingOrder = 5;
        var overlay = Ui.CreateCanvas("Overlay", sortingOrder: 0);
        Ui.CreateButton(overlay, "Cover", null, Vector2.Zero, new Vector2(1080, 1920), Color.White, () => f.log.Add("cover"));
        f.Click(StoreFixture.OnIcon);
        Assert.Equal(new[] { "tile" }, f.log);

        f.log.Clear();
        overlay.sortingOrder = 5; // equal orders: the later canvas is in front
        f.Click(StoreFixture.OnIcon);
        Assert.Equal(new[] { "cover" }, f.log);

        f.log.Clear();
        overlay.enabled = false;
        f.Click(StoreFixture.OnIcon);
        Assert.Equal(new[] { "tile" }, f.log);
    }

    [Fact]
    public void Later_siblings_are_in_front()
    {
        var f = new StoreFixture();
        // Covers exactly the tile's rectangle, so sibling order alone decides who gets the click.
        Ui.CreateButton(f.canvas, "Front", null, Vector2.Zero, new Vector2(300, 400), Color.White, () => f.log.Add("front"));
        f.Click(StoreFixture.OnIcon);
        f.tile.gameObject.transform.SetAsLastSibling();
        f.Click(StoreFixture.OnIcon);
        Assert.Equal(new[] { "front", "tile" }, f.log);
    }

    [Fact]
    public void Pointer_over_ui_covers_the_whole_press_that_began_on_a_target()
    {
        var f = new StoreFixture();
        // With the backdrop gone, OnBackdrop hits nothing and stands for a press on the game
        // itself.
        f.backdrop.gameObject.SetActive(false);
        var ui = f.ui;

        f.Press(StoreFixture.OnIcon);
        Assert.True(ui.PointerOverUi);
        f.MoveTo(StoreFixture.OnBackdrop);
        Assert.True(ui.PointerOverUi);
        f.Release();
        Assert.True(ui.PointerOverUi); // the release frame still belongs to the press
        f.host.Step();
        Assert.False(ui.PointerOverUi); // hovering over nothing

        f.Press(StoreFixture.OnBackdrop);
        Assert.False(ui.PointerOverUi);
        f.MoveTo(StoreFixture.OnIcon);
        Assert.False(ui.PointerOverUi); // a game press dragged over a button stays a game press
        f.Release();
        // The first press had set LastPressed to the tile; the later press on empty space resets
        // it to null, and dragging onto the icon does not set it.
        Assert.Null(ui.LastPressed);
        Assert.Empty(f.log);
        f.host.Step();
        Assert.True(ui.PointerOverUi); // hovering over the tile
    }

    [Fact]
    public void An_object_destroyed_during_the_press_gets_no_click()
    {
        var f = new StoreFixture();
        f.LogAll(f.tile);
        f.Press(StoreFixture.OnIcon);
        // Destroyed between the down frame and the release frame, so the trigger held since the
        // press is dead when the release arrives: neither up nor click is logged.
        f.host.World.Destroy(f.tile.gameObject);
        f.Release();
        Assert.Equal(new[] { "Tile.down" }, f.log);
        Assert.False(f.tile.gameObject.IsAlive);
        f.Click(StoreFixture.OnIcon);
        Assert.Equal(new[] { "Tile.down" }, f.log);
        Assert.Equal("Backdrop", f.ui.LastPressed?.name);
    }

    [Fact]
    public void Deactivating_a_button_in_its_own_press_handler_cancels_its_click()
    {
        var f = new StoreFixture();
        // The up handler runs before the click of the same release, so the click has to take the
        // trigger's new state into account. Otherwise the tile's own action would log tile.
        f.tile.trigger.onPointerUp = () => f.tile.gameObject.SetActive(false);
        f.Click(StoreFixture.OnIcon);
        Assert.Empty(f.log);
    }

    [Fact]
    public void Trigger_entries_run_after_the_action_and_each_gets_the_event_data()
    {
        var f = new StoreFixture();
        var seen = new List<string>();
        // Records the label, the event type and both object names in one string, which shows which
        // entry ran and with what data.
        void Add(PointerEventType type, string label)
        {
            var entry = new ClickTrigger.Entry(type);
            entry.callback.Add(d => seen.Add($"{label}:{d.eventType}:{d.pointerPress?.name}:{d.pointerPressRaycast?.name}"));
            f.priceTag.trigger.triggers.Add(entry);
        }
        Add(PointerEventType.PointerClick, "a");
        Add(PointerEventType.PointerDown, "d");
        Add(PointerEventType.PointerClick, "b");
        // Set after the entries yet expected before them: the action comes first whatever the
        // order of assignment, while click entries a and b keep the order they were added in.
        f.priceTag.trigger.onClick = () => seen.Add("action");

        f.Click(StoreFixture.OnPriceLabel);
        Assert.Equal(new[]
        {
            "d:PointerDown:PriceTag:PriceTag",
            "action",
            "a:PointerClick:PriceTag:PriceTag",
            "b:PointerClick:PriceTag:PriceTag",
        }, seen);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_next_click_works()
    {
        var f = new StoreFixture();
        f.host.World.RethrowHookExceptions = false;
        int calls = 0;
        f.tile.trigger.onClick = () => { calls++; throw new InvalidOperationException("boom"); };
        f.Click(StoreFixture.OnIcon);
        f.Click(StoreFixture.OnIcon);
        Assert.Equal(2, calls);
        Assert.True(f.host.World.Log.Contains("boom"));
        // The pressed trigger is let go although its handler threw, so it is not left held.
        Assert.Null(f.ui.PressedTrigger);
    }

    [Fact]
    public void A_click_that_reloads_the_scene_leaves_the_new_scene_clickable()
    {
        var host = new HeadlessHost(1);
        var clicks = new List<int>();
        host.World.RegisterScene(0, w =>
        {
            var canvas = Ui.CreateCanvas();
            // Read while the scene is built, so each button logs the load that made it. A stale
            // button answering the second click would log 1 again instead of 2.
            int load = w.SceneLoadCount;
            Ui.CreateButton(canvas, "Retry", "RETRY", Vector2.Zero, new Vector2(400, 200), Color.White, () => { clicks.Add(load); w.LoadScene(0); });
        });
        host.Boot(0).Step();
        host.Press(0.5f, 0.5f).Step().Release().Step();
        host.Press(0.5f, 0.5f).Step().Release().Step();
        Assert.Equal(new[] { 1, 2 }, clicks);
        Assert.Single(host.World.GetSystem<UiEventSystem>()!.Canvases);
    }

    [Fact]
    public void Steady_frames_with_presses_and_releases_allocate_nothing()
    {
        var f = new StoreFixture();
        int clicks = 0;
        f.tile.trigger.onClick = () => clicks++;
        var ui = f.ui;
        var v = StoreFixture.Viewport(StoreFixture.OnIcon);
        var world = f.host.World;
        for (int i = 0; i < 4; i++) { world.Pointer.SetRaw(i % 2 == 0, v); world.Step(1 / 60f); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // Even i presses and odd i releases, giving 100 clicks in 200 frames on top of the two
            // from the warm-up.
            world.Pointer.SetRaw(i % 2 == 0, v);
            world.Step(1 / 60f);
            _ = ui.PointerOverUi;
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.True(clicks >= 100);
    }
}
