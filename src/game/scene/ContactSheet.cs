using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Levels;

namespace Zupplo.Game.Scene;

/// <summary>
/// A still scene with one of each kind of platform under one world colouring, for checking at a
/// glance that every kind reads: the desktop's contact sheet draws it once per colouring.
/// </summary>
public sealed class ContactSheet : Component
{
    /// <summary>The colourings the sheet shows by default: orange, violet and pink, the schemes pale parts fade into most.</summary>
    public static readonly int[] DefaultAngles = [40, 285, 330];

    /// <summary>What each cell shows and the world point its label goes under.</summary>
    public readonly List<(string name, Vector3 labelAt)> cells = new();
    public int baseAngle;

    sealed class FixedColouring : WorldPlatformManager
    {
        public int angle;
        protected override void Start() => Apply(angle);
    }

    /// <summary>Builds the sheet for the base angle <paramref name="baseAngle"/> (0 to 360) of the game's world colouring.</summary>
    public static ContactSheet Build(World world, int baseAngle)
    {
        var palette = new Palette();
        var templates = new PlatformTemplates(world, palette);
        templates.BuildLevelLists();
        var sheet = new GameObject("ContactSheet", world).AddComponent<ContactSheet>();
        sheet.baseAngle = baseAngle;

        (string name, GameObject template)[] kinds =
        [
            ("standard", templates.standard),
            ("moving", templates.breakableAndMoveable),
            ("breakable", templates.breakable),
            ("metal", templates.metal),
            ("red", templates.red),
            ("glass", templates.glass),
            ("hazard", templates.hazard),
            ("booster", templates.booster),
            ("finish", templates.finish),
            ("first platform", templates.initialPlatform),
        ];
        const float rowSpacing = 15f, columnX = 11f;
        GameObject? initial = null;
        for (int i = 0; i < kinds.Length; i++)
        {
            int col = i % 2, row = i / 2;
            var at = new Vector3(col == 0 ? -columnX : columnX, (4 - row) * rowSpacing, 0f);
            // Flight-plane pieces are brought back to the platforms' plane, so all show at one scale.
            bool flight = kinds[i].name is "glass" or "hazard" or "booster";
            var copy = world.Instantiate(kinds[i].template, flight ? at - new Vector3(0f, 0f, TowerGeometry.FlightPlaneZ) : at, Quaternion.Identity);
            if (kinds[i].template == templates.initialPlatform) initial = copy;
            var movers = new List<SweepMover>();
            copy.GetComponentsInChildren(movers, includeInactive: true);
            foreach (var mover in movers) mover.enabled = false;
            var labelAt = at + new Vector3(0f, flight ? -3.6f : -5.2f, 0f);
            sheet.cells.Add((kinds[i].name, labelAt));
        }

        var background = new GameObject("Background", world) { layer = GameLayers.Effects };
        background.transform.position = new Vector3(0f, 30f, 150f);
        background.transform.localScale = new Vector3(420f, 600f, 1f);
        var bgRend = background.AddComponent<MeshRenderer>();
        bgRend.sharedMesh = Mesh.CreateQuad();
        bgRend.sharedMaterial = new Material("Background", ShaderKind.Gradient, Color.White);

        var colours = new GameObject("WorldPlatformManager", world).AddComponent<FixedColouring>();
        colours.angle = baseAngle;
        if (initial != null)
        {
            colours.initPfRend = initial.transform.Find("model")?.GetChild(0).gameObject.GetComponent<MeshRenderer>();
            colours.firstPfGradRend = initial.transform.Find("gradient")?.gameObject.GetComponent<MeshRenderer>();
        }
        colours.firstPfTopMat = templates.firstPfTop;
        colours.standardPfMat = palette.standard;
        colours.BgRend = bgRend;
        colours.movingPfMat = palette.moving;

        var camGo = new GameObject("Main Camera", world) { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(0f, 44f, -82f);
        camGo.transform.rotation = Mathx.Euler(12f, 0f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.farClipPlane = 600f;
        return sheet;
    }
}
