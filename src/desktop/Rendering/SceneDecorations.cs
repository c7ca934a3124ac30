using System.Numerics;
using Raylib_cs;
using Zupplo.Engine;
using Color = Zupplo.Engine.Color;
using Material = Zupplo.Engine.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Zupplo.Desktop.Rendering;

/// <summary>
/// Shapes the renderer adds to some looks so the kind reads at a glance: spikes standing out of a
/// spiked body, and a glow halo behind a glowing orb. Only drawn, never part of the game's scene.
/// </summary>
internal sealed class SceneDecorations : IDisposable
{
    const float SpikeLength = 1.9f, SpikeRadius = 0.5f, SpikeInset = 0.25f;
    const int MaxHalos = 32;
    /// <summary>A halo's half width, in radii of its orb.</summary>
    public const float HaloReach = 2.6f;

    // Out of the corners and the middles of the sides as the camera sees the body, and one toward it.
    static readonly Vector3[] SpikeDirections =
    [
        new(1f, 0f, 0f), new(-1f, 0f, 0f), new(0f, 1f, 0f), new(0f, -1f, 0f),
        new(1f, 1f, 0f), new(-1f, 1f, 0f), new(1f, -1f, 0f), new(-1f, -1f, 0f),
        new(0f, 0f, -1f),
    ];

    readonly Material spike = new("Spike", ShaderKind.Lit, new Color(0.78f, 0.8f, 0.85f));
    RlMesh cone;
    bool loaded;

    public struct Halo
    {
        public Vector3 centre;
        public float radius;
        public Color color;
    }

    readonly Halo[] halos = new Halo[MaxHalos];
    int haloCount;

    public ReadOnlySpan<Halo> Halos => halos.AsSpan(0, haloCount);

    public void Load()
    {
        cone = Raylib.GenMeshCone(1f, 1f, 10);
        loaded = true;
    }

    public void BeginFrame() => haloCount = 0;

    /// <summary>Whether what <see cref="Decorate"/> adds to <paramref name="r"/> could show in the view, which its body's box alone does not tell.</summary>
    public bool MayShow(MeshRenderer r, Material? m, bool box, in ViewVolume volume)
    {
        if (m == null) return false;
        switch (m.look)
        {
            case SurfaceLook.Spiked when box && loaded:
                {
                    // A spike reaches its length out of the surface, half its base's width aside.
                    var b = r.worldBounds;
                    var reach = new Vector3(SpikeLength + SpikeRadius + 0.1f);
                    return !volume.HidesWorld(b.min - reach, b.max + reach);
                }
            case SurfaceLook.Glowing when !box:
                {
                    // The halo's corners, 2.6 radii along the view's right and up from the centre.
                    var b = r.worldBounds;
                    var corner = new Vector3(HaloReach * MathF.Max(b.extents.X, b.extents.Y) * 1.42f);
                    return !volume.HidesWorld(b.center - corner, b.center + corner);
                }
            default:
                return false;
        }
    }

    /// <summary>Adds what the look of <paramref name="r"/> calls for; the shader is already set up for meshes.</summary>
    public void Decorate(MeshRenderer r, Material m, SceneShader shader, SurfaceStyle style, bool box)
    {
        switch (m.look)
        {
            case SurfaceLook.Spiked when box && loaded:
                DrawSpikes(r, shader, style);
                break;
            case SurfaceLook.Glowing when !box && haloCount < MaxHalos:
                var b = r.worldBounds;
                halos[haloCount++] = new Halo { centre = b.center, radius = MathF.Max(b.extents.X, b.extents.Y), color = m.color };
                break;
        }
    }

    void DrawSpikes(MeshRenderer r, SceneShader shader, SurfaceStyle style)
    {
        var world = r.transform.localToWorldMatrix;
        style.Apply(shader, spike, ShaderKind.Lit, box: false);
        shader.SetColor(RaylibConvert.ToRaylib(spike.color));
        Rlgl.DisableBackfaceCulling();
        foreach (var d in SpikeDirections)
        {
            // The spike stands on the body's surface where the direction leaves it.
            var local = d * 0.5f;
            var basePoint = Vector3.Transform(local, world);
            var dir = Vector3.TransformNormal(d, world);
            float len = dir.Length();
            if (len < 1e-5f) continue;
            dir /= len;
            basePoint -= dir * SpikeInset;
            var rotation = FromUp(dir);
            var m = Matrix4x4.CreateScale(SpikeRadius, SpikeLength + SpikeInset, SpikeRadius)
                * Matrix4x4.CreateFromQuaternion(rotation)
                * Matrix4x4.CreateTranslation(basePoint);
            Raylib.DrawMesh(cone, shader.Material, RaylibConvert.ModelMatrix(m));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static Quaternion FromUp(Vector3 dir)
    {
        var up = Vector3.UnitY;
        float dot = Vector3.Dot(up, dir);
        if (dot > 0.9999f) return Quaternion.Identity;
        if (dot < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(up, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    public void Dispose()
    {
        if (!loaded) return;
        loaded = false;
        Raylib.UnloadMesh(cone);
        cone = default;
    }
}
