/*
 * Checks the Platform component in three areas: the defaults it fills in when created, its timed
 * drop to a next position, and the flight of fragments when it breaks. The record tests mostly
 * copy a small template, since the defaults are applied on the copy, while the drop and fragment
 * tests take ready platforms from a GameHarness. A drop is always ordered in two calls,
 * SetNextPosition and then Fall, after which stepping the world moves the platform.
 */
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Engine.Hosting;
using Zupplo.Game.Core;
using Zupplo.Game.Platforms;
using Zupplo.Game.Scene;
using Zupplo.Game.Tests.Support;

namespace Zupplo.Game.Tests.Platforms;

public class PlatformRecordTests
{
    /// <summary>A template with "col" and "model" children, copied once (the copy runs its creation step).</summary>
    static Platform CopyOf(Action<GameObject, Platform> author)
    {
        // Static game state outlives a single test, so it is cleared before the new host and its
        // world are set up.
        GameStatics.ResetAll();
        var host = new HeadlessHost();
        var template = new GameObject("pf", host.World).MakeTemplate();
        var pf = template.AddComponent<Platform>();
        new GameObject("col", template.transform).AddComponent<BoxCollider>();
        new GameObject("model", template.transform);
        // The author callback runs before Instantiate, so whatever it sets is already there when
        // the copy fills in its defaults.
        author(template, pf);
        return host.World.Instantiate(template).GetComponent<Platform>()!;
    }

    /// <summary>
    /// An authored 0 counts as unset and takes the integer count, so 2 and 0 give 2, while 2 and
    /// 1.5 keep 1.5. With both at 0 the result stays 0.
    /// </summary>
    [Theory]
    [InlineData(2, 0f, 2f)]
    [InlineData(2, 1.5f, 1.5f)]
    [InlineData(0, 0f, 0f)]
    public void Vertical_room_defaults_to_the_platform_count_it_stands_for(int heightPerPlatform, float authored, float expected)
    {
        var pf = CopyOf((_, p) => { p.heightPerPlatform = heightPerPlatform; p.heightPerPlatformForCheckPf = authored; });
        Assert.Equal(expected, pf.heightPerPlatformForCheckPf);
    }

    /// <summary>
    /// The expected objects are looked up under the copy, not the template, so a reference still
    /// pointing into the template would fail. Before any SetNextPosition the next position is the
    /// NoPosition marker.
    /// </summary>
    [Fact]
    public void Empty_references_fall_back_to_the_children_and_the_own_transform()
    {
        var pf = CopyOf((_, _) => { });
        Assert.Same(pf.transform, pf.transformParentForMainToStickOnto);
        Assert.Same(pf.transform.Find("col")!.gameObject.GetComponent<Collider>(), pf.col);
        Assert.Same(pf.transform.Find("model")!.gameObject, pf.model);
        Assert.Equal(Platform.NoPosition, pf.GetNextPosition());
        Assert.Equal(PlatformType.Standard, pf.type);
    }

    /// <summary>
    /// CopyOf still adds both children, so the empty references come from the tag and not from
    /// missing objects.
    /// </summary>
    [Fact]
    public void A_goal_tagged_platform_keeps_col_and_model_empty()
    {
        var pf = CopyOf((go, _) => go.tag = "Goal");
        Assert.Null(pf.col);
        Assert.Null(pf.model);
    }

    /// <summary>
    /// A refused break must have no side effects: it returns false, leaves the destroyed state
    /// unset, and keeps the model visible and the collider on.
    /// </summary>
    [Theory]
    [InlineData(FixedTower.Slot.Start)]
    [InlineData(FixedTower.Slot.Metal)]
    [InlineData(FixedTower.Slot.Red)]
    [InlineData(FixedTower.Slot.BreakableAndMoveable)]
    public void Only_breakable_platforms_break(int slot)
    {
        var pf = new GameHarness().Platform(slot);
        Assert.False(pf.BreakIfBreakable());
        Assert.False(pf.GetDestroyedState());
        Assert.True(pf.model!.activeSelf);
        Assert.True(pf.col!.enabled);
    }

    /// <summary>
    /// The template has no breakObject, so the break has to cope with that and still hide the model
    /// and switch off the collider.
    /// </summary>
    [Fact]
    public void A_breakable_template_without_fragments_still_breaks()
    {
        var pf = CopyOf((_, p) => p.type = PlatformType.Breakable);
        Assert.True(pf.BreakIfBreakable());
        Assert.False(pf.model!.activeSelf);
        Assert.False(pf.col!.enabled);
    }
}

public class PlatformDropTests
{
    static readonly Vector3 Down = new(0f, -TowerGeometry.PlatformSpacing, 0f);

    /// <summary>
    /// At 0.25 s the platform should be half way; the 0.6 tolerance allows for the position moving
    /// in whole frames. By 0.55 s it must rest exactly on the target, with transform, position and
    /// next position all in agreement.
    /// </summary>
    [Fact]
    public void A_drop_takes_half_a_second_in_a_straight_line()
    {
        var h = new GameHarness();
        var pf = h.Platform(5);
        var start = pf.transform.position;
        pf.SetNextPosition(start + Down);
        pf.Fall();
        Assert.True(pf.isFalling);
        h.StepSeconds(0.25f);
        Assert.Equal(start.Y + Down.Y * 0.5f, pf.transform.position.Y, 0.6f);
        h.StepSeconds(0.3f);
        Assert.False(pf.isFalling);
        Assert.Equal(start + Down, pf.transform.position);
        Assert.Equal(start + Down, pf.position);
        Assert.Equal(start + Down, pf.GetNextPosition());
    }

    /// <summary>
    /// The second order comes at 0.25 s. Were the first timing kept, the drop would end at 0.5 s,
    /// yet at 0.65 s it is still falling; it lands by 0.8 s, which is 0.55 s after the second
    /// order.
    /// </summary>
    [Fact]
    public void A_drop_ordered_mid_way_restarts_from_where_the_platform_is_and_takes_a_full_half_second()
    {
        var h = new GameHarness();
        var pf = h.Platform(5);
        var start = pf.transform.position;
        pf.SetNextPosition(start + Down);
        pf.Fall();
        h.StepSeconds(0.25f);
        var mid = pf.transform.position;

        pf.SetNextPosition(start + Down * 2f);
        pf.Fall();
        // Fall takes the current transform position as its new start, so position holds the
        // mid-way point and the platform does not jump.
        Assert.Equal(mid, pf.position);
        h.StepSeconds(0.4f);
        Assert.True(pf.isFalling);
        Assert.True(pf.transform.position.Y > (start + Down * 2f).Y);
        h.StepSeconds(0.15f);
        Assert.False(pf.isFalling);
        Assert.Equal(start + Down * 2f, pf.transform.position);
    }

    /// <summary>
    /// Fall raises isFalling even when start and target coincide, and the flag is still up after 1
    /// s, twice the length of a drop. Callers cannot take isFalling as proof of movement.
    /// </summary>
    [Fact]
    public void A_drop_to_where_it_already_rests_does_not_move_and_stays_falling()
    {
        var h = new GameHarness();
        var pf = h.Platform(5);
        var start = pf.transform.position;
        pf.SetNextPosition(pf.position);
        pf.Fall();
        h.StepSeconds(1f);
        Assert.Equal(start, pf.transform.position);
        Assert.True(pf.isFalling);
    }

    /// <summary>
    /// On an inactive object the order is recorded, so isFalling goes up, but stepping does not
    /// move the platform.
    /// </summary>
    [Fact]
    public void A_drop_of_a_hidden_platform_does_not_run()
    {
        var h = new GameHarness();
        var pf = h.Platform(5);
        var start = pf.transform.position;
        pf.gameObject.SetActive(false);
        pf.SetNextPosition(start + Down);
        pf.Fall();
        h.StepSeconds(1f);
        Assert.Equal(start, pf.transform.position);
        Assert.True(pf.isFalling);
    }
}

public class FragmentFlightTests
{
    /// <summary>
    /// The fragments are listed before any break, so tests keep hold of them even if their parent
    /// changes. The NotEmpty check matters because Assert.All passes on an empty list.
    /// </summary>
    static (GameHarness h, Platform pf, List<GameObject> fragments) Breakable()
    {
        var h = new GameHarness();
        var pf = h.Platform(FixedTower.Slot.Breakable);
        var fragments = new List<GameObject>();
        foreach (var t in pf.breakObject!.transform.Children) fragments.Add(t.gameObject);
        Assert.NotEmpty(fragments);
        return (h, pf, fragments);
    }

    /// <summary>
    /// The final check falls just over 1.1 s after the first break but only about 0.6 s after the
    /// second. The fragments must be hidden by then, so a repeated break may neither freeze them
    /// nor leave them behind.
    /// </summary>
    [Fact]
    public void A_second_break_during_the_flight_does_not_keep_the_fragments_alive()
    {
        var (h, pf, fragments) = Breakable();
        Assert.True(pf.BreakIfBreakable());
        h.StepSeconds(0.5f);
        var mid = fragments[0].transform.position;

        Assert.True(pf.BreakIfBreakable());
        h.Step(1);
        Assert.NotEqual(mid, fragments[0].transform.position); // still flying
        h.StepSeconds(0.6f);
        Assert.All(fragments, f => Assert.False(f.activeSelf));
    }

    [Fact]
    public void A_break_whose_fragment_holder_is_hidden_leaves_the_fragments_in_place()
    {
        var (h, pf, fragments) = Breakable();
        var holder = pf.breakObject!.transform;
        holder.gameObject.SetActive(false);

        Assert.True(pf.BreakIfBreakable());
        h.StepSeconds(1.5f);

        Assert.All(fragments, f => Assert.Same(holder, f.transform.parent));
        // activeSelf ignores the parent's state, so this shows the fragments themselves are off,
        // not just concealed by the hidden holder.
        Assert.All(fragments, f => Assert.False(f.activeSelf));
    }
}
