using System.Numerics;

namespace Zupplo.Engine;

/// <summary>Axis-aligned box given by its corners.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 min, max;

    public Bounds(Vector3 min, Vector3 max) { this.min = min; this.max = max; }

    public readonly Vector3 center => (min + max) * 0.5f;
    public readonly Vector3 size => max - min;
    public readonly Vector3 extents => (max - min) * 0.5f;

    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    public void Encapsulate(Vector3 p) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }

    public readonly bool Equals(Bounds o) => min == o.min && max == o.max;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(min, max);
    public override readonly string ToString() => $"Bounds({min} .. {max})";
}

/// <summary>
/// Triangle mesh asset, shared by every renderer that points at it (copying a scene object does not
/// copy its meshes). Whoever writes into <see cref="vertices"/> calls <see cref="MarkChanged"/> so the
/// renderer re-uploads it.
/// <para>Winding: for every triangle (a, b, c), <c>Vector3.Cross(b - a, c - a)</c> points out of the
/// front face. In the engine's left-handed view (x right, y up, looking along +z) front faces are
/// clockwise on screen.</para>
/// </summary>
public sealed class Mesh
{
    public string name;
    public Vector3[] vertices;
    public Vector3[] normals;
    public int[] triangles;
    public Vector2[]? uv;

    Bounds box;

    /// <summary>The pristine mesh a deformer cloned this one from; lets copies of a deformed object start from the original shape.</summary>
    internal Mesh? deformedFrom;

    /// <summary>Bumped by <see cref="MarkChanged"/>; a renderer re-uploads when it differs from what it uploaded.</summary>
    public int version { get; private set; }

    public Mesh(string name = "Mesh")
    {
        this.name = name;
        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        triangles = Array.Empty<int>();
    }

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] triangles, Vector2[]? uv = null)
    {
        if (normals.Length != vertices.Length) throw new ArgumentException("One normal per vertex is needed.", nameof(normals));
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(triangles));
        if (uv != null && uv.Length != vertices.Length) throw new ArgumentException("One uv per vertex is needed.", nameof(uv));
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Triangle index {i} is outside the {vertices.Length} vertices.", nameof(triangles));
        this.name = name;
        this.vertices = vertices;
        this.normals = normals;
        this.triangles = triangles;
        this.uv = uv;
        RecalculateBounds();
    }

    public int vertexCount => vertices.Length;
    public Bounds bounds => box;
    public Vector3 BoundsMin => box.min;
    public Vector3 BoundsMax => box.max;

    /// <summary>Call after changing vertices (or normals, uv, triangles): refreshes the bounds and bumps <see cref="version"/>.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { box = default; return; }
        var b = new Bounds(vertices[0], vertices[0]);
        for (int i = 1; i < vertices.Length; i++) b.Encapsulate(vertices[i]);
        box = b;
    }

    /// <summary>Smooth normals: area-weighted average of the faces around each vertex.</summary>
    public void RecalculateNormals()
    {
        if (normals.Length != vertices.Length) normals = new Vector3[vertices.Length];
        Array.Clear(normals);
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
        version++;
    }

    /// <summary>A deep copy with its own arrays (version starts again at 0).</summary>
    public Mesh Clone()
    {
        var m = new Mesh(name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            triangles = (int[])triangles.Clone(),
            uv = (Vector2[]?)uv?.Clone(),
            box = box,
        };
        return m;
    }

    public override string ToString() => $"Mesh '{name}' ({vertices.Length} vertices, {triangles.Length / 3} triangles)";

    // ---- primitives ---------------------------------------------------------------------------

    /// <summary>Unit cube centred on the origin: 24 vertices (4 per face, flat normals).</summary>
    public static Mesh CreateBox()
    {
        var v = new Vector3[24];
        var n = new Vector3[24];
        var uv = new Vector2[24];
        var tris = new int[36];
        Span<Vector3> faceNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (int f = 0; f < 6; f++)
        {
            var normal = faceNormals[f];
            // Two axes spanning the face, chosen so right × up = -normal (clockwise from the front).
            Vector3 up = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            Vector3 right = Vector3.Cross(normal, up);
            int o = f * 4;
            v[o + 0] = (normal - right - up) * 0.5f;
            v[o + 1] = (normal + right - up) * 0.5f;
            v[o + 2] = (normal - right + up) * 0.5f;
            v[o + 3] = (normal + right + up) * 0.5f;
            uv[o + 0] = new Vector2(0, 0); uv[o + 1] = new Vector2(1, 0); uv[o + 2] = new Vector2(0, 1); uv[o + 3] = new Vector2(1, 1);
            for (int k = 0; k < 4; k++) n[o + k] = normal;
            AddQuad(tris, f * 6, o + 0, o + 1, o + 2, o + 3, v, normal);
        }
        return new Mesh("Box", v, n, tris, uv);
    }

    /// <summary>1 × 1 quad in the x-y plane, centred, facing -z (towards a camera looking along +z).</summary>
    public static Mesh CreateQuad()
    {
        var v = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0) };
        var n = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        var uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) };
        var tris = new int[6];
        AddQuad(tris, 0, 0, 1, 2, 3, v, -Vector3.UnitZ);
        return new Mesh("Quad", v, n, tris, uv);
    }

    /// <summary>UV sphere of radius 0.5 centred on the origin; <paramref name="segments"/> around, half as many from pole to pole.</summary>
    public static Mesh CreateSphere(int segments = 16)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A sphere needs at least 3 segments.");
        int stacks = Math.Max(2, segments / 2);
        int cols = segments + 1; // seam column duplicated for the uv wrap
        var v = new Vector3[(stacks + 1) * cols];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        for (int s = 0; s <= stacks; s++)
        {
            float phi = MathF.PI * s / stacks; // 0 at the top
            float y = MathF.Cos(phi), r = MathF.Sin(phi);
            for (int c = 0; c < cols; c++)
            {
                float th = 2f * MathF.PI * c / segments;
                var dir = new Vector3(r * MathF.Cos(th), y, r * MathF.Sin(th));
                int i = s * cols + c;
                n[i] = dir;
                v[i] = dir * 0.5f;
                uv[i] = new Vector2((float)c / segments, 1f - (float)s / stacks);
            }
        }
        var tris = new List<int>(stacks * segments * 6);
        for (int s = 0; s < stacks; s++)
            for (int c = 0; c < segments; c++)
            {
                int a = s * cols + c, b = a + 1, d = a + cols, e = d + 1;
                // a,b on the upper ring; d,e below.
                AddOutwardTriangle(tris, v, a, b, d);
                AddOutwardTriangle(tris, v, b, e, d);
            }
        var m = new Mesh("Sphere", v, n, tris.ToArray(), uv);
        return m;
    }

    /// <summary>Capped cylinder of radius 0.5 and height 1 along y, centred on the origin.</summary>
    public static Mesh CreateCylinder(int segments = 16)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A cylinder needs at least 3 segments.");
        int cols = segments + 1;
        // side: 2 rings of cols; caps: centre + ring each
        int sideCount = cols * 2;
        int capCount = segments + 1;
        var v = new Vector3[sideCount + capCount * 2];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        for (int c = 0; c < cols; c++)
        {
            float th = 2f * MathF.PI * c / segments;
            var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            v[c] = dir * 0.5f + new Vector3(0, -0.5f, 0);
            v[cols + c] = dir * 0.5f + new Vector3(0, 0.5f, 0);
            n[c] = n[cols + c] = dir;
            uv[c] = new Vector2((float)c / segments, 0);
            uv[cols + c] = new Vector2((float)c / segments, 1);
        }
        var tris = new List<int>(segments * 12);
        for (int c = 0; c < segments; c++)
        {
            int a = c, b = c + 1, d = cols + c, e = cols + c + 1;
            AddOutwardTriangle(tris, v, a, d, b);
            AddOutwardTriangle(tris, v, b, d, e);
        }
        for (int cap = 0; cap < 2; cap++)
        {
            float y = cap == 0 ? -0.5f : 0.5f;
            var normal = new Vector3(0, cap == 0 ? -1 : 1, 0);
            int centre = sideCount + cap * capCount;
            v[centre] = new Vector3(0, y, 0);
            n[centre] = normal;
            uv[centre] = new Vector2(0.5f, 0.5f);
            for (int c = 0; c < segments; c++)
            {
                float th = 2f * MathF.PI * c / segments;
                int i = centre + 1 + c;
                v[i] = new Vector3(0.5f * MathF.Cos(th), y, 0.5f * MathF.Sin(th));
                n[i] = normal;
                uv[i] = new Vector2(0.5f + 0.5f * MathF.Cos(th), 0.5f + 0.5f * MathF.Sin(th));
            }
            for (int c = 0; c < segments; c++)
            {
                int i0 = centre + 1 + c, i1 = centre + 1 + (c + 1) % segments;
                AddFacingTriangle(tris, v, centre, i0, i1, normal);
            }
        }
        return new Mesh("Cylinder", v, n, tris.ToArray(), uv);
    }

    /// <summary>Index of the tip vertex of <see cref="CreatePole"/>: <c>rings × sides</c> (the last vertex).</summary>
    public static int PoleTipIndex(int rings, int sides) => rings * sides;

    /// <summary>
    /// A thin tube along +y from y = 0 (open base) to y = <paramref name="length"/>, closed at the top
    /// by a fan around a tip vertex at (0, length, 0). Ring r (0-based, evenly spaced from the base)
    /// holds vertices r × sides .. r × sides + sides - 1; the tip is the LAST vertex, index
    /// <see cref="PoleTipIndex"/> = rings × sides. Example: 17 rings of 6 sides give 103 vertices with
    /// vertex 102 the tip (see <see cref="CreatePoleWithTipAt"/>).
    /// </summary>
    public static Mesh CreatePole(float length, float radius, int rings, int sides)
    {
        if (rings < 2) throw new ArgumentOutOfRangeException(nameof(rings), "A pole needs at least 2 rings.");
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), "A pole needs at least 3 sides.");
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), "A pole needs a positive length.");
        int tip = rings * sides;
        var v = new Vector3[tip + 1];
        var n = new Vector3[tip + 1];
        var uv = new Vector2[tip + 1];
        for (int r = 0; r < rings; r++)
        {
            float y = length * r / (rings - 1);
            for (int s = 0; s < sides; s++)
            {
                float th = 2f * MathF.PI * s / sides;
                var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
                int i = r * sides + s;
                v[i] = dir * radius + new Vector3(0, y, 0);
                n[i] = dir;
                uv[i] = new Vector2((float)s / sides, y / length);
            }
        }
        v[tip] = new Vector3(0, length, 0);
        n[tip] = Vector3.UnitY;
        uv[tip] = new Vector2(0.5f, 1f);
        var tris = new List<int>((rings - 1) * sides * 6 + sides * 3);
        for (int r = 0; r + 1 < rings; r++)
            for (int s = 0; s < sides; s++)
            {
                int a = r * sides + s, b = r * sides + (s + 1) % sides;
                int d = a + sides, e = b + sides;
                AddOutwardTriangle(tris, v, a, d, b);
                AddOutwardTriangle(tris, v, b, d, e);
            }
        int top = (rings - 1) * sides;
        for (int s = 0; s < sides; s++)
            AddFacingTriangle(tris, v, tip, top + s, top + (s + 1) % sides, Vector3.UnitY);
        return new Mesh("Pole", v, n, tris.ToArray(), uv);
    }

    /// <summary>
    /// A pole (see <see cref="CreatePole"/>) whose tip vertex has index <paramref name="tipIndex"/>:
    /// tipIndex / sides rings, so tipIndex must be a multiple of <paramref name="sides"/> (102 with 6 sides: 17 rings).
    /// </summary>
    public static Mesh CreatePoleWithTipAt(int tipIndex, float length, float radius, int sides = 6)
    {
        if (sides < 3 || tipIndex % sides != 0 || tipIndex / sides < 2)
            throw new ArgumentException($"Tip index {tipIndex} needs at least 2 rings of {sides} sides (a multiple of {sides}).", nameof(tipIndex));
        return CreatePole(length, radius, tipIndex / sides, sides);
    }

    // ---- helpers ----------------------------------------------------------------------------

    static void AddQuad(int[] tris, int at, int bl, int br, int tl, int tr, Vector3[] v, Vector3 normal)
    {
        // bl-tl-tr and bl-tr-br; flip both when the corners were laid out the other way round.
        bool ok = Vector3.Dot(Vector3.Cross(v[tl] - v[bl], v[tr] - v[bl]), normal) > 0f;
        if (ok) { tris[at] = bl; tris[at + 1] = tl; tris[at + 2] = tr; tris[at + 3] = bl; tris[at + 4] = tr; tris[at + 5] = br; }
        else { tris[at] = bl; tris[at + 1] = tr; tris[at + 2] = tl; tris[at + 3] = bl; tris[at + 4] = br; tris[at + 5] = tr; }
    }

    // Orders a triangle of a shape around the y axis so its normal points away from the axis.
    static void AddOutwardTriangle(List<int> tris, Vector3[] v, int a, int b, int c)
    {
        var centroid = (v[a] + v[b] + v[c]) / 3f;
        var outward = centroid;
        if (MathF.Abs(outward.X) + MathF.Abs(outward.Z) < 1e-6f) outward = new Vector3(0, centroid.Y, 0);
        AddFacingTriangle(tris, v, a, b, c, outward);
    }

    static void AddFacingTriangle(List<int> tris, Vector3[] v, int a, int b, int c, Vector3 facing)
    {
        var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (n.LengthSquared() < 1e-14f) return; // degenerate (sphere poles)
        if (Vector3.Dot(n, facing) >= 0f) { tris.Add(a); tris.Add(b); tris.Add(c); }
        else { tris.Add(a); tris.Add(c); tris.Add(b); }
    }
}
