using System.Numerics;
using Raylib_cs;

namespace SkyBus.Desktop.Rendering;

/// <summary>
/// How far scenery is drawn (the countryside round the town, renderers whose texture is <see cref="Style"/>): sun,
/// ambient and fog worked out per vertex, so a fragment only passes its colour on. The land covers half the window
/// whenever the camera looks out of town, and on a software rasteriser the town's per-fragment lighting over that
/// much ground cost several per cent of the frame; its fields are flat colours on broad swells, so per-vertex light
/// looks the same. It lies past the shadow maps' reach but for its first ring of fields, so it takes no shadows.
/// </summary>
internal sealed unsafe class DistantShading : IDisposable
{
    /// <summary>The texture name that asks for this shading (the world's builders name it).</summary>
    public const string Style = SkyBus.Game.World.Countryside.Shading;

    public readonly Shader Shader;
    private readonly LightUniforms _light;

    private const string Vertex = Shaders.VertexHead + "\n" + """
        uniform vec4 colDiffuse;
        out vec4 fragColor;

        """ + "\n" + LightUniforms.Glsl + "\n" + """
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec3 col = vertexColor.rgb * colDiffuse.rgb * skyLight(n);
            float f = clamp((length(world.xyz - viewPos) - fogRange.x) / max(1.0, fogRange.y - fogRange.x), 0.0, 1.0);
            fragColor = vec4(mix(col, fogColor, f * f * (3.0 - 2.0 * f)), vertexColor.a * colDiffuse.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    public DistantShading()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("the distant scenery shader did not compile (OpenGL 3.3 is needed)");
        _light = new LightUniforms(Shader);
    }

    /// <summary>The same light and fog as the lit pass, so the land meets the town's grass without a seam.</summary>
    public void SetUniforms(in Lighting light) => _light.Set(light);

    public void Dispose() => Raylib.UnloadShader(Shader);
}

/// <summary>The sun, ambient light, eye and fog a frame is drawn with.</summary>
internal readonly record struct Lighting(Vector3 SunDir, Vector3 SunColor, Vector3 AmbSky, Vector3 AmbGround, Vector3 Eye, Vector3 Fog, Vector2 FogRange);

/// <summary>The light and fog uniforms the scene's shaders share, declared and set by the same names.</summary>
internal readonly unsafe struct LightUniforms
{
    public const string Glsl = """
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambSky;
        uniform vec3 ambGround;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;

        // Sun and hemisphere ambient on a surface facing n, unshadowed.
        vec3 skyLight(vec3 n) { return mix(ambGround, ambSky, n.y * 0.5 + 0.5) + sunColor * max(dot(n, -sunDir), 0.0); }
        """;

    private readonly Shader _shader;
    private readonly int _sunDir, _sunColor, _ambSky, _ambGround, _viewPos, _fogColor, _fogRange;

    public LightUniforms(Shader shader)
    {
        _shader = shader;
        _sunDir = Raylib.GetShaderLocation(shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        _ambSky = Raylib.GetShaderLocation(shader, "ambSky");
        _ambGround = Raylib.GetShaderLocation(shader, "ambGround");
        _viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(shader, "fogRange");
    }

    public void Set(in Lighting l)
    {
        Vector3 sunDir = l.SunDir, sunColor = l.SunColor, ambSky = l.AmbSky, ambGround = l.AmbGround, eye = l.Eye, fog = l.Fog;
        Vector2 fogRange = l.FogRange;
        Raylib.SetShaderValue(_shader, _sunDir, &sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _sunColor, &sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ambSky, &ambSky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ambGround, &ambGround, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _viewPos, &eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fogColor, &fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fogRange, &fogRange, ShaderUniformDataType.Vec2);
    }
}
