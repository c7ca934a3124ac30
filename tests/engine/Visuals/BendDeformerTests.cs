/*
 * Checks BendDeformer, which curves a renderer's mesh along a circular arc when its angle is set,
 * against positions computed from the circle's geometry. Pole supplies a world, the mesh asset,
 * the renderer and the deformer; tests set the angle and read the renderer's sharedMesh at once,
 * with no world step between. The renderer then holds a mesh of its own, so the asset stays as the
 * undeformed reference.
 */
using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Engine.Tests.Visuals;

public class BendDeformerTests
{
    const float Length = 18.5f;
    /// <summary>
    /// Index of the vertex that Pole places at the tip, on the axis at height Length.
    /// </summary>
    const int Tip = 102;

    static (World world, Mesh asset, MeshRenderer renderer, BendDeformer bend) Pole()
    {
        var world = new World(1) { RethrowHookExceptions = true };
        var asset = Mesh.CreatePoleWithTipAt(Tip, Length, 0.2f);
        var go = new GameObject("pole");
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMesh = asset;
        var bend = go.AddComponent<BendDeformer>();
        return (world, asset, r, bend);
    }

    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Tip_of_a_tube_bent_90_degrees_lies_on_the_arc_read_right_after_setting()
    {
        var (_, _, r, bend) = Pole();
        bend.angle = 90f;
        // Arc length stays Length, so the radius is the length over the angle in radians: 18.5 /
        // 1.571 is about 11.78. After a quarter circle the tip is one radius up and one radius
        // toward minus z.
        float radius = Length / (MathF.PI / 2f);
        Near(new Vector3(0, radius, -radius), r.sharedMesh!.vertices[Tip]);
        Assert.Equal(-radius, r.sharedMesh.BoundsMin.Z, 1);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(90f)]
    [InlineData(-60f)]
    [InlineData(180f)]
    public void Every_height_lands_on_the_circle_at_its_share_of_the_angle(float degrees)
    {
        var (_, asset, r, bend) = Pole();
        bend.angle = degrees;
        // For negative angles both theta and radius are negative, so y stays positive and z
        // changes side. Zero is not among the cases because the radius would divide by it.
        float theta = degrees * MathF.PI / 180f, radius = Length / theta;
        var bent = r.sharedMesh!.vertices;
        for (int i = 0; i < asset.vertexCount; i++)
        {
            var p = asset.vertices[i];
            float phi = p.Y / Length * theta;
            // Surface points keep their distance from the axis: radius − (−z) about the centre of curvature.
            float rs = radius + p.Z;
            Near(new Vector3(p.X, rs * MathF.Sin(phi), rs * MathF.Cos(phi) - radius), bent[i]);
        }
    }

    [Fact]
    public void Positive_angles_curve_toward_minus_z_and_negative_ones_toward_plus_z()
    {
        var (_, _, r, bend) = Pole();
        bend.angle = 20f;
        Assert.True(r.sharedMesh!.vertices[Tip].Z < -1f);
        bend.angle = -20f;
        Assert.True(r.sharedMesh.vertices[Tip].Z > 1f);
    }

    [Fact]
    public void Angle_zero_restores_the_original_exactly_and_the_asset_is_never_touched()
    {
        var (_, asset, r, bend) = Pole();
        var pristine = (Vector3[])asset.vertices.Clone();
        var pristineNormals = (Vector3[])asset.normals.Clone();
        int version = r.sharedMesh!.version;
        bend.angle = 73f;
        bend.angle = -12.5f;
        bend.angle = 0f;
        // Even back at angle zero the renderer keeps its own mesh, and its version has risen while
        // the asset's is still 0.
        Assert.NotSame(asset, r.sharedMesh);
        Assert.Equal(pristine, r.sharedMesh.vertices);
        Assert.Equal(pristineNormals, r.sharedMesh.normals);
        Assert.Equal(pristine, asset.vertices);
        Assert.Equal(0, asset.version);
        Assert.True(r.sharedMesh.version > version);
    }

    [Fact]
    public void Normals_turn_with_the_bend()
    {
        var (_, asset, r, bend) = Pole();
        bend.angle = 90f;
        // The tip's normal pointed up the pole; at 90° it points along the bend direction.
        Near(-Vector3.UnitZ, r.sharedMesh!.normals[Tip]);
        foreach (var n in r.sharedMesh.normals) Assert.Equal(1f, n.Length(), 3);
        _ = asset;
    }

    [Fact]
    public void A_copy_of_a_bent_object_bends_its_own_mesh_from_the_original_shape()
    {
        var (world, asset, r, bend) = Pole();
        bend.angle = 45f;
        var copy = world.Instantiate(r.gameObject);
        var cr = copy.GetComponent<MeshRenderer>()!;
        var cb = copy.GetComponent<BendDeformer>()!;
        Assert.NotSame(r.sharedMesh, cr.sharedMesh);
        Assert.Equal(45f, cb.angle);
        Near(r.sharedMesh!.vertices[Tip], cr.sharedMesh!.vertices[Tip]);
        // Flattening the copy must give the asset's exact vertices, not the 45 degree shape it was
        // copied from, and must leave the first pole bent.
        cb.angle = 0f;
        Assert.Equal(asset.vertices, cr.sharedMesh.vertices);
        Near(r.sharedMesh.vertices[Tip], new Vector3(0, Length / (MathF.PI / 4f) * MathF.Sin(MathF.PI / 4f), -(Length / (MathF.PI / 4f)) * (1 - MathF.Cos(MathF.PI / 4f))));
    }

    [Fact]
    public void Changing_the_angle_does_not_allocate()
    {
        var (_, _, r, bend) = Pole();
        bend.angle = 1f;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Runs from 0 to 149.7 degrees, so the flat case at i = 0 is measured too.
        for (int i = 0; i < 500; i++) bend.angle = i * 0.3f;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotNull(r.sharedMesh);
    }
}
