/*
 * Describes collision volumes as components and turns each into a WorldShape, the plain
 * world-space form that the physics tests read. Each collider type overrides BuildShape, which
 * takes the object's local-to-world matrix and writes the kind, the bounds and the fields of that
 * kind. PhysicsWorld calls it with the collider's own cached shape during a step and with a
 * temporary one for queries. The bookkeeping fields on Collider belong to PhysicsWorld.
 */
using System.Numerics;

namespace Zupplo.Engine;

/// <summary>A collision volume. Triggers report overlaps; solid colliders report contacts.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center;
    /// <summary>
    /// Given by PhysicsWorld on registration, counting from 1; two of these form the key of a
    /// colliding pair.
    /// </summary>
    [NonSerialized] internal int physicsId;
    [NonSerialized] internal bool unregistered;
    /// <summary>
    /// The step number for which shape was built. It starts at -1, which matches no step, so the
    /// first use builds the shape.
    /// </summary>
    [NonSerialized] internal int shapeFrame = -1;
    [NonSerialized] internal WorldShape shape;

    /// <summary>The body this collider moves with: on its own object or the nearest parent.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            // Searches afresh on each call, so reparenting takes effect at once, at the cost of a
            // walk up the hierarchy.
            for (var t = transform; t != null; t = t.parent)
            {
                var rb = t.gameObject.GetComponent<Rigidbody>();
                if (rb != null) return rb;
            }
            return null;
        }
    }

    /// <summary>Takes part in queries: enabled, on an active object, not destroyed.</summary>
    public bool IsLive => enabled && !destroyed && owner != null && owner.activeInHierarchyFlag;

    /// <summary>
    /// Must set kind, min, max and the fields its kind uses. Callers may reuse one struct for many
    /// colliders, so fields of other kinds can hold leftovers and must not be read.
    /// </summary>
    internal abstract void BuildShape(ref WorldShape s, in Matrix4x4 m);

    /// <summary>The world-space box that holds the collider as it stands now.</summary>
    public void GetBounds(out Vector3 min, out Vector3 max)
    {
        // Uses a local shape, leaving the one cached for the physics step untouched.
        WorldShape s = default;
        var m = transform.localToWorldMatrix;
        BuildShape(ref s, in m);
        min = s.min;
        max = s.max;
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override void BuildShape(ref WorldShape s, in Matrix4x4 m)
    {
        s.kind = ShapeKind.Box;
        s.center = Vector3.Transform(center, m);
        // The first three matrix rows are the local axes in world space; their lengths are the
        // scale along each.
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
        // An axis scaled to nothing cannot be normalised, so a unit axis stands in to keep NaN out
        // of the later tests.
        s.axisX = lx > 1e-9f ? ax / lx : Vector3.UnitX;
        s.axisY = ly > 1e-9f ? ay / ly : Vector3.UnitY;
        s.axisZ = lz > 1e-9f ? az / lz : Vector3.UnitZ;
        // Size is a full width: 2 at scale 3 gives a half extent of 3. Math.Abs keeps it positive
        // for a negative size.
        s.half = new Vector3(MathF.Abs(size.X) * lx, MathF.Abs(size.Y) * ly, MathF.Abs(size.Z) * lz) * 0.5f;
        // Sums each axis's reach along world x, y and z. A box with halves of 1 turned 45° about z
        // reaches about 1.414 in x and y, and 1 in z.
        var e = new Vector3(
            MathF.Abs(s.axisX.X) * s.half.X + MathF.Abs(s.axisY.X) * s.half.Y + MathF.Abs(s.axisZ.X) * s.half.Z,
            MathF.Abs(s.axisX.Y) * s.half.X + MathF.Abs(s.axisY.Y) * s.half.Y + MathF.Abs(s.axisZ.Y) * s.half.Z,
            MathF.Abs(s.axisX.Z) * s.half.X + MathF.Abs(s.axisY.Z) * s.half.Y + MathF.Abs(s.axisZ.Z) * s.half.Z);
        s.min = s.center - e; s.max = s.center + e;
    }
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override void BuildShape(ref WorldShape s, in Matrix4x4 m)
    {
        s.kind = ShapeKind.Sphere;
        s.center = Vector3.Transform(center, m);
        // A sphere stays a sphere under uneven scale by taking the largest: radius 0.5 at scales
        // (1, 2, 1) becomes 1.
        float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
        s.radius = radius * scale;
        s.min = s.center - new Vector3(s.radius); s.max = s.center + new Vector3(s.radius);
    }
}

/// <summary>A capsule along local x (0), y (1) or z (2).</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    internal override void BuildShape(ref WorldShape s, in Matrix4x4 m)
    {
        s.kind = ShapeKind.Capsule;
        s.center = Vector3.Transform(center, m);
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        Vector3 axis = direction == 0 ? ax : direction == 2 ? az : ay;
        float axisScale = axis.Length();
        // The radius follows the larger scale of the two axes across the capsule, while the height
        // follows the scale along it.
        float other = direction switch
        {
            0 => MathF.Max(ay.Length(), az.Length()),
            2 => MathF.Max(ax.Length(), ay.Length()),
            _ => MathF.Max(ax.Length(), az.Length()),
        };
        s.radius = radius * other;
        // Height includes the round ends: 2 with radius 0.5 leaves 0.5 each side of the centre. A
        // height below the diameter gives 0, and the capsule acts as a sphere.
        float halfSeg = MathF.Max(0f, height * 0.5f * axisScale - s.radius);
        var dir = axisScale > 1e-9f ? axis / axisScale : Vector3.UnitY;
        s.p0 = s.center - dir * halfSeg;
        s.p1 = s.center + dir * halfSeg;
        s.min = Vector3.Min(s.p0, s.p1) - new Vector3(s.radius);
        s.max = Vector3.Max(s.p0, s.p1) + new Vector3(s.radius);
    }
}

/// <summary>
/// The order matters: PhysicsWorld.Overlap swaps its arguments so that the lower kind comes first,
/// and handles only those combinations.
/// </summary>
internal enum ShapeKind { Box, Sphere, Capsule }

/// <summary>A collider's volume in world space for one physics step or query.</summary>
internal struct WorldShape
{
    public ShapeKind kind;
    public Vector3 center, min, max;
    public Vector3 axisX, axisY, axisZ, half; // box
    public float radius;                      // sphere, capsule
    public Vector3 p0, p1;                    // capsule segment
}

/// <summary>Result of a ray cast.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;
    public readonly Transform? transform => collider?.transform;
}

public enum QueryTriggerInteraction { Collide, Ignore }
