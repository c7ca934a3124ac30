/*
 * Supplies the meshes and materials that the platform templates and the ball-and-pole rig put on
 * their renderers. The three meshes are static and so the same for all instances, while each new
 * Palette creates its own set of materials. AddVisual joins the two: it hangs a child with a
 * renderer under a parent and scales the mesh to the wanted size.
 */
using Zupplo.Engine;

namespace Zupplo.Game.Scene;

/// <summary>Shared meshes and materials of the game scene (assets: every renderer points at the same ones).</summary>
internal sealed class Palette
{
    // Built once for every scene load: meshes are never written (a deformer bends its own clone).
    static readonly Mesh SharedBox = Mesh.CreateBox();
    static readonly Mesh SharedSphere = Mesh.CreateSphere(20);
    static readonly Mesh SharedCylinder = Mesh.CreateCylinder(16);

    /// <summary>
    /// Two palettes hand out the same mesh objects here, so a write to one would show in both.
    /// </summary>
    public readonly Mesh box = SharedBox;
    public readonly Mesh sphere = SharedSphere;
    public readonly Mesh cylinder = SharedCylinder;

    public readonly Material standard = Lit("Standard", 0.93f, 0.93f, 0.96f, SurfaceLook.Bevelled);
    public readonly Material breakable = Lit("Breakable", 0.85f, 0.66f, 0.42f, SurfaceLook.Cracked);
    public readonly Material metal = Lit("Metal", 0.55f, 0.58f, 0.63f, SurfaceLook.Brushed);
    public readonly Material red = Lit("Red", 0.9f, 0.16f, 0.14f, SurfaceLook.Striped);
    /// <summary>
    /// Made without Lit, which fixes ShaderKind.Lit and takes no alpha; the pane needs the
    /// transparent shader and an alpha of 0.45.
    /// </summary>
    public readonly Material glass = new("Glass", ShaderKind.Transparent, new Color(0.55f, 0.85f, 1f, 0.45f)) { look = SurfaceLook.Glass };
    public readonly Material hazard = Lit("Hazard", 0.16f, 0.16f, 0.2f, SurfaceLook.Spiked);
    public readonly Material booster = Lit("Booster", 1f, 0.6f, 0.1f, SurfaceLook.Glowing);
    public readonly Material moving = Lit("Moving", 0.3f, 0.75f, 0.95f, SurfaceLook.Bevelled);
    public readonly Material finish = Lit("Finish", 0.98f, 0.8f, 0.25f, SurfaceLook.Checkered);
    public readonly Material crystal = Lit("Crystal", 0.35f, 0.95f, 0.9f, SurfaceLook.Glowing);
    public readonly Material ball = Lit("Ball", 0.12f, 0.48f, 0.94f);
    public readonly Material pole = Lit("Pole", 0.97f, 0.86f, 0.55f);
    public readonly Material trail = new("Trail", ShaderKind.Particle, new Color(1f, 1f, 1f, 0.8f));
    public readonly Material fire = new("Fire", ShaderKind.Particle, new Color(1f, 0.55f, 0.1f, 1f)) { look = SurfaceLook.Glowing };
    public readonly Material sparkle = new("Sparkle", ShaderKind.Particle, new Color(0.6f, 1f, 1f, 1f)) { look = SurfaceLook.Glowing };

    /// <summary>
    /// Callers that leave out the look, such as ball and pole, get Plain.
    /// </summary>
    static Material Lit(string name, float r, float g, float b, SurfaceLook look = SurfaceLook.Plain) =>
        new(name, ShaderKind.Lit, new Color(r, g, b)) { look = look };

    /// <summary>A child with a renderer of <paramref name="mesh"/>, scaled to <paramref name="size"/>.</summary>
    public static MeshRenderer AddVisual(Transform parent, string name, Mesh mesh, Material material, System.Numerics.Vector3 localPosition, System.Numerics.Vector3 size)
    {
        var go = new GameObject(name, parent) { layer = GameLayers.Effects };
        go.transform.localPosition = localPosition;
        // A local scale, so it multiplies with the parent's. DressFace passes its collider's size,
        // 10 × 7 × 4 for a standard face, to keep visual and hit box in step.
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMesh = mesh;
        r.sharedMaterial = material;
        return r;
    }
}
