/*
 * Checks the generated meshes, materials with named colours, how renderers share or own materials,
 * the registry of renderers, and the colours the shaders compute on the CPU. Mesh tests derive
 * facing from triangle winding with a cross product, and Make maps a test's string to a primitive.
 * Renderer tests follow one rule through several steps: sharedMaterial refers to the common asset,
 * while reading material swaps in a copy that belongs to that renderer. Version counters on meshes
 * and materials are checked because they are how a change shows. The tests with scene objects
 * create a World first.
 */
using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Engine.Tests.Visuals;

public class MeshAndMaterialTests
{
    public static TheoryData<string> Primitives => new() { "box", "sphere", "cylinder", "pole" };

    /// <summary>
    /// Any name not listed falls through to the pole, which is 4 units high.
    /// </summary>
    static Mesh Make(string kind) => kind switch
    {
        "box" => Mesh.CreateBox(),
        "sphere" => Mesh.CreateSphere(12),
        "cylinder" => Mesh.CreateCylinder(10),
        _ => Mesh.CreatePole(4f, 0.2f, 5, 6),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_wind_every_triangle_outward(string kind)
    {
        var m = Make(kind);
        // A pole stands on y = 0, so its middle is at half its height of 4. The other primitives
        // are centred on the origin.
        var centre = kind == "pole" ? new Vector3(0, 2f, 0) : Vector3.Zero;
        Assert.NotEmpty(m.triangles);
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            var a = m.vertices[m.triangles[t]];
            var b = m.vertices[m.triangles[t + 1]];
            var c = m.vertices[m.triangles[t + 2]];
            // The direction follows from the order of the three indices, so swapping two of them
            // would flip it and fail the check.
            var n = Vector3.Cross(b - a, c - a);
            var outward = (a + b + c) / 3f - centre;
            if (kind is "cylinder" or "pole" && MathF.Abs(n.Y) < 1e-4f) outward.Y = 0f; // side walls face away from the axis
            // The strict comparison also rejects triangles without area, whose cross product is
            // zero.
            Assert.True(Vector3.Dot(n, outward) > 0f, $"{kind} triangle {t / 3} faces inward");
        }
    }

    [Theory]
    [InlineData("box", 0.5f)]
    [InlineData("sphere", 0.5f)]
    [InlineData("cylinder", 0.5f)]
    public void Unit_primitives_have_the_expected_extent(string kind, float half)
    {
        var m = Make(kind);
        Assert.Equal(half, m.BoundsMax.Y, 4);
        Assert.Equal(-half, m.BoundsMin.Y, 4);
        Assert.Equal(half, m.BoundsMax.X, 4);
    }

    [Fact]
    public void Quad_faces_a_camera_looking_along_plus_z()
    {
        var q = Mesh.CreateQuad();
        var a = q.vertices[q.triangles[0]]; var b = q.vertices[q.triangles[1]]; var c = q.vertices[q.triangles[2]];
        // The winding must point to -Z, back towards a camera that looks along +Z, and agree with
        // the stored normals.
        Assert.True(Vector3.Cross(b - a, c - a).Z < 0f);
        Assert.All(q.normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void A_pole_can_have_its_tip_at_vertex_102()
    {
        // The tip comes after all ring vertices. With 6 sides, 17 rings fill indices 0 to 101, so
        // the tip is vertex 102 of 103.
        var pole = Mesh.CreatePoleWithTipAt(102, 18.5f, 0.15f);
        Assert.Equal(103, pole.vertexCount);
        Assert.Equal(new Vector3(0, 18.5f, 0), pole.vertices[102]);
        Assert.Equal(102, Mesh.PoleTipIndex(17, 6));
        Assert.Equal(0f, pole.BoundsMin.Y, 5);
        // 100 is not a multiple of 6, so no whole number of rings ends just before that index, and
        // the call throws.
        Assert.Throws<ArgumentException>(() => Mesh.CreatePoleWithTipAt(100, 1f, 0.1f, 6));
    }

    [Fact]
    public void Clone_owns_its_arrays_and_marking_a_change_bumps_the_version()
    {
        var m = Mesh.CreateBox();
        var c = m.Clone();
        c.vertices[0] = new Vector3(5, 5, 5);
        // Writing into the vertex array is not noticed by itself; MarkChanged raises the version
        // and brings the bounds up to date, which is why BoundsMax.X is 5 afterwards.
        c.MarkChanged();
        Assert.NotEqual(c.vertices[0], m.vertices[0]);
        Assert.Equal(1, c.version);
        Assert.Equal(5f, c.BoundsMax.X);
        Assert.Equal(0, m.version);
    }

    [Fact]
    public void Material_properties_are_named_colours_and_reads_and_writes_do_not_allocate()
    {
        var m = new Material(ShaderKind.Gradient, "Sky");
        m.SetColor("_ColorHigh", Color.Red);
        m.SetColor("_ColorLow", Color.Black);
        // A new material already has _Color. A name never set is reported as missing and reads as
        // Color.Clear rather than throwing.
        Assert.True(m.HasColor("_Color"));
        Assert.False(m.HasColor("_ColorUp"));
        Assert.Equal(Color.Clear, m.GetColor("_ColorUp"));
        int v = m.version;
        string dynamicName = string.Concat("_Color", "High"); // not the interned literal
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            m.SetColor("_ColorLow", new Color(i / 1000f, 0, 0));
            _ = m.GetColor(dynamicName);
            m.color = Color.White;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Color.Red, m.GetColor(dynamicName));
        // Two writes in each of 1000 rounds add 2000, and reads add nothing. Writing white over
        // white counts too, so the version tells of writes, not of differing values.
        Assert.Equal(v + 2000, m.version);
    }

    [Fact]
    public void Material_copy_has_its_own_properties()
    {
        var a = new Material(ShaderKind.Unlit, "A") { color = Color.Red };
        a.SetColor("_ColorUp", Color.Gray);
        var b = new Material(a);
        b.SetColor("_ColorUp", Color.Black);
        // Adding a name to the copy must not make it appear in the source, which a shared property
        // table would do.
        b.SetColor("_Extra", Color.White);
        Assert.Equal(Color.Gray, a.GetColor("_ColorUp"));
        Assert.False(a.HasColor("_Extra"));
        Assert.Equal(Color.Red, b.color);
        Assert.Equal(ShaderKind.Unlit, b.shader);
    }

    [Fact]
    public void Renderer_own_material_is_made_once_and_leaves_the_asset_alone()
    {
        var world = new World(1) { RethrowHookExceptions = true };
        var asset = new Material(ShaderKind.Lit, "Platform") { color = Color.Gray };
        var go = new GameObject("p");
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMesh = Mesh.CreateBox();
        r.sharedMaterial = asset;
        var other = new GameObject("q").AddComponent<MeshRenderer>();
        other.sharedMaterial = asset;

        // The first read copies the asset and puts the copy in the renderer's shared slot. Later
        // reads return that same copy, so changes to it accumulate and other users of the asset
        // never see them.
        var own = r.material;
        own.color = Color.Red;
        Assert.Same(own, r.material);
        Assert.Same(own, r.sharedMaterial);
        Assert.Equal(Color.Gray, asset.color);
        Assert.Same(asset, other.sharedMaterial);
        Assert.True(r.HasOwnMaterial());
        Assert.False(other.HasOwnMaterial());
    }

    [Fact]
    public void Materials_gives_copies_of_all_and_a_copied_object_makes_its_own_again()
    {
        var world = new World(1) { RethrowHookExceptions = true };
        var a = new Material(ShaderKind.Lit, "A");
        var b = new Material(ShaderKind.Lit, "B");
        var go = new GameObject("p");
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterials.Add(a);
        r.sharedMaterials.Add(b);
        // Reading materials replaces every slot with a copy, not only the first, and a second read
        // gives the same copies again.
        var mats = r.materials;
        Assert.NotSame(a, mats[0]);
        Assert.NotSame(b, mats[1]);
        Assert.Same(mats[1], r.materials[1]);

        // Instantiating duplicates the list but not the materials in it, so at first both
        // renderers point at the same material.
        var copy = world.Instantiate(go).GetComponent<MeshRenderer>()!;
        Assert.NotSame(r.sharedMaterials, copy.sharedMaterials);
        Assert.Same(r.sharedMaterials[0], copy.sharedMaterials[0]);
        // Ownership is not carried over with the reference. That makes the next read of
        // copy.material clone again, so painting it red leaves the source renderer's colour alone.
        Assert.False(copy.HasOwnMaterial());
        copy.material.color = Color.Red;
        Assert.NotEqual(Color.Red, r.material.color);
    }

    [Fact]
    public void Registry_lists_live_renderers_but_never_templates_or_destroyed_ones()
    {
        var world = new World(1) { RethrowHookExceptions = true };
        var template = new GameObject("t").MakeTemplate();
        template.AddComponent<MeshRenderer>().sharedMesh = Mesh.CreateBox();
        var a = world.Instantiate(template);
        a.SetActive(true);
        var b = new GameObject("b");
        b.AddComponent<MeshRenderer>().sharedMesh = Mesh.CreateQuad();
        var registry = VisualRegistry.Of(world);
        // The two are a and b; the template's renderer is left out.
        Assert.Equal(2, registry.Renderers.Length);

        // Deactivating only stops the renderer from being drawn; it stays in the registry, as the
        // last check shows.
        a.SetActive(false);
        Assert.False(a.GetComponent<MeshRenderer>()!.IsDrawn);
        world.Destroy(b);
        // The registry is read after a step has let the destruction take effect.
        world.Step(0.016f);
        Assert.Equal(1, registry.Renderers.Length);
        Assert.Same(a.GetComponent<MeshRenderer>(), registry.Renderers[0]);
    }
}

public class ShaderColourTests
{
    [Fact]
    public void Gradient_runs_from_colour_high_at_the_bottom_to_colour_low_at_the_top()
    {
        var m = new Material(ShaderKind.Gradient);
        m.SetColor("_ColorHigh", Color.Red);
        m.SetColor("_ColorLow", Color.Black);
        // The first argument is the height, 0 at the bottom and 1 at the top. Despite its name,
        // _ColorHigh belongs to the bottom in this shader.
        Assert.Equal(Color.Red, m.SurfaceColor(0f, -System.Numerics.Vector3.UnitZ));
        Assert.Equal(Color.Black, m.SurfaceColor(1f, -System.Numerics.Vector3.UnitZ));
    }

    [Fact]
    public void Gradient_fade_colours_the_top_face_and_fades_the_sides_downward()
    {
        var m = new Material(ShaderKind.GradientFade);
        m.SetColor("_ColorUp", Color.White);
        m.SetColor("_ColorHigh", Color.Red);
        m.SetColor("_ColorLow", Color.Red.WithAlpha(0f));
        // A normal pointing up selects _ColorUp, whatever the side colours are.
        Assert.Equal(Color.White, m.SurfaceColor(1f, System.Numerics.Vector3.UnitY));
        // On the sides _ColorHigh is at the top and _ColorLow at the bottom, the reverse of the
        // plain Gradient. Alpha therefore falls from 1 to 0 going down.
        Assert.Equal(1f, m.SurfaceColor(1f, -System.Numerics.Vector3.UnitZ).a);
        Assert.Equal(0f, m.SurfaceColor(0f, -System.Numerics.Vector3.UnitZ).a);
        Assert.True(m.IsTransparent);
    }
}
