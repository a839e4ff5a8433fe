/*
 * Models the cast from primitive shapes gathered in a `MeshBuilder`, then hangs the finished
 * meshes under the objects the level builder supplies. `Model` serves the characters that stand on
 * the ground and adds a shadow, while `Part` adds a loose piece at a given place, such as the halo
 * or a whole guardian. The encounters and the mortal get their behaviour on the body itself, so
 * scaling or moving the body carries the model along. The guardians get an animator from
 * `AddAnimator` instead of a behaviour.
 */
using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Animation;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;

namespace Halvora.Game.Level.Building;

/// <summary>
/// Stand-in characters made of a few boxes and spheres, in the colours the art direction gives them, so a
/// level can be built and played before the modelled characters are in: the mortal with his meter, the
/// angel and the devil with animators that take the guardians' parameters, and encounter characters that
/// record the deeds they take part in.
/// </summary>
public sealed class PlaceholderCharacters : ILevelCharacters
{
    private static readonly Color Skin = Color.FromBytes(0xF1, 0xC2, 0x9A);
    private static readonly Color Shirt = Color.FromBytes(0x4E, 0x9A, 0xE0);
    private static readonly Color Jeans = Color.FromBytes(0x3B, 0x4C, 0x7A);
    private static readonly Color Hair = Color.FromBytes(0x5A, 0x3A, 0x22);
    private static readonly Color Robe = Color.FromBytes(0xFA, 0xFA, 0xF5);
    /// <summary>
    /// Same bytes as `LevelPalette.BadCrimson` but held separately: a change to the palette's
    /// crimson recolours the mortal's horns and leaves the devil's body as it is.
    /// </summary>
    private static readonly Color DevilRed = Color.FromBytes(0xC8, 0x28, 0x3C);

    /// <summary>
    /// The kind picks nothing but the two colours, since the shapes are shared. The last arm takes
    /// Gigi and any kind not named above it, so a new kind gets her pink and near-black until it
    /// has an arm of its own.
    /// </summary>
    public RelatedEventBase CreateEncounter(EncounterSetup setup)
    {
        (Color clothes, Color hair) = setup.Character.Kind switch
        {
            CharacterKind.Hobo => (Color.FromBytes(0x8A, 0x6E, 0x52), Color.FromBytes(0x77, 0x77, 0x77)),
            CharacterKind.Girl => (Color.FromBytes(0xB9, 0x8B, 0xE0), Color.FromBytes(0xE8, 0xB0, 0x4A)),
            _ => (Color.FromBytes(0xFF, 0x8F, 0xB8), Color.FromBytes(0x2B, 0x1D, 0x14)),
        };
        var mesh = new MeshBuilder();
        // Shapes are stacked upwards from the feet at y = 0: the legs are 0.7 high around 0.35 and
        // so end at 0.7, and the torso, 0.55 high around 0.95, starts at 0.675, which leaves no
        // gap at the waist.
        mesh.AddBox(new Vector3(0f, 0.35f, 0f), new Vector3(0.42f, 0.7f, 0.3f), Jeans);
        mesh.AddBox(new Vector3(0f, 0.95f, 0f), new Vector3(0.5f, 0.55f, 0.34f), clothes);
        mesh.AddSphere(new Vector3(0f, 1.45f, 0f), new Vector3(0.3f), Skin);
        mesh.AddSphere(new Vector3(0f, 1.58f, 0.05f), new Vector3(0.31f, 0.22f, 0.3f), hair);
        Model(setup.Body, mesh.Build("Encounter " + setup.Character.Kind), 0.45f);
        return setup.Body.AddComponent<PlaceholderEncounter>();
    }

    public MortalBehaviour CreateMortal(MortalSetup setup)
    {
        var mesh = new MeshBuilder();
        mesh.AddBox(new Vector3(-0.12f, 0.35f, 0f), new Vector3(0.2f, 0.7f, 0.26f), Jeans);
        mesh.AddBox(new Vector3(0.12f, 0.35f, 0f), new Vector3(0.2f, 0.7f, 0.26f), Jeans);
        mesh.AddBox(new Vector3(0f, 0.98f, 0f), new Vector3(0.52f, 0.58f, 0.32f), Shirt);
        mesh.AddSphere(new Vector3(0f, 1.5f, 0f), new Vector3(0.32f), Skin);
        mesh.AddSphere(new Vector3(0f, 1.64f, 0.04f), new Vector3(0.33f, 0.2f, 0.32f), Hair);
        Model(setup.Body, mesh.Build("Mortal"), 0.45f);

        var halo = new MeshBuilder();
        halo.AddTorus(Vector3.Zero, 0.26f, 0.05f, LevelPalette.GoodGold);
        // The halo and horns are objects of their own, not part of the body mesh, so that they can
        // be shown and hidden separately. `hare` is the halo and `horn` the pair of horns,
        // matching the mortal's properties set below.
        SceneObject hare = Part(setup.Body, "Halo", halo.Build("Halo"), new Vector3(0f, 2.0f, 0f));
        var horns = new MeshBuilder();
        // A top radius of 0 turns the cylinder into a cone. Its base is at the part's origin, so
        // with the part at 1.72 and a height of 0.26 the tips reach 1.98.
        horns.AddCylinder(new Vector3(-0.18f, 0f, 0f), 0.08f, 0f, 0.26f, LevelPalette.BadCrimson, 6);
        horns.AddCylinder(new Vector3(0.18f, 0f, 0f), 0.08f, 0f, 0.26f, LevelPalette.BadCrimson, 6);
        SceneObject horn = Part(setup.Body, "Horns", horns.Build("Horns"), new Vector3(0f, 1.72f, 0f));
        hare.SetActive(false);
        horn.SetActive(false);

        MortalBehaviour mortal = setup.Body.AddComponent<MortalBehaviour>();
        mortal.Spline = setup.Spline;
        mortal.Speed = setup.Speed;
        mortal.Progress = setup.Progress;
        mortal.Hare = hare;
        mortal.Horn = horn;
        return mortal;
    }

    public GuardianModels CreateGuardians(GuardianSetup setup)
    {
        var angel = new MeshBuilder();
        // Guardians are modelled around their middle, not up from their feet: the robe runs from
        // -0.45 to 0.25 and the head is centred at 0.45. `setup.Height` therefore places the
        // middle of the figure.
        angel.AddCylinder(new Vector3(0f, -0.45f, 0f), 0.34f, 0.2f, 0.7f, Robe);
        angel.AddSphere(new Vector3(0f, 0.45f, 0f), new Vector3(0.27f), Skin);
        angel.AddTorus(new Vector3(0f, 0.85f, 0f), 0.2f, 0.04f, LevelPalette.GoodGold);
        angel.AddBox(new Vector3(-0.38f, 0f, 0.12f), new Vector3(0.4f, 0.3f, 0.06f), Robe);
        angel.AddBox(new Vector3(0.38f, 0f, 0.12f), new Vector3(0.4f, 0.3f, 0.06f), Robe);
        var devil = new MeshBuilder();
        devil.AddCylinder(new Vector3(0f, -0.45f, 0f), 0.32f, 0.22f, 0.7f, DevilRed);
        devil.AddSphere(new Vector3(0f, 0.45f, 0f), new Vector3(0.27f), DevilRed);
        devil.AddCylinder(new Vector3(-0.14f, 0.66f, 0f), 0.06f, 0f, 0.2f, LevelPalette.BadCharcoal, 6);
        devil.AddCylinder(new Vector3(0.14f, 0.66f, 0f), 0.06f, 0f, 0.2f, LevelPalette.BadCharcoal, 6);
        devil.AddBox(new Vector3(-0.38f, 0.05f, 0.12f), new Vector3(0.4f, 0.26f, 0.05f), LevelPalette.BadCharcoal);
        devil.AddBox(new Vector3(0.38f, 0.05f, 0.12f), new Vector3(0.4f, 0.26f, 0.05f), LevelPalette.BadCharcoal);

        // The two stand 1.1 apart, centred on the pair object, at the same offsets
        // `ModelledCharacters` uses, so swapping one set of characters for the other keeps the
        // formation.
        SceneObject angelObject = Part(setup.Pair, "Angel", angel.Build("Angel"), new Vector3(-0.55f, setup.Height, 0f));
        SceneObject devilObject = Part(setup.Pair, "Devil", devil.Build("Devil"), new Vector3(0.55f, setup.Height, 0f));
        return new GuardianModels(angelObject.Transform, devilObject.Transform, AddAnimator(angelObject), AddAnimator(devilObject));
    }

    /// <summary>
    /// The parameters exist so that code driving the guardians can set them by name. The one state
    /// has no clip and no transition leads out of it, so setting them changes no pose.
    /// </summary>
    private static Animator AddAnimator(SceneObject guardian)
    {
        var controller = new AnimatorController(guardian.Name);
        controller.AddBool("Running").AddBool("Flying").AddTrigger("Happy").AddTrigger("Sad");
        controller.AddLayer("Base").AddState("Idle", null);
        Animator animator = guardian.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>
    /// The mesh goes on a child named "Model" while the shadow goes on the body, so the shadow
    /// belongs to the object that the level moves.
    /// </summary>
    private static void Model(SceneObject body, Mesh mesh, float shadow)
    {
        var model = new SceneObject(body.Host, "Model", body);
        model.AddComponent<MeshRenderer>().Mesh = mesh;
        BlobShadow blob = body.AddComponent<BlobShadow>();
        blob.Radius = shadow;
    }

    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Vector3 at)
    {
        var part = new SceneObject(parent.Host, name, parent);
        part.Transform.LocalPosition = at;
        part.AddComponent<MeshRenderer>().Mesh = mesh;
        return part;
    }
}
