/*
 * Exercises ray queries, overlap callbacks and rigid-body motion through the engine's public
 * surface. Objects are created without naming a world, so a test constructs its World first and
 * the objects made afterwards join it. Ray tests query straight after placing colliders, with no
 * step between. Callback tests move objects, call world.Step so that overlaps are found, then read
 * counters kept by small components on the objects. An overlap is reported when it begins, so the
 * order of moving, stepping and checking decides the expected counts.
 */
using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Engine.Tests.Core;

public class PhysicsTests
{
    /// <summary>
    /// The position is the centre and the size is the full extent, so a box at z = 5 that is 1 deep
    /// has its near face at 4.5. Needs an existing World, because the new object joins it.
    /// </summary>
    static GameObject Box(string name, Vector3 pos, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return go;
    }

    [Fact]
    public void Ray_finds_the_nearest_hit_on_the_masked_layers()
    {
        var world = new World(1);
        Box("near", new Vector3(0, 0, 5), new Vector3(2, 2, 1), layer: 3);
        Box("far", new Vector3(0, 0, 20), new Vector3(2, 2, 1), layer: 4);

        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("near", hit.collider!.gameObject.name);
        Assert.Equal(4.5f, hit.distance, 4);
        // The normal belongs to the struck face and points back towards the ray's origin.
        Assert.Equal(new Vector3(0, 0, -1), hit.normal);

        // Only layer 4 is in the mask, so the ray passes the closer box on layer 3. The direction
        // has length 3 here, which must not stop the hit.
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 3, out hit, float.PositiveInfinity, LayerMask.Of(4)));
        Assert.Equal("far", hit.collider!.gameObject.name);
        // The near face is at 4.5, just beyond the limit of 4, so nothing is hit.
        Assert.False(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f));
        Assert.False(world.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
    }

    [Fact]
    public void Ray_skips_a_collider_around_its_origin_inactive_and_disabled_ones_and_triggers_on_request()
    {
        var world = new World(1);
        // Spans -2 to 2 on each axis, so the rays below start inside it and must not report it.
        Box("around", Vector3.Zero, new Vector3(4, 4, 4));
        var trig = Box("trigger", new Vector3(0, 0, 5), new Vector3(2, 2, 1), trigger: true);
        var off = Box("off", new Vector3(0, 0, 7), new Vector3(2, 2, 1));
        var hidden = Box("hidden", new Vector3(0, 0, 8), new Vector3(2, 2, 1));
        Box("solid", new Vector3(0, 0, 10), new Vector3(2, 2, 1));
        // No step follows these two changes, so the query itself has to notice a disabled collider
        // and an inactive object.
        off.GetComponent<BoxCollider>()!.enabled = false;
        hidden.SetActive(false);

        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(trig, hit.collider!.gameObject);
        // With triggers ignored, the boxes at 7 and 8 are still closer than the one at 10.
        // Reaching "solid" therefore proves that both the disabled and the hidden one were
        // skipped.
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, float.PositiveInfinity, ~0, QueryTriggerInteraction.Ignore));
        Assert.Equal("solid", hit.collider!.gameObject.name);
    }

    [Fact]
    public void Ray_hits_rotated_boxes_spheres_and_capsules()
    {
        var world = new World(1);
        var rotated = Box("rotated", new Vector3(0, 0, 10), new Vector3(10, 1, 1));
        rotated.transform.rotation = Mathx.Euler(0, 0, 90); // now tall and thin
        // At y = 4 the ray would pass over the unrotated box, whose top is at 0.5. After the turn
        // the box reaches from -5 to 5 in y, so a hit shows that rotation is honoured.
        Assert.True(world.Physics.Raycast(new Vector3(0, 4, 0), Vector3.UnitZ, out var hit));
        Assert.Equal(9.5f, hit.distance, 3);

        var s = new GameObject("sphere");
        s.transform.position = new Vector3(20, 0, 0);
        s.AddComponent<SphereCollider>().radius = 2;
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal(18f, hit.distance, 3);

        var c = new GameObject("capsule");
        c.transform.position = new Vector3(0, -20, 0);
        var cap = c.AddComponent<CapsuleCollider>();
        // The height includes both rounded ends: 6 / 2 - 1 = 2, so the end spheres are centred 2
        // units either side of the middle.
        cap.radius = 1; cap.height = 6; cap.direction = 0; // along x
        Assert.True(world.Physics.Raycast(new Vector3(2.5f, 0, 0), -Vector3.UnitY, out hit));
        // The ray at x = 2.5 is 0.5 away from the end sphere's centre at x = 2, so the surface
        // there is sqrt(1 - 0.25) above the axis.
        Assert.Equal(20f - MathF.Sqrt(0.75f), hit.distance, 3); // on the rounded end
    }

    /// <summary>
    /// Counts the callbacks that reach its own object. Putting one on each party shows which sides
    /// are told about an overlap, and whether it came as a trigger or as a contact.
    /// </summary>
    sealed class Counter : Component
    {
        public int triggers, contacts;
        protected internal override void OnTriggerEnter(Collider other) => triggers++;
        protected internal override void OnCollisionEnter(Collider other) => contacts++;
    }

    [Fact]
    public void A_trigger_enter_is_reported_once_per_overlap()
    {
        var world = new World(1);
        // Fills y from 4 to 6. A ball of radius 0.5 touches it while its centre is between 3.5 and
        // 6.5.
        var zone = Box("zone", new Vector3(0, 5, 0), new Vector3(4, 2, 4), trigger: true);
        var zoneCounter = zone.AddComponent<Counter>();
        var ball = new GameObject("ball");
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var ballCounter = ball.AddComponent<Counter>();

        rb.velocity = new Vector3(0, 10, 0); // passes through the zone in ~0.3 s
        // 60 steps of 0.02 s at speed 10 carry the ball about 12 units, well out of the far side.
        // It overlaps the zone during many of those steps, yet the count must stay at 1.
        for (int i = 0; i < 60; i++) world.Step(0.02f);
        Assert.Equal(1, zoneCounter.triggers);
        Assert.Equal(1, ballCounter.triggers);

        // Back down through it: a new overlap, a new report.
        rb.velocity = new Vector3(0, -10, 0);
        for (int i = 0; i < 60; i++) world.Step(0.02f);
        Assert.Equal(2, ballCounter.triggers);

        // Sitting inside while the trigger is switched off and on counts as a new overlap.
        rb.velocity = Vector3.Zero;
        ball.transform.position = new Vector3(0, 5, 0);
        world.Step(0.02f);
        Assert.Equal(3, ballCounter.triggers);
        zone.GetComponent<BoxCollider>()!.enabled = false;
        // This step has to run while the collider is off, so that the overlap is seen to end
        // before the collider returns.
        world.Step(0.02f);
        zone.GetComponent<BoxCollider>()!.enabled = true;
        world.Step(0.02f);
        // A second step with nothing changed checks that the renewed overlap is reported only
        // once.
        world.Step(0.02f);
        Assert.Equal(4, ballCounter.triggers);
    }

    [Fact]
    public void Kinematic_bodies_report_triggers_and_dynamic_bodies_report_contacts()
    {
        var world = new World(1);
        // The wall has a collider but no Rigidbody. It is moved through its transform, so each
        // report below depends on the body it meets.
        var wall = Box("wall", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        var wallCounter = wall.AddComponent<Counter>();
        var pole = new GameObject("pole");
        pole.transform.position = new Vector3(10, 0, 0);
        var trig = pole.AddComponent<BoxCollider>();
        trig.isTrigger = true;
        pole.AddComponent<Rigidbody>().isKinematic = true;
        var poleCounter = pole.AddComponent<Counter>();

        var solid = new GameObject("solid");
        solid.transform.position = new Vector3(-10, 0, 0);
        solid.AddComponent<SphereCollider>();
        var rb = solid.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var solidCounter = solid.AddComponent<Counter>();

        world.Step(0.02f);
        Assert.Equal(0, wallCounter.triggers + wallCounter.contacts);

        wall.transform.position = new Vector3(10, 0, 0); // the wall moves into the kinematic trigger
        world.Step(0.02f);
        // Both sides are told, although one has no body and the other is kinematic.
        Assert.Equal(1, poleCounter.triggers);
        Assert.Equal(1, wallCounter.triggers);

        wall.transform.position = new Vector3(-10, 0, 0); // onto the dynamic body: a solid contact
        world.Step(0.02f);
        Assert.Equal(1, solidCounter.contacts);
        Assert.Equal(1, wallCounter.contacts);
    }

    sealed class StepTime : Component
    {
        /// <summary>
        /// The value -1 means that the callback has not run, so a missed callback cannot pass for a
        /// step time.
        /// </summary>
        public float seen = -1f;
        protected internal override void OnTriggerEnter(Collider other) => seen = Time.deltaTime;
    }

    [Fact]
    public void Trigger_callbacks_run_inside_the_step_and_see_the_fixed_step_as_frame_time()
    {
        var world = new World(1);
        var zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var time = zone.AddComponent<StepTime>();
        var mover = new GameObject("mover");
        mover.AddComponent<SphereCollider>();
        mover.AddComponent<Rigidbody>().isKinematic = true;
        // The frame is 0.05 s long, but the callback must read the fixed step of 0.02 s from
        // Time.deltaTime.
        world.Step(0.05f);
        Assert.Equal(0.02f, time.seen);
    }

    [Fact]
    public void Two_bodies_meet_once_and_a_child_collider_reports_to_its_body()
    {
        var world = new World(1);
        var a = new GameObject("a");
        a.AddComponent<Rigidbody>().useGravity = false;
        var aCounter = a.AddComponent<Counter>();
        var arm = new GameObject("arm", a.transform); // the collider sits on a child of the body
        var armCollider = arm.AddComponent<BoxCollider>();
        armCollider.isTrigger = true;
        var armCounter = arm.AddComponent<Counter>();

        var b = new GameObject("b");
        // Starts 5 units away, so the first step finds no overlap and the move to the origin
        // begins one.
        b.transform.position = new Vector3(5, 0, 0);
        b.AddComponent<SphereCollider>();
        b.AddComponent<Rigidbody>().isKinematic = true;
        var bCounter = b.AddComponent<Counter>();

        world.Step(0.02f);
        b.transform.position = Vector3.Zero;
        world.Step(0.02f);
        world.Step(0.02f);
        // The overlap reaches the object holding the body, the child holding the collider, and the
        // other body. The extra step at the same place adds nothing.
        Assert.Equal((1, 1, 1), (aCounter.triggers, armCounter.triggers, bCounter.triggers));

        // Deactivating the mover ends the overlap; coming back inside begins a new one.
        b.SetActive(false);
        // The overlap ends in this step, while b is inactive. Without it the return would look
        // like the same overlap.
        world.Step(0.02f);
        b.SetActive(true);
        world.Step(0.02f);
        Assert.Equal((2, 2, 2), (aCounter.triggers, armCounter.triggers, bCounter.triggers));
        Assert.Equal(0, aCounter.contacts + bCounter.contacts);
    }

    [Fact]
    public void Bodies_integrate_velocity_first_then_position()
    {
        var world = new World(1);
        var go = new GameObject("b");
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.AddForce(new Vector3(0, 10, 0), ForceMode.VelocityChange);
        Assert.Equal(10f, rb.velocity.Y); // velocity changes apply at once
        // Unlike the velocity change above, an acceleration takes effect over the next step.
        rb.AddForce(new Vector3(0, -100, 0), ForceMode.Acceleration);
        world.Step(0.02f);
        // 10 - 100 × 0.02 = 8, and the position then moves by 8 × 0.02 = 0.16. Moving with the old
        // velocity first would have given 0.2.
        Assert.Equal(8f, rb.velocity.Y, 4);
        Assert.Equal(0.16f, go.transform.position.Y, 4);

        rb.isKinematic = true;
        world.Step(0.02f);
        // A kinematic body is not carried on by a step. Another move at speed 8 would have brought
        // it to 0.32.
        Assert.Equal(0.16f, go.transform.position.Y, 4);
    }
}
