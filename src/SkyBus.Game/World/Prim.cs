/*
 * Turns positions, sizes and colours into scene children that carry a mesh renderer, so that
 * models can be put together from simple shapes. The shape helpers all end in Part, which creates
 * the child and returns it for turning, tagging or hanging further parts on. What they make is
 * only drawn; an object gets a collider from a separate call to Solid or Trigger.
 */
using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Physics;
using SkyBus.Engine.Rendering;
using SceneObject = SkyBus.Engine.Scene.SceneObject;

namespace SkyBus.Game.World;

/// <summary>Small helpers that make primitive parts; every model in the world is assembled from these.</summary>
internal static class Prim
{
    /// <summary>
    /// Size is the full extent along each axis and goes to the renderer, not into the object's
    /// scale, so children hung on a part are still placed in plain world-sized units.
    /// </summary>
    public static SceneObject Part(SceneObject parent, string name, PrimitiveShape shape, Vector3 pos, Vector3 size, Color4 color,
        bool isStatic = false, bool emissive = false, string? texture = null, Vector2? tiling = null, bool shadow = true)
    {
        var o = parent.CreateChild(name, pos);
        o.AddComponent(new MeshRenderer
        {
            Shape = shape, Size = size, Color = color, Static = isStatic, Emissive = emissive, Texture = texture,
            TextureTiling = tiling ?? Vector2.One, CastShadow = shadow,
        });
        return o;
    }

    public static SceneObject Box(SceneObject parent, string name, Vector3 pos, Vector3 size, Color4 color, bool isStatic = false) =>
        Part(parent, name, PrimitiveShape.Box, pos, size, color, isStatic);

    /// <summary>Flat paint: casts no shadow, which from something a few centimetres thick is only speckle on what it lies on.</summary>
    public static SceneObject Paint(SceneObject parent, string name, Vector3 pos, Vector3 size, Color4 color, bool isStatic = false) =>
        Part(parent, name, PrimitiveShape.Box, pos, size, color, isStatic, shadow: false);

    /// <summary>A box whose base sits at <paramref name="basePos"/> (the shape is centred half its height above).</summary>
    public static SceneObject Block(SceneObject parent, string name, Vector3 basePos, Vector3 size, Color4 color, bool isStatic = false) =>
        Box(parent, name, basePos + new Vector3(0, size.Y / 2, 0), size, color, isStatic);

    public static SceneObject Cylinder(SceneObject parent, string name, Vector3 pos, float diameter, float height, Color4 color, bool isStatic = false) =>
        Part(parent, name, PrimitiveShape.Cylinder, pos, new Vector3(diameter, height, diameter), color, isStatic);

    public static SceneObject Sphere(SceneObject parent, string name, Vector3 pos, float diameter, Color4 color, bool isStatic = false, bool emissive = false) =>
        Part(parent, name, PrimitiveShape.Sphere, pos, new Vector3(diameter), color, isStatic, emissive);

    /// <summary>
    /// Each lamp is an object of its own, so SetActive can switch it without touching its
    /// neighbours, as the signal heads do.
    /// </summary>
    public static SceneObject Lamp(SceneObject parent, string name, Vector3 pos, Vector3 size, Color4 color, PrimitiveShape shape = PrimitiveShape.Box) =>
        Part(parent, name, shape, pos, size, color, emissive: true, shadow: false);

    public static BoxCollider Solid(SceneObject o, Vector3 center, Vector3 size) =>
        o.AddComponent(new BoxCollider { Center = center, Size = size });

    public static BoxCollider Trigger(SceneObject o, Vector3 center, Vector3 size) =>
        o.AddComponent(new BoxCollider { Center = center, Size = size, IsTrigger = true });

    /// <summary>
    /// Yaw 0 faces +Z and 90 faces +X, matching the headings the town works out with Atan2(x, z).
    /// </summary>
    public static Quaternion Yaw(float degrees) => Engine.Math.MathUtil.FromEuler(0, degrees, 0);
}
