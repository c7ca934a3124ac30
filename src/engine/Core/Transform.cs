using System.Numerics;

namespace Zupplo.Engine;

/// <summary>
/// Position, rotation and scale of a scene object under its parent. World values are derived and
/// cached; a change marks the transform and its descendants stale, so reading a fresh cache never
/// walks up the chain.
/// </summary>
public class Transform : Component
{
    [NonSerialized] internal Transform? parentRef;
    // No room until a child comes: most transforms never have one. Objects that gather children in
    // play make room for them when they are made (ReserveChildren); a copy gets its template's count.
    [NonSerialized] internal readonly List<Transform> children = new();

    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;

    // World cache, valid while not dirty. A dirty transform's descendants are all dirty too, so a
    // clean one has clean ancestors and marking stops at the first transform already dirty.
    [NonSerialized] bool dirty = true;
    [NonSerialized] Matrix4x4 world = Matrix4x4.Identity;
    [NonSerialized] Quaternion worldRot = Quaternion.Identity;
    // Sign of the world scale per local axis: a mirror somewhere up the chain (negative determinant)
    // shows here, so world matrix = diag(sign × size) × rotation keeps holding under mirrored parents.
    [NonSerialized] Vector3 worldSign = Vector3.One;

    public Transform? parent => parentRef;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform root { get { var t = this; while (t.parentRef != null) t = t.parentRef; return t; } }

    public Vector3 localPosition { get => localPos; set { localPos = value; MarkDirty(); } }
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => Mathx.ToEuler(localRot); set => localRotation = Mathx.Euler(value); }

    public Vector3 position
    {
        get { Refresh(); return world.Translation; }
        set
        {
            if (parentRef == null) localPosition = value;
            else
            {
                Matrix4x4.Invert(parentRef.localToWorldMatrix, out var inv);
                localPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set => localRotation = parentRef == null ? value : parentRef.UnderThisMirror(Quaternion.Inverse(parentRef.rotation) * value);
    }

    public Vector3 eulerAngles { get => Mathx.ToEuler(rotation); set => rotation = Mathx.Euler(value); }

    /// <summary>Approximate world scale (exact without rotated non-uniform parents); a mirrored axis is negative.</summary>
    public Vector3 lossyScale
    {
        get
        {
            Refresh();
            return worldSign * new Vector3(
                new Vector3(world.M11, world.M12, world.M13).Length(),
                new Vector3(world.M21, world.M22, world.M23).Length(),
                new Vector3(world.M31, world.M32, world.M33).Length());
        }
    }

    /// <summary>
    /// A child's local rotation as it acts in the world under this transform: a mirror here turns the
    /// child's rotation the other way (conjugation by the mirror). It is its own inverse.
    /// </summary>
    Quaternion UnderThisMirror(Quaternion q) { Refresh(); return Mirrored(q, worldSign); }

    static Quaternion Mirrored(Quaternion q, Vector3 sign)
    {
        if (sign == Vector3.One) return q;
        float det = sign.X * sign.Y * sign.Z;
        return new Quaternion(det * sign.X * q.X, det * sign.Y * q.Y, det * sign.Z * q.Z, q.W);
    }

    /// <summary>Row-vector matrix: p_world = Vector3.Transform(p_local, localToWorldMatrix).</summary>
    public Matrix4x4 localToWorldMatrix { get { Refresh(); return world; } }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inv);
        return Vector3.Transform(p, inv);
    }
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { rotation = r; position = p; }

    /// <summary>Moves by <paramref name="delta"/> in world space.</summary>
    public void Translate(Vector3 delta) => position += delta;

    /// <summary>Rotates by Euler angles (degrees); in its own space the rotation multiplies on the right.</summary>
    public void Rotate(Vector3 euler, Space space = Space.Self)
    {
        var q = Mathx.Euler(euler);
        if (space == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    /// <summary>Rotates about <paramref name="axis"/> by <paramref name="degrees"/>.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space)
    {
        var q = Mathx.AngleAxis(degrees, axis);
        if (space == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    /// <summary>Re-parents; by default the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentRef) return;
        for (var p = newParent; p != null; p = p.parentRef)
            if (p == this) throw new InvalidOperationException($"'{gameObject.name}' cannot be parented under its own descendant.");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var oldParent = parentRef;
        oldParent?.children.Remove(this);
        parentRef = newParent;
        newParent?.children.Add(this);
        MarkDirty(); // before the activity hooks, which may read the new pose
        gameObject.OnParentChanged(oldParent);

        if (worldPositionStays)
        {
            localRot = newParent == null ? wr : Quaternion.Normalize(newParent.UnderThisMirror(Quaternion.Inverse(newParent.rotation) * wr));
            if (newParent != null)
            {
                var ps = newParent.lossyScale;
                localScl = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
            else localScl = ws;
            MarkDirty();
            position = wp;
        }
        else MarkDirty();
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    /// <summary>Makes room for <paramref name="capacity"/> children, so objects parented here later allocate nothing.</summary>
    public void ReserveChildren(int capacity)
    {
        if (children.Capacity < capacity) children.Capacity = capacity;
    }

    public void SetAsLastSibling()
    {
        if (parentRef == null) return;
        parentRef.children.Remove(this);
        parentRef.children.Add(this);
    }

    public int GetSiblingIndex() => parentRef?.children.IndexOf(this) ?? 0;

    /// <summary>Direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        int start = 0;
        while (current != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            foreach (var c in current.children)
                if (part.SequenceEqual(c.gameObject.name)) { next = c; break; }
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentRef) if (t == other) return true;
        return false;
    }

    internal void MarkDirty()
    {
        if (dirty) return;
        dirty = true;
        var list = children;
        for (int i = 0; i < list.Count; i++) list[i].MarkDirty();
    }

    static Vector3 Sign(Vector3 v) => new(v.X < 0 ? -1 : 1, v.Y < 0 ? -1 : 1, v.Z < 0 ? -1 : 1);

    void Refresh()
    {
        if (dirty) Recompute();
    }

    void Recompute()
    {
        var p = parentRef;
        if (p == null)
        {
            world = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
            worldRot = localRot;
            worldSign = Sign(localScl);
        }
        else
        {
            p.Refresh();
            world = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos) * p.world;
            worldRot = Quaternion.Normalize(p.worldRot * Mirrored(localRot, p.worldSign));
            worldSign = Sign(localScl) * p.worldSign;
        }
        dirty = false;
    }
}

public enum Space { Self, World }
