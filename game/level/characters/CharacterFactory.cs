/*
 * Assembles the level's characters from a `Humanoid` or `GuardianBodies` model, meshes added
 * through a `BodyKit`, an animator controller and props from `DeedProps`, and writes the
 * references straight into the behaviours' internal fields. `CreateMortal` makes a root and
 * collider and leaves the rest to `DressMortal`, which also accepts a body made elsewhere. The
 * beggar, the girl and Gigi follow one pattern: root, shadow, behaviour, body, clothes, then a
 * controller from `ReactionController`. Animator triggers are plain strings shared with the code
 * that fires them, so renaming one here means renaming it there. No object is kept between calls
 * by this class.
 */
using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Animation;
using Halvora.Engine.Physics;
using Halvora.Engine.Platform;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Game.Level.Data;
using P = Halvora.Game.Level.Characters.CharacterPalette;

namespace Halvora.Game.Level.Characters;

/// <summary>
/// Builds the characters of a level in code, each with its rig, animator, blob shadow and the components
/// that react to deeds, ready to be placed: the mortal (with his deeds' props and IK targets), the angel
/// and the devil, the beggar, the girl and Gigi. Every character faces −z with its feet at its origin
/// (the guardians hover about their origin) and stays within <see cref="TriangleBudget"/>.
/// </summary>
public static class CharacterFactory
{
    /// <summary>
    /// A limit for whoever edits the models: the creating methods do not check it, and
    /// `CountTriangles` gives the figure to compare with it.
    /// </summary>
    public const int TriangleBudget = 1500;

    /// <summary>The name of the mortal's child above his head where the meter display hangs.</summary>
    public const string MeterAnchorName = "Meter Anchor";

    /// <summary>
    /// The mortal: a root tagged "Player" with a trigger collider, his <see cref="MortalBehaviour"/> and
    /// shadow, and his model ("Model") with the animator, the hand and look-at IK and the
    /// <see cref="MortalAnimationController"/>, the halo and horns, the trees, the rubbish bag, the kiss and
    /// the speech bubble. The level still sets his <see cref="MortalBehaviour.Level"/>,
    /// <see cref="MortalBehaviour.Spline"/>, <see cref="MortalBehaviour.Speed"/>,
    /// <see cref="MortalBehaviour.Progress"/> and <see cref="MortalAnimationController.GigiForKiss"/>.
    /// Without <paramref name="sentences"/> the shipped sentence pools are loaded.
    /// </summary>
    public static MortalBehaviour CreateMortal(Host host, SceneObject? parent = null, SentencePools? sentences = null)
    {
        var root = new SceneObject(host, "Mortal", parent) { Tag = "Player" };
        var collider = root.AddComponent<Collider>();
        collider.IsTrigger = true;
        // The box is 1.7 high around 0.85, so it covers the mortal from his feet at 0 to 1.7.
        collider.Center = new Vector3(0f, 0.85f, 0f);
        collider.Size = new Vector3(0.7f, 1.7f, 0.7f);
        return DressMortal(root, sentences);
    }

    /// <summary>
    /// The mortal on a body the level has made already (tagged, with its collider and follower): his
    /// <see cref="MortalBehaviour"/> (made unless the body has one), a shadow unless it has one, and
    /// everything <see cref="CreateMortal"/> puts under it.
    /// </summary>
    public static MortalBehaviour DressMortal(SceneObject mortalBody, SentencePools? sentences = null)
    {
        Host host = mortalBody.Host;
        var kit = new BodyKit(host);
        SceneObject root = mortalBody;
        // A shadow already on the body keeps its own settings. The checks cover the shadow and the
        // behaviour, while the model, IK and props are added on each call, so a body should be
        // dressed once.
        if (root.GetComponent<BlobShadow>() is null)
        {
            Shadow(root, 0.5f);
        }

        MortalBehaviour mortal = root.GetComponent<MortalBehaviour>() ?? root.AddComponent<MortalBehaviour>();

        Humanoid body = Humanoid.Build(kit, root, "Model", P.Sneaker);
        body.Top(kit, "T-Shirt", P.MortalShirt);
        body.Trousers(kit, "Jeans", P.Jeans);
        kit.Part(body.Head, "Hair", b =>
        {
            b.AddSphere(new Vector3(0f, Humanoid.HeadCentre + 0.1f, 0.04f), new Vector3(0.31f, 0.22f, 0.29f), P.MortalHair, 11, 5);
            Humanoid.BackHair(b, P.MortalHair);
            // Three cones make the fringe: they lean 50 degrees forward, towards -z, and the outer
            // two also tilt 20 degrees away from the middle.
            for (int i = -1; i <= 1; i++)
            {
                BodyKit.Turned(b, new Vector3(i * 0.1f, Humanoid.HeadCentre + 0.24f, -0.2f), BodyKit.Euler(-50f, 0f, i * -20f), s =>
                    s.AddCylinder(Vector3.Zero, 0.07f, 0f, 0.13f, P.MortalHair, 5));
            }
        });

        // `hare` is the halo. Its vertices are white so that the `HaloGlow` material decides the
        // colour, unlike the other parts, which carry their colour in the vertices. It starts
        // hidden, as the horns do, and both are handed to the mortal at the end.
        SceneObject hare = kit.Part(body.Head, "Halo", b => b.AddTorus(Vector3.Zero, 0.2f, 0.035f, Color.White, 14, 4), GuardianBodies.HaloGlow);
        hare.Transform.LocalPosition = new Vector3(0f, 0.72f, 0.03f);
        hare.Transform.LocalRotation = BodyKit.Euler(-10f, 0f, 0f);
        hare.SetActive(false);
        SceneObject horn = kit.Part(body.Head, "Horns", b =>
        {
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // Multiplying the tilt by `side` mirrors the horns: the one at +0.16 leans towards
                // +x and the one at -0.16 towards -x, 30 degrees each.
                BodyKit.Turned(b, new Vector3(side * 0.16f, Humanoid.HeadCentre + 0.24f, -0.02f), BodyKit.Euler(-10f, 0f, side * -30f), h =>
                    h.AddCylinder(Vector3.Zero, 0.07f, 0f, 0.24f, P.DevilRed, 7));
            }
        });
        horn.SetActive(false);

        SceneObject model = body.Model;
        Animator animator = model.AddComponent<Animator>();
        animator.Controller = MortalController();
        var biped = model.AddComponent<FullBodyBipedIK>();
        var lookAt = model.AddComponent<LookAtIK>();
        MortalAnimationController animation = model.AddComponent<MortalAnimationController>();

        // The controller is wired by hand from here on. It refers to the mortal, and the mortal is
        // given the controller near the end of the method, so the link runs both ways and both
        // components have to exist first.
        animation._mortalBehaviour = mortal;
        animation._animator = animator;
        animation._fbbIK = biped;
        animation._lookAtIK = lookAt;
        // The hand targets are children of the model, so they turn with it. He faces -z, which
        // puts his right hand at +x: the throw reaches out to x = 0.5 on the right, and the slap
        // starts at x = -0.42 on the left.
        animation._dumbMotionRightHandEffector = Target(kit, model, "Throw Reach", new Vector3(0.5f, 1.2f, -0.25f));
        animation._slapLeftHandEffector = Target(kit, model, "Slap Reach", new Vector3(-0.42f, 1.3f, -0.3f));
        // The slap's end point lies across the body: from x = -0.42 to 0.12 the left hand travels
        // 0.54 to the right, and 0.2 further forward.
        animation._slapLeftHandEffectorLastPoint = Target(kit, model, "Slap End", new Vector3(0.12f, 1.22f, -0.5f));
        animation._kissLeftHandEffector = Target(kit, model, "Kiss Reach", new Vector3(-0.04f, 1.24f, -0.34f));
        // The kiss leads away from the face: from z = -0.34 to -0.75 is 0.41 forward, with a rise
        // of 0.16.
        animation._kissLeftHandEffectorLastPoint = Target(kit, model, "Kiss End", new Vector3(-0.25f, 1.4f, -0.75f));
        // The bag hangs from the right hand's bone, 0.12 below it, and so follows the hand through
        // the animation.
        SceneObject bag = DeedProps.CreateRubbishBag(host, body.HandR);
        bag.Transform.LocalPosition = new Vector3(0f, -0.12f, 0f);
        animation._dumb = bag;
        // From here the points hang on the root, not on the model, so turning the model alone
        // leaves them in place. The plant point is on the ground, 1.5 to his right and 0.8 ahead.
        animation._plantPoint = Target(kit, root, "Plant Point", new Vector3(1.5f, 0f, -0.8f));
        // The duration is read from the controller just created, so the templates and the
        // controller work with one value and it needs changing in one place.
        animation._plants = DeedProps.CreateTreeTemplates(host, root, animation._plantDuration);
        animation._kissEffect = DeedProps.CreateKiss(host, root);
        // The speech points are 0.95 apart in height, from 1.5 at his chest to 2.45, and the
        // meter's anchor at 2.05 lies between them.
        animation._spawnTransform = Target(kit, root, "Speech Spawn", new Vector3(0f, 1.5f, 0f));
        animation._targetTransform = Target(kit, root, "Speech Target", new Vector3(0f, 2.45f, 0f));
        animation._textTemplate = DeedProps.CreateSpeechBubble(host, root).Transform;
        // The result is dropped because the anchor is looked up by its name, which is why that
        // name is a public constant.
        Target(kit, root, MeterAnchorName, new Vector3(0f, 2.05f, 0f));

        // Pools passed in win over the shipped ones. If loading fails too, `SetSentences` is
        // skipped and the mortal is still built and returned.
        SentencePools? pools = sentences ?? LoadSentences();
        if (pools is not null)
        {
            animation.SetSentences(pools.Compliments, pools.Curses);
        }

        mortal._animationController = animation;
        mortal._horn = horn;
        mortal._hare = hare;
        return mortal;
    }

    /// <summary>The angel: white robe, feathered wings, a glowing gold halo.</summary>
    public static GuardianModel CreateAngel(Host host, SceneObject? parent = null) =>
        Guardian(GuardianBodies.BuildAngel(new BodyKit(host), parent, "Angel"), "Angel", hasTail: false);

    /// <summary>The devil: red, small horns, a pointed tail, bat wings.</summary>
    public static GuardianModel CreateDevil(Host host, SceneObject? parent = null) =>
        Guardian(GuardianBodies.BuildDevil(new BodyKit(host), parent, "Devil"), "Devil", hasTail: true);

    /// <summary>
    /// The beggar in rags with a cup (<see cref="HoboBehaviour.HoboOutfits"/>), a neat suit kept hidden
    /// (<see cref="HoboBehaviour.NewOutfits"/>) and his undershirt and shorts under both; a sparkle;
    /// animator states Idle, Dance and Robbed.
    /// </summary>
    public static HoboBehaviour CreateHobo(Host host, SceneObject? parent = null)
    {
        var kit = new BodyKit(host);
        var root = new SceneObject(host, "Hobo", parent);
        Shadow(root, 0.5f);
        HoboBehaviour hobo = root.AddComponent<HoboBehaviour>();
        Humanoid body = Humanoid.Build(kit, root, "Model", P.Sole);
        // The underwear goes into neither outfit list, so switching outfits leaves it on him. Its
        // scale of 0.97 against 1.1 for both outfits keeps it inside the cloth worn over it.
        body.Top(kit, "Undershirt", P.Undershirt, 0.97f);
        body.Trousers(kit, "Shorts", P.Boxers, length: 0.45f, bulk: 0.97f);
        foreach (SceneObject leg in (ReadOnlySpan<SceneObject>)[body.LowerLegL, body.LowerLegR])
        {
            // The shorts stop short of the lower legs, so skin is added there for the moments when
            // no trousers cover them.
            kit.Part(leg, "Shin Skin", b => BodyKit.Limb(b, 0.24f, 0.055f, 0.05f, P.Skin, 6));
        }

        kit.Part(body.Head, "Beard and Hair", b =>
        {
            b.AddSphere(new Vector3(0f, Humanoid.HeadCentre - 0.2f, -0.12f), new Vector3(0.21f, 0.13f, 0.16f), P.Beard, 9, 4);
            b.AddSphere(new Vector3(0f, Humanoid.HeadCentre + 0.02f, 0.09f), new Vector3(0.3f, 0.24f, 0.22f), P.Beard, 9, 4);
        });

        // `rags` is the behaviour's own list, not a copy: whatever is added to it becomes part of
        // the outfit the behaviour switches. A new ragged piece left out of the list would stay on
        // him under the suit.
        List<SceneObject> rags = hobo._hoboOutfits;
        body.Top(kit, "Rags", P.RagBrown, 1.1f, parts: rags);
        body.Trousers(kit, "Torn Trousers", P.RagGrey, bulk: 1.1f, parts: rags);
        rags.Add(kit.Part(body.Chest, "Patches", b =>
        {
            b.AddBox(new Vector3(0.09f, 0.06f, -0.16f), new Vector3(0.09f, 0.08f, 0.03f), P.RagGrey);
            b.AddBox(new Vector3(-0.12f, -0.06f, -0.14f), new Vector3(0.07f, 0.07f, 0.03f), P.RagPatch);
        }));
        rags.Add(kit.Part(body.Head, "Beanie", b =>
        {
            b.AddSphere(new Vector3(0f, Humanoid.HeadCentre + 0.15f, 0.02f), new Vector3(0.3f, 0.2f, 0.29f), P.RagPatch, 10, 4);
            b.AddTorus(new Vector3(0f, Humanoid.HeadCentre + 0.1f, 0.02f), 0.28f, 0.04f, P.RagBrown, 10, 3);
        }));
        rags.Add(kit.Part(body.HandR, "Cup", b => b.AddCylinder(new Vector3(0f, -0.13f, -0.05f), 0.055f, 0.07f, 0.12f, P.Tin, 7)));

        List<SceneObject> suit = hobo._newOutfits;
        body.Top(kit, "Suit Jacket", P.Suit, 1.1f, trim: P.ShirtWhite, parts: suit);
        body.Trousers(kit, "Suit Trousers", P.Suit, bulk: 1.1f, parts: suit);
        suit.Add(kit.Part(body.Chest, "Shirt and Tie", b =>
        {
            b.AddBox(new Vector3(0f, 0.08f, -0.15f), new Vector3(0.1f, 0.18f, 0.04f), P.ShirtWhite);
            // The tie sits in front of the shirt: its face is at z = -0.185 and the shirt's at
            // -0.17. At equal depth the two would flicker.
            b.AddBox(new Vector3(0f, 0.06f, -0.175f), new Vector3(0.04f, 0.15f, 0.02f), P.Gold);
        }));
        suit.Add(kit.Part(body.Head, "Hat", b =>
        {
            b.AddCylinder(new Vector3(0f, Humanoid.HeadCentre + 0.18f, 0.02f), 0.34f, 0.34f, 0.03f, P.Suit, 10);
            b.AddCylinder(new Vector3(0f, Humanoid.HeadCentre + 0.2f, 0.02f), 0.2f, 0.18f, 0.18f, P.Suit, 10);
            // The gold band starts where the brim ends, at 0.21 above the head's centre, and its
            // radius of 0.205 is slightly more than the crown's 0.2, so it shows around the
            // outside.
            b.AddCylinder(new Vector3(0f, Humanoid.HeadCentre + 0.21f, 0.02f), 0.205f, 0.2f, 0.04f, P.Gold, 10);
        }));
        // Hides what the list holds at this moment, so suit parts have to be added above this
        // loop; one added later would show over the rags.
        foreach (SceneObject part in suit)
        {
            part.SetActive(false);
        }

        Animator animator = body.Model.AddComponent<Animator>();
        // His resting state is called "Idle" but plays the begging clip. The dance loops, while
        // the fall plays once and leaves him on the ground, because `ReactionController` gives
        // "Robbed" no way back.
        animator.Controller = ReactionController("Hobo", HumanoidClips.Beg(), ("Dance", HumanoidClips.Dance(), true), ("Robbed", HumanoidClips.FallBackwards(), false));
        hobo._animator = animator;
        hobo._particle = DeedProps.CreateSparkle(host, root, new Vector3(0f, 0.9f, 0f));
        return hobo;
    }

    /// <summary>The girl who is complimented or cursed: auburn bob, violet dress; joy and anger bursts; states Idle, Happy, Angry.</summary>
    public static GirlCurseBehaviour CreateGirl(Host host, SceneObject? parent = null)
    {
        var kit = new BodyKit(host);
        var root = new SceneObject(host, "Girl", parent);
        Shadow(root, 0.45f);
        GirlCurseBehaviour girl = root.AddComponent<GirlCurseBehaviour>();
        Humanoid body = Dressed(kit, root, P.GirlDress);
        kit.Part(body.Head, "Bob", b =>
        {
            b.AddSphere(new Vector3(0f, Humanoid.HeadCentre + 0.04f, 0.06f), new Vector3(0.34f, 0.31f, 0.31f), P.GirlHair, 11, 6);
            b.AddSphere(new Vector3(0f, Humanoid.HeadCentre + 0.19f, -0.2f), new Vector3(0.24f, 0.08f, 0.1f), P.GirlHair, 8, 3);
        });
        Animator animator = body.Model.AddComponent<Animator>();
        // Both reactions play once, so she returns to idle after either.
        animator.Controller = ReactionController("Girl", HumanoidClips.Idle(), ("Happy", HumanoidClips.Delighted("Happy", 1.6f, 3), false), ("Angry", HumanoidClips.Angry(), false));
        girl._animator = animator;
        girl._happyParticle = DeedProps.CreateJoy(host, root, new Vector3(0f, 1.8f, 0f));
        girl._angryParticle = DeedProps.CreateAnger(host, root, new Vector3(0f, 1.8f, 0f));
        return girl;
    }

    /// <summary>Gigi: black pigtails with a pink bow, pink dress; the shocked and happy emoji above her (hidden); slap stars; states Idle, Happy, Sad.</summary>
    public static GigiBehaviour CreateGigi(Host host, SceneObject? parent = null)
    {
        var kit = new BodyKit(host);
        var root = new SceneObject(host, "Gigi", parent);
        Shadow(root, 0.45f);
        GigiBehaviour gigi = root.AddComponent<GigiBehaviour>();
        Humanoid body = Dressed(kit, root, P.GigiDress);
        kit.Part(body.Head, "Pigtails", b =>
        {
            b.AddSphere(new Vector3(0f, Humanoid.HeadCentre + 0.08f, 0.04f), new Vector3(0.31f, 0.24f, 0.29f), P.GigiHair, 11, 5);
            Humanoid.BackHair(b, P.GigiHair);
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // The tails hang 0.33 to either side of the head, mirrored by `side`.
                b.AddSphere(new Vector3(side * 0.33f, Humanoid.HeadCentre - 0.02f, 0.08f), new Vector3(0.11f, 0.17f, 0.11f), P.GigiHair, 6, 4);
                // Each half of the bow is a cone laid on its side with the tip pointing inwards:
                // the right one has its wide end at x = 0.1 and its tip 0.13 further in, at -0.03.
                // The tips cross in the middle and the wide ends face out.
                BodyKit.Turned(b, new Vector3(side * 0.1f, Humanoid.HeadCentre + 0.3f, 0.02f), BodyKit.Euler(0f, 0f, side * 90f), s =>
                    s.AddCylinder(Vector3.Zero, 0.09f, 0f, 0.13f, P.Bow, 6));
            }
        });
        Animator animator = body.Model.AddComponent<Animator>();
        // Both reactions loop, so Gigi stays happy or sad until the other trigger fires, where the
        // girl goes back to idle by herself.
        animator.Controller = ReactionController("Gigi", HumanoidClips.Idle(), ("Happy", HumanoidClips.Delighted("Happy", 1.2f, 2), true), ("Sad", HumanoidClips.Sulk(), true));
        gigi._animator = animator;
        SceneObject shock = DeedProps.CreateShockEmoji(host, root);
        // Both emoji hang at the same point, 2.15 above her feet, so they would overlap if shown
        // together.
        shock.Transform.LocalPosition = new Vector3(0f, 2.15f, 0f);
        SceneObject happy = DeedProps.CreateHappyEmoji(host, root);
        happy.Transform.LocalPosition = new Vector3(0f, 2.15f, 0f);
        gigi._shockEmoji = shock;
        gigi._happyEmoji = happy;
        gigi._slapParticleAss = DeedProps.CreateSlapStars(host, root, new Vector3(0f, 1.4f, -0.2f));
        return gigi;
    }

    /// <summary>The triangles a character draws as it stands now; with <paramref name="includeHidden"/>, also its hidden outfits, emoji and props.</summary>
    public static int CountTriangles(SceneObject character, bool includeHidden = false) => BodyKit.CountTriangles(character, includeHidden);

    /// <summary>The mortal's animator: the walks, idle and spin on the base layer, the gestures on layer 1.</summary>
    internal static AnimatorController MortalController()
    {
        var controller = new AnimatorController("Mortal");
        // The number is part of the name: style 3 has the trigger "Walk3", a state "Walk3" and the
        // clip `Walk(3)`. A sixth style needs both loops extended, this one for the trigger and
        // the one below for the state.
        for (int style = 1; style <= 5; style++)
        {
            controller.AddTrigger("Walk" + style);
        }

        controller.AddTrigger("Idle").AddTrigger("Spin").AddTrigger("Compliment").AddTrigger("Curse");
        AnimatorLayer layer = controller.AddLayer("Base");
        AnimatorState idle = layer.AddState("Idle", HumanoidClips.Idle());
        layer.AddAnyStateTransition(idle, 0.3f).When("Idle");
        for (int style = 1; style <= 5; style++)
        {
            AnimatorState walk = layer.AddState("Walk" + style, HumanoidClips.Walk(style));
            AnimatorTransition into = layer.AddAnyStateTransition(walk, 0.35f).When("Walk" + style);
            // Phase sync is set for the walks alone: their cycles share a stride, so a change of
            // style can carry on mid-step, which idle and spin have no match for.
            into.SyncPhase = true;
        }

        // The spin plays once and has no transition out of it, so he leaves it when a walk or idle
        // trigger fires. Its blend of 0.08 is much shorter than the 0.35 of the walks, which makes
        // it start abruptly.
        AnimatorState spin = layer.AddState("Spin", HumanoidClips.Spin(), loop: false);
        layer.AddAnyStateTransition(spin, 0.08f).When("Spin");

        // The mask limits gestures to the chest and what hangs from it, so the legs keep walking
        // on the base layer while he speaks.
        AnimatorLayer gestures = controller.AddLayer("Gestures", 0f, BoneMask.Branches("Chest"));
        // An empty state for the layer to rest in: a gesture plays once, then blends back to it
        // over 0.15 without any trigger.
        AnimatorState none = gestures.AddState("None", null);
        foreach ((string name, ProceduralClip clip) in (ReadOnlySpan<(string, ProceduralClip)>)[("Compliment", HumanoidClips.Compliment()), ("Curse", HumanoidClips.Curse())])
        {
            AnimatorState gesture = gestures.AddState(name, clip, loop: false);
            gestures.AddAnyStateTransition(gesture, 0.1f).When(name);
            gesture.AddTransition(none, 0.15f).AtEnd();
        }

        return controller;
    }

    /// <summary>
    /// Builds a one-layer controller with "Idle" and a state per reaction, each reachable from any
    /// state by the trigger of the same name. The triggers are declared in a first pass, before
    /// transitions refer to them. Looping reactions get no way back to idle, and one-shot reactions
    /// return by themselves.
    /// </summary>
    private static AnimatorController ReactionController(string name, ProceduralClip idleClip, params (string Trigger, ProceduralClip Clip, bool Loop)[] reactions)
    {
        var controller = new AnimatorController(name);
        foreach ((string trigger, _, _) in reactions)
        {
            controller.AddTrigger(trigger);
        }

        AnimatorLayer layer = controller.AddLayer("Base");
        AnimatorState idle = layer.AddState("Idle", idleClip);
        foreach ((string trigger, ProceduralClip clip, bool loop) in reactions)
        {
            AnimatorState state = layer.AddState(trigger, clip, loop);
            layer.AddAnyStateTransition(state, 0.15f).When(trigger);
            // Returning to idle would put a beggar who has just been knocked down back on his
            // feet, so "Robbed" is excepted by name and holds its last pose. Of the others, the
            // girl's "Happy" returns over 0.3 and the looping "Dance" does not.
            if (!loop && trigger != "Robbed")
            {
                state.AddTransition(idle, 0.3f).AtEnd();
            }
        }

        return controller;
    }

    /// <summary>
    /// The shared figure of the girl and Gigi, who differ in dress colour and in the hair their own
    /// methods add. "Legs" are trousers in skin colour, cut short and thin so that they pass for
    /// bare legs under the skirt.
    /// </summary>
    private static Humanoid Dressed(BodyKit kit, SceneObject root, Color dress)
    {
        Humanoid body = Humanoid.Build(kit, root, "Model", P.Shoe, bareLegs: true);
        body.Top(kit, "Bodice", dress, 0.92f, trim: Color.White);
        body.Trousers(kit, "Legs", P.Skin, length: 0.6f, bulk: 0.8f);
        // The skirt hangs on the spine, so it follows the torso and not the legs. It runs from
        // -0.4 up to 0.15, narrowing from 0.28 at the hem to 0.15 at the waist.
        kit.Part(body.Spine, "Skirt", b => b.AddCylinder(new Vector3(0f, -0.4f, 0f), 0.28f, 0.15f, 0.55f, dress, 10));
        return body;
    }

    /// <summary>
    /// The animator sits on the model's own root, and that root is what the caller places. No
    /// shadow is added, unlike for the characters on the ground.
    /// </summary>
    private static GuardianModel Guardian(SceneObject model, string name, bool hasTail)
    {
        Animator animator = model.AddComponent<Animator>();
        animator.Controller = GuardianBodies.Controller(name, hasTail);
        return new GuardianModel(model, animator);
    }

    /// <summary>
    /// An empty object that marks a spot; the position is relative to `parent`, so the choice of
    /// parent decides what the spot moves with.
    /// </summary>
    private static Transform Target(BodyKit kit, SceneObject parent, string name, Vector3 localPosition) =>
        kit.Bone(parent, name, localPosition).Transform;

    private static void Shadow(SceneObject root, float radius)
    {
        BlobShadow shadow = root.AddComponent<BlobShadow>();
        shadow.Radius = radius;
        shadow.Opacity = 0.4f;
        // Slightly above zero, so that the shadow does not coincide with ground lying at height 0.
        shadow.GroundHeight = 0.02f;
    }

    /// <summary>
    /// A failed load is logged and answered with null, not an exception, so missing sentences cost
    /// the mortal his speech bubbles and not the level.
    /// </summary>
    private static SentencePools? LoadSentences()
    {
        LoadResult<SentencePools> loaded = SentencePools.Load();
        if (loaded.Succeeded)
        {
            return loaded.Value;
        }

        PlatformLog.Warning("The mortal's sentence pools could not be loaded; his speeches show no bubble.");
        return null;
    }
}
