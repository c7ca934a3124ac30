/*
 * Checks how Animator plays named states: state time, switching, unknown names, and transform
 * channels written relative to a rest pose. Each test gets a world and one animated object from
 * Rig, requests states with Play and advances time only through world.Step, so expected poses
 * follow from the step lengths. Leaving a state or disabling the animator restores the pose at
 * once, before the next step.
 */
using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Engine.Tests.Visuals;

public class AnimatorTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// The animator is assigned inside the BuildDeferred callback, which must have run before the
    /// return. Idle has no clip, Shake turns the object about z, and Bob raises y by 2 over one
    /// second and does not loop.
    /// </summary>
    static (World world, Animator animator) Rig(Vector3 restPosition)
    {
        var world = new World(1) { RethrowHookExceptions = true };
        Animator animator = null!;
        world.BuildDeferred(() =>
        {
            var go = new GameObject("holder");
            animator = go.AddComponent<Animator>();
            animator.AddState("Idle", null);
            animator.AddState("Shake", AnimationClip.Shake("Shake", 0.4f, 10f));
            animator.AddState("Bob", new AnimationClip("Bob", 1f, loop: false) { positionY = AnimationCurve.Linear(0f, 0f, 1f, 2f) });
            animator.Play("Idle");
            // Placed after the first request: the rest pose is taken at creation, not at Play.
            go.transform.localPosition = restPosition;
        });
        return (world, animator);
    }

    [Fact]
    public void Requesting_the_current_state_keeps_it_running_and_another_restarts()
    {
        var (world, animator) = Rig(Vector3.Zero);
        animator.Play("Shake");
        for (int i = 0; i < 10; i++) world.Step(Frame);
        float t = animator.StateTime;
        Assert.Equal(10 * Frame, t, 4);

        // Must leave the state time alone: ten frames before plus one after give eleven.
        animator.Play("Shake");
        world.Step(Frame);
        Assert.Equal(t + Frame, animator.StateTime, 4);

        animator.Play("Bob");
        Assert.Equal("Bob", animator.CurrentState);
        Assert.Equal(0f, animator.StateTime);
    }

    [Fact]
    public void Unknown_state_is_ignored_with_one_warning()
    {
        var (world, animator) = Rig(Vector3.Zero);
        animator.Play("Shake");
        world.Step(Frame);
        animator.Play("Jump");
        // The repeat must not add a second warning.
        animator.Play("Jump");
        world.Step(Frame);
        Assert.Equal("Shake", animator.CurrentState);
        Assert.Single(world.Log.Recent, l => l.StartsWith("warning:", StringComparison.Ordinal) && l.Contains("'Jump'", StringComparison.Ordinal));
    }

    [Fact]
    public void Shake_is_visible_relative_to_the_rest_pose_and_disabling_returns_to_it()
    {
        var rest = new Vector3(1f, 2f, 3f);
        var (world, animator) = Rig(rest);
        var t = animator.transform;
        animator.Play("Shake");
        world.Step(0.05f); // a quarter of the first of two swings: full deflection
        Assert.Equal(10f, t.localEulerAngles.Z, 1);
        Assert.Equal(rest, t.localPosition);

        animator.enabled = false;
        Assert.Equal(Quaternion.Identity, t.localRotation);
        world.Step(Frame);
        Assert.Equal(Quaternion.Identity, t.localRotation);
    }

    [Fact]
    public void Only_animated_channels_are_written_and_a_one_shot_holds_its_end()
    {
        var (world, animator) = Rig(new Vector3(0f, 5f, 0f));
        var t = animator.transform;
        animator.Play("Shake");
        world.Step(Frame);
        t.localPosition = new Vector3(4f, 5f, 0f); // game code moves the object while it shakes
        world.Step(Frame);
        Assert.Equal(new Vector3(4f, 5f, 0f), t.localPosition);

        animator.Play("Bob");
        Assert.Equal(Quaternion.Identity, t.localRotation); // leaving the shake put the rotation back
        // 120 frames are two seconds, twice the length of Bob, so y holds at rest 5 + 2 = 7. The x
        // of 4 set by game code is gone, because Bob writes the position from the rest pose.
        for (int i = 0; i < 120; i++) world.Step(Frame);
        Assert.True(animator.IsFinished);
        Assert.Equal(new Vector3(0f, 7f, 0f), t.localPosition);

        animator.Play("Idle");
        Assert.Equal(new Vector3(0f, 5f, 0f), t.localPosition);
    }

    [Fact]
    public void Speed_scales_state_time()
    {
        var (world, animator) = Rig(Vector3.Zero);
        animator.speed = 2f;
        animator.Play("Bob");
        // At speed 2 a quarter second is half a second of state time, and half of Bob's rise is 1.
        world.Step(0.25f);
        Assert.Equal(0.5f, animator.StateTime, 4);
        Assert.Equal(1f, animator.transform.localPosition.Y, 3);
    }

    [Fact]
    public void A_copied_animator_has_its_own_states_and_rest_pose()
    {
        var (world, animator) = Rig(new Vector3(0f, 5f, 0f));
        // The position given to Instantiate becomes the copy's rest pose: after 0.5 s of Bob it is
        // at 20 + 1 = 21, while the original stays in Idle at 5.
        var copy = world.Instantiate(animator.gameObject, new Vector3(0f, 20f, 0f), Quaternion.Identity).GetComponent<Animator>()!;
        copy.AddState("Extra", null);
        Assert.False(animator.HasState("Extra"));
        copy.Play("Bob");
        world.Step(0.25f);
        world.Step(0.25f);
        Assert.Equal(21f, copy.transform.localPosition.Y, 3);
        Assert.Equal(5f, animator.transform.localPosition.Y);
    }
}
