namespace Torvane.Engine.Gpu;

/// <summary>GLSL 330 sources. Variants are made by prefixing defines (INSTANCED, UNLIT).</summary>
internal static class Shaders
{
    public const string SURFACE_VERTEX = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec4 uvTransform;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragShadowPos;

        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragNormal = mat3(transpose(inverse(instanceTransform))) * vertexNormal;
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragShadowPos = lightVP * world;
        }
        """;

    public const string SURFACE_FRAGMENT = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragShadowPos;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 emission;      // rgb added unlit; a = 1 forces an opaque result
        uniform vec3 sunDirection;  // unit vector towards the sun
        uniform vec3 sunColor;      // colour times intensity
        uniform vec3 ambient;
        uniform sampler2D shadowMap;
        uniform vec4 shadowParams;  // x on, y strength, z texel size, w bias
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec4 fogParams;     // x mode (0 off, 1 linear, 2 exp, 3 exp2), y density, z start, w end

        out vec4 finalColor;

        float SunVisibility(float ndl)
        {
            if (shadowParams.x < 0.5) return 1.0;
            vec3 p = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = shadowParams.w * (1.0 + 3.0 * (1.0 - ndl));
            float lit = 0.0;
            // Four taps half a texel apart: still a hard edge, without stair steps.
            for (int x = -1; x <= 1; x += 2)
            {
                for (int y = -1; y <= 1; y += 2)
                {
                    float d = texture(shadowMap, p.xy + vec2(x, y) * 0.5 * shadowParams.z).r;
                    lit += (p.z - bias > d) ? 0.0 : 1.0;
                }
            }
            return mix(1.0, lit * 0.25, shadowParams.y);
        }

        float FogVisibility(float dist)
        {
            if (fogParams.x < 0.5) return 1.0;
            if (fogParams.x < 1.5) return clamp((fogParams.w - dist) / max(fogParams.w - fogParams.z, 0.001), 0.0, 1.0);
            float k = fogParams.y * dist;
            if (fogParams.x < 2.5) return exp(-k);
            return exp(-k * k);
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #ifdef UNLIT
            vec3 color = base.rgb + emission.rgb;
        #else
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, sunDirection), 0.0);
            float sun = ndl > 0.0 ? SunVisibility(ndl) : 1.0;
            vec3 color = base.rgb * (ambient + sunColor * ndl * sun) + emission.rgb;
        #endif
            color = mix(fogColor, color, FogVisibility(length(viewPos - fragPosition)));
            finalColor = vec4(color, mix(base.a, 1.0, emission.a));
        }
        """;

    public const string DEPTH_VERTEX = """
        in vec3 vertexPosition;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;

        void main()
        {
        #ifdef INSTANCED
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    public const string DEPTH_FRAGMENT = """
        out vec4 finalColor;

        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>Drawn as a full-target rectangle before the scene: the view direction of each pixel picks the colour.</summary>
    public const string SKY_FRAGMENT = """
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform mat4 invViewProj;
        uniform vec2 resolution;
        uniform vec3 zenith;
        uniform vec3 horizon;

        out vec4 finalColor;

        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec4 a = invViewProj * vec4(ndc, -1.0, 1.0);
            vec4 b = invViewProj * vec4(ndc, 1.0, 1.0);
            vec3 dir = normalize(b.xyz / b.w - a.xyz / a.w);
            float up = clamp(dir.y, 0.0, 1.0);
            // A square root keeps the pale band near the horizon narrow and the blue high up deep.
            vec3 color = mix(horizon, zenith, sqrt(up));
            finalColor = vec4(color, 1.0);
        }
        """;

    public static string Variant(string body, bool instanced, bool unlit = false) =>
        "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + (unlit ? "#define UNLIT\n" : "") + body;
}
