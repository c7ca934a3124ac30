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

    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 heightRange;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out float fragHeight;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            float span = max(heightRange.y - heightRange.x, 1e-5);
            fragHeight = clamp((vertexPosition.y - heightRange.x) / span, 0.0, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Light from the upper left behind the camera: faces toward the camera are brightest, tops a
    // little less, sides least, so a box reads as a solid from any of the game's views.
    const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in float fragHeight;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform int shadeMode;
        uniform vec4 colorLow;
        uniform vec4 colorHigh;
        uniform vec4 colorUp;
        out vec4 finalColor;
        void main()
        {
            if (shadeMode == 1) { finalColor = colDiffuse; return; }
            if (shadeMode == 2)
            {
                finalColor = fragHeight < 0.5
                    ? mix(colorLow, colorHigh, fragHeight * 2.0)
                    : mix(colorHigh, colorUp, fragHeight * 2.0 - 1.0);
                return;
            }
            vec3 n = normalize(fragNormal);
            vec3 l = -lightDir;
            float diffuse = max(dot(n, l), 0.0);
            float ambient = mix(0.38, 0.52, n.y * 0.5 + 0.5);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 h = normalize(l + v);
            float specular = pow(max(dot(n, h), 0.0), 40.0) * 0.22;
            vec3 rgb = colDiffuse.rgb * (ambient + (1.0 - ambient) * diffuse) + vec3(specular);
            finalColor = vec4(rgb, colDiffuse.a);
        }
        """;

    /// <summary>Direction the light travels, in world space.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.45f, -0.65f, 0.6f));

    public Shader Shader { get; private set; }
    public RlMaterial Material { get; private set; }
    public bool IsLoaded { get; private set; }

    int locMode, locLight, locViewPos, locLow, locHigh, locUp, locHeight;
    int currentMode = -1;

    public void Load()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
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
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        Material = material;
        Raylib.SetShaderValue(shader, locLight, LightDirection, ShaderUniformDataType.Vec3);
        IsLoaded = true;
    }

    public void SetViewPosition(Vector3 position) => Raylib.SetShaderValue(Shader, locViewPos, position, ShaderUniformDataType.Vec3);

    public void SetMode(int mode)
    {
        if (mode == currentMode) return;
        currentMode = mode;
        Raylib.SetShaderValue(Shader, locMode, mode, ShaderUniformDataType.Int);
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
