/*
 * Turns each frame's scaled time into fixed steps and, in each step, runs the world's physics
 * hooks, moves the bodies, finds overlapping colliders and tells the world about pairs that were
 * not overlapping a step earlier. Advance drives this through RunStep, whose order of Integrate,
 * Detect and Dispatch matters: Detect must see moved positions, and handlers run only once its
 * scan is over. The pair sets, the accumulator and the step counter carry state from one step to
 * the next. Ray casts and sphere checks stand apart from the steps: they build shapes from the
 * current transforms and share only the collider list and the geometry helpers with them. The
 * static classes at the end forward to the current world and build layer masks.
 */
using System.Numerics;

namespace Zupplo.Engine;

/// <summary>
/// Fixed-step physics of one world: integrates bodies and reports trigger and contact beginnings.
/// There is no collision response. Only colliders that move with a body are tested against the
/// rest, so the cost grows with the number of colliders, not with its square.
/// </summary>
public sealed class PhysicsWorld
{
    readonly World world;
    readonly List<Collider> colliders = new(512);
    readonly List<Rigidbody> bodies = new(16);
    /// <summary>
    /// Parallel to moverBodies: the collider at an index moves with the body at the same index, so
    /// both lists are filled and cleared together.
    /// </summary>
    readonly List<Collider> movers = new(16);
    readonly List<Rigidbody> moverBodies = new(16);
    /// <summary>
    /// Keys of the pairs overlapping in the last step and in this one. Detect swaps the two sets
    /// instead of allocating new ones.
    /// </summary>
    HashSet<long> previousPairs = new(64);
    HashSet<long> currentPairs = new(64);
    readonly List<PairEvent> events = new(16);
    /// <summary>
    /// Only the first liveCount entries mean anything. The array doubles when full and keeps its
    /// size between steps.
    /// </summary>
    LiveBox[] live = new LiveBox[512];
    int liveCount;
    /// <summary>
    /// Scaled time not yet simulated. With a step of 0.02, a frame of 0.05 runs two steps and
    /// leaves 0.01 for the next frame.
    /// </summary>
    double accumulator;
    /// <summary>
    /// Counts steps and also stamps cached shapes: a shape whose shapeFrame differs from it is
    /// rebuilt in ShapeOf.
    /// </summary>
    int stepIndex;
    int idSource;

    /// <summary>World gravity, applied to bodies that use it.</summary>
    public Vector3 gravity = new(0f, -9.81f, 0f);
    public int StepsLastFrame { get; private set; }
    public int TotalSteps => stepIndex;
    public int ColliderCount { get { DropUnregistered(); return colliders.Count; } }
    /// <summary>The registered colliders by index (0 to <see cref="ColliderCount"/> − 1), live or not.</summary>
    public Collider ColliderAt(int index) { DropUnregistered(); return colliders[index]; }

    /// <summary>
    /// One new overlap awaiting Dispatch; contact is false when either collider is a trigger.
    /// </summary>
    struct PairEvent { public Collider a, b; public bool contact; }
    struct LiveBox { public Vector3 min, max; public Collider collider; }

    internal PhysicsWorld(World world) => this.world = world;

    /// <summary>
    /// Ids start at 1 and are not handed out again after a collider leaves, so a pair key left from
    /// an earlier step cannot match a newer collider.
    /// </summary>
    internal void Register(Collider c) { c.physicsId = ++idSource; colliders.Add(c); }
    // A whole tower goes at once: destroyed colliders leave the list in one pass, before the next step.
    // Until then every query skips them as it skips any collider that is not live.
    internal void Unregister(Collider c) { c.unregistered = true; collidersDirty = true; }
    bool collidersDirty;

    /// <summary>
    /// Keeps the order of the remaining colliders but shifts their indices, so an index used with
    /// ColliderAt holds only until the next removal.
    /// </summary>
    void DropUnregistered()
    {
        if (!collidersDirty) return;
        collidersDirty = false;
        colliders.RemoveAll(static c => c.unregistered);
    }
    internal void Register(Rigidbody rb) => bodies.Add(rb);
    internal void Unregister(Rigidbody rb) => bodies.Remove(rb);

    /// <summary>
    /// With both pair sets empty, any overlap in the next scene counts as new. The accumulator,
    /// step counter and id source carry on, so stamps and ids stay distinct across scenes.
    /// </summary>
    internal void OnSceneUnloaded()
    {
        DropUnregistered();
        // The gathered boxes hold their colliders: let the old scene's go with it.
        Array.Clear(live, 0, liveCount);
        liveCount = 0;
        previousPairs.Clear();
        currentPairs.Clear();
    }

    /// <summary>Step 2 of the frame: as many fixed steps as the scaled time allows, at most max-frame-time ÷ step.</summary>
    internal void Advance(float scaledDelta)
    {
        DropUnregistered();
        var t = world.Time;
        double step = t.fixedDeltaTime;
        // The cast rounds down, so a maximum of 0.25 with a step of 0.1 allows 2 steps. The lower
        // bound of 1 keeps physics running when the maximum is shorter than one step.
        int maxSteps = Math.Max(1, (int)(t.maximumDeltaTime / t.fixedDeltaTime));
        accumulator += scaledDelta;
        int steps = 0;
        // The small tolerance lets a step run when rounding leaves the sum a hair short, such as
        // 0.01999999 against 0.02. The accumulator may then end just below zero, which is reset
        // after the loop.
        while (accumulator + 1e-7 >= step && steps < maxSteps)
        {
            accumulator -= step;
            RunStep((float)step);
            steps++;
        }
        // Time beyond the cap is dropped rather than caught up later. With a step of 0.1 and at
        // most 2 steps, 0.5 of time runs two steps, leaves 0.3 and is cut to 0.1, enough for one
        // step in the next frame.
        if (steps == maxSteps && accumulator > step) accumulator = step;
        if (accumulator < 0) accumulator = 0;
        StepsLastFrame = steps;
    }

    void RunStep(float dt)
    {
        var t = world.Time;
        t.inPhysicsStep = true;
        try
        {
            // The hooks come before Integrate, so acceleration they leave pending on a body takes
            // effect in this same step.
            world.RunPhysicsHooks();
            Integrate(dt);
            // Must stay between Integrate and Detect: the new index makes every cached shape
            // stale, so Detect rebuilds them from the moved transforms.
            stepIndex++;
            Detect();
            Dispatch(); // still inside the step: deltaTime is the fixed step here too
        }
        finally { t.inPhysicsStep = false; }
    }

    void Integrate(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.isActiveAndEnabled) continue;
            // A kinematic body is not moved here and its pending acceleration is discarded, so
            // none of it bursts out if the body later stops being kinematic.
            if (rb.isKinematic) { rb.pendingAcceleration = Vector3.Zero; continue; }
            var a = rb.pendingAcceleration;
            if (rb.useGravity) a += gravity;
            // Velocity is updated first and the position then uses the new value (semi-implicit
            // Euler). From rest under −9.81 with dt 0.02, velocity becomes −0.1962 and the body
            // moves −0.003924 in that step.
            rb.velocity += a * dt;
            rb.pendingAcceleration = Vector3.Zero;
            rb.transform.position += rb.velocity * dt;
        }
    }

    void Detect()
    {
        movers.Clear();
        moverBodies.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.isActiveAndEnabled) continue;
            CollectColliders(rb.gameObject, rb, true);
        }

        (previousPairs, currentPairs) = (currentPairs, previousPairs);
        // After the swap this set holds the pairs of two steps ago. Swapping and clearing come
        // before the early return below, so a step without movers still forgets old overlaps and
        // they are reported again when they recur.
        currentPairs.Clear();
        events.Clear();

        if (movers.Count == 0) return;
        // The live colliders' boxes, once a step and in order: each mover then scans a dense array
        // rather than every collider object (most of them far away).
        liveCount = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsLive) continue;
            ref var sc = ref ShapeOf(c);
            if (liveCount == live.Length) Array.Resize(ref live, live.Length * 2);
            live[liveCount++] = new LiveBox { min = sc.min, max = sc.max, collider = c };
        }

        for (int m = 0; m < movers.Count; m++)
        {
            var a = movers[m];
            var body = moverBodies[m];
            ref var sa = ref ShapeOf(a);
            for (int i = 0; i < liveCount; i++)
            {
                ref readonly var box = ref live[i];
                // Cheap rejection by axis-aligned bounds. The comparisons are strict, so boxes
                // that just touch go on to the exact test.
                if (sa.max.X < box.min.X || sa.min.X > box.max.X || sa.max.Y < box.min.Y || sa.min.Y > box.max.Y ||
                    sa.max.Z < box.min.Z || sa.min.Z > box.max.Z) continue;
                var b = box.collider;
                if (b == a) continue;
                // Read without ShapeOf because filling the live array has already refreshed this
                // shape for the current step.
                ref var sb = ref b.shape;
                var bBody = b.attachedRigidbody;
                // Colliders of one compound body do not report each other.
                if (bBody == body) continue;
                bool trigger = a.isTrigger || b.isTrigger;
                // A contact needs two non-trigger colliders and at least one non-kinematic body. A
                // kinematic body against a collider with no body, or against another kinematic
                // one, reports nothing.
                bool contact = !trigger && (!body.isKinematic || (bBody != null && !bBody.isKinematic));
                if (!trigger && !contact) continue;
                // The smaller id goes in the upper 32 bits, so both orders give one key: ids 7 and
                // 3 give 3 × 2^32 + 7 either way. Two movers meet twice in this loop, once from
                // each side, and the check below skips the second meeting.
                long key = a.physicsId < b.physicsId ? ((long)a.physicsId << 32) | (uint)b.physicsId : ((long)b.physicsId << 32) | (uint)a.physicsId;
                if (currentPairs.Contains(key)) continue;
                if (!Overlap(in sa, in sb)) continue;
                currentPairs.Add(key);
                // Every overlapping pair is recorded, but only one absent from the last step
                // raises an event. A pair that separates for a step and meets again is reported
                // anew.
                if (!previousPairs.Contains(key)) events.Add(new PairEvent { a = a, b = b, contact = contact });
            }
        }
    }

    void CollectColliders(GameObject go, Rigidbody body, bool isBodyObject)
    {
        // A child with its own Rigidbody ends the descent, since its colliders belong to that body
        // and are gathered from its own entry in bodies. The flag exempts the object the walk
        // starts from, which would otherwise stop at itself.
        if (!isBodyObject && go.GetComponent<Rigidbody>() != null) return;
        if (!go.activeInHierarchyFlag) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider c && c.IsLive) { movers.Add(c); moverBodies.Add(body); }
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) CollectColliders(ch[i].gameObject, body, false);
    }

    /// <summary>
    /// Builds a collider's world shape at most once per stepIndex and returns a reference into the
    /// collider, so no copy is made. A transform changed after that is not seen until the next
    /// step.
    /// </summary>
    ref WorldShape ShapeOf(Collider c)
    {
        if (c.shapeFrame != stepIndex)
        {
            var m = c.transform.localToWorldMatrix;
            c.BuildShape(ref c.shape, in m);
            c.shapeFrame = stepIndex;
        }
        return ref c.shape;
    }

    /// <summary>
    /// Handlers run here, after the scan, so they may create or destroy objects without disturbing
    /// the loops in Detect. Both sides of each pair are told.
    /// </summary>
    void Dispatch()
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            Notify(e.a, e.b, e.contact);
            Notify(e.b, e.a, e.contact);
        }
        events.Clear();
    }

    void Notify(Collider self, Collider other, bool contact)
    {
        // A handler called earlier in the same dispatch may have destroyed this collider, so this
        // is checked before each notification.
        if (self.destroyed || self.owner == null) return;
        var go = self.gameObject;
        world.DispatchTrigger(go, other, contact);
        var rb = self.attachedRigidbody;
        // When the collider sits on a child, the object holding the body is told as well; the
        // comparison prevents telling one object twice.
        if (rb != null && rb.gameObject != go) world.DispatchTrigger(rb.gameObject, other, contact);
    }

    // ---- ray casts ------------------------------------------------------------------------------------

    /// <summary>
    /// Nearest hit along the ray within <paramref name="maxDistance"/> on the layers of
    /// <paramref name="layerMask"/>. A collider containing the origin is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = ~0, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        hit = default;
        float len = direction.Length();
        // A direction of almost no length cannot be normalised, so it hits nothing.
        if (len < 1e-9f) return false;
        var d = direction / len;
        // Shrinks to the nearest hit so far. A hit exactly at maxDistance counts, and of two equal
        // distances the collider later in the list wins.
        float best = maxDistance;
        bool found = false;
        WorldShape s = default;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsLive || (layerMask & (1 << c.owner!.layer)) == 0) continue;
            if (c.isTrigger && triggers == QueryTriggerInteraction.Ignore) continue;
            var m = c.transform.localToWorldMatrix;
            // Built into a local rather than the collider's cached shape, so the ray sees the
            // transform as it is now and leaves the step's cache alone.
            c.BuildShape(ref s, in m);
            if (RayShape(in s, origin, d, out float t, out Vector3 n) && t <= best)
            {
                best = t;
                found = true;
                hit = new RaycastHit { collider = c, distance = t, point = origin + d * t, normal = n };
            }
        }
        return found;
    }

    /// <summary>Whether a live collider on the given layers overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = ~0)
    {
        // Overlap reads only the centre and radius of a sphere. Trigger colliders count here like
        // any other, and the search stops at the first overlap.
        var probe = new WorldShape { kind = ShapeKind.Sphere, center = center, radius = radius, min = center - new Vector3(radius), max = center + new Vector3(radius) };
        WorldShape s = default;
        foreach (var c in colliders)
        {
            if (!c.IsLive || (layerMask & (1 << c.owner!.layer)) == 0) continue;
            var m = c.transform.localToWorldMatrix;
            c.BuildShape(ref s, in m);
            if (Overlap(in probe, in s)) return true;
        }
        return false;
    }

    static bool RayShape(in WorldShape s, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        switch (s.kind)
        {
            case ShapeKind.Sphere:
                return RaySphere(s.center, s.radius, o, d, out t, out normal);
            case ShapeKind.Box:
                return RayBox(in s, o, d, out t, out normal);
            default:
                return RayCapsule(in s, o, d, out t, out normal);
        }
    }

    /// <summary>
    /// Solves the ray-sphere quadratic with its leading coefficient taken as 1, so d must have unit
    /// length. The smaller root is the entry point. For radius 1 at the origin and a ray from z =
    /// −3 along +z, cc is 8, b is −3, disc is 1 and t is 2. The outputs mean something only when
    /// the result is true.
    /// </summary>
    static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var oc = o - c;
        float cc = oc.LengthSquared() - r * r;
        if (cc <= 0f) return false;
        float b = Vector3.Dot(oc, d);
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) return false;
        n = Vector3.Normalize(o + d * t - c);
        return true;
    }

    static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var rel = o - s.center;
        // The ray is expressed along the box's own axes, which turns a rotated box into an upright
        // one spanning −h to h on each axis.
        Span<float> lo = stackalloc float[3] { Vector3.Dot(rel, s.axisX), Vector3.Dot(rel, s.axisY), Vector3.Dot(rel, s.axisZ) };
        Span<float> ld = stackalloc float[3] { Vector3.Dot(d, s.axisX), Vector3.Dot(d, s.axisY), Vector3.Dot(d, s.axisZ) };
        Span<float> h = stackalloc float[3] { s.half.X, s.half.Y, s.half.Z };
        if (MathF.Abs(lo[0]) <= h[0] && MathF.Abs(lo[1]) <= h[1] && MathF.Abs(lo[2]) <= h[2]) return false;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            // A ray parallel to this pair of faces never crosses them: it misses if it starts
            // outside them, and otherwise they set no limit.
            if (MathF.Abs(ld[i]) < 1e-9f)
            {
                if (MathF.Abs(lo[i]) > h[i]) return false;
                continue;
            }
            float t1 = (-h[i] - lo[i]) / ld[i];
            float t2 = (h[i] - lo[i]) / ld[i];
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The ray is inside the box only after its last entry, so the largest near distance
            // wins and names the face hit; the sign turns the normal against the ray. With h 1,
            // start −3 and direction 1, entry is at 2, exit at 4 and the sign is −1.
            if (t1 > tmin) { tmin = t1; axis = i; sign = ld[i] > 0 ? -1f : 1f; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (tmax < 0f || tmin < 0f || axis < 0) return false;
        t = tmin;
        normal = (axis == 0 ? s.axisX : axis == 1 ? s.axisY : s.axisZ) * sign;
        return true;
    }

    /// <summary>
    /// Takes the nearest of three candidates: the two end spheres and the cylinder side between
    /// them.
    /// </summary>
    static bool RayCapsule(in WorldShape s, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var seg = s.p1 - s.p0;
        float segLen = seg.Length();
        if (DistanceSqPointSegment(o, s.p0, s.p1) <= s.radius * s.radius) return false;
        float best = float.PositiveInfinity;
        bool hit = false;
        if (RaySphere(s.p0, s.radius, o, d, out float ts, out var ns) && ts < best) { best = ts; normal = ns; hit = true; }
        if (RaySphere(s.p1, s.radius, o, d, out ts, out ns) && ts < best) { best = ts; normal = ns; hit = true; }
        if (segLen > 1e-6f)
        {
            var u = seg / segLen;
            var oc = o - s.p0;
            // Removing the part along the axis reduces the side to a circle in the plane across
            // it. dp is generally shorter than 1, so its squared length stays in the quadratic as
            // a. A ray parallel to the axis skips this, as only the end spheres can stop it.
            var dp = d - Vector3.Dot(d, u) * u;
            var op = oc - Vector3.Dot(oc, u) * u;
            float a = dp.LengthSquared();
            if (a > 1e-12f)
            {
                float b = Vector3.Dot(op, dp);
                float c = op.LengthSquared() - s.radius * s.radius;
                float disc = b * b - a * c;
                if (disc >= 0f)
                {
                    float tc = (-b - MathF.Sqrt(disc)) / a;
                    // The cylinder is treated as endless, so a hit counts only where it falls
                    // between the segment's ends; beyond them the end spheres decide.
                    float along = Vector3.Dot(oc + d * tc, u);
                    if (tc >= 0f && along >= 0f && along <= segLen && tc < best)
                    {
                        best = tc; hit = true;
                        var p = o + d * tc;
                        normal = Vector3.Normalize(p - (s.p0 + u * along));
                    }
                }
            }
        }
        t = best;
        return hit;
    }

    // ---- overlap tests ----------------------------------------------------------------------------------

    internal static bool Overlap(in WorldShape a, in WorldShape b)
    {
        // Ordering the pair by kind leaves six combinations instead of nine. The cases rely on
        // Box, Sphere and Capsule having ascending values, which leaves capsule against capsule
        // for the default. Distances are compared squared, and touching counts as overlap.
        if (a.kind > b.kind) return Overlap(in b, in a);
        switch (a.kind, b.kind)
        {
            case (ShapeKind.Box, ShapeKind.Box): return BoxBox(in a, in b);
            case (ShapeKind.Box, ShapeKind.Sphere):
                return Vector3.DistanceSquared(ClosestOnBox(in a, b.center), b.center) <= b.radius * b.radius;
            case (ShapeKind.Box, ShapeKind.Capsule): return BoxCapsule(in a, in b);
            case (ShapeKind.Sphere, ShapeKind.Sphere):
                float r = a.radius + b.radius;
                return Vector3.DistanceSquared(a.center, b.center) <= r * r;
            case (ShapeKind.Sphere, ShapeKind.Capsule):
                float rs = a.radius + b.radius;
                return DistanceSqPointSegment(a.center, b.p0, b.p1) <= rs * rs;
            default:
                float rc = a.radius + b.radius;
                return DistanceSqSegments(a.p0, a.p1, b.p0, b.p1) <= rc * rc;
        }
    }

    /// <summary>
    /// Clamps the point along each box axis. A point inside the box comes back unchanged apart from
    /// rounding, so its distance is 0 and any sphere centred there overlaps.
    /// </summary>
    static Vector3 ClosestOnBox(in WorldShape box, Vector3 p)
    {
        var rel = p - box.center;
        float x = Mathx.Clamp(Vector3.Dot(rel, box.axisX), -box.half.X, box.half.X);
        float y = Mathx.Clamp(Vector3.Dot(rel, box.axisY), -box.half.Y, box.half.Y);
        float z = Mathx.Clamp(Vector3.Dot(rel, box.axisZ), -box.half.Z, box.half.Z);
        return box.center + box.axisX * x + box.axisY * y + box.axisZ * z;
    }

    static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        // A segment of almost no length is treated as its start point, which avoids dividing by
        // zero. Otherwise, for a segment from (0,0,0) to (4,0,0) and the point (6,1,0), the weight
        // 1.5 is clamped to 1 and the far end is returned.
        if (l2 < 1e-12f) return a;
        float t = Mathx.Clamp01(Vector3.Dot(p - a, ab) / l2);
        return a + ab * t;
    }

    static float DistanceSqPointSegment(Vector3 p, Vector3 a, Vector3 b) => Vector3.DistanceSquared(p, ClosestOnSegment(p, a, b));

    static bool BoxCapsule(in WorldShape box, in WorldShape cap)
    {
        // Alternating projections converge on the closest pair of a segment and a convex box.
        var p = ClosestOnSegment(box.center, cap.p0, cap.p1);
        var q = ClosestOnBox(in box, p);
        for (int i = 0; i < 4; i++)
        {
            p = ClosestOnSegment(q, cap.p0, cap.p1);
            q = ClosestOnBox(in box, p);
        }
        // Both points lie on their shapes, so the measured distance is not below the true one,
        // rounding aside.
        return Vector3.DistanceSquared(p, q) <= cap.radius * cap.radius;
    }

    static float DistanceSqSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        // Segments of almost no length are handled as points first, because the general case
        // divides by both squared lengths.
        if (a <= 1e-12f && e <= 1e-12f) return r.LengthSquared();
        if (a <= 1e-12f) { s = 0; t = Mathx.Clamp01(f / e); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Mathx.Clamp01(-c / a); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Finds the closest point on the first line, clamped to its segment. Parallel
                // segments make denom zero, and any start will do, so s is 0 and t is worked out
                // from it.
                s = denom != 0f ? Mathx.Clamp01((b * f - c * e) / denom) : 0f;
                t = (b * s + f) / e;
                // When t leaves its segment it is held at the end, and s must be solved again for
                // that end. For (0,0,0)–(2,0,0) and (3,1,0)–(3,4,0), s is clamped from 1.5 to 1, t
                // from −1/3 to 0, s stays 1, and the squared distance is 2.
                if (t < 0f) { t = 0f; s = Mathx.Clamp01(-c / a); }
                else if (t > 1f) { t = 1f; s = Mathx.Clamp01((b - c) / a); }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>
    /// Separating axis test: two boxes are apart exactly when some face normal, or the cross
    /// product of an edge from each, shows a gap. That gives 6 face axes and up to 9 edge axes.
    /// </summary>
    static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.axisX; axes[1] = a.axisY; axes[2] = a.axisZ;
        axes[3] = b.axisX; axes[4] = b.axisY; axes[5] = b.axisZ;
        int n = 6;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(axes[i], axes[3 + j]);
                // Parallel edges give a cross product near zero, which cannot be normalised and
                // adds nothing the face normals do not cover.
                if (c.LengthSquared() > 1e-8f) axes[n++] = Vector3.Normalize(c);
            }
        var d = b.center - a.center;
        for (int i = 0; i < n; i++)
        {
            var ax = axes[i];
            // Half the width of each box's shadow on the axis. For aligned boxes with half size 1
            // and centres 2.5 apart along X, 2.5 exceeds 1 + 1, so they are separate; at exactly 2
            // they count as touching.
            float ra = a.half.X * MathF.Abs(Vector3.Dot(a.axisX, ax)) + a.half.Y * MathF.Abs(Vector3.Dot(a.axisY, ax)) + a.half.Z * MathF.Abs(Vector3.Dot(a.axisZ, ax));
            float rb = b.half.X * MathF.Abs(Vector3.Dot(b.axisX, ax)) + b.half.Y * MathF.Abs(Vector3.Dot(b.axisY, ax)) + b.half.Z * MathF.Abs(Vector3.Dot(b.axisZ, ax));
            if (MathF.Abs(Vector3.Dot(d, ax)) > ra + rb) return false;
        }
        return true;
    }
}

/// <summary>Static view of the current world's physics.</summary>
public static class Physics
{
    /// <summary>
    /// The current world is looked up on each use, so setting gravity changes that world alone.
    /// </summary>
    public static Vector3 gravity { get => World.Current.Physics.gravity; set => World.Current.Physics.gravity = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        World.Current.Physics.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
}

/// <summary>Bit masks of physics layers.</summary>
public static class LayerMask
{
    /// <summary>
    /// Sets one bit per layer: layers 0 and 3 give 1 + 8 = 9. No layers give 0, and duplicates
    /// change nothing. The shift uses only the low five bits of the number, so layers must lie in 0
    /// to 31 to stay distinct.
    /// </summary>
    public static int Of(params int[] layers) { int m = 0; foreach (var l in layers) m |= 1 << l; return m; }
    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
