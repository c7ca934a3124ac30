/*
 * Checks that a held key or an analog pull becomes a pointer that presses at a fixed point and is
 * dragged down to bend the pole. The first tests feed VirtualPointer frame by frame without a
 * game. The last one hands the pointer's state to a headless game, where each frame goes in the
 * order Update, SetRaw, Step so that the step sees that frame's input.
 */
using Zupplo.Desktop.Input;
using Zupplo.Game;
using Zupplo.Game.Core;

namespace Zupplo.Desktop.Tests.Input;

/// <summary>
/// Tests in one collection do not run in parallel with each other, which matters here because the
/// last test reads the static GameManager.Instance.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class VirtualPointerTests
{
    const float Frame = 1f / 60f;

    static VirtualPointer Hold(float seconds, bool key, float analog)
    {
        var p = new VirtualPointer();
        p.Update(Frame, key, analog); // the press
        // The press itself moves nothing, so time counts from here. Taking 1e-4 off the limit
        // keeps rounding in the summed t from adding a frame: 0.3 s gives 18 moves and 0.6 s gives
        // 36.
        for (float t = 0f; t < seconds - 1e-4f; t += Frame) p.Update(Frame, key, analog);
        return p;
    }

    [Theory]
    [InlineData(0.3f, 0.5f)]   // a steady rate: half the bend travel in half the time
    [InlineData(0.6f, 1f)]
    [InlineData(2f, 1f)]       // and no further
    public void A_held_key_drags_down_at_a_steady_rate_to_the_full_bend(float seconds, float share)
    {
        var p = Hold(seconds, key: true, analog: 0f);
        Assert.True(p.IsDown);
        Assert.Equal(VirtualPointer.PressPoint.Y - share * VirtualPointer.FullBendTravel, p.Position.Y, 3);
    }

    [Fact]
    public void An_analog_pull_keeps_its_strongest_pull_until_let_go_and_a_new_press_starts_afresh()
    {
        var p = new VirtualPointer();
        p.Update(Frame, false, 0.1f); // inside the dead zone: rest
        Assert.False(p.IsDown);
        p.Update(Frame, false, 1f); // the press
        p.Update(Frame, false, 1f);
        float full = p.Position.Y;
        Assert.Equal(VirtualPointer.PressPoint.Y - VirtualPointer.FullBendTravel, full, 4);
        p.Update(Frame, false, 0.5f); // a trigger springing back does not weaken the bend
        Assert.Equal(full, p.Position.Y);
        // NaN counts as no pull, so it lets go.
        p.Update(Frame, false, float.NaN);
        Assert.False(p.IsDown);
        p.Update(Frame, true, 0f);
        Assert.Equal(VirtualPointer.PressPoint, p.Position);
    }

    [Fact]
    public void In_the_game_a_held_key_bends_the_pole_fully_and_letting_go_launches()
    {
        var host = GameSetup.StartHeadless(new GameOptions { Tower = TowerSource.Showcase, OpenInPlay = true });
        host.Step(2);
        var p = new VirtualPointer();
        // 45 frames are 0.75 s, past the 0.6 s that the full bend takes even with the first frame
        // spent on the press.
        for (int f = 0; f < 45; f++)
        {
            p.Update(Frame, true, 0f);
            host.World.Pointer.SetRaw(p.IsDown, p.Position);
            host.Step();
        }
        var gm = GameManager.Instance;
        Assert.Equal(23f, gm.angle); // the full bend
        p.Update(Frame, false, 0f);
        host.World.Pointer.SetRaw(p.IsDown, p.Position);
        host.Step(3);
        Assert.False(gm.sticked);
        Assert.True(gm.mainRb.velocity.Y > 0f);
    }
}
