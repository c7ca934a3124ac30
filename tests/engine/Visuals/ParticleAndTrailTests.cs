/*
 * Checks particle systems and trails: capacity limits, lifetimes, stopping, space and time
 * settings, reuse of particle buffers and freedom from allocation. Effect builds a world with one
 * configured particle system, and Trail adds a configured trail to a world that the caller made.
 * Tests then move objects and call world.Step, which ages, emits and records, so expected counts
 * follow from frames of 1/60 s. Allocation tests run the same work before counting, because the
 * first pass may fill buffers or compile code. Freed buffers can pass to later systems, so several
 * tests check that old particles never show up there.
 */
using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Engine.Tests.Visuals;

public class ParticleAndTrailTests
{
    const float Frame = 1f / 60f;

    static (World world, ParticleSystem ps) Effect(Action<ParticleSystem> setup)
    {
        var world = new World(7) { RethrowHookExceptions = true };
        ParticleSystem ps = null!;
        // Adding and configuring the component inside one deferred build means it starts with the
        // values from setup. Tests rely on this when they read the first burst's count before any
        // step.
        world.BuildDeferred(() =>
        {
            ps = new GameObject("fx").AddComponent<ParticleSystem>();
            setup(ps);
        });
        return (world, ps);
    }

    [Fact]
    public void Never_holds_more_than_its_capacity()
    {
        // The burst alone asks for 20 times the capacity, and the rate adds about 167 per frame. A
        // lifetime of 5 s outlasts the 30 steps, so the count must stay pinned at 50.
        var (world, ps) = Effect(p => { p.maxParticles = 50; p.burstCount = 1000; p.emissionRate = 10000f; p.startLifetime = 5f; });
        Assert.Equal(50, ps.ParticleCount);
        for (int i = 0; i < 30; i++) { world.Step(Frame); Assert.True(ps.ParticleCount <= 50); }
        Assert.Equal(50, ps.ParticleCount);
    }

    [Fact]
    public void Steady_simulation_allocates_nothing()
    {
        var (world, ps) = Effect(p => { p.maxParticles = 200; p.emissionRate = 120f; p.startLifetime = 1f; p.gravityModifier = 1f; p.spreadAngle = 60f; p.shapeRadius = 0.5f; p.burstCount = 20; p.duration = 0.5f; });
        var trail = ps.gameObject.AddComponent<TrailRenderer>();
        // The trail's settings and Clear come before the warm-up, so whatever they allocate falls
        // outside the count.
        trail.capacity = 32;
        trail.time = 100f;
        trail.minVertexDistance = 0.01f;
        trail.Clear();
        // Two seconds of warm-up are twice the particle lifetime, so births and deaths balance.
        // The trail moves 0.1 per frame, well over its minimum distance, and fills its 32 points.
        for (int i = 0; i < 120; i++) { ps.transform.position = new Vector3(i * 0.1f, 0, 0); world.Step(Frame); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Rising 0.05 per frame keeps every frame above the minimum distance of 0.01, so the full
        // ring is overwritten throughout the measurement.
        for (int i = 0; i < 1000; i++) { ps.transform.position = new Vector3(MathF.Sin(i * 0.1f), i * 0.05f, 0); world.Step(Frame); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 120 particles per second living 1 s settle near 120, inside this range and below the
        // capacity.
        Assert.InRange(ps.ParticleCount, 60, 200);
        Assert.Equal(32, trail.PointCount);
    }

    [Fact]
    public void A_destroyed_effect_hands_its_buffer_on_and_the_next_one_shows_only_its_own_particles()
    {
        var (world, old) = Effect(p => { p.maxParticles = 40; p.burstCount = 40; p.startLifetime = 5f; p.startSpeed = 0f; p.emissionRate = 0f; });
        old.transform.position = new Vector3(0, 0, 0);
        world.Step(Frame);
        Assert.Equal(40, old.ParticleCount);
        world.Destroy(old.gameObject);
        world.Step(Frame);
        Assert.Equal(0, old.ParticleCount);
        Assert.True(old.Particles.IsEmpty);

        var go = new GameObject("next");
        go.transform.position = new Vector3(5, 6, 7);
        var next = go.AddComponent<ParticleSystem>();
        // The same capacity as the destroyed system, so its buffer would fit this one.
        next.maxParticles = 40;
        next.startSpeed = 0f;
        next.emissionRate = 0f;
        next.Emit(3);
        Assert.Equal(3, next.ParticleCount);
        // The old particles sat at the origin with no speed, so any left over in a reused buffer
        // would fail this check.
        foreach (var p in next.Particles) Assert.Equal(new Vector3(5, 6, 7), p.position);
        old.Play(); // a stray call on the destroyed one writes into a buffer of its own, not into the next one's
        foreach (var p in next.Particles) Assert.Equal(new Vector3(5, 6, 7), p.position);
    }

    [Fact]
    public void Effects_destroyed_in_play_allocate_nothing_and_a_load_hands_their_buffers_on()
    {
        var world = new World(7) { RethrowHookExceptions = true };
        var effects = new List<ParticleSystem>();
        world.RegisterScene(0, _ =>
        {
            // The scene is loaded more than once, so the list is emptied first and holds only the
            // latest load's systems.
            effects.Clear();
            for (int i = 0; i < 40; i++) effects.Add(new GameObject("fx" + i).AddComponent<ParticleSystem>());
        });
        world.LoadSceneNow(0);
        world.Step(Frame);
        // Warm the paths once, so the figure below is the frames' own.
        world.Destroy(effects[0].gameObject);
        world.Step(Frame);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Together with the warm-up this destroys 20 of the 40 systems, one per frame, and leaves
        // 20 alive for the reload.
        for (int i = 1; i < 20; i++)
        {
            world.Destroy(effects[i].gameObject);
            world.Step(Frame);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        world.LoadSceneNow(0); // the 20 left go to the store, and the next scene's first 20 take them
        world.LoadSceneNow(0);
        // A system that took over a buffer must start at zero, not with its previous owner's
        // count.
        foreach (var ps in effects) Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Stop_ends_emission_and_live_particles_finish_their_lives()
    {
        var (world, ps) = Effect(p => { p.emissionRate = 60f; p.startLifetime = 0.5f; });
        // 20 frames are a third of a second, shorter than the 0.5 s lifetime, so nothing has
        // expired when Stop is called.
        for (int i = 0; i < 20; i++) world.Step(Frame);
        int before = ps.ParticleCount;
        ps.Stop();
        Assert.False(ps.isPlaying);
        world.Step(Frame);
        Assert.InRange(ps.ParticleCount, 1, before);
        // Another 40 frames, about 0.67 s, outlast even the youngest particle.
        for (int i = 0; i < 40; i++) world.Step(Frame);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void One_shot_stops_playing_after_its_duration_and_last_particle()
    {
        var (world, ps) = Effect(p => { p.loop = false; p.duration = 0.2f; p.emissionRate = 0f; p.burstCount = 5; p.startLifetime = 0.5f; });
        Assert.Equal(5, ps.ParticleCount);
        // At 0.33 s the duration of 0.2 s is over but the particles live until 0.5 s. The system
        // is therefore still playing though no longer emitting.
        for (int i = 0; i < 20; i++) world.Step(Frame);
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);
        for (int i = 0; i < 20; i++) world.Step(Frame);
        Assert.False(ps.isPlaying);
        // Playing again after the end restarts the effect, burst included.
        ps.Play();
        Assert.Equal(5, ps.ParticleCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void World_space_particles_stay_put_when_the_object_moves(bool worldSpace)
    {
        var (world, ps) = Effect(p => { p.worldSpace = worldSpace; p.emissionRate = 0f; p.burstCount = 1; p.startSpeed = 0f; p.startLifetime = 10f; });
        world.Step(Frame);
        ps.transform.position = new Vector3(10f, 0f, 0f);
        world.Step(Frame);
        // Particles in world space keep x = 0, while those in local space are carried along to 10.
        // GetParticle reports world positions in both modes.
        Assert.Equal(worldSpace ? 0f : 10f, ps.GetParticle(0).position.X, 4);
    }

    [Fact]
    public void Simulation_speed_and_time_scale_zero_freeze_particles()
    {
        var (world, ps) = Effect(p => { p.emissionRate = 0f; p.burstCount = 3; p.startSpeed = 2f; p.startLifetime = 10f; });
        world.Step(Frame);
        var at = ps.GetParticle(0).position;
        ps.simulationSpeed = 0f;
        world.Step(Frame);
        Assert.Equal(at, ps.GetParticle(0).position);
        // Restoring the speed leaves the world's time scale as the only thing that can hold the
        // particles still in the second check.
        ps.simulationSpeed = 1f;
        world.Time.timeScale = 0f;
        world.Step(Frame);
        Assert.Equal(at, ps.GetParticle(0).position);
    }

    [Fact]
    public void Size_and_colour_blend_over_life()
    {
        var (world, ps) = Effect(p => { p.emissionRate = 0f; p.burstCount = 1; p.startLifetime = 1f; p.startSize = 1f; p.endSize = 0f; p.startColor = Color.White; p.endColor = Color.Black; });
        // Two steps of 0.25 s bring the particle to half of its 1 s life, so size and colour are
        // midway between start and end.
        world.Step(0.25f);
        world.Step(0.25f);
        ref readonly var q = ref ps.GetParticle(0);
        Assert.Equal(0.5f, q.size, 4);
        Assert.Equal(0.5f, q.color.r, 4);
    }

    // ---- trails --------------------------------------------------------------------------------

    static TrailRenderer Trail(World world, int capacity, float time, float minDistance)
    {
        var t = new GameObject("ball").AddComponent<TrailRenderer>();
        t.capacity = capacity; t.time = time; t.minVertexDistance = minDistance;
        // Clear comes after the settings, so the trail starts empty with them in force.
        t.Clear();
        return t;
    }

    [Fact]
    public void Trail_ring_buffer_keeps_the_newest_points_in_order()
    {
        var world = new World(1) { RethrowHookExceptions = true };
        var trail = Trail(world, 4, 100f, 0.1f);
        // The trail sees x = 0 to 9 but holds only four points, so 6 to 9 remain. Index 0 is the
        // oldest, and the lifetime of 100 s rules out expiry as the cause.
        for (int i = 0; i < 10; i++) { trail.transform.position = new Vector3(i, 0, 0); world.Step(Frame); }
        Assert.Equal(4, trail.PointCount);
        for (int i = 0; i < 4; i++) Assert.Equal(6f + i, trail.GetPoint(i).position.X);
        Assert.True(trail.GetPoint(0).age > trail.GetPoint(3).age);
        Assert.Equal(new Vector3(9, 0, 0), trail.HeadPosition);
    }

    [Fact]
    public void Trail_points_expire_and_close_positions_are_not_recorded()
    {
        var world = new World(1) { RethrowHookExceptions = true };
        var trail = Trail(world, 64, 0.1f, 0.5f);
        trail.transform.position = Vector3.Zero;
        world.Step(Frame);
        // 0.2 from the recorded point is under the minimum of 0.5 and adds nothing; the move to 1
        // below is far enough.
        trail.transform.position = new Vector3(0.2f, 0, 0);
        world.Step(Frame);
        Assert.Equal(1, trail.PointCount);
        trail.transform.position = new Vector3(1f, 0, 0);
        world.Step(Frame);
        Assert.Equal(2, trail.PointCount);

        // Ten frames, about 0.17 s, exceed the 0.1 s lifetime. An object at rest gets no new point
        // even after its last one has expired.
        for (int i = 0; i < 10; i++) world.Step(Frame); // standing still
        Assert.Equal(0, trail.PointCount);
        trail.emitting = false;
        trail.transform.position = new Vector3(5f, 0, 0);
        world.Step(Frame);
        Assert.Equal(0, trail.PointCount);
        Assert.Equal(0.5f, trail.WidthAt(0f));
        // WidthAt takes an age, and the width reaches zero at the trail's lifetime of 0.1 s.
        Assert.Equal(0f, trail.WidthAt(0.1f));
    }
}
