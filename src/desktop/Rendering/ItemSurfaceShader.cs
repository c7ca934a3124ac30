/*
 * Wraps a GLSL 3.3 program for striped, metallic and glowing surfaces, and draws one mesh at a
 * time with it. Load prepares a raylib material and comes before any drawing, while compiling
 * waits until Warm, which Draw also calls. Handles is the test for which materials belong here.
 * Draw turns the material's surface properties into uniforms, which stay in the shared program
 * until the next draw overwrites them. Dispose releases the program, if one was built, and the
 * material's map array.
 */
using System.Numerics;
using Raylib_cs;
using Zupplo.Engine;
using Material = Zupplo.Engine.Material;
using RlMaterial = Raylib_cs.Material;

namespace Zupplo.Desktop.Rendering;

/// <summary>
/// Draws lit materials that carry <see cref="SurfaceProperties"/> (the store's balls and poles):
/// polished metal with a reflected sky, a glow from within, and stripes over the mesh's height,
/// straight or twisted about its axis. Other materials stay with the scene shader.
/// </summary>
internal sealed unsafe class ItemSurfaceShader : IDisposable
{
    /// <summary>
    /// raylib fills the matrices and binds the attributes by these names. fragLocal stays in mesh
    /// space, so stripes keep their place on the mesh however it moves or turns.
    /// </summary>
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec3 fragLocal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragLocal = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The upper half of each stripe period takes the stripe colour. With heightRange 0 to 2, 4
    /// stripes and no twist, y = 0.7 gives fract(1.4) = 0.4, the base colour, and y = 0.8 gives
    /// fract(1.6) = 0.6, the stripe. The angle term jumps by 1 where atan wraps, so a whole-number
    /// twist joins up there and a fractional one shows a seam. The 1e-5 floor avoids dividing by
    /// zero on a flat mesh. A glow of 1 replaces the lit result entirely.
    /// </summary>
    const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec3 fragLocal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform vec4 surface;      // metallic, glow, stripes, twist
        uniform vec4 stripeColor;
        uniform vec2 heightRange;
        out vec4 finalColor;
        void main()
        {
            vec3 base = colDiffuse.rgb;
            if (surface.z > 0.0)
            {
                float span = max(heightRange.y - heightRange.x, 1e-5);
                float h = (fragLocal.y - heightRange.x) / span;
                float around = atan(fragLocal.z, fragLocal.x) / 6.2831853;
                float s = fract(h * surface.z + around * surface.w);
                float w = fwidth(s) * 1.5 + 0.01;
                float band = smoothstep(0.5 - w, 0.5 + w, s) * (1.0 - smoothstep(1.0 - w, 1.0, s));
                base = mix(base, stripeColor.rgb, band);
            }
            vec3 n = normalize(fragNormal);
            vec3 l = -lightDir;
            vec3 v = normalize(viewPos - fragPosition);
            float metallic = surface.x;
            float diffuse = max(dot(n, l), 0.0);
            float ambient = mix(0.38, 0.52, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            float specular = pow(max(dot(n, h), 0.0), mix(40.0, 90.0, metallic)) * mix(0.22, 1.1, metallic);
            vec3 lit = base * (ambient + (1.0 - ambient) * diffuse) * (1.0 - 0.45 * metallic);
            // Metal mirrors a bright sky above and a darker ground below, tinted by its own colour.
            vec3 r = reflect(-v, n);
            vec3 env = mix(vec3(0.3, 0.27, 0.25), vec3(1.15, 1.12, 1.08), smoothstep(-0.45, 0.35, r.y));
            lit += env * base * metallic * 0.75;
            vec3 specColor = mix(vec3(1.0), base * 0.6 + vec3(0.4), metallic);
            lit += specColor * specular;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 2.0);
            vec3 glowing = base * 1.1 + vec3(1.0) * rim * 0.45;
            finalColor = vec4(mix(lit, glowing, surface.y), colDiffuse.a);
        }
        """;

    Shader shader;
    RlMaterial material;
    int locLight, locView, locSurface, locStripe, locHeight;

    public bool IsLoaded { get; private set; }
    /// <summary>Whether the program is built: at its first draw, or when <see cref="Warm"/> is called (after the first frame, which seldom shows store items).</summary>
    public bool IsCompiled { get; private set; }

    public void Load()
    {
        material = Raylib.LoadMaterialDefault();
        IsLoaded = true;
    }

    public void Warm()
    {
        // Makes repeated calls cheap, so Draw can call this every time. Before Load it returns
        // without compiling.
        if (!IsLoaded || IsCompiled) return;
        var s = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // raylib can fall back to its default shader when compiling fails, and that one passes the
        // validity check, so the id is compared too.
        if (!Raylib.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The item surface shader did not compile (OpenGL 3.3 is needed).");
        shader = s;
        locLight = Raylib.GetShaderLocation(s, "lightDir");
        locView = Raylib.GetShaderLocation(s, "viewPos");
        locSurface = Raylib.GetShaderLocation(s, "surface");
        locStripe = Raylib.GetShaderLocation(s, "stripeColor");
        locHeight = Raylib.GetShaderLocation(s, "heightRange");
        material.Shader = s;
        // Set once, because a uniform keeps its value in the program. The vector points from the
        // light towards the scene; the fragment shader negates it.
        Raylib.SetShaderValue(s, locLight, SceneShader.LightDirection, ShaderUniformDataType.Vec3);
        IsCompiled = true;
    }

    /// <summary>Whether <paramref name="m"/> needs this shader: a lit material with any surface property.</summary>
    public static bool Handles(Material? m) =>
        m != null && m.shader == ShaderKind.Lit &&
        (m.HasFloat(SurfaceProperties.Metallic) || m.HasFloat(SurfaceProperties.Glow) || m.HasFloat(SurfaceProperties.Stripes));

    /// <summary>Draws one mesh with the current 3D matrices; <paramref name="eye"/> is the viewer's world position.</summary>
    public void Draw(in Raylib_cs.Mesh mesh, Material m, in Matrix4x4 localToWorld, Vector3 eye, float minY, float maxY)
    {
        Warm();
        // The order must match surface.x to surface.w in the fragment shader.
        var surface = new Vector4(m.GetFloat(SurfaceProperties.Metallic), m.GetFloat(SurfaceProperties.Glow),
            m.GetFloat(SurfaceProperties.Stripes), m.GetFloat(SurfaceProperties.StripeTwist));
        var stripe = m.GetColor(SurfaceProperties.StripeColor);
        Raylib.SetShaderValue(shader, locView, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locSurface, surface, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locStripe, new Vector4(stripe.r, stripe.g, stripe.b, 1f), ShaderUniformDataType.Vec4);
        // These heights are in the mesh's own units, before localToWorld, since the shader
        // compares them with fragLocal.y.
        Raylib.SetShaderValue(shader, locHeight, new Vector2(minY, maxY), ShaderUniformDataType.Vec2);
        // DrawMesh passes this colour on as colDiffuse; its alpha becomes the output alpha.
        material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.ToRaylib(m.color);
        Raylib.DrawMesh(mesh, material, RaylibConvert.ModelMatrix(localToWorld));
    }

    public void Dispose()
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        if (IsCompiled) Raylib.UnloadShader(shader);
        IsCompiled = false;
        // Only the map array is freed here: UnloadMaterial would also unload the material's
        // shader, which is the program released above.
        Raylib.MemFree(material.Maps);
        material = default;
        shader = default;
    }
}
