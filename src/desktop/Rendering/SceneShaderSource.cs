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
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform vec4 skyBottom;
        uniform vec4 skyTop;
        uniform float pixelAngle;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out float fragHeight;
        out vec2 faceUV;
        out vec2 faceSize;
        out float faceFront;
        out vec2 vertexLight;
        out float vertexLift;
        out vec4 skyMix;
        out float pixelWorld;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            float span = max(heightRange.y - heightRange.x, 1e-5);
            fragHeight = clamp((vertexPosition.y - heightRange.x) / span, 0.0, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);

            // A box face's own frame in world units (linear across the face, so exact when interpolated).
            vec3 scale = vec3(length(matModel[0].xyz), length(matModel[1].xyz), length(matModel[2].xyz));
            vec3 an = abs(vertexNormal);
            faceFront = 0.0;
            if (an.z > 0.5) { faceUV = vertexPosition.xy; faceSize = scale.xy; faceFront = 1.0; }
            else if (an.x > 0.5) { faceUV = vertexPosition.zy; faceSize = scale.zy; }
            else { faceUV = vertexPosition.xz; faceSize = scale.xz; faceFront = vertexNormal.y > 0.0 ? -1.0 : -2.0; }
            faceUV = (faceUV + 0.5) * faceSize;

            // Flat faces light the same all over: the light is worked out per corner.
            vec3 n = normalize(fragNormal);
            vec3 l = -lightDir;
            float ambient = mix(0.38, 0.52, n.y * 0.5 + 0.5);
            float diffuse = max(dot(n, l), 0.0);
            vec3 v = normalize(viewPos - fragPosition);
            float specular = pow(max(dot(n, normalize(l + v)), 0.0), 40.0) * 0.22;
            vertexLight = vec2(ambient + (1.0 - ambient) * diffuse, specular);
            vertexLift = 0.0;
            if (faceFront > 0.5)
            {
                // A soft highlight toward the top of a front face, a little occlusion at its foot.
                float up = faceUV.y / max(faceSize.y, 1e-4);
                vertexLift = 0.1 * up;
                vertexLight.x *= 0.88 + 0.12 * up;
            }

            // The upper screen leans toward the sky, so the platforms near the ball read first.
            float y = clamp(gl_Position.y / max(gl_Position.w, 1e-5), -1.0, 1.0);
            skyMix = vec4(mix(skyBottom.rgb, skyTop.rgb, y * 0.5 + 0.5), smoothstep(-0.1, 1.0, y) * skyBottom.a);
            pixelWorld = max(distance(viewPos, fragPosition) * pixelAngle, 1e-3);
        }
        """;

    // Compiled once per kind of draw with MODE_FLAT (unlit, or a gradient when `gradient` is 1), or
    // BOX and LOOK (the number of a Zupplo.Engine.SurfaceLook) defined: 2 brushed, 3 cracked,
    // 4 striped, 5 glass, 7 glowing, 8 chequered; any other look of a box is bevelled.
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in float fragHeight;
        in vec2 faceUV;
        in vec2 faceSize;
        in float faceFront;
        in vec2 vertexLight;
        in float vertexLift;
        in vec4 skyMix;
        in float pixelWorld;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform vec4 colorLow;
        uniform vec4 colorHigh;
        uniform vec4 colorUp;
        uniform vec4 rimInner;
        uniform vec4 rimOuter;
        uniform float time;
        uniform vec3 shadowDir;
        uniform vec4 ballShadow;
        uniform vec4 poleBase;
        uniform vec4 poleTip;
        uniform vec4 aoBoxes[6];
        uniform int aoCount;
        uniform int gradient;
        uniform float keepInputs;
        out vec4 finalColor;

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
                vec3 e = poleTip.xyz - poleBase.xyz;
                vec3 w = p - poleBase.xyz;
                float b = dot(d, e), c = max(dot(e, e), 1e-4), dd = dot(d, w), ee = dot(e, w);
                float u = clamp((ee - b * dd) / max(c - b * b, 1e-4), 0.0, 1.0);
                float t = max(dot(poleBase.xyz + e * u - p, d), 0.0);
                u = clamp(dot(p + d * t - poleBase.xyz, e) / c, 0.0, 1.0);
                vec3 q = poleBase.xyz + e * u;
                t = max(dot(q - p, d), 0.0);
                float off = length(p + d * t - q);
                float r = poleTip.w * (1.0 + t * 0.05);
                s = max(s, (1.0 - smoothstep(r * 0.4, r * 1.6, off)) * clamp(0.5 - t * 0.01, 0.2, 0.45) * step(0.001, t));
                // Contact shade where the planted pole enters the face.
                float near = length(w - e * clamp(ee / c, 0.0, 1.0));
                s = max(s, (1.0 - smoothstep(0.15, 1.6, near)) * 0.4);
            }
            return s;
        }

        // One neighbouring box's shade: strongest where it touches, and in front of the face.
        float contactOf(vec3 p, vec3 n, vec4 c, vec4 h)
        {
            vec3 dv = clamp(p, c.xyz - h.xyz, c.xyz + h.xyz) - p;
            float d2 = dot(dv, dv);
            if (d2 >= 4.84) return 0.0;
            float d = sqrt(d2);
            float facing = d > 1e-3 ? dot(n, dv) / d : 1.0;
            return (1.0 - smoothstep(0.0, 2.2, d)) * clamp(facing * 0.7 + 0.3, 0.0, 1.0);
        }

        // 0 to 0.42: the shade of up to three nearest boxes.
        float occlusionAt(vec3 p, vec3 n)
        {
            if (aoCount == 0) return 0.0;
            float occ = contactOf(p, n, aoBoxes[0], aoBoxes[1]);
            if (aoCount > 1) occ += contactOf(p, n, aoBoxes[2], aoBoxes[3]);
            if (aoCount > 2) occ += contactOf(p, n, aoBoxes[4], aoBoxes[5]);
            return min(occ, 1.0) * 0.42;
        }

        void main()
        {
        #if defined(MODE_FLAT)
            // The material's colour, or a gradient over the mesh's height.
            finalColor = gradient == 0 ? colDiffuse : fragHeight < 0.5
                ? mix(colorLow, colorHigh, fragHeight * 2.0)
                : mix(colorHigh, colorUp, fragHeight * 2.0 - 1.0);
        #else
            vec3 base = colDiffuse.rgb;
            float alpha = colDiffuse.a;
            float light = vertexLight.x, specular = vertexLight.y, lift = 0.0;
            vec3 glow = vec3(0.0);

          #if !defined(BOX) || LOOK == 5 || LOOK == 7
            // Curved meshes and shiny looks: per-pixel light.
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 l = -lightDir;
            float ambient = mix(0.38, 0.52, n.y * 0.5 + 0.5);
            light = ambient + (1.0 - ambient) * max(dot(n, l), 0.0);
            specular = pow(max(dot(n, normalize(l + v)), 0.0), 40.0) * 0.22;
            float facing = abs(dot(n, v));
          #endif
          #if LOOK == 7
            float pulse = 0.5 + 0.5 * sin(time * 5.0);
            glow = base * (0.35 + 0.25 * pulse) + vec3(1.0, 0.95, 0.8) * (1.0 - facing) * (1.0 - facing) * 0.55;
            specular *= 2.5;
          #endif

          #if !defined(BOX)
            vec3 rgb = base * light + vec3(specular) + glow;
            rgb = mix(rgb, skyMix.rgb, skyMix.a);
            if (rimOuter.a > 0.0) rgb = mix(rgb, rimInner.rgb, 1.0 - smoothstep(0.22, 0.38, facing));
            finalColor = vec4(rgb, alpha);
          #elif LOOK == 5
            vec2 e2 = min(faceUV, faceSize - faceUV);
            float edge = min(e2.x, e2.y);
            float fres = (1.0 - facing) * (1.0 - facing) * (1.0 - facing);
            float st = fract((faceUV.x * 0.5 - faceUV.y * 0.8) / 6.0 + 0.15);
            float streak = smoothstep(0.0, 0.02, st) * (1.0 - smoothstep(0.06, 0.1, st))
                + 0.6 * smoothstep(0.14, 0.15, st) * (1.0 - smoothstep(0.16, 0.18, st));
            vec3 rgb = base * light + vec3(specular) + vec3(0.6) * streak + vec3(0.35) * fres;
            alpha = clamp(alpha * 0.8 + fres * 0.4 + streak * 0.35, 0.0, 0.95);
            float rim = clamp((0.12 + pixelWorld - edge) / pixelWorld, 0.0, 1.0);
            rgb = mix(rgb, vec3(1.0), rim * 0.85);
            alpha = mix(alpha, 0.95, rim);
            rgb = mix(rgb, skyMix.rgb, skyMix.a);
            finalColor = vec4(rgb, alpha);
          #else
            vec2 uv = faceUV, size = faceSize;
            vec2 e2 = min(uv, size - uv);
            float edge = min(e2.x, e2.y);
            bool front = faceFront > 0.5;
            float aa = pixelWorld;

            // Bevel: light catches the upper edges, the lower ones fall into shade.
            float bw = min(0.5, 0.25 * min(size.x, size.y));
            float k = clamp(1.0 - edge / bw, 0.0, 1.0);
            float side = e2.y < e2.x ? (uv.y > size.y * 0.5 ? 1.0 : -0.8) : (uv.x > size.x * 0.5 ? -0.3 : 0.35);
            lift += vertexLift + side * 0.2 * k * k;

            #if LOOK == 2
            float streakLine = hash(vec2(floor(uv.y * 16.0), floor(uv.x * 0.35)));
            lift += (streakLine - 0.5) * 0.09;
            vec3 nb = normalize(fragNormal);
            vec3 vb = normalize(viewPos - fragPosition);
            specular = pow(max(dot(nb, normalize(vb - lightDir)), 0.0), 22.0) * 0.6;
            if (front)
            {
                float g = min(abs(uv.y - size.y * 0.38), abs(uv.y - size.y * 0.62));
                base *= mix(0.5, 1.0, clamp((g - 0.05) / (aa * 2.0 + 0.04), 0.0, 1.0));
                lift += 0.12 * (1.0 - smoothstep(0.08, 0.2, g)) * step(0.09, g);
                float inset = 0.6;
                float count = max(2.0, floor(size.x / 2.2));
                float stepX = (size.x - 2.0 * inset) / (count - 1.0);
                float rx = inset + stepX * clamp(floor((uv.x - inset) / stepX + 0.5), 0.0, count - 1.0);
                float ry = uv.y < size.y * 0.5 ? inset : size.y - inset;
                vec2 q = (uv - vec2(rx, ry)) / 0.24;
                float rd = length(q);
                if (rd < 1.0)
                {
                    lift += 0.11 * (q.y - q.x) + 0.08;
                    base *= mix(1.0, 0.45, smoothstep(0.7, 0.95, rd));
                    specular += 0.25 * (1.0 - rd);
                }
            }
            #elif LOOK == 3
            vec2 tile = vec2(2.4, 1.4);
            float row = floor(uv.y / tile.y);
            vec2 tuv = vec2(uv.x / tile.x + 0.5 * mod(row, 2.0), uv.y / tile.y);
            vec2 f = fract(tuv);
            float mortar = min(min(f.x, 1.0 - f.x) * tile.x, min(f.y, 1.0 - f.y) * tile.y);
            base *= 0.9 + 0.18 * hash(floor(tuv));
            base *= mix(0.55, 1.0, clamp((mortar - 0.05) / (aa + 0.03), 0.0, 1.0));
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
            #elif LOOK == 4
            float sd = fract((uv.x + uv.y) / 1.6);
            float w = aa / 1.6 + 0.02;
            float band = smoothstep(0.5 - w, 0.5 + w, sd) * (1.0 - smoothstep(1.0 - w, 1.0, sd));
            float inside = clamp((edge - 0.5) / aa, 0.0, 1.0);
            base = mix(base, base * 0.22 + vec3(0.03), band * inside);
            #elif LOOK == 8
            float top = size.y - 0.4;
            float inBand = front ? step(top - 2.0, uv.y) * step(uv.y, top) : 0.0;
            if (faceFront == -1.0) inBand = 1.0;
            vec2 sq = floor(uv);
            float c = mod(sq.x + sq.y, 2.0);
            base = mix(base, mix(vec3(0.08), vec3(0.97), c), inBand);
            specular *= 2.0;
            #endif

            light *= 1.0 - shadowAt(fragPosition);
            float occ = occlusionAt(fragPosition, normalize(fragNormal));
            light *= 1.0 - occ;
            lift *= 1.0 - occ;
            vec3 rgb = base * (light + lift) + vec3(specular) + glow;
            rgb = mix(rgb, skyMix.rgb, skyMix.a);

            // Outline last and unlit, so it keeps exactly the colour chosen for contrast.
            if (rimOuter.a > 0.0)
            {
                float inner = clamp((0.3 + aa * 0.5 - edge) / aa, 0.0, 1.0);
                float outer = clamp((0.13 + aa * 0.5 - edge) / aa, 0.0, 1.0);
                rgb = mix(rgb, rimInner.rgb, inner);
                rgb = mix(rgb, rimOuter.rgb, outer);
            }
            finalColor = vec4(rgb, alpha);
          #endif
        #endif
            // Never set, so 0: every program reads every input alike, and llvmpipe builds its
            // triangle set-up code (a compile of its own, not kept on disk) once for all of them.
            finalColor += keepInputs * (vec4(fragPosition + fragNormal, fragHeight + faceFront + vertexLift + pixelWorld)
                + vec4(faceUV, faceSize) + vec4(vertexLight, 0.0, 0.0) + skyMix);
        }
        """;
}
