using System.Numerics;
using Raylib_cs;
using Zupplo.Engine;
using Zupplo.Game.Store;
using EngineMesh = Zupplo.Engine.Mesh;
using Image = Zupplo.Engine.Image;
using Rectangle = Raylib_cs.Rectangle;

namespace Zupplo.Desktop.Rendering;

/// <summary>
/// The pictures of the store's tiles: each ball's model and each pole's material rendered once
/// into a small texture, kept for the whole run under the tile picture's name ("store/…"). New
/// catalogue pictures (looked for once a scene has loaded) are rendered before a frame is drawn: all
/// that are left before a frame that shows one of them, else one a frame from the start's tenth frame
/// on (the first shows the menu and comes sooner; the next few render the menu's labels).
/// </summary>
internal sealed class StorePictures : IDisposable
{
    public const string Prefix = "store/";
    const int Size = 160;
    const float FieldOfView = 28f;
    const int FirstQuietFrame = 10;

    readonly Dictionary<string, RenderTexture2D> pictures = new(StringComparer.Ordinal);
    readonly List<MeshRenderer> parts = new(32);
    readonly List<Pending> pending = new();

    readonly record struct Pending(string name, GameObject? ball, Zupplo.Engine.Material? pole);
    readonly EngineMesh swatch = EngineMesh.CreateCylinder(32);
    int sceneLoad = -1;
    bool search;

    public int Count => pictures.Count;

    /// <summary>Runs the framework's collection code over this class's value types once; see <see cref="Renderer.Prepare"/>. No GL.</summary>
    internal static void CompileCode()
    {
        var list = new List<Pending>();
        list.Add(default);
        list.RemoveAt(0);
        list.Clear();
        var map = new Dictionary<string, RenderTexture2D>(StringComparer.Ordinal);
        map.TryAdd("", default);
        map.TryGetValue("", out _);
        _ = map.ContainsKey("");
    }

    /// <summary>The texture drawn for a tile picture name, if there is one.</summary>
    public bool TryGet(string? name, out Texture2D texture)
    {
        if (name != null && name.StartsWith(Prefix, StringComparison.Ordinal) && pictures.TryGetValue(name, out var rt))
        {
            texture = rt.Texture;
            return true;
        }
        texture = default;
        return false;
    }

    /// <summary>
    /// Renders pictures the loaded scene's catalogue has and the cache lacks (see the class); outside
    /// any texture mode, with <paramref name="shown"/> the UI the coming frame draws.
    /// </summary>
    public void Prepare(World world, SceneRenderer scene, int frame, List<UiDrawItem> shown)
    {
        if (world.SceneLoadCount != sceneLoad)
        {
            sceneLoad = world.SceneLoadCount;
            pending.Clear();
            search = true;
        }
        if (!search && pending.Count == 0) return;
        bool needed = Shows(shown);
        if (!needed && frame < FirstQuietFrame) return;
        // The catalogue is looked for when it is first needed: the search through the scene costs
        // the start's first frame a few milliseconds.
        if (search)
        {
            search = false;
            FindPending(world);
            if (pending.Count == 0) return;
        }
        do
        {
            var p = pending[0];
            pending.RemoveAt(0);
            if (!Wanted(p.name)) continue;
            if (p.ball != null) RenderBall(p.name, p.ball, scene, frame);
            else RenderPole(p.name, p.pole!, scene, frame);
            if (!needed) break;
        }
        while (pending.Count > 0);
    }

    void FindPending(World world)
    {
        pending.Clear();
        var store = world.FindObjectOfType<StoreManager>();
        if (store == null) return;
        foreach (var ball in store.storeBallItems)
            if (ball?.ballTemplate != null && Wanted(ball.sprite)) pending.Add(new Pending(ball.sprite!, ball.ballTemplate, null));
        foreach (var pole in store.storePoleItems)
        {
            if (pole?.poleItem == null || pole.mat == null) continue;
            string? name = StoreManager.ItemImage(pole.poleItem)?.sprite;
            if (Wanted(name)) pending.Add(new Pending(name!, null, pole.mat));
        }
    }

    bool Shows(List<UiDrawItem> shown)
    {
        foreach (var item in shown)
            if (item.graphic is Image { sprite: { } sprite } && Wanted(sprite)) return true;
        return false;
    }

    bool Wanted(string? name) => name != null && name.StartsWith(Prefix, StringComparison.Ordinal) && !pictures.ContainsKey(name);

    void RenderBall(string name, GameObject template, SceneRenderer scene, int frame)
    {
        parts.Clear();
        template.GetComponentsInChildren(parts, includeInactive: true);
        if (parts.Count == 0) return;
        Bounds bounds = parts[0].worldBounds;
        for (int i = 1; i < parts.Count; i++)
        {
            var b = parts[i].worldBounds;
            bounds.Encapsulate(b.min);
            bounds.Encapsulate(b.max);
        }
        float radius = MathF.Max(bounds.extents.Length(), 0.01f);
        // From the player's side, a little above and to the left, as the ball is seen in play.
        var dir = Vector3.Normalize(new Vector3(-0.3f, 0.35f, -1f));
        float distance = radius / MathF.Sin(FieldOfView * 0.5f * MathF.PI / 180f) * 0.92f;
        var eye = bounds.center + dir * distance;
        var target = Begin(name, eye, bounds.center, distance);
        foreach (var r in parts)
        {
            var m = r.sharedMaterial;
            if (r.sharedMesh == null || m == null || m.shader != ShaderKind.Lit) continue;
            var entry = scene.Meshes.Get(r.sharedMesh, frame);
            if (entry != null) scene.Items.Draw(entry.gpu, m, r.transform.localToWorldMatrix, eye, entry.minY, entry.maxY);
        }
        End(target);
    }

    void RenderPole(string name, Zupplo.Engine.Material mat, SceneRenderer scene, int frame)
    {
        var entry = scene.Meshes.Get(swatch, frame);
        if (entry == null) return;
        // A short, thick length of pole lying on the diagonal.
        var world = Matrix4x4.CreateScale(1.1f, 7.5f, 1.1f) * Matrix4x4.CreateRotationZ(-0.75f);
        var eye = new Vector3(0f, 0.6f, -15f);
        var target = Begin(name, eye, Vector3.Zero, 15f);
        scene.Items.Draw(entry.gpu, mat, world, eye, entry.minY, entry.maxY);
        End(target);
    }

    RenderTexture2D Begin(string name, Vector3 eye, Vector3 at, float distance)
    {
        var target = Raylib.LoadRenderTexture(Size, Size);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        pictures[name] = target;
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibConvert.Perspective(FieldOfView, 1f, distance * 0.05f, distance * 4f));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibConvert.ViewMatrix(LookAt(eye, at)));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // The engine's view is mirrored for OpenGL, so front faces come out clockwise (as in the scene).
        Rlgl.SetCullFace(0);
        return target;
    }

    static void End(RenderTexture2D target)
    {
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        Raylib.EndTextureMode();
    }

    /// <summary>The engine's view matrix of a camera at <paramref name="eye"/> looking at <paramref name="at"/> (y up).</summary>
    static Matrix4x4 LookAt(Vector3 eye, Vector3 at)
    {
        var f = Vector3.Normalize(at - eye);
        var r = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        var u = Vector3.Cross(f, r);
        var camToWorld = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            eye.X, eye.Y, eye.Z, 1f);
        Matrix4x4.Invert(camToWorld, out var view);
        return view;
    }

    /// <summary>Draws a picture into a tile's rect (render textures are stored bottom-up).</summary>
    public static void Draw(Texture2D texture, Rectangle rec, Raylib_cs.Color tint)
    {
        var source = new Rectangle(0, 0, texture.Width, -texture.Height);
        Raylib.DrawTexturePro(texture, source, rec, Vector2.Zero, 0f, tint);
    }

    public void Dispose()
    {
        foreach (var rt in pictures.Values) Raylib.UnloadRenderTexture(rt);
        pictures.Clear();
    }
}
