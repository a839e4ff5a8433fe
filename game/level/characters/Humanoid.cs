using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using P = Halvora.Game.Level.Characters.CharacterPalette;

namespace Halvora.Game.Level.Characters;

/// <summary>
/// The chibi body every person of the town shares: about 1.7 units tall, the head a third of it, facing
/// −z, with the studio's biped bone names (Hips, Spine, Chest, Neck, Head, the arms and the legs). The
/// face, the skin and the shoes are built here; hair and clothes are added per character.
/// </summary>
internal sealed class Humanoid
{
    public const float HipsHeight = 0.62f;
    public const float HeadCentre = 0.27f;
    public const float HeadRadius = 0.29f;

    private Humanoid(SceneObject model) => Model = model;

    public SceneObject Model { get; }

    public SceneObject Hips { get; private set; } = null!;
    public SceneObject Spine { get; private set; } = null!;
    public SceneObject Chest { get; private set; } = null!;
    public SceneObject Neck { get; private set; } = null!;
    public SceneObject Head { get; private set; } = null!;
    public SceneObject UpperArmL { get; private set; } = null!;
    public SceneObject ForearmL { get; private set; } = null!;
    public SceneObject HandL { get; private set; } = null!;
    public SceneObject UpperArmR { get; private set; } = null!;
    public SceneObject ForearmR { get; private set; } = null!;
    public SceneObject HandR { get; private set; } = null!;
    public SceneObject UpperLegL { get; private set; } = null!;
    public SceneObject LowerLegL { get; private set; } = null!;
    public SceneObject UpperLegR { get; private set; } = null!;
    public SceneObject LowerLegR { get; private set; } = null!;

    /// <summary>The bones and the skin, face and shoes; <paramref name="shoe"/> colours the feet.</summary>
    public static Humanoid Build(BodyKit kit, SceneObject parent, string name, Color shoe, bool bareLegs = false)
    {
        var model = new SceneObject(kit.Host, name, parent);
        var body = new Humanoid(model);
        body.Hips = kit.Bone(model, "Hips", new Vector3(0f, HipsHeight, 0f));
        body.Spine = kit.Bone(body.Hips, "Spine", new Vector3(0f, 0.08f, 0f));
        body.Chest = kit.Bone(body.Spine, "Chest", new Vector3(0f, 0.16f, 0f));
        body.Neck = kit.Bone(body.Chest, "Neck", new Vector3(0f, 0.2f, 0f));
        body.Head = kit.Bone(body.Neck, "Head", new Vector3(0f, 0.04f, 0f));
        body.UpperArmL = kit.Bone(body.Chest, "UpperArm.L", new Vector3(-0.19f, 0.15f, 0f));
        body.ForearmL = kit.Bone(body.UpperArmL, "Forearm.L", new Vector3(0f, -0.2f, 0f));
        body.HandL = kit.Bone(body.ForearmL, "Hand.L", new Vector3(0f, -0.17f, 0f));
        body.UpperArmR = kit.Bone(body.Chest, "UpperArm.R", new Vector3(0.19f, 0.15f, 0f));
        body.ForearmR = kit.Bone(body.UpperArmR, "Forearm.R", new Vector3(0f, -0.2f, 0f));
        body.HandR = kit.Bone(body.ForearmR, "Hand.R", new Vector3(0f, -0.17f, 0f));
        body.UpperLegL = kit.Bone(body.Hips, "UpperLeg.L", new Vector3(-0.1f, -0.03f, 0f));
        body.LowerLegL = kit.Bone(body.UpperLegL, "LowerLeg.L", new Vector3(0f, -0.28f, 0f));
        body.UpperLegR = kit.Bone(body.Hips, "UpperLeg.R", new Vector3(0.1f, -0.03f, 0f));
        body.LowerLegR = kit.Bone(body.UpperLegR, "LowerLeg.R", new Vector3(0f, -0.28f, 0f));

        kit.Part(body.Neck, "Neck Skin", b => b.AddCylinder(new Vector3(0f, -0.02f, 0f), 0.06f, 0.06f, 0.1f, P.SkinShade, 6));
        // Faces are shaded smooth: flat facets under the chin read as a dark beard at this size.
        kit.Part(body.Head, "Face", b => Face(b), normals: MeshNormals.Smooth);
        foreach (SceneObject hand in (ReadOnlySpan<SceneObject>)[body.HandL, body.HandR])
        {
            kit.Part(hand, "Hand Skin", b => b.AddSphere(new Vector3(0f, -0.04f, 0f), new Vector3(0.055f, 0.06f, 0.05f), P.Skin, 7, 4));
        }

        foreach (SceneObject forearm in (ReadOnlySpan<SceneObject>)[body.ForearmL, body.ForearmR])
        {
            kit.Part(forearm, "Forearm Skin", b => BodyKit.Limb(b, 0.18f, 0.045f, 0.04f, P.Skin, 6));
        }

        foreach (SceneObject leg in (ReadOnlySpan<SceneObject>)[body.LowerLegL, body.LowerLegR])
        {
            kit.Part(leg, "Foot", b =>
            {
                b.AddSphere(new Vector3(0f, -0.25f, -0.035f), new Vector3(0.075f, 0.05f, 0.12f), shoe, 8, 4);
                if (bareLegs)
                {
                    BodyKit.Limb(b, 0.24f, 0.05f, 0.045f, P.Skin, 6);
                }
            });
        }

        return body;
    }

    /// <summary>The head: a big round skull, dot eyes with a glint, pink cheeks, a small nose and mouth.</summary>
    public static void Face(MeshBuilder b, Color? skin = null)
    {
        Color tone = skin ?? P.Skin;
        b.AddSphere(new Vector3(0f, HeadCentre, 0f), new Vector3(HeadRadius, HeadRadius * 0.95f, HeadRadius * 0.93f), tone, 11, 6);
        float front = -HeadRadius * 0.9f;
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            b.AddSphere(new Vector3(side * 0.1f, HeadCentre - 0.01f, front), new Vector3(0.034f, 0.05f, 0.025f), P.Eye, 5, 3);
            b.AddSphere(new Vector3((side * 0.1f) + 0.012f, HeadCentre + 0.015f, front - 0.02f), new Vector3(0.011f, 0.013f, 0.008f), Color.White, 4, 2);
            b.AddSphere(new Vector3(side * 0.17f, HeadCentre - 0.08f, front + 0.04f), new Vector3(0.045f, 0.025f, 0.02f), P.Cheek, 6, 2);
        }

        b.AddSphere(new Vector3(0f, HeadCentre - 0.1f, front + 0.005f), new Vector3(0.035f, 0.014f, 0.012f), P.Mouth, 5, 2);
    }

    /// <summary>Hair over the back of the head down to the nape, under a cap of hair on top.</summary>
    public static void BackHair(MeshBuilder b, Color color) =>
        b.AddSphere(new Vector3(0f, HeadCentre - 0.03f, 0.08f), new Vector3(0.285f, 0.25f, 0.235f), color, 9, 4);

    /// <summary>A shirt or coat: the torso on the chest and spine, sleeves on the upper arms.</summary>
    public void Top(BodyKit kit, string name, Color color, float bulk = 1f, Color? trim = null, List<SceneObject>? parts = null)
    {
        Add(parts, kit.Part(Chest, name + " Chest", b =>
        {
            b.AddSphere(new Vector3(0f, 0.03f, 0f), new Vector3(0.2f * bulk, 0.2f, 0.145f * bulk), color, 9, 5);
            if (trim is { } collar)
            {
                b.AddTorus(new Vector3(0f, 0.2f, 0f), 0.075f, 0.022f, collar, 8, 3);
            }
        }));
        Add(parts, kit.Part(Spine, name + " Waist", b => b.AddSphere(new Vector3(0f, 0.02f, 0f), new Vector3(0.17f * bulk, 0.13f, 0.13f * bulk), color, 9, 4)));
        foreach (SceneObject arm in (ReadOnlySpan<SceneObject>)[UpperArmL, UpperArmR])
        {
            Add(parts, kit.Part(arm, name + " Sleeve", b => BodyKit.Limb(b, 0.21f, 0.065f * bulk, 0.055f * bulk, color, 6)));
        }
    }

    /// <summary>Trousers (or shorts, with <paramref name="length"/> below 1): the seat and both legs.</summary>
    public void Trousers(BodyKit kit, string name, Color color, float length = 1f, float bulk = 1f, List<SceneObject>? parts = null)
    {
        Add(parts, kit.Part(Hips, name + " Seat", b => b.AddSphere(new Vector3(0f, -0.01f, 0f), new Vector3(0.165f * bulk, 0.11f, 0.125f * bulk), color, 9, 4)));
        foreach (SceneObject leg in (ReadOnlySpan<SceneObject>)[UpperLegL, UpperLegR])
        {
            Add(parts, kit.Part(leg, name + " Thigh", b => BodyKit.Limb(b, 0.3f * Math.Min(length * 1.6f, 1f), 0.085f * bulk, 0.07f * bulk, color, 7)));
        }

        if (length < 1f)
        {
            return;
        }

        foreach (SceneObject leg in (ReadOnlySpan<SceneObject>)[LowerLegL, LowerLegR])
        {
            Add(parts, kit.Part(leg, name + " Shin", b => BodyKit.Limb(b, 0.24f, 0.07f * bulk, 0.065f * bulk, color, 7)));
        }
    }

    private static void Add(List<SceneObject>? parts, SceneObject part) => parts?.Add(part);
}
