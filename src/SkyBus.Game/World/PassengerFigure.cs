using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Animation;
using SkyBus.Engine.Rendering;
using SceneObject = SkyBus.Engine.Scene.SceneObject;

namespace SkyBus.Game.World;

/// <summary>A built person: the root to move, and the animator whose "iswalk" makes it walk.</summary>
public sealed record PassengerParts(SceneObject Root, Animator Animator, WalkCycle Walk);

/// <summary>
/// People made of primitives. The root sits at hip height (<see cref="HipHeight"/> above the feet) and faces +Z,
/// so a figure walking straight to a bus door at the same height stays level and its forward ray meets the bus side.
/// </summary>
public static class PassengerFigure
{
    public const float HipHeight = 0.9f;
    public const string WalkParameter = "iswalk";

    /// <summary>Builds a figure whose feet stand at <paramref name="feet"/> (parent space), turned by <paramref name="yaw"/> degrees.</summary>
    public static PassengerParts Build(SceneObject parent, string name, Vector3 feet, float yaw, int variant)
    {
        var rng = new Random(variant * 7919 + 17);
        Color4 skin = Pick(Materials.Skin, rng);
        Color4 shirt = Pick(Materials.Shirts, rng);
        Color4 trousers = Pick(Materials.Trousers, rng);
        Color4 hair = Pick(Materials.Hair, rng);
        bool child = rng.Next(3) != 0; // most riders are schoolchildren
        float girth = child ? 0.85f : 1f + (float)rng.NextDouble() * 0.15f;

        var root = parent.CreateChild(name, feet + new Vector3(0, HipHeight, 0));
        root.Transform.LocalRotation = Prim.Yaw(yaw);

        Prim.Box(root, "hips", Vector3.Zero, new Vector3(0.36f * girth, 0.18f, 0.22f * girth), trousers);
        float torsoH = child ? 0.46f : 0.56f;
        Prim.Box(root, "torso", new Vector3(0, 0.08f + torsoH / 2, 0), new Vector3(0.40f * girth, torsoH, 0.24f * girth), shirt);
        float neck = 0.08f + torsoH;
        float headD = child ? 0.30f : 0.27f;
        var head = Prim.Sphere(root, "head", new Vector3(0, neck + headD / 2 + 0.03f, 0), headD, skin);
        Prim.Part(head, "hair", PrimitiveShape.Sphere, new Vector3(0, 0.04f, -0.02f), new Vector3(headD * 1.04f, headD * 0.8f, headD * 1.04f), hair);
        if (child)
            Prim.Box(root, "bag", new Vector3(0, 0.08f + torsoH * 0.55f, -0.17f * girth), new Vector3(0.30f, 0.34f, 0.12f), Materials.SchoolBag);

        var legL = Limb(root, "legL", new Vector3(-0.1f * girth, -0.02f, 0), 0.15f, 0.80f, trousers, Materials.Shoe, true);
        var legR = Limb(root, "legR", new Vector3(0.1f * girth, -0.02f, 0), 0.15f, 0.80f, trousers, Materials.Shoe, true);
        float shoulder = 0.08f + torsoH - 0.05f;
        float armLen = child ? 0.48f : 0.58f;
        var armL = Limb(root, "armL", new Vector3(-0.27f * girth, shoulder, 0), 0.12f, armLen, shirt, skin, false);
        var armR = Limb(root, "armR", new Vector3(0.27f * girth, shoulder, 0), 0.12f, armLen, shirt, skin, false);

        var animator = root.AddComponent(new Animator());
        animator.SetBool(WalkParameter, false);
        var walk = root.AddComponent(new WalkCycle { LegL = legL, LegR = legR, ArmL = armL, ArmR = armR, Phase = (float)rng.NextDouble() * 6f });
        return new PassengerParts(root, animator, walk);
    }

    // A limb hangs from its pivot so turning the pivot about X swings it.
    private static SceneObject Limb(SceneObject root, string name, Vector3 pivot, float thick, float length, Color4 color, Color4 end, bool leg)
    {
        var p = root.CreateChild(name, pivot);
        Prim.Box(p, name + "Upper", new Vector3(0, -length / 2, 0), new Vector3(thick, length, thick * 1.1f), color);
        if (leg) Prim.Box(p, "shoe", new Vector3(0, -length - 0.04f, 0.04f), new Vector3(thick * 1.1f, 0.08f, 0.26f), end);
        else Prim.Sphere(p, "hand", new Vector3(0, -length - 0.04f, 0), thick * 0.95f, end);
        return p;
    }

    private static Color4 Pick(Color4[] from, Random rng) => from[rng.Next(from.Length)];
}
