namespace Vintoska.Desktop.Rendering;

/// <summary>The GLSL 330 programs of the renderer.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// Vertex program; the material is chosen by a #define put in front (LIT, UNLIT, WATER,
    /// WATERFINE; FOGPIXEL with LIT fogs per pixel). The looks are flat-shaded (one normal a
    /// triangle), so the sunlight is worked out per vertex at no loss, and with it the whole
    /// colour of lit and unlit meshes: the grade is linear, and the fog is smooth enough to
    /// interpolate across the triangles it is chosen for. Water bends its normals per pixel and
    /// lights itself there.
    /// </summary>
    public const string SceneVertexBody = """
        #if defined(UNLIT) || (defined(LIT) && !defined(FOGPIXEL))
        #define SHADED_AT_VERTEX
        #endif
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragLight;
        #ifdef SHADED_AT_VERTEX
        uniform vec4 colDiffuse;
        uniform vec3 balance;
        uniform float saturation;
        uniform float exposure;
        #ifdef LIT
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        #endif
        #endif
        #ifdef WATERFINE
        uniform vec3 viewPos;
        uniform float time;
        uniform float fogDensity;
        uniform vec3 fogColor;
        uniform vec4 colDiffuse;
        uniform vec3 balance;
        uniform float saturation;
        uniform float exposure;
        out vec4 waterBase;
        out vec4 waterSun;
        out vec3 waterGlint;
        out vec4 waterTilt;
        #ifdef GLOW
        uniform sampler2D glowMap;
        #endif
        // The scene's grade without its clamp: it is linear, so it can be taken at the vertices.
        vec3 grade(vec3 c)
        {
            c *= balance;
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            return mix(vec3(luma), c, saturation) * exposure;
        }
        #endif
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
        #ifdef WATERFINE
            // Two crossing swells tilt the normal at each vertex of the fine mesh and light it there;
            // the fine chop is left to the pixels, as the first-order change it makes to that light.
            vec2 p = fragPos.xz;
            float a1 = p.x * 0.55 + p.y * 0.25 + time * 1.1;
            float a2 = p.y * 0.7 - p.x * 0.2 - time * 0.8;
            vec3 n = normalize(fragNormal + vec3(cos(a1) * 0.10, 0.0, cos(a2) * 0.10));
            float shade = 0.92 + 0.16 * (0.5 + 0.25 * (sin(a1) + sin(a2)));
            float sun = dot(n, -sunDir);
            fragLight = shade * (ambient + sunColor * (max(sun, 0.0) * 0.62));
            vec3 toEye = normalize(viewPos - fragPos);
            vec3 halfway = normalize(toEye - sunDir);
            float g = max(dot(n, halfway), 0.0);
            float g3 = g * g * g;
            float g6 = g3 * g3;
            float g12 = g6 * g6;
            float g24 = g12 * g12;
            float edge = 1.0 - max(toEye.y, 0.0);
            float fresnel = edge * edge * edge;
            vec3 away = viewPos - fragPos;
            float fog = clamp(1.0 - exp(-dot(away, away) * fogDensity * fogDensity), 0.0, 1.0);
            // The sky's share at a grazing angle, then the fog: both blend towards the fog colour.
            float keep = (1.0 - fresnel * 0.35) * (1.0 - fog);
            vec4 base = vertexColor * colDiffuse;
        #ifdef GLOW
            // The glow is soft: read at the vertices of the fine mesh, it saves a look-up a pixel.
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            vec3 glow = textureLod(glowMap, clip.xy / clip.w * 0.5 + 0.5, 0.0).rgb;
        #else
            vec3 glow = vec3(0.0);
        #endif
            // Everything but the chop, lit, fogged and graded; the pixel adds the chop's share of the
            // sun and of the glint, both already fogged and graded, and clamps.
            waterBase = vec4(grade(keep * base.rgb * fragLight + (1.0 - keep) * fogColor + glow), mix(base.a * 0.86, 1.0, fresnel * 0.5));
            // The chop's phase in turns: it is linear in the place, so the pixels get it exactly.
            float chop = ((p.x + p.y) * 2.1 + time * 2.3) * 0.15915494;
            waterSun = vec4(grade(keep * base.rgb * sunColor), chop);
            waterGlint = grade(keep * 0.45 * g24 * g24 * sunColor);
            // The chop tilts the normal by 0.03 (cos, sin) across x and z: what that does to the sun and the glint.
            vec2 sunTilt = sun > 0.0 ? shade * 0.62 * 0.03 * vec2(-sunDir.x, -sunDir.z) : vec2(0.0);
            vec2 glintTilt = g > 1e-3 ? (48.0 * 0.03 / g) * halfway.xz : vec2(0.0);
            waterTilt = vec4(sunTilt, glintTilt);
        #else
            // The ambient colour lights every face; the sun adds to the faces turned to it without washing them out.
            fragLight = ambient + sunColor * (max(dot(fragNormal, -sunDir), 0.0) * 0.62);
        #endif
        #ifdef SHADED_AT_VERTEX
            vec3 rgb = vertexColor.rgb * colDiffuse.rgb;
        #ifdef LIT
            rgb *= fragLight;
            vec3 away = viewPos - fragPos;
            rgb = mix(rgb, fogColor, clamp(1.0 - exp(-dot(away, away) * fogDensity * fogDensity), 0.0, 1.0));
        #endif
            // Graded but not clamped: the clamp of a blend is not the blend of the clamped ends.
            rgb *= balance;
            float luma = dot(rgb, vec3(0.2126, 0.7152, 0.0722));
            fragColor = vec4(mix(vec3(luma), rgb, saturation) * exposure, vertexColor.a * colDiffuse.a);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SceneFragmentBody = """
        #if defined(UNLIT) || (defined(LIT) && !defined(FOGPIXEL))
        #define SHADED_AT_VERTEX
        #endif
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragLight;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform float time;
        uniform vec3 balance;
        uniform float saturation;
        uniform float exposure;
        uniform vec2 screenSize;
        uniform sampler2D glowMap;
        #ifdef WATERFINE
        uniform sampler2D chopMap;
        in vec4 waterBase;
        in vec4 waterSun;
        in vec3 waterGlint;
        in vec4 waterTilt;
        #endif
        out vec4 finalColor;

        // The scene's grade, where the pixel is drawn: the glow gathered around it first, then the
        // balance, saturation and exposure (neutral: 1, 1, 1).
        vec3 graded(vec3 c)
        {
        #if defined(GLOW) && !defined(WATERFINE)
            c += texture(glowMap, gl_FragCoord.xy / screenSize).rgb;
        #endif
            c *= balance;
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(luma), c, saturation);
            return clamp(c * exposure, 0.0, 1.0);
        }

        void main()
        {
        #ifdef SHADED_AT_VERTEX
            // Lit, fogged and graded at the vertices; the glow gathered around the pixel is graded here.
            vec3 c = fragColor.rgb;
        #ifdef GLOW
            vec3 g = texture(glowMap, gl_FragCoord.xy / screenSize).rgb * balance;
            float luma = dot(g, vec3(0.2126, 0.7152, 0.0722));
            c += mix(vec3(luma), g, saturation) * exposure;
        #endif
            finalColor = vec4(clamp(c, 0.0, 1.0), fragColor.a);
        #else
            vec4 base = fragColor * colDiffuse;
        #if defined(WATERFINE)
            // A look-up of the chop's cos and sin, and the light the vertices worked out, tilted by it.
            vec2 cs = texture(chopMap, vec2(waterSun.w, 0.5)).rg * 2.0 - 1.0;
            vec3 rgb = waterBase.rgb + waterSun.rgb * dot(waterTilt.xy, cs) + waterGlint * exp(dot(waterTilt.zw, cs));
            finalColor = vec4(clamp(rgb, 0.0, 1.0), waterBase.a);
        #else
        #ifdef WATER
            // Two crossing swells and a fine chop tilt the normal; the light on the crests shimmers.
            vec3 n = normalize(fragNormal);
            vec2 p = fragPos.xz;
            float a1 = p.x * 0.55 + p.y * 0.25 + time * 1.1;
            float a2 = p.y * 0.7 - p.x * 0.2 - time * 0.8;
            float a3 = (p.x + p.y) * 2.1 + time * 2.3;
            n = normalize(n + vec3(cos(a1) * 0.10 + cos(a3) * 0.03, 0.0, cos(a2) * 0.10 + sin(a3) * 0.03));
            float crest = 0.5 + 0.25 * (sin(a1) + sin(a2));
            vec3 rgb = base.rgb * (0.92 + 0.16 * crest) * (ambient + sunColor * (max(dot(n, -sunDir), 0.0) * 0.62));
            float alpha = base.a * 0.86;
            vec3 toEye = normalize(viewPos - fragPos);
            // x^48 by squaring: the same number as pow, without its exp and log per pixel.
            float g = max(dot(n, normalize(toEye - sunDir)), 0.0);
            float g3 = g * g * g;
            float g6 = g3 * g3;
            float g12 = g6 * g6;
            float g24 = g12 * g12;
            float glint = g24 * g24;
            rgb += sunColor * glint * 0.45;
            // Water seen at a grazing angle reflects more of the sky.
            float edge = 1.0 - max(toEye.y, 0.0);
            float fresnel = edge * edge * edge;
            rgb = mix(rgb, fogColor, fresnel * 0.35);
            alpha = mix(alpha, 1.0, fresnel * 0.5);
        #else
            vec3 rgb = base.rgb * fragLight;
            float alpha = base.a;
        #endif
            // Per pixel: a distance interpolated between the corners of a large ground quad would fog its middle.
            vec3 away = viewPos - fragPos;
            rgb = mix(rgb, fogColor, clamp(1.0 - exp(-dot(away, away) * fogDensity * fogDensity), 0.0, 1.0));
            finalColor = vec4(graded(rgb), alpha);
        #endif
        #endif
        }
        """;

    /// <summary>
    /// The bloom's glow from a ring of taps around each pixel of the drawn scene, worked out on a
    /// grid a quarter of the screen's width and height (the glow is soft, so the grid does not
    /// show) and stored already weighted, which keeps it inside a byte per channel. The picture it
    /// reads is graded: the grade is undone first (it is linear).
    /// </summary>
    public const string GlowFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float weight;
        uniform vec3 unbalance;
        uniform float unsaturation;
        uniform float unexposure;
        out vec4 finalColor;

        const vec2 taps[8] = vec2[](vec2(1.0, 0.0), vec2(0.7071, 0.7071), vec2(0.0, 1.0), vec2(-0.7071, 0.7071),
                                    vec2(-1.0, 0.0), vec2(-0.7071, -0.7071), vec2(0.0, -1.0), vec2(0.7071, -0.7071));

        vec3 bright(vec2 uv)
        {
            vec3 y = texture(texture0, uv).rgb * unexposure;
            float luma = dot(y, vec3(0.2126, 0.7152, 0.0722));
            vec3 c = (vec3(luma) + (y - vec3(luma)) * unsaturation) * unbalance;
            return max(c - 0.65, 0.0);
        }

        void main()
        {
            vec3 glow = vec3(0.0);
            for (int i = 0; i < 8; i++)
            {
                glow += bright(fragTexCoord + taps[i] * texel * 3.0) + bright(fragTexCoord + taps[(i + 1) % 8] * texel * 8.0) * 0.6;
            }
            finalColor = vec4(glow * weight, 1.0);
        }
        """;

    /// <summary>The still layer with its glow added, graded as the scene programs grade the glow they add.</summary>
    public const string GlowAddFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D glow;
        uniform vec3 balance;
        uniform float saturation;
        uniform float exposure;
        out vec4 finalColor;

        void main()
        {
            vec3 g = texture(glow, fragTexCoord).rgb * balance;
            float luma = dot(g, vec3(0.2126, 0.7152, 0.0722));
            g = mix(vec3(luma), g, saturation) * exposure;
            finalColor = vec4(clamp(texture(texture0, fragTexCoord).rgb + g, 0.0, 1.0), 1.0);
        }
        """;

    /// <summary>The still layer put on the window: its colour and, for what is drawn over it, its depth, in one pass.</summary>
    public const string LayerCopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D depthMap;
        out vec4 finalColor;

        void main()
        {
            finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0);
            gl_FragDepth = texture(depthMap, fragTexCoord).r;
        }
        """;
}
