/*
 * Holds the GLSL text that SceneRenderer's constructor compiles into three programs: lit with
 * shadows, lit without, and depth only. The depth program fills the two shadow maps, and the lit
 * fragment stage compares each point with them. Stages meet by name alone: a vertex output must
 * match its fragment input, and a uniform must match the string given to GetShaderLocation, so
 * rename both sides together. LightUniforms.Glsl is spliced into the lit fragment and plain vertex
 * stages, which take their light, fog and eye declarations from it.
 */
namespace SkyBus.Desktop.Rendering;

/// <summary>GLSL 3.30 sources: the lit pass (sun with a shadow map, hemisphere ambient, fog), its shadowless form and the shadow depth pass.</summary>
internal static class Shaders
{
    /// <summary>The vertex inputs and matrices raylib hands every mesh shader.</summary>
    public const string VertexHead = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """;

    /// <summary>
    /// The normal is made unit length before it is scaled, so shadowOffsets stays in metres: 1.5
    /// texels is about 0.15 m for the wide map (100 m over 1024 texels) and 0.04 m for the near
    /// one. The closing * 0.5 + 0.5 turns clip space's -1 to 1 into the 0 to 1 of texture
    /// coordinates and stored depth.
    /// </summary>
    public const string LitVertex = VertexHead + "\n" + """
        uniform mat4 lightVP;
        uniform mat4 lightVPNear;
        uniform vec2 shadowOffsets; // wide map, near map: metres out along the normal to look a receiver up at
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragLight;
        out vec3 fragLightNear;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            // The sun's projections are orthographic, so map coordinates are linear in the position and can be
            // interpolated as they are: no divide per fragment. Each is taken a little out along the normal, which
            // keeps a surface from shadowing itself (acne) without the depth bias that detaches shadows from their casters.
            fragLight = (lightVP * vec4(world.xyz + fragNormal * shadowOffsets.x, 1.0)).xyz * 0.5 + 0.5;
            fragLightNear = (lightVPNear * vec4(world.xyz + fragNormal * shadowOffsets.y, 1.0)).xyz * 0.5 + 0.5;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit pass's fragment shader. With <paramref name="gather"/> the four shadow texels around a point come
    /// from one gather instead of four lookups (the same texels, so the same edge); drivers without gather get the taps.
    /// </summary>
    public static string LitFragment(bool gather) => (gather ? LitFragmentHeadGather : LitFragmentHead) + LitFragmentBody;

    /// <summary>
    /// Returns 1 for fully lit, 0 for fully shadowed; a texel counts as lit when its stored depth
    /// is at least the point's. For example, at 10.7 texels across, st is 10.2, so the centres at
    /// 10.5 and 11.5 are read and weigh 0.8 and 0.2. The version line must stay first in the joined
    /// source, hence its place in the head.
    /// </summary>
    private const string LitFragmentHead = """
        #version 330
        // The four texels around a point, compared with its depth and blended by where the point lies between
        // their centres: a shadow edge ramps smoothly across one texel instead of stepping texel by texel.
        float shadowTexels(sampler2D map, vec2 uv, float depth, vec2 texel)
        {
            vec2 st = uv / texel - 0.5;
            vec2 f = fract(st);
            vec2 c = (floor(st) + 0.5) * texel;
            float l00 = step(depth, texture(map, c).r);
            float l10 = step(depth, texture(map, c + vec2(texel.x, 0.0)).r);
            float l01 = step(depth, texture(map, c + vec2(0.0, texel.y)).r);
            float l11 = step(depth, texture(map, c + texel).r);
            return mix(mix(l00, l10, f.x), mix(l01, l11, f.x), f.y);
        }

        """;

    /// <summary>
    /// Must keep the four-tap form's signature, as the same body follows either. The gather is
    /// aimed at the corner the four texels share: at 10.7 texels, floor(10.2) + 1 = 11, midway
    /// between the centres 10.5 and 11.5, so rounding can't tip it to a neighbour. "require" makes
    /// compiling fail where the extension is missing, which is what sends the constructor to the
    /// other head.
    /// </summary>
    private const string LitFragmentHeadGather = """
        #version 330
        #extension GL_ARB_texture_gather : require
        // As the four-tap form, from one gather: its texels come as (0,1), (1,1), (1,0), (0,0) about the point.
        float shadowTexels(sampler2D map, vec2 uv, float depth, vec2 texel)
        {
            vec2 st = uv / texel - 0.5;
            vec2 f = fract(st);
            vec4 lit = step(vec4(depth), textureGather(map, (floor(st) + 1.0) * texel));
            return mix(mix(lit.w, lit.z, f.x), mix(lit.x, lit.y, f.x), f.y);
        }

        """;

    /// <summary>
    /// Cascade coordinates run 0 to 1 within each map and are halved to fit the shared one: x =
    /// 0.25 reads at 0.125 in the wide half, 0.625 in the near half. A point outside both maps
    /// counts as sunlit, and one facing away from the sun skips the lookup. Ambient goes from
    /// ambGround for a normal straight down to ambSky for one straight up. Emissive surfaces skip
    /// the light but still take fog, whose max(1.0, ...) avoids dividing by zero when start and end
    /// meet.
    /// </summary>
    private const string LitFragmentBody = """
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragLight;
        in vec3 fragLightNear;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap; // the wide map in its left half, the near one in its right
        uniform vec4 colDiffuse;
        """ + "\n" + LightUniforms.Glsl + "\n" + """
        uniform float emissive;
        uniform float shadowTexel;
        out vec4 finalColor;

        // A small constant depth bias (about 5 cm of the maps' 500 m depth) on top of the normal offset.
        const float depthBias = 0.0001;

        float sunVisible()
        {
            vec3 q = fragLightNear;
            vec3 p = fragLight;
            // The near map where the point lies inside it, a texel short of its edge so the filter stays inside;
            // else the wide map, whose last texel is the edge of the shared map or of the near half.
            float m = 2.0 * shadowTexel;
            bool near = q.x > m && q.x < 1.0 - m && q.y > m && q.y < 1.0 - m && q.z < 1.0;
            bool wide = p.x > 0.0 && p.x < 1.0 - shadowTexel && p.y > 0.0 && p.y < 1.0 && p.z < 1.0;
            // One lookup either way: the point's place in its half of the shared map.
            vec3 c = near ? q : p;
            float lit = shadowTexels(shadowMap, vec2(c.x * 0.5 + (near ? 0.5 : 0.0), c.y), c.z - depthBias, vec2(shadowTexel * 0.5, shadowTexel));
            return near || wide ? lit : 1.0;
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
                float vis = ndl > 0.0 ? sunVisible() : 0.0;
                vec3 amb = mix(ambGround, ambSky, n.y * 0.5 + 0.5);
                col = base.rgb * (amb + sunColor * (ndl * vis));
            }
            float d = length(fragPos - viewPos);
            float f = clamp((d - fogRange.x) / max(1.0, fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(col, fogColor, f * f * (3.0 - 2.0 * f)), base.a);
        }
        """;

    /// <summary>
    /// The lit pass without shadows (the shadows-off settings): sun and ambient worked out per vertex, where the
    /// normals of our flat-faced primitives make it the same light; the fog still per fragment from the interpolated
    /// offset to the eye, which stays right across the ground's long triangles. Nothing is read from the shadow maps.
    /// </summary>
    public const string PlainVertex = VertexHead + "\n" + """
        uniform float emissive;
        """ + "\n" + LightUniforms.Glsl + "\n" + """
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        out vec3 fragToEye;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragLight = mix(skyLight(n), vec3(1.0), emissive);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragToEye = world.xyz - viewPos;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Emissive needs no test here, since the vertex stage already sends a light of 1 for it. The
    /// fog curve has to match the lit shader's, because see-through parts use this one beside
    /// shadowed surfaces in the same frame. fogColor and fogRange are also declared in the vertex
    /// stage through LightUniforms.Glsl, so their types must agree or the program won't link.
    /// </summary>
    public const string PlainFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        in vec3 fragToEye;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float f = clamp((length(fragToEye) - fogRange.x) / max(1.0, fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(base.rgb * fragLight, fogColor, f * f * (3.0 - 2.0 * f)), base.a);
        }
        """;

    /// <summary>
    /// Position is the only input, in keeping with the positions-only stream the constructor asks
    /// for with the depth material.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The shadow framebuffer has only a depth attachment, so this colour is not stored; the
    /// rasteriser writes the depth itself. No texture is read, so a caster's whole triangles throw
    /// shadow, whatever their alpha.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
