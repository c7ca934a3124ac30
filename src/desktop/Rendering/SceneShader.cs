using System.Numerics;
using Raylib_cs;
using Zupplo.Engine;
using RlMaterial = Raylib_cs.Material;

namespace Zupplo.Desktop.Rendering;

/// <summary>
/// The scene's shaders: one program per kind of draw (flat: unlit or gradient, each look of a box, curved
/// lit surfaces), built from one source with the other kinds' code left out, because a software
/// rasteriser runs every branch of a shader for every pixel. Programs compile on first use. Owns
/// the raylib shaders and the material that carries them.
/// </summary>
internal sealed unsafe class SceneShader : IDisposable
{
    public const int ModeLit = 0;
    public const int ModeUnlit = 1;
    public const int ModeGradient = 2;

    /// <summary>Direction the light travels, in world space.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.45f, -0.65f, 0.6f));

    /// <summary>
    /// Direction of the light the ball and the pole cast their shadows by: from above and behind the
    /// camera, nearly along the view, so a shadow lands on the face just behind its caster.
    /// </summary>
    public static readonly Vector3 ShadowDirection = Vector3.Normalize(new Vector3(0.12f, -0.22f, 0.97f));

    // Unlit and gradient draws share one program (both cheap): a program fewer to build at the start.
    const int VariantFlat = 0, VariantCurved = 1, VariantCurvedGlowing = 2, VariantBox = 3;
    const int VariantCount = VariantBox + 9;

    sealed class Program
    {
        public Shader shader;
        public int locLight, locViewPos, locLow, locHigh, locUp, locHeight, locRimInner, locRimOuter, locTime;
        public int locShadowDir, locBall, locPoleBase, locPoleTip, locSkyBottom, locSkyTop, locPixelAngle, locAoBoxes, locAoCount, locGradient;
        public int aoCount = -1, gradient;
        public int frameStamp = -1;
        public Vector4 rimInner = new(-1f), rimOuter = new(-1f);
    }

    readonly Program?[] programs = new Program?[VariantCount];
    RlMaterial material;
    int mode, look, variant = VariantCurved;
    bool box;

    // Per-frame values, handed to each program the first time it draws in a frame.
    int frameStamp;
    Vector3 viewPos;
    float time, pixelAngle;
    Vector4 ball, poleBase, poleTip, skyBottom, skyTop;

    /// <summary>The material to draw with: it carries the program of the current mode and surface.</summary>
    public RlMaterial Material
    {
        get
        {
            var m = material;
            m.Shader = Current.shader;
            return m;
        }
    }

    public bool IsLoaded { get; private set; }

    /// <summary>raylib's generic uniform setters over the types used here, run once with no uniform (which raylib skips: no GL).</summary>
    internal static void CompileCode()
    {
        var none = default(Shader);
        Raylib.SetShaderValue(none, -1, 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(none, -1, 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(none, -1, Vector2.Zero, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(none, -1, Vector3.Zero, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(none, -1, Vector4.Zero, ShaderUniformDataType.Vec4);
        Span<Vector4> packed = new Vector4[2];
        Raylib.SetShaderValueV(none, -1, packed[..2], ShaderUniformDataType.Vec4, 2);
    }

    public void Load()
    {
        material = Raylib.LoadMaterialDefault();
        IsLoaded = true;
        // The common programs now, so a broken driver shows at start-up rather than mid-play.
        Get(VariantBox + (int)SurfaceLook.Bevelled);
        Get(VariantCurved);
    }

    /// <summary>
    /// Compiles one program not yet used, if any: called once a frame after the first, so a look
    /// that first shows up mid-climb (glass, a booster) does not stall its frame.
    /// </summary>
    public void WarmOne()
    {
        if (!IsLoaded || warmed >= VariantCount) return;
        while (warmed < VariantCount && (programs[warmed] != null || !IsOwnProgram(warmed))) warmed++;
        if (warmed < VariantCount) Get(warmed++);
    }

    int warmed;

    // Looks without code of their own in the shader draw as bevelled: one program serves them all
    // (and one set of llvmpipe's code for it). Looks past the last take the last one's program.
    static int BoxProgramLook(int look) => look switch
    {
        >= (int)SurfaceLook.Checkered => (int)SurfaceLook.Checkered,
        (int)SurfaceLook.Brushed or (int)SurfaceLook.Cracked or (int)SurfaceLook.Striped or (int)SurfaceLook.Glass or (int)SurfaceLook.Glowing => look,
        _ => (int)SurfaceLook.Bevelled,
    };

    static bool IsOwnProgram(int v) => v < VariantBox || BoxProgramLook(v - VariantBox) == v - VariantBox;

    static string Defines(int v) => v switch
    {
        VariantFlat => "#define MODE_FLAT\n",
        VariantCurved => "#define LOOK 0\n",
        VariantCurvedGlowing => "#define LOOK 7\n",
        _ => $"#define BOX\n#define LOOK {v - VariantBox}\n",
    };

    Program Get(int v)
    {
        var p = programs[v];
        if (p != null) return p;
        var fragment = SceneShaderSource.Fragment.Replace("#version 330\n", "#version 330\n" + Defines(v));
        var s = Raylib.LoadShaderFromMemory(SceneShaderSource.Vertex, fragment);
        if (!Raylib.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The scene shader did not compile (OpenGL 3.3 is needed).");
        p = new Program
        {
            shader = s,
            locLight = Raylib.GetShaderLocation(s, "lightDir"),
            locViewPos = Raylib.GetShaderLocation(s, "viewPos"),
            locLow = Raylib.GetShaderLocation(s, "colorLow"),
            locHigh = Raylib.GetShaderLocation(s, "colorHigh"),
            locUp = Raylib.GetShaderLocation(s, "colorUp"),
            locHeight = Raylib.GetShaderLocation(s, "heightRange"),
            locRimInner = Raylib.GetShaderLocation(s, "rimInner"),
            locRimOuter = Raylib.GetShaderLocation(s, "rimOuter"),
            locTime = Raylib.GetShaderLocation(s, "time"),
            locShadowDir = Raylib.GetShaderLocation(s, "shadowDir"),
            locBall = Raylib.GetShaderLocation(s, "ballShadow"),
            locPoleBase = Raylib.GetShaderLocation(s, "poleBase"),
            locPoleTip = Raylib.GetShaderLocation(s, "poleTip"),
            locSkyBottom = Raylib.GetShaderLocation(s, "skyBottom"),
            locSkyTop = Raylib.GetShaderLocation(s, "skyTop"),
            locPixelAngle = Raylib.GetShaderLocation(s, "pixelAngle"),
            locAoBoxes = Raylib.GetShaderLocation(s, "aoBoxes"),
            locAoCount = Raylib.GetShaderLocation(s, "aoCount"),
            locGradient = Raylib.GetShaderLocation(s, "gradient"),
        };
        Raylib.SetShaderValue(s, p.locLight, LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.locShadowDir, ShadowDirection, ShaderUniformDataType.Vec3);
        programs[v] = p;
        return p;
    }

    /// <summary>The program of the current mode and surface, with this frame's values.</summary>
    Program Current
    {
        get
        {
            var p = Get(variant);
            if (p.frameStamp != frameStamp)
            {
                p.frameStamp = frameStamp;
                var s = p.shader;
                Raylib.SetShaderValue(s, p.locViewPos, viewPos, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(s, p.locPixelAngle, pixelAngle, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(s, p.locTime, time, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(s, p.locBall, ball, ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(s, p.locPoleBase, poleBase, ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(s, p.locPoleTip, poleTip, ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(s, p.locSkyBottom, skyBottom, ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(s, p.locSkyTop, skyTop, ShaderUniformDataType.Vec4);
            }
            if (p.locGradient >= 0)
            {
                int gradient = mode == ModeGradient ? 1 : 0;
                if (gradient != p.gradient)
                {
                    p.gradient = gradient;
                    Raylib.SetShaderValue(p.shader, p.locGradient, gradient, ShaderUniformDataType.Int);
                }
            }
            return p;
        }
    }

    void Select()
    {
        variant = mode switch
        {
            ModeUnlit or ModeGradient => VariantFlat,
            _ when !box => look == (int)SurfaceLook.Glowing ? VariantCurvedGlowing : VariantCurved,
            _ => VariantBox + BoxProgramLook(look),
        };
    }

    public void SetViewPosition(Vector3 position)
    {
        viewPos = position;
        frameStamp++;
    }

    public void SetMode(int mode)
    {
        this.mode = mode;
        Select();
    }

    /// <summary>What stays the same for a whole frame: the time, the casters of shadows (radius 0: none), the sky's colours and how much of them the upper screen takes, and the angle one pixel spans.</summary>
    public void SetFrame(float time, Vector4 ball, Vector4 poleBase, Vector4 poleTip, Vector4 skyBottom, Vector4 skyTop, float pixelAngle)
    {
        (this.time, this.ball, this.poleBase, this.poleTip, this.skyBottom, this.skyTop, this.pixelAngle) = (time, ball, poleBase, poleTip, skyBottom, skyTop, pixelAngle);
        frameStamp++;
    }

    /// <summary>The surface of the next draw: its look, whether the mesh is the unit box, and its outline (alpha 0: none).</summary>
    public void SetSurface(int look, bool box, Vector4 rimInner, Vector4 rimOuter)
    {
        this.look = look;
        this.box = box;
        Select();
        var p = Current;
        if (rimInner != p.rimInner) { p.rimInner = rimInner; Raylib.SetShaderValue(p.shader, p.locRimInner, rimInner, ShaderUniformDataType.Vec4); }
        if (rimOuter != p.rimOuter) { p.rimOuter = rimOuter; Raylib.SetShaderValue(p.shader, p.locRimOuter, rimOuter, ShaderUniformDataType.Vec4); }
    }

    /// <summary>The boxes that shade the next draw (centre, then half size, per box); boxes of other kinds ignore them.</summary>
    public void SetNeighbours(Span<Vector4> packed, int count)
    {
        var p = Current;
        if (p.locAoCount < 0) return;
        if (count > 0) Raylib.SetShaderValueV(p.shader, p.locAoBoxes, packed[..(count * 2)], ShaderUniformDataType.Vec4, count * 2);
        if (count != p.aoCount)
        {
            p.aoCount = count;
            Raylib.SetShaderValue(p.shader, p.locAoCount, count, ShaderUniformDataType.Int);
        }
    }

    public void SetGradient(Vector4 low, Vector4 high, Vector4 up, float minY, float maxY)
    {
        var p = Current;
        Raylib.SetShaderValue(p.shader, p.locLow, low, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(p.shader, p.locHigh, high, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(p.shader, p.locUp, up, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(p.shader, p.locHeight, new Vector2(minY, maxY), ShaderUniformDataType.Vec2);
    }

    /// <summary>The diffuse colour raylib hands the shader as colDiffuse at the next DrawMesh.</summary>
    public void SetColor(Raylib_cs.Color color) => material.Maps[(int)MaterialMapIndex.Albedo].Color = color;

    public void Dispose()
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        for (int i = 0; i < programs.Length; i++)
        {
            if (programs[i] is { } p) Raylib.UnloadShader(p.shader);
            programs[i] = null;
        }
        // The material's maps are ours, its texture is raylib's default; UnloadMaterial would also
        // unload a shader, which we do ourselves.
        Raylib.MemFree(material.Maps);
        material = default;
    }
}
