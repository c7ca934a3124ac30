using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Levels;
using Zupplo.Game.Progress;
using Zupplo.Game.Services;
using Zupplo.Game.Store;
using Zupplo.Game.UI;

namespace Zupplo.Game.Scene;

/// <summary>
/// Builds the game scene. Creation order matters (creation hooks run in it once the builder
/// returns): the cross-scene state, the level controller, the tower, the rig and its controller,
/// the store, the screens.
/// </summary>
public static class GameScene
{
    /// <summary>What every load of the game scene in one world shares.</summary>
    internal sealed class SceneAssets : WorldSystem
    {
        public readonly Palette palette = new();
        PlatformTemplates? templates;

        public static SceneAssets Of(World world)
        {
            var a = world.GetSystem<SceneAssets>();
            if (a == null) world.AddSystem(a = new SceneAssets());
            return a;
        }

        /// <summary>The generated tower's templates, built at the first load and kept across loads.</summary>
        public PlatformTemplates LevelTemplates(World world)
        {
            if (templates != null && templates.AllAlive) return templates;
            int before = world.Roots.Count;
            templates = new PlatformTemplates(world, palette);
            templates.BuildLevelLists();
            var made = new List<GameObject>();
            for (int i = before; i < world.Roots.Count; i++) made.Add(world.Roots[i]);
            foreach (var root in made) world.DontDestroyOnLoad(root);
            templates.roots = made;
            return templates;
        }
    }

    public static void Build(World world, GameOptions options)
    {
        // Saved progress loads first: the level controller reads the level number on its creation.
        // Kept across loads; the copy each later load brings removes itself.
        new GameObject("GlobalSettings", world).AddComponent<GlobalSettings>();

        // Kept across loads too: the reminders are scheduled once per launch.
        new GameObject("NotificationManager", world).AddComponent<NotificationManager>();

        new GameObject("GameSceneManager", world).AddComponent<GameSceneManager>();
        new GameObject("AdsManager", world).AddComponent<AdsManager>();
        var levelManager = new GameObject("LevelManager", world).AddComponent<LevelManager>();

        // Shared meshes and materials, and the platform templates, are made once per world: nothing
        // writes to a template, and the world colouring paints its materials anew at every load.
        var assets = SceneAssets.Of(world);
        var palette = assets.palette;

        // The tower. The level controller builds the tower of the saved level number when the scene's
        // creation hooks run (the scene objects it needs are wired here); the fixed tower that shows
        // every reaction slot by slot stays available.
        bool generated = options.Tower == TowerSource.Generated;
        levelManager.BuildsTower = generated;
        Platforms.Platform initialPf;
        if (generated) initialPf = LevelTower.Build(world, palette, levelManager, assets.LevelTemplates(world));
        else
        {
            var tower = FixedTower.Build(world, palette);
            initialPf = tower.InitialPlatform;
            // The progress bar measures the climb up to it.
            levelManager.spawnedFinishPlatform = tower.At(FixedTower.Slot.Finish).gameObject;
        }

        var rig = Rig.Build(world, palette, initialPf);

        // Effects: templates, the pool manager, then the spawners that fill their pools on creation.
        var effects = EffectTemplates.Build(palette);
        rig.gameManager.canvas ??= effects.overlay.gameObject;
        rig.gameManager.plusCrystalTemplate = effects.plusCrystalTemplate;

        var store = new GameObject("StoreManager", world).AddComponent<StoreManager>();
        store.mainModel = rig.ballModelHolder;
        store.mainPoleRenderer = rig.poleRenderer;
        StoreCatalogue.Fill(store, palette);
        var (storeOverlay, closeStore) = StorePanel.Build(store);

        var ui = new GameObject("UIManager", world).AddComponent<UIManager>();
        var buttons = Screens.Build(ui, rig.camera, options, storeOverlay, closeStore);
        rig.gameManager.crystalWrapper = ui.crystalWrapper;
        SecondChanceFlow.Bind(ui, buttons);

        // The leaderboard and rating prompt that the desktop's services show.
        // Back closes them before anything else: they sit over every other screen.
        ui.serviceOverlays = ServicePanels.Build(world);
    }
}
