using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Platforms;

namespace Zupplo.Game.Scene;

/// <summary>Moves its object back and forth between two local positions, easing at the ends.</summary>
public sealed class SweepMover : Component
{
    public Vector3 from;
    public Vector3 to;
    /// <summary>Seconds for a full there-and-back.</summary>
    public float period = 4f;
    /// <summary>Where in the cycle it starts, 0..1.</summary>
    public float phase;

    /// <summary>Fraction of the way from <see cref="from"/> to <see cref="to"/> at scaled time <paramref name="time"/>.</summary>
    public float Progress(float time)
    {
        if (period <= 0f) return 0f;
        float p = Mathx.PingPong(time / (period * 0.5f) + phase * 2f, 1f);
        return p * p * (3f - 2f * p);
    }

    protected override void Update() => transform.localPosition = Vector3.Lerp(from, to, Progress(Time.time));
}

/// <summary>
/// A fixed tower that shows every reaction, bottom to top; platforms one spacing apart. Holds the built
/// platforms by slot so tests and tools can reach them.
/// </summary>
public sealed class FixedTower : Component
{

    /// <summary>Slot numbers of the layout (height = slot × <see cref="TowerGeometry.PlatformSpacing"/>).</summary>
    public static class Slot
    {
        public const int Start = 0, Breakable = 2, Metal = 4, Red = 6, Glass = 8, BreakableAndMoveable = 10;
        public const int BelowHazard = 11, BelowBooster = 12, Swept = 14, Finish = 16;
        public const int Count = 17;
    }

    /// <summary>The platform of each slot (the glass pane's platform in its slot).</summary>
    public List<Platform> platforms = new(Slot.Count);
    public Platform? sweeper;
    public SweepMover? sweeperMover;
    public SweepMover? hazardMover;
    public GameObject? booster;
    public GameObject? hazard;

    public Platform InitialPlatform => platforms[Slot.Start];
    public Platform At(int slot) => platforms[slot];

    public static float HeightOf(float slot) => slot * TowerGeometry.PlatformSpacing;

    internal static FixedTower Build(World world, Palette palette)
    {
        var templates = new PlatformTemplates(world, palette);
        var root = new GameObject("Tower", world);
        var tower = root.AddComponent<FixedTower>();

        for (int slot = 0; slot < Slot.Count; slot++)
        {
            var template = slot switch
            {
                Slot.Breakable => templates.breakable,
                Slot.Metal => templates.metal,
                Slot.Red => templates.red,
                Slot.Glass => templates.glass,
                Slot.BreakableAndMoveable => templates.breakableAndMoveable,
                Slot.Finish => templates.finish,
                _ => templates.standard,
            };
            tower.platforms.Add(Place(world, template, root.transform, HeightOf(slot)));
        }

        // A hazard sweeping across the flight path halfway between two platforms.
        var hazard = world.Instantiate(templates.hazard, new Vector3(0f, HeightOf(Slot.BelowHazard + 0.5f), 0f), Quaternion.Identity, root.transform);
        var hm = hazard.GetComponent<SweepMover>()!;
        hm.from = new Vector3(-13f, HeightOf(Slot.BelowHazard + 0.5f), 0f);
        hm.to = new Vector3(13f, HeightOf(Slot.BelowHazard + 0.5f), 0f);
        hm.period = 3f;
        tower.hazard = hazard;
        tower.hazardMover = hm;

        tower.booster = world.Instantiate(templates.booster, new Vector3(0f, HeightOf(Slot.BelowBooster + 0.5f), 0f), Quaternion.Identity, root.transform);

        // A moving platform that sweeps into a pole planted in the slot's own platform.
        float sweptY = HeightOf(Slot.Swept);
        var sweeper = Place(world, templates.sweeper, root.transform, sweptY, x: -15f);
        var sm = sweeper.GetComponent<SweepMover>()!;
        sm.from = new Vector3(-15f, sweptY, 0f);
        sm.to = new Vector3(15f, sweptY, 0f);
        sm.period = 5f;
        tower.sweeper = sweeper;
        tower.sweeperMover = sm;

        world.Instantiate(templates.deathZone, new Vector3(0f, -45f, 0f), Quaternion.Identity, root.transform);
        return tower;
    }

    static Platform Place(World world, GameObject template, Transform parent, float y, float x = 0f)
    {
        var at = new Vector3(x, y, 0f);
        var copy = world.Instantiate(template, at, Quaternion.Identity, parent);
        var pf = copy.GetComponent<Platform>()!;
        pf.position = at;
        return pf;
    }
}
