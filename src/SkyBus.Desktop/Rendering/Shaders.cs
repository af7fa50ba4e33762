namespace SkyBus.Desktop.Rendering;

/// <summary>GLSL 3.30 sources: the lit pass (sun with a shadow map, hemisphere ambient, fog) and the shadow depth pass.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragLight;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            // The sun's projection is orthographic, so its map coordinates are linear in the position and can be
            // interpolated as they are: no divide per fragment.
            fragLight = (lightVP * world).xyz * 0.5 + 0.5;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit pass's fragment shader. With <paramref name="gather"/> the four shadow texels around a point come
    /// from one gather instead of four lookups (the same texels, so the same edge); drivers without gather get the taps.
    /// </summary>
    public static string LitFragment(bool gather) => (gather ? LitFragmentHeadGather : LitFragmentHead) + LitFragmentBody;

    private const string LitFragmentHead = """
        #version 330
        float shadowTexels(sampler2D map, vec2 uv, float depth, float texel)
        {
            // Four taps half a texel apart: a soft edge at a quarter of a 3×3 filter's cost.
            float lit = 0.0;
            lit += (depth > texture(map, uv + vec2(-0.5, -0.5) * texel).r) ? 0.0 : 1.0;
            lit += (depth > texture(map, uv + vec2(0.5, -0.5) * texel).r) ? 0.0 : 1.0;
            lit += (depth > texture(map, uv + vec2(-0.5, 0.5) * texel).r) ? 0.0 : 1.0;
            lit += (depth > texture(map, uv + vec2(0.5, 0.5) * texel).r) ? 0.0 : 1.0;
            return lit * 0.25;
        }

        """;

    private const string LitFragmentHeadGather = """
        #version 330
        #extension GL_ARB_texture_gather : require
        float shadowTexels(sampler2D map, vec2 uv, float depth, float texel)
        {
            return dot(step(vec4(depth), textureGather(map, uv)), vec4(0.25));
        }

        """;

    private const string LitFragmentBody = """
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambSky;
        uniform vec3 ambGround;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float emissive;
        uniform float shadowTexel;
        out vec4 finalColor;

        float sunVisible(float ndl)
        {
            vec3 p = fragLight;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - ndl), 0.0006);
            return shadowTexels(shadowMap, p.xy, p.z - bias, shadowTexel);
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 col;
            if (emissive > 0.5) col = base.rgb;
            else
            {
                float ndl = max(dot(n, -sunDir), 0.0);
                float vis = ndl > 0.0 ? sunVisible(ndl) : 0.0;
                vec3 amb = mix(ambGround, ambSky, n.y * 0.5 + 0.5);
                col = base.rgb * (amb + sunColor * (ndl * vis));
            }
            float d = length(fragPos - viewPos);
            float f = clamp((d - fogRange.x) / max(1.0, fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(col, fogColor, f * f * (3.0 - 2.0 * f)), base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
