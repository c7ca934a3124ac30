/*
 * Checks keyboard focus in the UI: the order of moves, activation, overlays and the visibility of
 * the focus ring. Menu lays out four buttons on a StoreFixture, and its Move raises a navigation
 * command on the host's world and then steps the host, since the command takes effect in the step.
 * Clicks are observed through the fixture's log, to which each button adds its own name.
 */
using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Engine.Tests.UI;

public class FocusTests
{
    // Three buttons in a row above one below, on the store fixture's backdrop.
    sealed class Menu
    {
        public readonly StoreFixture f = new();
        public readonly UiButton left, middle, right, below;

        public Menu()
        {
            // With the tile inactive, the four buttons are the only stops that the moves run
            // between.
            f.tile.gameObject.SetActive(false);
            left = Button("Left", new Vector2(-300, 300));
            middle = Button("Middle", new Vector2(0, 300));
            right = Button("Right", new Vector2(300, 300));
            below = Button("Below", new Vector2(0, -300));
            f.host.Step();
        }

        UiButton Button(string name, Vector2 at) =>
            Ui.CreateButton(f.canvas, name, name, at, new Vector2(200, 120), Color.White, () => f.log.Add(name));

        /// <summary>
        /// Null when nothing has the focus.
        /// </summary>
        public string? Focused => f.ui.FocusedTrigger?.gameObject.name;
        // Through the host's commands, as the keys arrive.
        public Menu Move(FocusMove m)
        {
            f.host.World.Navigation.Raise(m switch
            {
                FocusMove.Next => NavigationCommand.FocusNext,
                FocusMove.Previous => NavigationCommand.FocusPrevious,
                FocusMove.Up => NavigationCommand.FocusUp,
                FocusMove.Down => NavigationCommand.FocusDown,
                FocusMove.Left => NavigationCommand.FocusLeft,
                _ => NavigationCommand.FocusRight,
            });
            f.host.Step();
            return this;
        }
    }

    /// <summary>
    /// Canvas y points up, so reading order is Left, Middle, Right, Below. Next and Previous wrap
    /// around, while directional moves stop at the edge. Going up from Below, Middle is directly
    /// overhead and the other two lie 300 to the side.
    /// </summary>
    [Theory]
    [InlineData(new[] { FocusMove.Next }, "Left")]                     // the first move takes the first in reading order
    [InlineData(new[] { FocusMove.Next, FocusMove.Next, FocusMove.Next, FocusMove.Next }, "Below")]
    [InlineData(new[] { FocusMove.Next, FocusMove.Previous }, "Below")] // wraps around backwards
    [InlineData(new[] { FocusMove.Next, FocusMove.Right, FocusMove.Right }, "Right")]
    [InlineData(new[] { FocusMove.Next, FocusMove.Right, FocusMove.Right, FocusMove.Right }, "Right")] // nothing further right: stays
    [InlineData(new[] { FocusMove.Next, FocusMove.Right, FocusMove.Down }, "Below")]
    [InlineData(new[] { FocusMove.Next, FocusMove.Right, FocusMove.Down, FocusMove.Up }, "Middle")] // straight ahead wins
    public void Moves_follow_reading_order_and_directions(FocusMove[] moves, string expected)
    {
        var m = new Menu();
        foreach (var move in moves) m.Move(move);
        Assert.Equal(expected, m.Focused);
        Assert.True(m.f.ui.FocusVisible);
    }

    [Fact]
    public void Activating_clicks_the_focused_button_without_a_pointer_press()
    {
        var m = new Menu().Move(FocusMove.Next).Move(FocusMove.Right);
        m.f.host.World.Navigation.Raise(NavigationCommand.Activate);
        m.f.host.Step();
        Assert.Equal(["Middle"], m.f.log);
        Assert.False(m.f.host.World.Pointer.WentDown);
        Assert.False(m.f.ui.PointerOverUi && m.f.ui.PressedTrigger != null);
    }

    [Fact]
    public void An_overlay_takes_the_focus_from_what_it_covers_and_gives_it_back_when_it_closes()
    {
        var m = new Menu().Move(FocusMove.Next);
        var overlay = Ui.CreateFullPanel(m.f.canvas, "Overlay", Color.Black);
        Ui.CreateButton(overlay.GetComponent<Image>()!, "Close", "X", new Vector2(0, 600), new Vector2(120, 120), Color.White, () => m.f.log.Add("Close"));
        // The overlay takes over focus during a step, so one must run before the focus is read.
        // The same holds after it closes.
        m.f.host.Step();
        Assert.Equal("Close", m.Focused); // the covered button gave it up to the only one in front
        m.Move(FocusMove.Next);
        // With a single candidate, Next wraps back to the same button.
        Assert.Equal("Close", m.Focused);
        overlay.gameObject.SetActive(false);
        m.f.host.Step();
        // The earlier focus is remembered while covered: Left returns without another move.
        Assert.Equal("Left", m.Focused);

        // With nothing left to focus the ring goes away and activation does nothing.
        foreach (var b in new[] { m.left, m.middle, m.right, m.below }) b.gameObject.SetActive(false);
        m.f.host.Step();
        Assert.Null(m.Focused);
        Assert.False(m.f.ui.FocusVisible);
        Assert.False(m.f.ui.ActivateFocused());
        Assert.Empty(m.f.log);
    }

    [Fact]
    public void A_pointer_press_hides_the_ring_and_the_ring_has_the_focused_rect()
    {
        var m = new Menu().Move(FocusMove.Next);
        var items = new List<UiDrawItem>();
        m.f.ui.CollectDrawList(items);
        Assert.True(m.f.ui.TryGetFocusRect(out var rect, out _));
        // Left sits at (-300, 300) from the canvas centre, which is (540, 960), so the ring's
        // centre is (240, 1260).
        Assert.Equal(new Vector2(240, 1260), rect.center);
        m.f.Click(StoreFixture.OnBackdrop);
        m.f.ui.CollectDrawList(items);
        // The press hides the ring, and TryGetFocusRect then returns false.
        Assert.False(m.f.ui.TryGetFocusRect(out _, out _));
    }
}
