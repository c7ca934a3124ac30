/*
 * Checks how the scene's controllers register and how a failed attempt is revived, in a real scene
 * built by GameHarness. The singleton tests add an intruder, reload the scene or reset the
 * statics, then compare the registered instances with the ones held before. The revive tests land
 * the ball to record revive points, hide or move platforms, end the attempt through Fail and call
 * OnRevive. GameManager.Instance and UIManager.Instance change with a scene reload, so a reference
 * taken earlier serves only to detect that change.
 */
using Zupplo.Engine.Hosting;
using Zupplo.Game.Levels;
using Zupplo.Game.Progress;
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Scene;
using Zupplo.Game.Tests.Support;
using Zupplo.Game.UI;

namespace Zupplo.Game.Tests.Core;

public class SingletonTests
{
    /// <summary>
    /// The intruder is added while the harness's manager is already registered. The two steps give
    /// it frames in which it could act, so the ball still being planted shows that it did nothing.
    /// </summary>
    [Fact]
    public void A_second_GameManager_destroys_its_own_object_and_never_acts()
    {
        var h = new GameHarness();
        var first = h.Gm;
        var go = new GameObject("intruder", h.World);
        var second = go.AddComponent<GameManager>();
        h.Step(2);
        Assert.False(go.IsAlive);
        Assert.False(second.IsAlive);
        Assert.Same(first, GameManager.Instance);
        Assert.True(h.Planted);
    }

    [Fact]
    public void Controllers_of_an_unloaded_scene_count_as_absent_and_the_new_scene_registers_its_own()
    {
        var h = new GameHarness();
        // These references are kept across the load because the static Instance properties will
        // return the new scene's controllers afterwards.
        var oldGm = h.Gm;
        var oldUi = h.Ui;
        h.World.LoadScene(GameSetup.GameSceneIndex);
        h.Step(2);
        Assert.False(oldGm.IsAlive);
        Assert.NotSame(oldGm, GameManager.Instance);
        Assert.True(GameManager.Instance.IsAlive);
        Assert.NotSame(oldUi, UIManager.Instance);
        Assert.True(UIManager.Instance.IsAlive);
    }

    /// <summary>
    /// Unlike GameManager and UIManager, this object must survive a load. Two reloads are made so
    /// that both a lost keeper and a duplicate left by a later scene would show up in the list.
    /// </summary>
    [Fact]
    public void The_cross_scene_state_keeps_one_live_object_across_reloads()
    {
        var h = new GameHarness();
        var keeper = h.World.FindObjectOfType<GameSceneManager>()!;
        h.World.LoadScene(GameSetup.GameSceneIndex);
        h.Step(2);
        h.World.LoadScene(GameSetup.GameSceneIndex);
        h.Step(2);
        var all = new List<GameSceneManager>();
        h.World.FindObjectsOfType(all);
        Assert.Single(all);
        Assert.Same(keeper, all[0]);
    }

    [Fact]
    public void Resetting_the_statics_clears_every_slot_and_the_cross_scene_values()
    {
        var h = new GameHarness();
        // Checking that the slot is filled first gives the null check after the reset its meaning.
        // The two counters get nonzero values for the same reason.
        Assert.NotNull(Singleton<GameManager>.Registered);
        GameSceneManager.ScoreNow = 12;
        GameSceneManager.ReviveCount = 1;
        GameStatics.ResetAll();
        Assert.Null(Singleton<GameManager>.Registered);
        Assert.Equal(0, GameSceneManager.ScoreNow);
        Assert.Equal(0, GameSceneManager.ReviveCount);
        Assert.False(GameSceneManager.CurrentlyIsPlay);
    }
}

public class ReviveTests
{
    /// <summary>The ball drops off and the attempt ends (no press: that would dismiss the panel).</summary>
    static GameHarness Fail(GameHarness h)
    {
        if (h.Planted) h.Gm.ButtonUpBehaviour();
        h.Gm.main.transform.position = new Vector3(0f, -10f, h.Gm.mcZAxis);
        h.Step(2);
        // OnGameOver is called directly, so the end of the attempt doesn't depend on what the ball
        // would hit. The harness is returned so that OnRevive can be chained.
        h.Gm.OnGameOver();
        return h;
    }

    [Fact]
    public void A_revive_plants_the_ball_on_the_newest_landing_whose_platform_is_still_active()
    {
        var h = new GameHarness();
        // The two seconds after each landing let the pole's wobble finish, so the position read
        // next is the resting one.
        h.LandOn(1, dy: 1.5f).StepSeconds(2f);
        var onFirst = h.BallPosition;
        h.LandOn(3).StepSeconds(2f);
        // Hiding the newest landing's platform forces the revive to skip that point and fall back
        // to platform 1.
        h.Platform(3).gameObject.SetActive(false);
        Fail(h).Gm.OnRevive();

        var gm = h.Gm;
        Assert.True(h.Planted);
        Assert.False(gm.gameIsDone);
        Assert.True(gm.followCamera!.enabled);
        Assert.Same(h.Platform(1).transform, gm.BallHolder.parent);
        Assert.Equal(onFirst.Y, h.BallPosition.Y, 2);
        Assert.Equal(Vector3.Zero, h.Velocity);
        Assert.Equal(0f, gm.angle);
        Assert.True(gm.isBoosted, "a revive starts a boost");
        h.StepSeconds(UIManager.RevivePauseSeconds - UIManager.RevivePauseEnd + 0.1f); // the frozen countdown first
        Assert.True(gm.isBoosted);
        // The earlier wait ends 0.1 s after the countdown, so this brings the total to 5.2 s of
        // running time. The five-second boost is therefore not used up by the frozen countdown.
        h.StepSeconds(5.1f);
        Assert.False(gm.isBoosted);
    }

    [Fact]
    public void A_landing_on_a_flip_platform_adds_no_revive_point()
    {
        var h = new GameHarness();
        h.Platform(3).gameObject.tag = GameManager.FlipPlatformTag;
        h.LandOn(1).StepSeconds(2f);
        // Counted after the landing on platform 1, so only the landing on the flip platform can
        // change it.
        int points = h.Gm.mainLastRevivePos.Count;
        h.LandOn(3).StepSeconds(2f);
        Assert.Equal(points, h.Gm.mainLastRevivePos.Count);
        // Platform 3 is still active here, so the return to platform 1 comes from the missing
        // revive point and not from a hidden platform.
        Fail(h).Gm.OnRevive();
        Assert.Same(h.Platform(1).transform, h.Gm.BallHolder.parent);
    }

    [Fact]
    public void A_revive_keeps_the_landing_offset_on_a_platform_that_moved_since()
    {
        var h = new GameHarness();
        var pf = h.Platform(1);
        h.LandOn(1, dy: -2f).StepSeconds(2f);
        var landed = h.BallPosition;
        h.LandOn(3).StepSeconds(2f);
        h.Platform(3).gameObject.SetActive(false);
        // The platform moves after its landing was recorded. The revive must follow it, so the
        // expected position is the old landing point plus the same (2, 1, 0).
        pf.transform.position += new Vector3(2f, 1f, 0f);
        Fail(h).Gm.OnRevive();
        var expected = landed + new Vector3(2f, 1f, 0f);
        Assert.Equal(expected.X, h.BallPosition.X, 2);
        Assert.Equal(expected.Y, h.BallPosition.Y, 2);
        Assert.Equal(h.Gm.mcZAxis, h.BallPosition.Z, 2);
    }

    [Fact]
    public void With_every_revive_platform_hidden_the_ball_comes_back_visible_at_the_last_landing_point()
    {
        var h = new GameHarness();
        h.LandOn(1).StepSeconds(2f);
        var landed = h.BallPosition;
        // A ball parented to a hidden platform would be hidden with it. The fallback must
        // therefore leave the holder without a parent, which the checks below confirm.
        foreach (var p in h.Tower.platforms) p.gameObject.SetActive(false);
        Fail(h).Gm.OnRevive();
        Assert.True(h.Gm.main.activeInHierarchy);
        Assert.True(h.Planted);
        Assert.Null(h.Gm.BallHolder.parent);
        Assert.Equal(landed.Y, h.BallPosition.Y, 2);
    }
}
