/*
 * Checks how Transform keeps local and world poses in step, and how Euler angles, child lookup and
 * activity behave. Tests that need a scene create a World first, because their objects are then
 * made without naming one. World poses are compared with a matrix product built from local values
 * alone, or with positions worked out by hand. Many tests read a pose, change something further up
 * the hierarchy and read again, so that a pose kept from the first read would show.
 */
using System.Numerics;
using Zupplo.Engine;
using static Zupplo.Engine.Tests.Core.CopyTests;

namespace Zupplo.Engine.Tests.Core;

public class TransformTests
{
    [Fact]
    public void Parenting_keeps_the_world_pose_under_a_moved_rotated_and_scaled_parent()
    {
        _ = new World(1);
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(5, -2, 3);
        parent.rotation = Mathx.Euler(10, 70, -30);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").transform;
        child.position = new Vector3(1, 2, 3);
        child.rotation = Mathx.Euler(0, 45, 0);

        // Without a second argument SetParent keeps the world pose, so the local pose has to
        // absorb the parent's. Under a parent scaled by 2 the local scale must become 0.5 for
        // lossyScale to still read one.
        child.SetParent(parent);
        AssertNear(new Vector3(1, 2, 3), child.position);
        AssertNear(Vector3.Transform(Vector3.UnitX, Mathx.Euler(0, 45, 0)), child.right);
        AssertNear(Vector3.One, child.lossyScale);

        parent.position += new Vector3(0, 10, 0);
        AssertNear(new Vector3(1, 12, 3), child.position); // rides along

        child.SetParent(null);
        AssertNear(new Vector3(1, 12, 3), child.position);
        Assert.Null(child.parent);
    }

    /// <summary>
    /// Multiplies local matrices up to the root. System.Numerics uses row vectors, so the object's
    /// own matrix stands on the left and its parent's on the right. Only local values are read, so
    /// no cached world pose can enter the expected result.
    /// </summary>
    static Matrix4x4 FromScratch(Transform t)
    {
        var m = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        return t.parent == null ? m : m * FromScratch(t.parent);
    }

    [Fact]
    public void Cached_world_poses_match_a_fresh_computation_through_reparenting_chains_and_scale()
    {
        _ = new World(1);
        // The fixed seed makes a failing step come back at the same number on the next run.
        var rng = new System.Random(5);
        var all = new List<Transform>();
        for (int i = 0; i < 8; i++) all.Add(new GameObject("t" + i).transform);
        // Gives about -2 to 2. Times 90 that covers -180 to 180 degrees, and 1 + F() * 0.2f stays
        // within 0.6 to 1.4, so no scale reaches zero or turns negative.
        float F() => (float)(rng.NextDouble() * 4 - 2);
        for (int step = 0; step < 3000; step++)
        {
            var t = all[rng.Next(all.Count)];
            switch (rng.Next(6))
            {
                case 0: t.localPosition = new Vector3(F(), F(), F()); break;
                case 1: t.localRotation = Mathx.Euler(F() * 90, F() * 90, F() * 90); break;
                case 2: t.localScale = new Vector3(1 + F() * 0.2f, 1 + F() * 0.2f, 1 + F() * 0.2f); break;
                case 3:
                    var p = rng.Next(3) == 0 ? null : all[rng.Next(all.Count)];
                    // A parent from t's own subtree would close a loop, which SetParent refuses
                    // with an exception, so such draws are skipped. Half of the moves keep the
                    // world pose and half keep the local one.
                    if (p == null || !p.IsChildOf(t)) t.SetParent(p, rng.Next(2) == 0);
                    break;
                case 4: t.position = new Vector3(F(), F(), F()); break;
                case 5: t.rotation = Mathx.Euler(F() * 90, F() * 90, F() * 90); break;
            }
            // Drawn apart from t, so the read often falls on an object whose ancestor changed,
            // perhaps many steps after its own last read.
            var probe = all[rng.Next(all.Count)];
            var expected = FromScratch(probe).Translation;
            // The tolerance grows with the distance from the origin, as float error does: 0.001 at
            // the origin, 0.01 at a length of 9.
            Assert.True(Vector3.Distance(expected, probe.position) < 1e-3f * (1 + expected.Length()), $"step {step}: {probe.position} vs {expected}");
        }
    }

    /// <summary>Records where its object stands when it is enabled.</summary>
    sealed class PoseOnEnable : Component
    {
        public Vector3 seen;
        /// <summary>
        /// Each enable overwrites the last value, so a test sees the pose of the latest one.
        /// </summary>
        protected internal override void OnEnable() => seen = transform.position;
    }

    [Fact]
    public void Poses_read_from_a_cache_follow_detaching_and_reattaching_subtrees()
    {
        var world = new World(1);
        var a = new GameObject("a").transform;
        a.position = new Vector3(10, 0, 0);
        var b = new GameObject("b").transform;
        b.position = new Vector3(0, 20, 0);
        b.rotation = Mathx.Euler(0, 90, 0);
        var mid = new GameObject("mid", a).transform;
        mid.localPosition = new Vector3(1, 0, 0);
        var leaf = new GameObject("leaf", mid).transform;
        leaf.localPosition = new Vector3(0, 1, 0);
        AssertNear(new Vector3(11, 1, 0), leaf.position); // cached under a

        // Taken out of the scene the subtree stands at its local pose; put back, it follows its new parent.
        mid.gameObject.SetActive(false);
        Assert.True(world.Stash(mid.gameObject));
        AssertNear(new Vector3(1, 1, 0), leaf.position);
        world.Unstash(mid.gameObject, b);
        AssertNear(b.TransformPoint(new Vector3(1, 1, 0)), leaf.position);
        // The subtree no longer hangs under a, so this move must leave the leaf alone, while b's
        // move below must reach it.
        a.position = new Vector3(-5, 0, 0);
        b.position += new Vector3(0, 3, 0); // a grandparent's move reaches the cached leaf
        AssertNear(b.TransformPoint(new Vector3(1, 1, 0)), leaf.position);

        // An enable hook that runs inside the re-parenting (out from under an inactive holder) already sees the new parent's pose.
        var probe = leaf.gameObject.AddComponent<PoseOnEnable>();
        var holder = new GameObject("holder").transform;
        holder.position = new Vector3(0, 0, 50);
        holder.gameObject.SetActive(false);
        mid.gameObject.SetActive(true);
        mid.SetParent(holder, worldPositionStays: false);
        AssertNear(new Vector3(1, 1, 50), leaf.position);
        // The read above left the leaf's pose under the holder, (1, 1, 50), behind. A hook that
        // still saw it would record that instead of (-4, 1, 0) under a.
        mid.SetParent(a, worldPositionStays: false);
        AssertNear(a.TransformPoint(new Vector3(1, 1, 0)), probe.seen);

        // A destroyed child leaves its parent at the end of the frame and stands alone from then on.
        world.Destroy(mid.gameObject);
        // Destroy alone does not detach; the step ends the frame. After it, mid's world position
        // equals its local one, (1, 0, 0).
        world.Step(1f / 60f);
        AssertNear(new Vector3(1, 0, 0), mid.position);
        AssertNear(new Vector3(1, 1, 0), leaf.position);
    }

    /// <summary>
    /// Suits only poses without shear, since scale, rotation and translation cannot rebuild a
    /// sheared matrix. The callers use scales of 1 and -1 only, which keeps the axes at right
    /// angles.
    /// </summary>
    static void AssertPoseMatchesMatrix(Transform t, Matrix4x4 expected)
    {
        var m = t.localToWorldMatrix;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(m[r, c] - expected[r, c]) < 1e-3f, $"{t.gameObject.name} [{r},{c}]: {m[r, c]} vs {expected[r, c]}");
        // The reported rotation and signed scale rebuild the matrix: a mirror is in the scale, never in the rotation.
        var rebuilt = Matrix4x4.CreateScale(t.lossyScale) * Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                Assert.True(MathF.Abs(rebuilt[r, c] - m[r, c]) < 1e-3f, $"{t.gameObject.name} rebuilt [{r},{c}]: {rebuilt[r, c]} vs {m[r, c]}");
    }

    /// <summary>
    /// mirroredAt counts links from the root: with a depth of 4, 2 flips the link just above the
    /// new parent and 0 flips the root of the chain.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]  // the mirrored object is the new parent itself
    [InlineData(2, 1)]  // a mirrored grandparent (a flipped platform's stick point)
    [InlineData(4, 2)]
    [InlineData(4, 0)]
    public void Reparenting_under_a_mirrored_parent_keeps_the_world_pose_unmirrored(int depth, int mirroredAt)
    {
        _ = new World(1);
        // One or three flipped axes make a true mirror, with a negative determinant. Two flipped
        // axes equal a half turn, so that case checks that signs are not mistaken for a mirror.
        foreach (var axis in new[] { new Vector3(1, -1, 1), new Vector3(-1, 1, 1), new Vector3(-1, -1, 1), new Vector3(-1, -1, -1) })
        {
            Transform? parent = null;
            for (int d = 0; d < depth; d++)
            {
                var link = new GameObject("link" + d, parent).transform;
                link.localPosition = new Vector3(1 + d, 2, -d);
                link.localRotation = Mathx.Euler(d * 10, d * 25, 15 - d * 5);
                if (d == mirroredAt) link.localScale = axis;
                parent = link;
            }
            var holder = new GameObject("holder").transform;
            holder.position = new Vector3(3, 76.9f, -18.5f);
            holder.rotation = Mathx.Euler(12, -30, 40);
            var ball = new GameObject("ball", holder).transform;
            ball.localPosition = new Vector3(0, 1, 2);
            var before = holder.localToWorldMatrix;
            var ballBefore = ball.position;

            holder.SetParent(parent!);
            AssertPoseMatchesMatrix(holder, before);
            AssertNear(ballBefore, ball.position, 1e-3f);
            // The holder had a positive scale before, so its local pose has to cancel the flip
            // above it.
            Assert.True(holder.lossyScale.X > 0 && holder.lossyScale.Y > 0 && holder.lossyScale.Z > 0);
            AssertPoseMatchesMatrix(parent!, FromScratch(parent!));

            // Setting a world rotation under the mirror sticks, and the child's child follows.
            var turn = Mathx.Euler(0, 0, 70);
            holder.rotation = turn;
            // A quaternion and its negative are the same rotation, hence the absolute value.
            // 0.9999 allows about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(turn, holder.rotation)) > 0.9999f);
            // The direction comes from two points sent through the matrix, so it tests the matrix
            // and not just the rotation read back.
            AssertNear(Vector3.Transform(Vector3.UnitY, turn), Vector3.Normalize(holder.TransformPoint(Vector3.UnitY) - holder.position), 1e-3f);

            var planted = holder.localToWorldMatrix;
            holder.SetParent(null);
            AssertPoseMatchesMatrix(holder, planted);
            AssertNear(Vector3.One, holder.lossyScale);
        }
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        // The other order would show: y first takes +z to +x, which x then leaves alone, giving
        // (1, 0, 0).
        var q = Mathx.Euler(90, 90, 0);
        // x first takes +z to -y (y up), then y leaves -y alone.
        AssertNear(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, q));
        var r = Mathx.Euler(0, 90, 90);
        // z first takes +x to +y, then y leaves it alone.
        AssertNear(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitX, r));
        // the order is observable: x then y takes +y to +z then to +x.
        AssertNear(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitY, Mathx.Euler(90, 90, 0)));
    }

    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 200, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-40, 135, 275)]
    public void Euler_round_trip(float x, float y, float z)
    {
        var q = Mathx.Euler(x, y, z);
        // Rotations are compared, not angles, because several triples describe one rotation: 200
        // degrees about y equals -160.
        var back = Mathx.Euler(Mathx.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Rotating_in_own_space_multiplies_on_the_right()
    {
        _ = new World(1);
        var t = new GameObject("t").transform;
        t.rotation = Mathx.Euler(0, 90, 0);
        t.Rotate(90, 0, 0); // about its own x, which now points along world -z
        // The right-hand factor acts first: x takes +y to +z, then y takes that to +x. Multiplied
        // the other way round, up would end at +z.
        AssertNear(Vector3.Transform(Vector3.UnitY, Mathx.Euler(0, 90, 0) * Mathx.Euler(90, 0, 0)), t.up);
    }

    [Fact]
    public void Children_by_index_and_name_and_path()
    {
        _ = new World(1);
        var root = new GameObject("root").transform;
        var a = new GameObject("a", root).transform;
        var b = new GameObject("b", root).transform;
        var deep = new GameObject("deep", b).transform;
        Assert.Same(a, root.GetChild(0));
        Assert.Same(b, root.GetChild(1));
        Assert.Same(b, root.Find("b"));
        Assert.Same(deep, root.Find("b/deep"));
        // A bare name matches direct children only; a deeper one needs its path.
        Assert.Null(root.Find("deep"));
        Assert.Throws<InvalidOperationException>(() => root.SetParent(deep));
    }

    [Fact]
    public void Activity_in_hierarchy_follows_parents_and_templates()
    {
        _ = new World(1);
        var root = new GameObject("root");
        var child = new GameObject("child", root.transform);
        root.SetActive(false);
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);
        root.SetActive(true);
        Assert.True(child.activeInHierarchy);
        // The root was switched on again just before, so only its being a template can make the
        // child inactive here.
        root.MakeTemplate();
        Assert.False(child.activeInHierarchy);
        Assert.True(child.IsTemplate);
    }
}
