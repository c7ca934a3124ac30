using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Pooling;
using Zupplo.Game.UI;

namespace Zupplo.Game.Scene;

/// <summary>What <see cref="EffectTemplates.Build"/> made: the spawners, the overlay canvas and the crystal popup template.</summary>
public readonly record struct EffectSet(
    PoolManager pools, DecalManager decals, SparkManager sparks, ScoreVfxManager scoreVfxs, Canvas overlay, GameObject plusCrystalTemplate);

/// <summary>
/// The authored effects: the poke mark, the sparks, the floating score text and the crystal popup,
/// the pool manager with the three spawners that hand them out, and a canvas in front of the HUD
/// for the score texts.
/// </summary>
public static class EffectTemplates
{
    static readonly Color MarkColor = new(0.08f, 0.08f, 0.1f, 1f);
    static readonly Color SparkHot = new(1f, 0.93f, 0.55f, 1f);
    static readonly Color SparkCool = new(1f, 0.45f, 0.08f, 0f);
    /// <summary>Draw order of the effects canvas: in front of the HUD and its panels.</summary>
    public const int OverlaySortingOrder = 50;

    /// <summary>
    /// Creates the templates, then the pool manager, then the spawners (which fill their pools on
    /// creation, so the pool manager must exist first). Call while the scene is being built.
    /// </summary>
    internal static EffectSet Build(Palette palette)
    {
        // The pools' templates are made once per world, so the pools of the next scene can
        // take the copies this one never handed out (see PoolStash). Nothing writes to a template.
        var world = World.Current;
        var kept = world.GetSystem<KeptTemplates>();
        if (kept == null) world.AddSystem(kept = new KeptTemplates());
        var pokeMark = Kept(ref kept.pokeMark, () => CreatePokeMark(palette));
        var sparks = Kept(ref kept.sparks, CreateSparks);
        var scoreText = Kept(ref kept.scoreText, CreateScoreText);
        var plusCrystal = CreateCrystalPopup();
        var overlay = Ui.CreateCanvas("EffectsCanvas", OverlaySortingOrder);
        // The floating score texts gather here, landing after landing, in every new scene.
        overlay.transform.ReserveChildren(32);

        var pools = new GameObject("PoolManager").AddComponent<PoolManager>();

        var decalManager = new GameObject("DecalManager").AddComponent<DecalManager>();
        decalManager.decals.Add(pokeMark);
        var sparkManager = new GameObject("SparkManager").AddComponent<SparkManager>();
        sparkManager.sparks.Add(sparks);
        var scoreVfxManager = new GameObject("ScoreVfxManager").AddComponent<ScoreVfxManager>();
        scoreVfxManager.scoreVfxs.Add(scoreText);

        return new EffectSet(pools, decalManager, sparkManager, scoreVfxManager, overlay, plusCrystal);
    }

    sealed class KeptTemplates : WorldSystem
    {
        public GameObject? pokeMark, sparks, scoreText;
    }

    static GameObject Kept(ref GameObject? slot, Func<GameObject> create)
    {
        if (slot is { IsAlive: true }) return slot;
        slot = create();
        slot.World.DontDestroyOnLoad(slot);
        return slot;
    }

    /// <summary>
    /// A dark disc lying on a platform face, facing the camera. The disc is a child because a
    /// hand-out sets the root's rotation to identity.
    /// </summary>
    internal static GameObject CreatePokeMark(Palette palette)
    {
        var root = new GameObject("PokeMark") { layer = GameLayers.Effects };
        root.AddComponent<Decal>();
        var disc = Palette.AddVisual(root.transform, "Mark", palette.cylinder, new Material("PokeMark", ShaderKind.Unlit, MarkColor),
            Vector3.Zero, new Vector3(0.5f, 0.01f, 0.5f));
        disc.transform.localRotation = Mathx.Euler(90f, 0f, 0f);
        disc.castShadows = false;
        return root.MakeTemplate();
    }

    /// <summary>A one-shot burst thrown back towards the camera, falling as it cools.</summary>
    public static GameObject CreateSparks()
    {
        var root = new GameObject("Sparks") { layer = GameLayers.Effects };
        var ps = root.AddComponent<ParticleSystem>();
        // Played by the hand-out once the object stands at its new place.
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 0.05f;
        ps.emissionRate = 0f;
        // Big and fast enough to read at the camera's distance from the platform face.
        ps.burstCount = 40;
        ps.maxParticles = 40;
        ps.startLifetime = 0.6f;
        ps.startSpeed = 22f;
        ps.startSize = 0.9f;
        ps.endSize = 0.15f;
        ps.startColor = SparkHot;
        ps.endColor = SparkCool;
        ps.gravityModifier = 1.5f;
        ps.spreadAngle = 65f;
        ps.direction = new Vector3(0f, 0.35f, -1f);
        ps.worldSpace = true;
        ps.material = new Material("Sparks", ShaderKind.Particle, Color.White) { look = SurfaceLook.Glowing };
        root.AddComponent<Spark>().ps = ps;
        return root.MakeTemplate();
    }

    /// <summary>
    /// The floating score of a landing: the score line above the title, centred where it is put;
    /// it pops, rises, fades and hands itself back after a second.
    /// </summary>
    public static GameObject CreateScoreText()
    {
        var root = new GameObject("ScoreVfx");
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(900f, 240f);
        var group = root.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        var plus = root.AddComponent<PlusScore>();
        plus.rectTransform = rt;
        plus.scoreText = Ui.CreateText(rt, "Score", "", 72, Color.White, new Vector2(0f, 50f), new Vector2(900f, 110f), fontStyle: FontStyle.Bold);
        plus.titleText = Ui.CreateText(rt, "Title", "", 72, Color.White, new Vector2(0f, -50f), new Vector2(900f, 110f), fontStyle: FontStyle.Bold);
        var motion = root.AddComponent<RiseAndFade>();
        motion.target = rt;
        motion.group = group;
        motion.duration = 1f;
        motion.rise = 180f;
        motion.deactivateAtEnd = true;
        return root.MakeTemplate();
    }

    /// <summary>The "+N" that shows under the crystal counter; its first child is the label.</summary>
    public static GameObject CreateCrystalPopup()
    {
        var root = new GameObject("PlusCrystal");
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(240f, 80f);
        var group = root.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        Ui.CreateText(rt, "Amount", "+0", 56, new Color(0.55f, 0.95f, 1f, 1f), Vector2.Zero, new Vector2(240f, 80f), fontStyle: FontStyle.Bold);
        var motion = root.AddComponent<RiseAndFade>();
        motion.target = rt;
        motion.group = group;
        motion.duration = 1.975f;
        motion.rise = -40f;
        motion.fadeFrom = 0.7f;
        motion.popScale = 1.15f;
        // Its owner's routine removes it; the motion only holds it faded until then.
        motion.deactivateAtEnd = false;
        return root.MakeTemplate();
    }
}
