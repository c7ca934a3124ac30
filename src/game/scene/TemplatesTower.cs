using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Levels;
using Zupplo.Game.Platforms;

namespace Zupplo.Game.Scene;

/// <summary>
/// The scene objects of the level controller: the initial platform, the spawn point one spacing above
/// it, the template lists and chance tables, the death zone, the gradient background and the world
/// colouring. The tower itself is built by the controller's creation hook.
/// </summary>
internal static class LevelTower
{
    // The difficulty curve (with the template order in PlatformTemplates, which decides the kinds the
    // generator may draw at each level):
    //   1-2   plain platforms, one or two slow swings (about 1 in 10 placements)
    //   3-4   the faster swing joins; 5-9 the loop appears, alone among the hard kinds
    //   10-19 doors and the wide platform; a fifth to a third of the tower loops
    //   20-29 the first hazards, the spinner and the pendulum, the narrow platform
    //   30-34 breakables, glass and pairs, the sweep, red steps and two hazards, in towers
    //         made easier again (easy 40 %, hard 25 %) so each new kind shows in calm company
    //   35-41 the rotating boxes, alone among the new kinds, with the pendulum (hard about 25 %)
    //   42-46 the full mix: the orbit, the loop pair, the metal swing and the red swing join
    //         (hard 30 to 38 %)
    //   47-99 still changing: easy placements fall from 30 % to 12 %, hard ones rise from 38 % to 58 %
    // Each motion first appears alone in a mostly easy tower before it is combined with others.
    // The slow, short-period versions of every motion are the templates themselves: no box waits
    // longer than a few seconds, and no pane hangs above a moving face.

    /// <summary>Percent chance of an easy placement per table index.</summary>
    internal static readonly int[] EasyChance = Table(i => i switch
    {
        <= 1 => 90,
        2 => 85,
        3 => 80,
        4 => 75,
        <= 9 => Ramp(i, 5, 9, 70, 55),
        <= 19 => Ramp(i, 10, 19, 50, 40),
        <= 29 => Ramp(i, 20, 29, 40, 30),
        <= 34 => 40,
        <= 41 => 35,
        <= 46 => 30,
        _ => Ramp(i, 47, 99, 30, 12),
    });

    /// <summary>Percent chance of a medium placement per table index (the rest is hard).</summary>
    internal static readonly int[] MediumChance = Table(i => i switch
    {
        <= 1 => 10,
        2 => 15,
        3 => 20,
        <= 5 => 25,
        <= 9 => Ramp(i, 6, 9, 25, 30),
        <= 19 => 30,
        <= 29 => Ramp(i, 20, 29, 30, 35),
        <= 41 => Ramp(i, 30, 41, 35, 40),
        <= 46 => Ramp(i, 42, 46, 40, 32),
        _ => Ramp(i, 47, 99, 32, 30),
    });

    static int Ramp(int i, int from, int to, int a, int b) => (int)MathF.Round(a + (b - a) * (i - from) / (float)(to - from));

    /// <summary>Where the background stands behind the tower, and how large it is (it spans every tower).</summary>
    static readonly Vector3 BackgroundAt = new(0f, 560f, 150f);
    static readonly Vector3 BackgroundSize = new(420f, 1500f, 1f);

    static int[] Table(Func<int, int> value)
    {
        var t = new int[100];
        for (int i = 0; i < t.Length; i++) t[i] = value(i);
        return t;
    }

    /// <summary>Builds and wires everything; returns the initial platform the ball starts on.</summary>
    public static Platform Build(World world, Palette palette, LevelManager levelManager, PlatformTemplates templates)
    {

        var initial = world.Instantiate(templates.initialPlatform, Vector3.Zero, Quaternion.Identity);
        initial.name = "InitialPlatform";
        var initialPf = initial.GetComponent<Platform>()!;
        initialPf.position = Vector3.Zero;

        var spawn = new GameObject("spawnPlatformPoint", world);
        spawn.transform.position = new Vector3(0f, TowerGeometry.PlatformSpacing, 0f);

        levelManager.spawnPlatformPoint = spawn;
        levelManager.parentSpawner = spawn; // clearing the spawn point's children clears exactly the copies
        levelManager.finishPlatform = templates.finish;
        levelManager.boostItem = templates.booster;
        levelManager.easy.AddRange(templates.easy);
        levelManager.medium.AddRange(templates.medium);
        levelManager.hard.AddRange(templates.hard);
        levelManager.easyPlatformChance.AddRange(EasyChance);
        levelManager.mediumPlatformChance.AddRange(MediumChance);
        levelManager.hardPlatformChance.AddRange(new int[100]);
        levelManager.insanePlatformChance.AddRange(new int[100]);

        world.Instantiate(templates.deathZone, new Vector3(0f, -45f, 0f), Quaternion.Identity);

        var background = new GameObject("Background", world) { layer = GameLayers.Effects };
        background.transform.position = BackgroundAt;
        background.transform.localScale = BackgroundSize;
        var bgRend = background.AddComponent<MeshRenderer>();
        bgRend.sharedMesh = Mesh.CreateQuad();
        bgRend.sharedMaterial = new Material("Background", ShaderKind.Gradient, Color.White);
        bgRend.castShadows = false;
        bgRend.receiveShadows = false;

        var colours = new GameObject("WorldPlatformManager", world).AddComponent<WorldPlatformManager>();
        colours.firstPfTopMat = templates.firstPfTop;
        colours.standardPfMat = palette.standard;
        colours.initPfRend = initial.transform.Find("model")!.GetChild(0).gameObject.GetComponent<MeshRenderer>();
        colours.BgRend = bgRend;
        colours.firstPfTopRend = initial.transform.Find("top")!.gameObject.GetComponent<MeshRenderer>();
        colours.firstPfGradRend = initial.transform.Find("gradient")!.gameObject.GetComponent<MeshRenderer>();
        colours.movingPfMat = palette.moving;

        return initialPf;
    }
}
