using System.Numerics;
using SkyBus.Engine.Scene;

namespace SkyBus.Engine.Rendering;

public enum PrimitiveShape { Box, Cylinder, Sphere, Capsule, Plane, Cone, Custom }

/// <summary>
/// Draws a primitive or a mesh built in code at the object's pose. <see cref="Size"/> gives the primitive's
/// dimensions before the object's scale (box edges; cylinder/cone: diameter x, height y; sphere: diameter x;
/// plane: x by z). Static renderers never move once the scene is loaded, so the host may merge them.
/// </summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;
    public Vector3 Size { get; set; } = Vector3.One;
    public Vector3 Offset { get; set; }
    public Color4 Color { get; set; } = Color4.White;
    /// <summary>Name of a procedural texture the host knows ("windows", "road", "grass", …); null for plain colour.</summary>
    public string? Texture { get; set; }
    /// <summary>Texture repeats across the primitive (x, y).</summary>
    public Vector2 TextureTiling { get; set; } = Vector2.One;
    /// <summary>Lit by its own colour only: lamps, screens.</summary>
    public bool Emissive { get; set; }
    public bool CastShadow { get; set; } = true;
    public bool Static { get; set; }
    public MeshData? Mesh { get; set; }
}

/// <summary>Triangle mesh made in code. Indices are counter-clockwise seen from outside in our left-handed world.</summary>
public sealed class MeshData
{
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }
    public Color4[]? Colors { get; init; }
    public required int[] Indices { get; init; }
}

/// <summary>A camera; the first shown camera in the scene is the one drawn from.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 900f;
    /// <summary>Sky colours, top and horizon.</summary>
    public Color4 SkyTop { get; set; } = new(84, 145, 220);
    public Color4 SkyHorizon { get; set; } = new(196, 222, 245);
    public float FogStart { get; set; } = 140f;
    public float FogEnd { get; set; } = 520f;
}

/// <summary>The scene's sun: direction it shines along, colour, ambient.</summary>
public sealed class SunLight : Component
{
    public Vector3 Direction { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    public Color4 Color { get; set; } = new(255, 246, 228);
    public Color4 AmbientSky { get; set; } = new(150, 170, 200);
    public Color4 AmbientGround { get; set; } = new(90, 85, 75);
}
