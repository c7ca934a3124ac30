using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Desktop.Rendering;

/// <summary>
/// Where boxes touch or nearly touch, each darkens the other softly (ambient occlusion worked out
/// analytically in the shader from the few nearest boxes). Once a frame it gathers the world boxes
/// of the solid boxes near the camera; per draw it hands the shader up to <see cref="MaxNeighbours"/>
/// of them within <see cref="Reach"/> of the box drawn. Allocates only when the scene grows.
/// </summary>
internal sealed class ContactShade
{
    public const int MaxNeighbours = 3;
    /// <summary>World units over which a neighbour's shade fades out (the shader uses the same).</summary>
    public const float Reach = 2.2f;
    /// <summary>Boxes further than this above or below the camera are off screen: they neither shade nor get shaded.</summary>
    const float ViewBand = 60f;

    Vector3[] centres = new Vector3[64];
    Vector3[] halves = new Vector3[64];
    MeshRenderer?[] owners = new MeshRenderer?[64];
    int count;
    float cameraY;
    readonly Vector4[] packed = new Vector4[MaxNeighbours * 2];

    public Span<Vector4> Packed => packed;

    public void BeginFrame(ReadOnlySpan<MeshRenderer> renderers, Vector3 eye)
    {
        count = 0;
        cameraY = eye.Y;
        foreach (var r in renderers)
        {
            if (!IsSolidBox(r)) continue;
            var b = r.worldBounds;
            var c = b.center;
            if (MathF.Abs(c.Y - cameraY) > ViewBand) continue;
            if (count == centres.Length)
            {
                Array.Resize(ref centres, count * 2);
                Array.Resize(ref halves, count * 2);
                Array.Resize(ref owners, count * 2);
            }
            centres[count] = c;
            halves[count] = b.extents;
            owners[count] = r;
            count++;
        }
    }

    public void EndFrame() => Array.Clear(owners, 0, count);

    /// <summary>Packs the boxes that shade <paramref name="r"/> (centre, then half size) and returns how many.</summary>
    public int NeighboursOf(MeshRenderer r)
    {
        if (count < 2) return 0;
        var b = r.worldBounds;
        var c = b.center;
        if (MathF.Abs(c.Y - cameraY) > ViewBand) return 0;
        var h = b.extents;
        int n = 0;
        Span<float> gaps = stackalloc float[MaxNeighbours];
        for (int i = 0; i < count; i++)
        {
            if (ReferenceEquals(owners[i], r)) continue;
            var d = Vector3.Max(Vector3.Abs(centres[i] - c) - (halves[i] + h), Vector3.Zero);
            float gap = d.Length();
            if (gap >= Reach) continue;
            // Keep the nearest few: replace the furthest kept when this one is nearer.
            int slot = n;
            if (n == MaxNeighbours)
            {
                slot = 0;
                for (int k = 1; k < n; k++) if (gaps[k] > gaps[slot]) slot = k;
                if (gaps[slot] <= gap) continue;
            }
            else n++;
            gaps[slot] = gap;
            packed[slot * 2] = new Vector4(centres[i], 0f);
            packed[slot * 2 + 1] = new Vector4(halves[i], 0f);
        }
        return n;
    }

    static bool IsSolidBox(MeshRenderer r)
    {
        if (!r.IsDrawn) return false;
        var mesh = r.sharedMesh!;
        if (mesh.name != "Box" || mesh.vertices.Length != 24) return false;
        var m = r.sharedMaterial;
        return m == null || (m.shader == ShaderKind.Lit && m.color.a >= 0.999f && m.look != SurfaceLook.Glowing);
    }
}
