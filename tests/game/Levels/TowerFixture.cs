using System.Numerics;
using Zupplo.Engine;
using Zupplo.Engine.Hosting;
using Zupplo.Game.Core;
using Zupplo.Game.Levels;
using Zupplo.Game.Platforms;
using Zupplo.Game.Progress;

namespace Zupplo.Game.Tests.Levels;

/// <summary>
/// Base of the test classes that set the saved level number: puts it back after each test, since
/// other game tests read it through the level controller.
/// </summary>
public abstract class LevelTestBase : IDisposable
{
    public void Dispose()
    {
        GlobalSettings.ResetClassValues();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// A level controller in a bare world (no rig) with small, recognisable templates: every platform is
/// named after its list and index ("easy3", "medium0", …), so a tower can be read back from
/// <see cref="LevelManager.spawnedPlatformTemplates"/>.
/// </summary>
sealed class TowerFixture
{
    public const float Spacing = TowerGeometry.PlatformSpacing;
    public static readonly Vector3 SpawnAt = new(0f, Spacing, 0f);

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public LevelManager Lm { get; private set; } = null!;
    public MemoryFileStore Files { get; }

    /// <summary>Templates the next build wires; change them before <see cref="Build"/>.</summary>
    public readonly List<GameObject> easy = new(), medium = new(), hard = new();
    public GameObject finish = null!, booster = null!, boxTemplate = null!;
    public int[] easyChance = Table(0), mediumChance = Table(0);

    public TowerFixture(int seed = 1, int level = 1, MemoryFileStore? files = null)
    {
        GameStatics.ResetAll();
        GlobalSettings.CURRENT_LEVEL = level;
        Host = new HeadlessHost(seed);
        Files = files ?? new MemoryFileStore();
        World.Services.Files = Files;
        for (int i = 0; i < 7; i++) easy.Add(Template($"easy{i}", 1));
        for (int i = 0; i < 6; i++) medium.Add(Template($"medium{i}", 1));
        for (int i = 0; i < 5; i++) hard.Add(Template($"hard{i}", 1));
        boxTemplate = BoxTemplate();
        hard.Add(RotatingTemplate("hard5"));
        finish = Single("finish");
        booster = new GameObject("booster", World).MakeTemplate();
    }

    public static int[] Table(int value) => Enumerable.Repeat(value, 100).ToArray();

    GameObject Single(string name, int height = 1, float room = 0f)
    {
        var go = new GameObject(name, World);
        var pf = go.AddComponent<Platform>();
        pf.heightPerPlatform = height;
        pf.heightPerPlatformForCheckPf = room;
        go.MakeTemplate();
        return go;
    }

    /// <summary>A template whose "pf" wrapper holds one platform per height given.</summary>
    public GameObject Template(string name, params int[] heights)
    {
        var root = new GameObject(name, World);
        var wrapper = new GameObject("pf", root.transform);
        foreach (int h in heights)
        {
            var p = new GameObject(name, wrapper.transform);
            p.AddComponent<Platform>().heightPerPlatform = h;
        }
        root.MakeTemplate();
        return root;
    }

    public static void MakeHarmful(GameObject template) => template.transform.Find("pf")!.gameObject.AddComponent<Harmful>();

    GameObject BoxTemplate()
    {
        var box = new GameObject("box", World);
        box.AddComponent<Platform>();
        box.AddComponent<RotateBoxPf>();
        box.MakeTemplate();
        return box;
    }

    public GameObject RotatingTemplate(string name)
    {
        var root = new GameObject(name, World);
        root.AddComponent<Platform>();
        var wrapper = new GameObject("rbWrapper", root.transform);
        var rb = root.AddComponent<RotateBoxesPf>();
        rb.rbWrapper = wrapper.transform;
        rb.rotateBoxPfTemplate = boxTemplate;
        root.MakeTemplate();
        return root;
    }

    /// <summary>Creates the controller (its creation hook builds the tower) and runs no frame.</summary>
    public LevelManager Build()
    {
        World.BuildDeferred(() =>
        {
            var spawn = new GameObject("spawnPlatformPoint", World);
            spawn.transform.position = SpawnAt;
            var lm = new GameObject("LevelManager", World).AddComponent<LevelManager>();
            lm.spawnPlatformPoint = spawn;
            lm.parentSpawner = spawn;
            lm.finishPlatform = finish;
            lm.boostItem = booster;
            lm.easy.AddRange(easy);
            lm.medium.AddRange(medium);
            lm.hard.AddRange(hard);
            lm.easyPlatformChance.AddRange(easyChance);
            lm.mediumPlatformChance.AddRange(mediumChance);
            Lm = lm;
        });
        return Lm;
    }

    /// <summary>A fresh scene with the same world and files: the old controller and tower go, a new one builds.</summary>
    public LevelManager Reload()
    {
        if (Lm != null) World.Destroy(Lm.gameObject);
        if (Lm?.spawnPlatformPoint != null) World.Destroy(Lm.spawnPlatformPoint);
        Host.Step(1);
        return Build();
    }

    public Level? SavedRecord() =>
        Files.Exists(LevelFile.FileName) && LevelFile.TryParse(Files.ReadAllText(LevelFile.FileName), out var rec, out _) ? rec : null;

    /// <summary>Names of the placed templates in placement order ("finish" included).</summary>
    public List<string> PlacedNames() => Lm.spawnedPlatformTemplates.Select(t => t.name).ToList();

    public List<LevelPlatform> Entries => Lm.LevelRecord.platformsGroupByDifficulty!;

    public int LogCount(string line) => World.Log.Recent.Count(l => l == line);
}
