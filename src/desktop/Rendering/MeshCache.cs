using System.Numerics;
using Raylib_cs;
using EngineMesh = Zupplo.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Zupplo.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes: uploaded on first draw, vertex buffers rewritten when the mesh's
/// version moves on (the bending pole changes every frame), released when a mesh has not been
/// drawn for a while (scene reloads leave old platforms behind).
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    public sealed class Entry
    {
        public RlMesh gpu;
        public int version;
        public int sourceVertexCount;
        public int sourceIndexCount;
        /// <summary>Drawn without an index buffer (raylib's indices are 16-bit).</summary>
        public bool expanded;
        public int lastUsedFrame;
        public float minY, maxY;
        /// <summary>The box around the vertices as uploaded.</summary>
        public Vector3 min, max;
        /// <summary>The unit box: the shader dresses its faces by their own extent.</summary>
        public bool box;
    }

    const int EvictAfterFrames = 600;

    readonly Dictionary<EngineMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    int lastSweepFrame;

    public int Count => entries.Count;
    public int UploadCount { get; private set; }
    public int UpdateCount { get; private set; }

    /// <summary>The GPU copy of <paramref name="mesh"/>, current as of its version; null for a mesh with nothing to draw.</summary>
    public Entry? Get(EngineMesh mesh, int frame)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            if (!Drawable(mesh)) return null;
            e = new Entry();
            Upload(mesh, e);
            entries.Add(mesh, e);
        }
        else if (e.version != mesh.version)
        {
            if (!Drawable(mesh)) { Release(e); entries.Remove(mesh); return null; }
            Refresh(mesh, e);
        }
        e.lastUsedFrame = frame;
        return e;
    }

    static bool Drawable(EngineMesh m) =>
        m.vertices.Length > 0 && m.triangles.Length >= 3 && m.normals.Length == m.vertices.Length;

    void Upload(EngineMesh m, Entry e)
    {
        bool expanded = m.vertices.Length > ushort.MaxValue + 1;
        int count = expanded ? m.triangles.Length : m.vertices.Length;
        var gpu = new RlMesh
        {
            VertexCount = count,
            TriangleCount = m.triangles.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
        };
        if (!expanded) gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(m.triangles.Length * sizeof(ushort)));
        e.expanded = expanded;
        Fill(m, ref gpu, expanded);
        Raylib.UploadMesh(ref gpu, false);
        e.gpu = gpu;
        e.version = m.version;
        e.sourceVertexCount = m.vertices.Length;
        e.sourceIndexCount = m.triangles.Length;
        e.box = m.name == "Box" && m.vertices.Length == 24;
        SetBounds(m, e);
        UploadCount++;
    }

    void Refresh(EngineMesh m, Entry e)
    {
        if (m.vertices.Length != e.sourceVertexCount || m.triangles.Length != e.sourceIndexCount)
        {
            Release(e);
            Upload(m, e);
            return;
        }
        var gpu = e.gpu;
        Fill(m, ref gpu, e.expanded);
        int bytes = gpu.VertexCount * 3 * sizeof(float);
        Raylib.UpdateMeshBuffer(gpu, RlMesh.VboIdIndexVertices, gpu.Vertices, bytes, 0);
        Raylib.UpdateMeshBuffer(gpu, RlMesh.VboIdIndexNormals, gpu.Normals, bytes, 0);
        if (!e.expanded) Raylib.UpdateMeshBuffer(gpu, RlMesh.VboIdIndexIndices, gpu.Indices, m.triangles.Length * sizeof(ushort), 0);
        e.version = m.version;
        SetBounds(m, e);
        UpdateCount++;
    }

    static void SetBounds(EngineMesh m, Entry e)
    {
        var b = m.bounds;
        e.minY = b.min.Y;
        e.maxY = b.max.Y;
        e.min = b.min;
        e.max = b.max;
    }

    static void Fill(EngineMesh m, ref RlMesh gpu, bool expanded)
    {
        var v = m.vertices;
        var n = m.normals;
        var t = m.triangles;
        var dv = (Vector3*)gpu.Vertices;
        var dn = (Vector3*)gpu.Normals;
        if (expanded)
        {
            for (int i = 0; i < t.Length; i++) { dv[i] = v[t[i]]; dn[i] = n[t[i]]; }
            return;
        }
        long bytes = (long)v.Length * sizeof(Vector3);
        fixed (Vector3* sv = v) Buffer.MemoryCopy(sv, dv, bytes, bytes);
        fixed (Vector3* sn = n) Buffer.MemoryCopy(sn, dn, bytes, bytes);
        var di = gpu.Indices;
        for (int i = 0; i < t.Length; i++) di[i] = (ushort)t[i];
    }

    /// <summary>Releases meshes not drawn in the last while; cheap enough to call every frame.</summary>
    public void Sweep(int frame)
    {
        if (frame - lastSweepFrame < EvictAfterFrames) return;
        lastSweepFrame = frame;
        foreach (var kv in entries)
        {
            if (frame - kv.Value.lastUsedFrame <= EvictAfterFrames) continue;
            Release(kv.Value);
            entries.Remove(kv.Key);
        }
    }

    static void Release(Entry e)
    {
        // UnloadMesh frees the CPU arrays too; they came from MemAlloc, the same allocator.
        if (e.gpu.VaoId != 0 || e.gpu.Vertices != null) Raylib.UnloadMesh(e.gpu);
        e.gpu = default;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Release(e);
        entries.Clear();
    }
}
