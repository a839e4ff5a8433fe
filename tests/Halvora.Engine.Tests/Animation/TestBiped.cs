/*
 * Gives the animation tests a skeleton whose joint positions can be worked out by hand, with
 * helpers to find bones and compare poses. Build chains the bones by local offsets and sets no
 * rotations, so a joint's height is the plain sum of the offsets above it. Find looks bones up
 * again by name, and the AssertNear overloads report how far apart two values are.
 */
using System.Numerics;
using Halvora.Engine.Animation;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Tests.Animation;

/// <summary>
/// A 15-bone biped built the way the game builds its characters: named objects under a model root, arms
/// hanging straight down, facing −z. One metre is one unit.
/// </summary>
internal static class TestBiped
{
    public const float UpperArmLength = 0.3f;
    public const float ForearmLength = 0.25f;

    public static readonly string[] LegBones = ["UpperLeg.L", "LowerLeg.L", "UpperLeg.R", "LowerLeg.R"];

    /// <summary>
    /// Adding the offsets puts the shoulders at (±0.2, 1.45, 0), the hands at height 0.9 and the
    /// head at 1.6. Tests have these numbers written into their targets, so changing an offset
    /// means checking those too.
    /// </summary>
    public static SceneObject Build(Host host, string name = "Mortal")
    {
        var model = new SceneObject(host, name);
        var hips = Bone("Hips", model, new(0f, 1f, 0f));
        var spine = Bone("Spine", hips, new(0f, 0.1f, 0f));
        var chest = Bone("Chest", spine, new(0f, 0.2f, 0f));
        var neck = Bone("Neck", chest, new(0f, 0.2f, 0f));
        Bone("Head", neck, new(0f, 0.1f, 0f));
        // Right is +x because the model faces −z. The same x serves the hips at half its size, so
        // the legs start at ±0.1.
        foreach (var (side, x) in new[] { ("L", -0.2f), ("R", 0.2f) })
        {
            var upper = Bone($"UpperArm.{side}", chest, new(x, 0.15f, 0f));
            var fore = Bone($"Forearm.{side}", upper, new(0f, -UpperArmLength, 0f));
            Bone($"Hand.{side}", fore, new(0f, -ForearmLength, 0f));
            var leg = Bone($"UpperLeg.{side}", hips, new(x / 2f, 0f, 0f));
            Bone($"LowerLeg.{side}", leg, new(0f, -0.45f, 0f));
        }

        return model;
    }

    /// <summary>
    /// Asks the model's Rig first and falls back to a search by name, so it also works on a model
    /// that has no Rig yet. A misspelt bone throws here and does not reach the test as null.
    /// </summary>
    public static Transform Find(SceneObject model, string bone) =>
        model.GetComponent<Rig>()?.FindBone(bone) ?? FindDeep(model, bone) ?? throw new InvalidOperationException($"no bone {bone}");

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual} (off by {Vector3.Distance(expected, actual)})");

    /// <summary>
    /// The default tolerance is very tight: the nearest float below 1 already gives about 0.04°, so
    /// it passes only when the dot product rounds to exactly 1.
    /// </summary>
    public static void AssertNear(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f)
    {
        float degrees = AngleBetween(expected, actual);
        Assert.True(degrees < toleranceDegrees, $"expected {expected}, got {actual} ({degrees}° apart)");
    }

    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        // The dot product is the cosine of half the angle, hence the doubling below: 0.7071 gives
        // 45° and so 90°. Abs is needed because q and −q are the same rotation, and Min keeps
        // rounding above 1 from turning Acos into NaN.
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    public static Quaternion AboutX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    public static Quaternion AboutZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    private static SceneObject Bone(string name, SceneObject parent, Vector3 position)
    {
        var bone = new SceneObject(name, parent);
        bone.Transform.LocalPosition = position;
        return bone;
    }

    /// <summary>
    /// Goes depth first and returns the first match. The root's own name is not compared, and null
    /// means no descendant has the name.
    /// </summary>
    private static Transform? FindDeep(SceneObject root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.Name == name)
            {
                return child.Transform;
            }

            if (FindDeep(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
