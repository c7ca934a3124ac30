using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Zupplo.Desktop.Rendering;

/// <summary>
/// The one shader every mesh is drawn with, switched per draw between lit, unlit and the vertical
/// gradient. Owns the raylib shader and the material that carries it.
/// </summary>
internal sealed unsafe class SceneShader : IDisposable
{
    public const int ModeLit = 0;
    public const int ModeUnlit = 1;
    public const int ModeGradient = 2;

    /// <summary>Direction the light travels, in world space.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.45f, -0.65f, 0.6f));

    public Shader Shader { get; private set; }
    public RlMaterial Material { get; private set; }
    public bool IsLoaded { get; private set; }

    /// <summary>
    /// Direction of the light the ball and the pole cast their shadows by: from above and behind the
    /// camera, nearly along the view, so a shadow lands on the face just behind its caster.
    /// </summary>
    public static readonly Vector3 ShadowDirection = Vector3.Normalize(new Vector3(0.12f, -0.22f, 0.97f));

    int locMode, locLight, locViewPos, locLow, locHigh, locUp, locHeight;
    int locLook, locBox, locRimInner, locRimOuter, locTime, locShadowDir, locBall, locPoleBase, locPoleTip, locSkyBottom, locSkyTop, locPixelAngle;
    int currentMode = -1, currentLook = -1, currentBox = -1;
    Vector4 currentRimInner = new(-1f), currentRimOuter = new(-1f);

    public void Load()
    {
        var shader = Raylib.LoadShaderFromMemory(SceneShaderSource.Vertex, SceneShaderSource.Fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The scene shader did not compile (OpenGL 3.3 is needed).");
        Shader = shader;
        locMode = Raylib.GetShaderLocation(shader, "shadeMode");
        locLight = Raylib.GetShaderLocation(shader, "lightDir");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locLow = Raylib.GetShaderLocation(shader, "colorLow");
        locHigh = Raylib.GetShaderLocation(shader, "colorHigh");
        locUp = Raylib.GetShaderLocation(shader, "colorUp");
        locHeight = Raylib.GetShaderLocation(shader, "heightRange");
        locLook = Raylib.GetShaderLocation(shader, "look");
        locBox = Raylib.GetShaderLocation(shader, "boxMesh");
        locRimInner = Raylib.GetShaderLocation(shader, "rimInner");
        locRimOuter = Raylib.GetShaderLocation(shader, "rimOuter");
        locTime = Raylib.GetShaderLocation(shader, "time");
        locShadowDir = Raylib.GetShaderLocation(shader, "shadowDir");
        locBall = Raylib.GetShaderLocation(shader, "ballShadow");
        locPoleBase = Raylib.GetShaderLocation(shader, "poleBase");
        locPoleTip = Raylib.GetShaderLocation(shader, "poleTip");
        locSkyBottom = Raylib.GetShaderLocation(shader, "skyBottom");
        locSkyTop = Raylib.GetShaderLocation(shader, "skyTop");
        locPixelAngle = Raylib.GetShaderLocation(shader, "pixelAngle");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        Material = material;
        Raylib.SetShaderValue(shader, locLight, LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locShadowDir, ShadowDirection, ShaderUniformDataType.Vec3);
        IsLoaded = true;
    }

    public void SetViewPosition(Vector3 position) => Raylib.SetShaderValue(Shader, locViewPos, position, ShaderUniformDataType.Vec3);

    public void SetMode(int mode)
    {
        if (mode == currentMode) return;
        currentMode = mode;
        Raylib.SetShaderValue(Shader, locMode, mode, ShaderUniformDataType.Int);
    }

    /// <summary>What stays the same for a whole frame: the time, the casters of shadows (radius 0: none), the sky's colours and how much of them the upper screen takes, and the angle one pixel spans.</summary>
    public void SetFrame(float time, Vector4 ball, Vector4 poleBase, Vector4 poleTip, Vector4 skyBottom, Vector4 skyTop, float pixelAngle)
    {
        Raylib.SetShaderValue(Shader, locPixelAngle, pixelAngle, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, locTime, time, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, locBall, ball, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, locPoleBase, poleBase, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, locPoleTip, poleTip, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, locSkyBottom, skyBottom, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, locSkyTop, skyTop, ShaderUniformDataType.Vec4);
    }

    /// <summary>The surface of the next draw: its look, whether the mesh is the unit box, and its outline (alpha 0: none).</summary>
    public void SetSurface(int look, bool box, Vector4 rimInner, Vector4 rimOuter)
    {
        if (look != currentLook) { currentLook = look; Raylib.SetShaderValue(Shader, locLook, look, ShaderUniformDataType.Int); }
        int b = box ? 1 : 0;
        if (b != currentBox) { currentBox = b; Raylib.SetShaderValue(Shader, locBox, b, ShaderUniformDataType.Int); }
        if (rimInner != currentRimInner) { currentRimInner = rimInner; Raylib.SetShaderValue(Shader, locRimInner, rimInner, ShaderUniformDataType.Vec4); }
        if (rimOuter != currentRimOuter) { currentRimOuter = rimOuter; Raylib.SetShaderValue(Shader, locRimOuter, rimOuter, ShaderUniformDataType.Vec4); }
    }

    public void SetGradient(Vector4 low, Vector4 high, Vector4 up, float minY, float maxY)
    {
        Raylib.SetShaderValue(Shader, locLow, low, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, locHigh, high, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, locUp, up, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, locHeight, new Vector2(minY, maxY), ShaderUniformDataType.Vec2);
    }

    /// <summary>The diffuse colour raylib hands the shader as colDiffuse at the next DrawMesh.</summary>
    public void SetColor(Raylib_cs.Color color) => Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;

    public void Dispose()
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        // The material's maps are ours, its texture is raylib's default; UnloadMaterial would also
        // unload the shader, which we do ourselves.
        Raylib.UnloadShader(Shader);
        Raylib.MemFree(Material.Maps);
        Material = default;
        Shader = default;
    }
}
