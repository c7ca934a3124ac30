using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Platforms;

namespace Zupplo.Game.Scene;

/// <summary>
/// Platform templates of every kind, built once per scene and kept dormant; the tower copies them.
/// A platform's face stands in the plane z = 0 facing the camera; its "col" child is what the poke
/// ray hits and "model" its intact visual. Flight-plane pieces (glass, hazards, boosters, the finish
/// trigger) sit at z = <see cref="TowerGeometry.FlightPlaneZ"/> relative to their root.
/// </summary>
internal sealed partial class PlatformTemplates
{
    /// <summary>Size of a standard platform's face collider and model: several units tall so a tap near the top of a flight finds it.</summary>
    public static readonly Vector3 FaceSize = new(10f, 7f, 4f);

    public readonly GameObject standard, breakable, metal, red, breakableAndMoveable;
    public readonly GameObject glass, hazard, booster, sweeper, finish, deathZone;

    readonly Palette palette;
    readonly World world;
    /// <summary>The root objects the templates were built as, when they are kept across loads.</summary>
    internal List<GameObject> roots = new();
    internal bool AllAlive => roots.TrueForAll(static r => r.IsAlive);

    public PlatformTemplates(World world, Palette palette)
    {
        this.world = world;
        this.palette = palette;
        standard = Face("StandardPlatform", PlatformType.Standard, palette.standard);
        breakable = Face("BreakablePlatform", PlatformType.Breakable, palette.breakable);
        AddFragments(breakable, palette.breakable, new Vector3(0f, 0f, FaceSize.Z * 0.5f), FaceSize);
        metal = Face("MetalPlatform", PlatformType.Metal, palette.metal);
        red = Face("RedPlatform", PlatformType.Red, palette.red);
        breakableAndMoveable = Face("BreakableAndMoveablePlatform", PlatformType.BreakableAndMoveable, palette.moving);
        glass = Glass();
        hazard = Hazard();
        booster = Booster();
        sweeper = Sweeper();
        finish = Finish();
        deathZone = DeathZone();
    }

    GameObject Root(string name)
    {
        // Dormant from the start, so nothing under it ever runs a hook.
        var go = new GameObject(name, world);
        go.MakeTemplate();
        return go;
    }

    GameObject Face(string name, PlatformType type, Material material, string tag = "Untagged", Vector3? size = null, float z = 0f)
    {
        var root = Root(name);
        DressFace(root, type, material, tag, size ?? FaceSize, z);
        return root;
    }

    /// <summary>
    /// Gives <paramref name="go"/> a platform record with a "col" collider (what the poke ray hits) and
    /// a "model" visual, the face at local z = <paramref name="z"/> facing the camera.
    /// </summary>
    Platform DressFace(GameObject go, PlatformType type, Material material, string tag, Vector3 size, float z = 0f)
    {
        var pf = go.AddComponent<Platform>();
        pf.type = type;
        pf.heightPerPlatform = 1;
        var centre = new Vector3(0f, 0f, z + size.Z * 0.5f);
        var colGo = new GameObject("col", go.transform) { layer = GameLayers.Platform, tag = tag };
        var box = colGo.AddComponent<BoxCollider>();
        box.center = centre;
        box.size = size;
        var model = new GameObject("model", go.transform);
        Palette.AddVisual(model.transform, "mesh", palette.box, material, centre, size);
        return pf;
    }

    void AddFragments(GameObject root, Material material, Vector3 centre, Vector3 size)
    {
        var holder = new GameObject("break", root.transform) { layer = GameLayers.Effects };
        var destroyable = holder.AddComponent<Destroyable>();
        root.GetComponent<Platform>()!.breakObject = destroyable;
        // Six pieces in a 3 × 2 grid, each turned so it drifts outward (or toward the camera).
        float[] yaw = [-135f, 180f, 135f, -60f, 0f, 60f];
        var piece = new Vector3(size.X / 3f, size.Y / 2f, size.Z) * 0.9f;
        for (int i = 0; i < 6; i++)
        {
            int cx = i % 3, cy = i / 3;
            var frag = new GameObject("fragment" + i, holder.transform) { layer = GameLayers.Effects };
            frag.transform.localPosition = centre + new Vector3((cx - 1) * size.X / 3f, (cy - 0.5f) * size.Y / 2f, 0f);
            frag.transform.localRotation = Mathx.Euler(0f, yaw[i], 0f);
            var r = frag.AddComponent<MeshRenderer>();
            r.sharedMesh = palette.box;
            r.sharedMaterial = material;
            frag.transform.localScale = piece;
            frag.SetActive(false);
        }
    }

    GameObject Glass()
    {
        var root = Root("GlassPlatform");
        var pf = root.AddComponent<Platform>();
        pf.type = PlatformType.Breakable;
        pf.heightPerPlatform = 1;
        var pane = new Vector3(12f, 0.8f, 6f);
        var centre = new Vector3(0f, 0f, TowerGeometry.FlightPlaneZ);
        var colGo = new GameObject("col", root.transform) { layer = GameLayers.Glass, tag = Main.GlassTag };
        var box = colGo.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = centre;
        box.size = pane;
        var model = new GameObject("model", root.transform);
        Palette.AddVisual(model.transform, "pane", palette.box, palette.glass, centre, pane);
        AddFragments(root, palette.glass, centre, pane);
        return root;
    }

    GameObject Hazard()
    {
        var root = Root("Hazard");
        root.AddComponent<SweepMover>();
        var spike = new GameObject("spike", root.transform) { layer = GameLayers.FlightPlane, tag = Main.DieTag };
        spike.transform.localPosition = new Vector3(0f, 0f, TowerGeometry.FlightPlaneZ);
        var box = spike.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(3f, 2f, 3f);
        Palette.AddVisual(spike.transform, "mesh", palette.box, palette.hazard, Vector3.Zero, new Vector3(3f, 2f, 3f));
        var tip = Palette.AddVisual(spike.transform, "tip", palette.box, palette.red, Vector3.Zero, new Vector3(1.6f, 1.6f, 1.6f));
        tip.transform.localRotation = Mathx.Euler(45f, 0f, 45f);
        return root;
    }

    GameObject Booster()
    {
        var root = Root("Booster");
        var orb = new GameObject("orb", root.transform) { layer = GameLayers.FlightPlane, tag = Main.BoostTag };
        orb.transform.localPosition = new Vector3(0f, 0f, TowerGeometry.FlightPlaneZ);
        var sphere = orb.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 1.6f;
        Palette.AddVisual(orb.transform, "mesh", palette.sphere, palette.booster, Vector3.Zero, new Vector3(3.2f));
        return root;
    }

    GameObject Sweeper()
    {
        // Stands a little in front of the face plane so it passes through a pole planted behind it.
        var root = Face("MovingPlatform", PlatformType.Standard, palette.moving, GameManager.MovingPlatformTag, new Vector3(5f, 7f, 3f), z: -4f);
        root.AddComponent<SweepMover>();
        return root;
    }

    GameObject Finish()
    {
        var root = Root("FinishPlatform");
        root.tag = "Goal";
        root.layer = GameLayers.FlightPlane;
        var pf = root.AddComponent<Platform>();
        pf.type = PlatformType.Standard;
        pf.heightPerPlatform = 1;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0f, 0f, TowerGeometry.FlightPlaneZ);
        trigger.size = new Vector3(14f, 4f, 8f);
        var goal = root.AddComponent<Goal>();

        var model = new GameObject("model", root.transform);
        var faceSize = new Vector3(14f, FaceSize.Y, FaceSize.Z);
        Palette.AddVisual(model.transform, "mesh", palette.box, palette.finish, new Vector3(0f, 0f, faceSize.Z * 0.5f), faceSize);

        var crystal = new GameObject("crystal", root.transform) { layer = GameLayers.Effects };
        crystal.transform.localPosition = new Vector3(0f, 1f, TowerGeometry.FlightPlaneZ);
        crystal.AddComponent<CrytalRotation>();
        var gem = Palette.AddVisual(crystal.transform, "gem", palette.box, palette.crystal, Vector3.Zero, new Vector3(1.6f, 1.6f, 1.6f));
        gem.transform.localRotation = Mathx.Euler(45f, 0f, 45f);
        goal.crystal = crystal;

        var burstGo = new GameObject("crystalDissapear", root.transform) { layer = GameLayers.Effects };
        burstGo.transform.localPosition = new Vector3(0f, 1f, TowerGeometry.FlightPlaneZ);
        var burst = burstGo.AddComponent<ParticleSystem>();
        burst.playOnAwake = false;
        burst.loop = false;
        burst.duration = 0.6f;
        burst.emissionRate = 0f;
        burst.burstCount = 40;
        burst.startLifetime = 0.8f;
        burst.startSpeed = 14f;
        burst.startSize = 0.6f;
        burst.endSize = 0.05f;
        burst.spreadAngle = 180f;
        burst.startColor = new Color(0.6f, 1f, 1f, 1f);
        burst.endColor = new Color(0.2f, 0.9f, 1f, 0f);
        burst.material = palette.sparkle;
        goal.crystalDissapear = burst;
        return root;
    }

    GameObject DeathZone()
    {
        var root = Root("DeathZone");
        root.tag = Main.DieTag;
        root.layer = GameLayers.FlightPlane;
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, 0f, TowerGeometry.FlightPlaneZ);
        box.size = new Vector3(400f, 10f, 40f);
        return root;
    }
}
