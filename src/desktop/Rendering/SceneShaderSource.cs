namespace Zupplo.Desktop.Rendering;

/// <summary>
/// The scene shader's GLSL. Boxes carry their look in the fragment shader (bevels, brushed metal,
/// tiles and cracks, stripes, glass, glow, chequers) from their object-space position and scale,
/// so every platform kind reads without textures or extra meshes. The ball and the pole throw soft
/// analytic shadows on the boxes; the upper screen takes a little of the sky's colour.
/// </summary>
internal static class SceneShaderSource
{
    public const string Vertex = """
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
        out vec3 fragLocal;
        out vec3 fragLocalNormal;
        out vec3 fragScale;
        out float fragScreenY;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            float span = max(heightRange.y - heightRange.x, 1e-5);
            fragHeight = clamp((vertexPosition.y - heightRange.x) / span, 0.0, 1.0);
            fragLocal = vertexPosition;
            fragLocalNormal = vertexNormal;
            fragScale = vec3(length(matModel[0].xyz), length(matModel[1].xyz), length(matModel[2].xyz));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragScreenY = gl_Position.y / max(gl_Position.w, 1e-5);
        }
        """;

    // Look numbers follow Zupplo.Engine.SurfaceLook.
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in float fragHeight;
        in vec3 fragLocal;
        in vec3 fragLocalNormal;
        in vec3 fragScale;
        in float fragScreenY;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform int shadeMode;
        uniform vec4 colorLow;
        uniform vec4 colorHigh;
        uniform vec4 colorUp;
        uniform int look;
        uniform int boxMesh;
        uniform vec4 rimInner;
        uniform vec4 rimOuter;
        uniform float time;
        uniform vec3 shadowDir;
        uniform vec4 ballShadow;
        uniform vec4 poleBase;
        uniform vec4 poleTip;
        uniform vec4 skyBottom;
        uniform vec4 skyTop;
        out vec4 finalColor;

        const int Plain = 0, Bevelled = 1, Brushed = 2, Cracked = 3, Striped = 4, Glass = 5, Spiked = 6, Glowing = 7, Checkered = 8;

        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }

        // 0 (lit) to about 0.5 (in the ball's or the pole's shadow), soft at the edges.
        float shadowAt(vec3 p)
        {
            vec3 d = -shadowDir;
            float s = 0.0;
            if (ballShadow.w > 0.0 && abs(p.x - ballShadow.x) < 8.0 && abs(p.y - ballShadow.y) < 10.0)
            {
                vec3 toC = ballShadow.xyz - p;
                float along = dot(toC, d);
                if (along > 0.0)
                {
                    float off = length(toC - d * along);
                    float r = ballShadow.w * (1.0 + along * 0.035);
                    s = (1.0 - smoothstep(r * 0.3, r * 1.3, off)) * clamp(0.62 - along * 0.01, 0.25, 0.55);
                }
            }
            // Only near the pole's shadow: most of the screen skips the closest-approach sums.
            vec2 lo = min(poleBase.xy, poleTip.xy) - vec2(3.0, 6.0), hi = max(poleBase.xy, poleTip.xy) + vec2(3.0, 1.0);
            if (poleTip.w > 0.0 && all(greaterThan(p.xy, lo)) && all(lessThan(p.xy, hi)))
            {
                // Closest approach of the ray toward the light and the pole's segment.
                vec3 e = poleTip.xyz - poleBase.xyz;
                vec3 w = p - poleBase.xyz;
                float b = dot(d, e), c = max(dot(e, e), 1e-4), dd = dot(d, w), ee = dot(e, w);
                float den = max(c - b * b, 1e-4);
                float u = clamp((ee - b * dd) / den, 0.0, 1.0);
                float t = max(dot(poleBase.xyz + e * u - p, d), 0.0);
                u = clamp(dot(p + d * t - poleBase.xyz, e) / c, 0.0, 1.0);
                vec3 q = poleBase.xyz + e * u;
                t = max(dot(q - p, d), 0.0);
                float off = length(p + d * t - q);
                float r = poleTip.w * (1.0 + t * 0.05);
                s = max(s, (1.0 - smoothstep(r * 0.4, r * 1.6, off)) * clamp(0.5 - t * 0.01, 0.2, 0.45) * step(0.001, t));
            }
            return s;
        }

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
            vec3 v = normalize(viewPos - fragPosition);
            vec3 base = colDiffuse.rgb;
            float alpha = colDiffuse.a;
            float lift = 0.0, shine = 0.22, power = 40.0, occlusion = 1.0;
            vec3 glow = vec3(0.0);

            // The face's own frame in world units: uv across it, size its extent, edge the distance to its nearest side.
            vec2 uv = vec2(0.0), size = vec2(1.0), e2 = vec2(1e3);
            float edge = 1e3;
            bool front = false;
            if (boxMesh == 1)
            {
                vec3 an = abs(fragLocalNormal);
                if (an.z > 0.5) { uv = fragLocal.xy; size = fragScale.xy; front = true; }
                else if (an.x > 0.5) { uv = fragLocal.zy; size = fragScale.zy; }
                else { uv = fragLocal.xz; size = fragScale.xz; }
                uv = (uv + 0.5) * size;
                e2 = min(uv, size - uv);
                edge = min(e2.x, e2.y);
            }
            float aa = max(fwidth(edge), 1e-3);

            if (boxMesh == 1 && look != Glass)
            {
                // Bevel: light catches the upper edges, the lower ones fall into shade.
                float bw = min(0.5, 0.25 * min(size.x, size.y));
                float k = 1.0 - smoothstep(0.0, bw, edge);
                float side = e2.y < e2.x ? (uv.y > size.y * 0.5 ? 1.0 : -0.8) : (uv.x > size.x * 0.5 ? -0.3 : 0.35);
                lift += side * 0.2 * k;
                if (front) lift += 0.1 * smoothstep(0.45, 1.0, uv.y / size.y);
                // Ground occlusion: the lower part of a face sees less of the sky.
                occlusion = mix(0.86, 1.0, smoothstep(0.0, min(2.5, size.y * 0.6), uv.y));
            }

            if (boxMesh == 1 && look == Brushed)
            {
                float streak = hash(vec2(floor(uv.y * 16.0), floor(uv.x * 0.35)));
                lift += (streak - 0.5) * 0.09;
                shine = 0.6; power = 22.0;
                if (front)
                {
                    float g = min(abs(uv.y - size.y * 0.38), abs(uv.y - size.y * 0.62));
                    base *= mix(0.5, 1.0, smoothstep(0.05, 0.05 + aa * 2.0 + 0.04, g));
                    lift += 0.12 * (1.0 - smoothstep(0.08, 0.2, g)) * step(0.09, g);
                    float inset = 0.6;
                    int count = max(2, int(size.x / 2.2));
                    float stepX = (size.x - 2.0 * inset) / float(count - 1);
                    float rx = inset + stepX * clamp(floor((uv.x - inset) / stepX + 0.5), 0.0, float(count - 1));
                    float ry = uv.y < size.y * 0.5 ? inset : size.y - inset;
                    vec2 q = (uv - vec2(rx, ry)) / 0.24;
                    float rd = length(q);
                    if (rd < 1.0)
                    {
                        lift += 0.22 * (q.y - q.x) * 0.5 + 0.08;
                        base *= mix(1.0, 0.45, smoothstep(0.7, 0.95, rd));
                        shine = 0.9;
                    }
                }
            }
            else if (boxMesh == 1 && look == Cracked)
            {
                vec2 tile = vec2(2.4, 1.4);
                float row = floor(uv.y / tile.y);
                vec2 tuv = vec2(uv.x / tile.x + 0.5 * mod(row, 2.0), uv.y / tile.y);
                vec2 f = fract(tuv);
                float mortar = min(min(f.x, 1.0 - f.x) * tile.x, min(f.y, 1.0 - f.y) * tile.y);
                base *= 0.9 + 0.18 * hash(floor(tuv));
                base *= mix(0.55, 1.0, smoothstep(0.05, 0.05 + aa + 0.03, mortar));
                vec2 cp = uv * 0.5;
                vec2 ci = floor(cp), cf = fract(cp);
                float f1 = 8.0, f2 = 8.0;
                for (int j = -1; j <= 1; j++)
                for (int i = -1; i <= 1; i++)
                {
                    vec2 o = vec2(float(i), float(j));
                    vec2 r = o + vec2(hash(ci + o), hash(ci + o + 17.0)) - cf;
                    float dist = dot(r, r);
                    if (dist < f1) { f2 = f1; f1 = dist; } else if (dist < f2) f2 = dist;
                }
                float crack = sqrt(f2) - sqrt(f1);
                base *= mix(0.3, 1.0, smoothstep(0.025, 0.06, crack));
            }
            else if (boxMesh == 1 && look == Striped)
            {
                float s = fract((uv.x + uv.y) / 1.6);
                float w = fwidth(s) + 0.02;
                float band = smoothstep(0.5 - w, 0.5 + w, s) * (1.0 - smoothstep(1.0 - w, 1.0, s));
                float inside = smoothstep(0.5, 0.5 + aa, edge);
                base = mix(base, base * 0.22 + vec3(0.03), band * inside);
            }
            else if (boxMesh == 1 && look == Checkered)
            {
                float top = size.y - 0.4;
                float inBand = front ? step(top - 2.0, uv.y) * step(uv.y, top) : (size.y > 2.0 ? 0.0 : 1.0);
                if (fragLocalNormal.y > 0.5) inBand = 1.0;
                vec2 sq = floor(uv / 1.0);
                float c = mod(sq.x + sq.y, 2.0);
                base = mix(base, mix(vec3(0.08), vec3(0.97), c), inBand);
                shine = 0.45;
            }
            else if (look == Glowing)
            {
                float pulse = 0.5 + 0.5 * sin(time * 5.0);
                glow = base * (0.35 + 0.25 * pulse) + vec3(1.0, 0.95, 0.8) * pow(1.0 - max(dot(n, v), 0.0), 2.0) * 0.55;
                shine = 0.6;
            }

            vec3 l = -lightDir;
            float diffuse = max(dot(n, l), 0.0);
            float ambient = mix(0.38, 0.52, n.y * 0.5 + 0.5) * occlusion;
            vec3 h = normalize(l + v);
            float specular = pow(max(dot(n, h), 0.0), power) * shine;
            float light = ambient + (1.0 - ambient) * diffuse;
            if (boxMesh == 1 && look != Glass) light *= 1.0 - shadowAt(fragPosition);
            vec3 rgb = base * (light + lift) + vec3(specular) + glow;

            if (look == Glass)
            {
                float fres = pow(1.0 - abs(dot(n, v)), 3.0);
                float st = fract((uv.x * 0.5 - uv.y * 0.8) / 6.0 + 0.15);
                float streak = smoothstep(0.0, 0.02, st) * (1.0 - smoothstep(0.06, 0.1, st))
                    + 0.6 * smoothstep(0.14, 0.15, st) * (1.0 - smoothstep(0.16, 0.18, st));
                rgb += vec3(0.6) * streak + vec3(0.35) * fres;
                alpha = clamp(alpha * 0.8 + fres * 0.4 + streak * 0.35, 0.0, 0.95);
                float rim = 1.0 - smoothstep(0.12, 0.12 + aa, edge);
                rgb = mix(rgb, vec3(1.0), rim * 0.85);
                alpha = mix(alpha, 0.95, rim);
            }

            // The upper screen leans toward the sky, so the platforms near the ball read first.
            float sky = smoothstep(-0.1, 1.0, fragScreenY) * skyBottom.a;
            rgb = mix(rgb, mix(skyBottom.rgb, skyTop.rgb, fragScreenY * 0.5 + 0.5), sky);

            // Outline last and unlit, so it keeps exactly the colour chosen for contrast.
            if (rimOuter.a > 0.0)
            {
                if (boxMesh == 1)
                {
                    float inner = 1.0 - smoothstep(0.3 - aa, 0.3 + aa, edge);
                    float outer = 1.0 - smoothstep(0.13 - aa, 0.13 + aa, edge);
                    rgb = mix(rgb, rimInner.rgb, inner);
                    rgb = mix(rgb, rimOuter.rgb, outer);
                }
                else
                {
                    float facing = abs(dot(n, v));
                    rgb = mix(rgb, rimInner.rgb, 1.0 - smoothstep(0.22, 0.38, facing));
                }
            }
            finalColor = vec4(rgb, alpha);
        }
        """;
}
