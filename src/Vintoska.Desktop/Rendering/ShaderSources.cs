namespace Vintoska.Desktop.Rendering;

/// <summary>The GLSL 330 programs of the renderer.</summary>
internal static class ShaderSources
{
    public const string SceneVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragUV;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragUV = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Fragment program; the material is chosen by a #define put in front (LIT, UNLIT, WATER).</summary>
    public const string SceneFragmentBody = """
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragUV;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform float time;
        out vec4 finalColor;

        void main()
        {
            vec4 base = fragColor * colDiffuse;
        #ifdef UNLIT
            finalColor = base;
        #else
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float alpha = base.a;
            vec3 albedo = base.rgb;
        #ifdef WATER
            // Two crossing swells and a fine chop tilt the normal; the light on the crests shimmers.
            vec2 p = fragPos.xz;
            float a1 = p.x * 0.55 + p.y * 0.25 + time * 1.1;
            float a2 = p.y * 0.7 - p.x * 0.2 - time * 0.8;
            float a3 = (p.x + p.y) * 2.1 + time * 2.3;
            n = normalize(n + vec3(cos(a1) * 0.10 + cos(a3) * 0.03, 0.0, cos(a2) * 0.10 + sin(a3) * 0.03));
            float crest = 0.5 + 0.25 * (sin(a1) + sin(a2));
            albedo *= 0.92 + 0.16 * crest;
            alpha *= 0.86;
        #endif
            float diffuse = max(dot(n, -sunDir), 0.0);
            // The ambient colour lights every face; the sun adds to the faces turned to it without washing them out.
            vec3 rgb = albedo * (ambient + sunColor * (diffuse * 0.62));
        #ifdef WATER
            vec3 toEye = normalize(viewPos - fragPos);
            vec3 halfway = normalize(toEye - sunDir);
            float glint = pow(max(dot(n, halfway), 0.0), 48.0);
            rgb += sunColor * glint * 0.45;
            // Water seen at a grazing angle reflects more of the sky.
            float fresnel = pow(1.0 - max(dot(toEye, vec3(0.0, 1.0, 0.0)), 0.0), 3.0);
            rgb = mix(rgb, fogColor, fresnel * 0.35);
            alpha = mix(alpha, 1.0, fresnel * 0.5);
        #endif
            float d = length(viewPos - fragPos) * fogDensity;
            float fog = 1.0 - exp(-d * d);
            rgb = mix(rgb, fogColor, clamp(fog, 0.0, 1.0));
            finalColor = vec4(rgb, alpha);
        #endif
        }
        """;

    /// <summary>Colour grading of the drawn scene, with a cheap bloom from a ring of taps.</summary>
    public const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float bloom;
        uniform vec3 balance;
        uniform float saturation;
        uniform float exposure;
        out vec4 finalColor;

        const vec2 taps[8] = vec2[](vec2(1.0, 0.0), vec2(0.7071, 0.7071), vec2(0.0, 1.0), vec2(-0.7071, 0.7071),
                                    vec2(-1.0, 0.0), vec2(-0.7071, -0.7071), vec2(0.0, -1.0), vec2(0.7071, -0.7071));

        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            if (bloom > 0.0)
            {
                vec3 glow = vec3(0.0);
                for (int i = 0; i < 8; i++)
                {
                    vec2 near = fragTexCoord + taps[i] * texel * 3.0;
                    vec2 far = fragTexCoord + taps[(i + 1) % 8] * texel * 8.0;
                    glow += max(texture(texture0, near).rgb - 0.65, 0.0) + max(texture(texture0, far).rgb - 0.65, 0.0) * 0.6;
                }
                c += glow * (bloom * 0.22);
            }
            c *= balance;
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(luma), c, saturation);
            c *= exposure;
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;
}
