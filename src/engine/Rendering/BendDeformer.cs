using System.Numerics;

namespace Zupplo.Engine;

/// <summary>
/// Bends the mesh of the <see cref="MeshRenderer"/> on the same object. The renderer gets its own
/// clone of the mesh the first time (creation hook or first angle change), so the asset stays
/// untouched; the original vertices are kept and every change of <see cref="angle"/> rewrites the
/// clone's vertices and normals at once (no allocation), so they can be read right after.
/// <para>Geometry: the part of the mesh from the base plane (height 0 along <see cref="bendAxis"/>)
/// up to <see cref="bendLength"/> is wrapped onto a circular arc of total angle <see cref="angle"/>
/// curving toward <see cref="bendDirection"/>; radius R = length / θ. A point at height h on the axis
/// ends at h' = R sin(hθ/L), d' = R (1 − cos(hθ/L)) toward the bend direction. Below the base nothing
/// moves; above the length the mesh continues straight along the end tangent. Positive angles curve
/// toward <see cref="bendDirection"/>, negative ones away from it; 0 restores the original exactly.</para>
/// </summary>
public class BendDeformer : Component
{
    /// <summary>Local axis the mesh extends along (from its base at 0).</summary>
    public Vector3 bendAxis = Vector3.UnitY;
    /// <summary>Local direction the far end curves toward for a positive angle.</summary>
    public Vector3 bendDirection = -Vector3.UnitZ;
    /// <summary>Length of the bent part; 0 or less: the mesh's extent along the axis (its bounds).</summary>
    public float bendLength;

    float bendAngle;

    [NonSerialized] MeshRenderer? meshRenderer;
    [NonSerialized] Mesh? ownMesh;
    [NonSerialized] Vector3[]? restVertices;
    [NonSerialized] Vector3[]? restNormals;
    [NonSerialized] float restLength;

    /// <summary>Total bend in degrees. Setting it rewrites the vertices immediately.</summary>
    public float angle
    {
        get => bendAngle;
        set
        {
            if (float.IsNaN(value) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "The bend angle must be a finite number.");
            bool same = value == bendAngle;
            bendAngle = value;
            if (same && ownMesh != null && meshRenderer != null && meshRenderer.sharedMesh == ownMesh) return;
            Apply();
        }
    }

    /// <summary>The mesh being bent (the renderer's own clone), or null while there is none.</summary>
    public Mesh? DeformedMesh => ownMesh;

    /// <summary>The undeformed vertex positions, as taken from the source mesh.</summary>
    public ReadOnlySpan<Vector3> OriginalVertices => restVertices;

    /// <summary>Creation: takes its own copy of the renderer's mesh and applies the current angle.</summary>
    protected internal override void Awake() => Apply();

    /// <summary>Re-applies the current angle (for instance after editing <see cref="bendAxis"/>).</summary>
    public void Apply()
    {
        if (!EnsureMesh()) return;
        Deform(ownMesh!, restVertices!, restNormals!, bendAngle);
    }

    bool EnsureMesh()
    {
        meshRenderer ??= GetComponent<MeshRenderer>();
        var r = meshRenderer;
        if (r == null || r.sharedMesh == null) return false;
        if (ownMesh != null && r.sharedMesh == ownMesh) return true;
        // A copied object's renderer still points at the original deformer's clone: start from the pristine source.
        var source = r.sharedMesh.deformedFrom ?? r.sharedMesh;
        ownMesh = source.Clone();
        ownMesh.name = source.name;
        ownMesh.deformedFrom = source;
        restVertices = (Vector3[])source.vertices.Clone();
        restNormals = source.normals.Length == source.vertices.Length ? (Vector3[])source.normals.Clone() : new Vector3[source.vertices.Length];
        r.sharedMesh = ownMesh;
        restLength = 0f;
        var axis = Axis();
        for (int i = 0; i < restVertices.Length; i++) restLength = MathF.Max(restLength, Vector3.Dot(restVertices[i], axis));
        return true;
    }

    Vector3 Axis()
    {
        float len = bendAxis.Length();
        return len > 1e-9f ? bendAxis / len : Vector3.UnitY;
    }

    void Deform(Mesh mesh, Vector3[] rest, Vector3[] restN, float degrees)
    {
        var verts = mesh.vertices;
        var norms = mesh.normals;
        float length = bendLength > 0f ? bendLength : restLength;
        float theta = degrees * Mathx.Deg2Rad;
        if (MathF.Abs(theta) < 1e-7f || length <= 1e-9f)
        {
            Array.Copy(rest, verts, rest.Length);
            if (norms.Length == restN.Length) Array.Copy(restN, norms, restN.Length);
            mesh.MarkChanged();
            return;
        }

        var u = Axis();
        var d = bendDirection - Vector3.Dot(bendDirection, u) * u;
        float dl = d.Length();
        d = dl > 1e-9f ? d / dl : Perpendicular(u);
        float radius = length / theta;
        float endSin = MathF.Sin(theta), endCos = MathF.Cos(theta);
        bool writeNormals = norms.Length == restN.Length;

        for (int i = 0; i < rest.Length; i++)
        {
            var p = rest[i];
            float h = Vector3.Dot(p, u);
            float s = Vector3.Dot(p, d);
            var side = p - h * u - s * d;
            float sin, cos, extra = 0f;
            if (h <= 0f) { verts[i] = p; if (writeNormals) norms[i] = restN[i]; continue; }
            if (h >= length) { sin = endSin; cos = endCos; extra = h - length; }
            else { float phi = h / length * theta; sin = MathF.Sin(phi); cos = MathF.Cos(phi); }
            float rs = radius - s; // distance from the centre of curvature
            float nh = rs * sin + extra * cos;
            float ns = radius - rs * cos + extra * sin;
            verts[i] = side + nh * u + ns * d;
            if (writeNormals)
            {
                var n = restN[i];
                float a = Vector3.Dot(n, u), b = Vector3.Dot(n, d);
                var nSide = n - a * u - b * d;
                norms[i] = nSide + (a * cos - b * sin) * u + (a * sin + b * cos) * d;
            }
        }
        mesh.MarkChanged();
    }

    static Vector3 Perpendicular(Vector3 u) =>
        Vector3.Normalize(MathF.Abs(u.Z) < 0.9f ? Vector3.Cross(u, Vector3.UnitZ) : Vector3.Cross(u, Vector3.UnitX));
}
