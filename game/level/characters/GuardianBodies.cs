/*
 * Builds the angel and devil models from primitive shapes, and the animator controller that moves
 * them. BuildAngel and BuildDevil lay down the common bones through Skeleton, hang mesh parts on
 * them with a BodyKit, then add wings and, for the devil, a tail. Controller turns Hover,
 * HappySpin and Slump into five states wired to two bools and two triggers. Models and clips meet
 * only through bone names, so the strings given to kit.Bone must match those registered in
 * Channels. Each sampler resets its channels first and then writes the offsets it animates.
 */
using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Animation;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using P = Halvora.Game.Level.Characters.CharacterPalette;

namespace Halvora.Game.Level.Characters;

/// <summary>
/// The two hovering guardians, about 1.1 units tall, facing −z. Bones: Body (bobs and leans), Head, Arm.L
/// and Arm.R, Wing.L and Wing.R (they flap), and the devil's Tail. The angel is a white robe with small
/// feathered wings and a glowing gold halo; the devil is red, with small charcoal horns, a pointed tail
/// and bat wings.
/// </summary>
internal static class GuardianBodies
{
    /// <summary>
    /// Made once for the class and handed to each angel's halo, so BuildAngel creates no material
    /// of its own.
    /// </summary>
    public static readonly Material HaloGlow = Glow(P.Gold, 1.2f, 0.12f);

    /// <summary>
    /// Returns the root object; the meshes hang on bones below it, so turning a bone carries its
    /// parts along. No Tail bone is made here, which is why the matching controller needs hasTail
    /// to be false.
    /// </summary>
    public static SceneObject BuildAngel(BodyKit kit, SceneObject? parent, string name)
    {
        var model = new SceneObject(kit.Host, name, parent);
        (SceneObject body, SceneObject head, SceneObject armL, SceneObject armR) = Skeleton(kit, model);
        kit.Part(body, "Robe", b =>
        {
            b.AddCylinder(new Vector3(0f, -0.2f, 0f), 0.3f, 0.15f, 0.5f, P.Robe, 10);
            // The hem starts 0.015 below the robe and is 0.01 wider, so the gold lies outside the
            // white instead of sharing its surface.
            b.AddCylinder(new Vector3(0f, -0.215f, 0f), 0.31f, 0.3f, 0.06f, P.Gold, 10);
            b.AddTorus(new Vector3(0f, 0.1f, 0f), 0.17f, 0.03f, P.Gold, 10, 3);
            b.AddSphere(new Vector3(0f, 0.28f, 0f), new Vector3(0.17f, 0.08f, 0.15f), P.Robe, 8, 3);
        });
        kit.Part(head, "Face", b =>
        {
            Humanoid.Face(b);
            // The hair is wider than the skull (0.31 against 0.29) but set 0.04 back: its front
            // ends at z −0.25 while the skull reaches about −0.27, which leaves the face bare.
            b.AddSphere(new Vector3(0f, Humanoid.HeadCentre + 0.07f, 0.04f), new Vector3(0.31f, 0.25f, 0.29f), P.AngelHair, 11, 5);
            Humanoid.BackHair(b, P.AngelHair);
        }, normals: MeshNormals.Smooth);
        // The ring is white because its gold comes from the material's Color. It is built around
        // its own origin, so the transform below can tilt it about its centre.
        var halo = kit.Part(head, "Halo", b => b.AddTorus(Vector3.Zero, 0.2f, 0.035f, Color.White, 14, 4), HaloGlow);
        halo.Transform.LocalPosition = new Vector3(0f, 0.7f, 0.04f);
        halo.Transform.LocalRotation = BodyKit.Euler(-12f, 0f, 0f);
        Arms(kit, armL, armR, P.Robe);
        // Every x offset and every turn about y or z is multiplied by side, so one block of code
        // gives two mirrored wings.
        foreach ((string bone, float side) in (ReadOnlySpan<(string, float)>)[("Wing.L", -1f), ("Wing.R", 1f)])
        {
            SceneObject wing = kit.Bone(body, bone, new Vector3(side * 0.1f, 0.2f, 0.14f));
            kit.Part(wing, "Feathers", b =>
            {
                // Three feathers fanned out and up from the shoulder blade.
                for (int i = 0; i < 3; i++)
                {
                    // For i = 0, 1, 2 this gives 35, 7 and −21 degrees, with half-lengths of 0.26,
                    // 0.22 and 0.18: the highest feather is the longest.
                    float angle = 35f - (i * 28f);
                    float length = 0.26f - (i * 0.04f);
                    // The centre lies at 0.9 of the half-length, so each feather's inner end
                    // passes the root by a tenth of it and the three overlap there without a gap.
                    BodyKit.Turned(b, Vector3.Zero, BodyKit.Euler(0f, side * -35f, side * angle), f =>
                        f.AddSphere(new Vector3(side * length * 0.9f, 0f, 0f), new Vector3(length, 0.09f - (i * 0.015f), 0.035f), i == 1 ? P.RobeShade : P.Feather, 7, 3));
                }
            });
        }

        return model;
    }

    /// <summary>
    /// Uses the same skeleton as the angel plus a Tail bone, so its controller needs hasTail to be
    /// true for the tail to move.
    /// </summary>
    public static SceneObject BuildDevil(BodyKit kit, SceneObject? parent, string name)
    {
        var model = new SceneObject(kit.Host, name, parent);
        (SceneObject body, SceneObject head, SceneObject armL, SceneObject armR) = Skeleton(kit, model);
        kit.Part(body, "Devil Body", b =>
        {
            b.AddSphere(new Vector3(0f, 0.02f, 0f), new Vector3(0.22f, 0.27f, 0.19f), P.DevilRed, 10, 5);
            b.AddSphere(new Vector3(0f, -0.05f, -0.08f), new Vector3(0.15f, 0.16f, 0.12f), P.DevilDark, 8, 4);
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // The leg runs from y −0.42 up to −0.18, and the body's underside is at about
                // −0.23 there, so the joint is hidden inside the body.
                b.AddCylinder(new Vector3(side * 0.09f, -0.42f, 0f), 0.05f, 0.07f, 0.24f, P.DevilRed, 6);
                b.AddSphere(new Vector3(side * 0.09f, -0.43f, -0.03f), new Vector3(0.06f, 0.04f, 0.09f), P.Charcoal, 6, 3);
            }
        });
        kit.Part(head, "Face", b =>
        {
            Humanoid.Face(b, P.DevilRed);
        }, normals: MeshNormals.Smooth);
        kit.Part(head, "Horns and Brows", b =>
        {
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                BodyKit.Turned(b, new Vector3(side * 0.15f, Humanoid.HeadCentre + 0.22f, -0.02f), BodyKit.Euler(-10f, 0f, side * -28f), h =>
                    h.AddCylinder(Vector3.Zero, 0.065f, 0f, 0.22f, P.Charcoal, 7));
                b.AddSphere(new Vector3(side * 0.1f, Humanoid.HeadCentre + 0.06f, -0.255f), new Vector3(0.05f, 0.012f, 0.01f), P.Charcoal, 4, 2);
            }
        });
        Arms(kit, armL, armR, P.DevilRed);
        SceneObject tail = kit.Bone(body, "Tail", new Vector3(0f, -0.12f, 0.16f));
        kit.Part(tail, "Tail Mesh", b =>
        {
            // A piece 0.3 long tilted 70 degrees from upright spans 0.3·cos 70 ≈ 0.10 in y and
            // 0.3·sin 70 ≈ 0.28 in z, the offsets given to the next piece. Change a length or a
            // tilt and the pieces after it must be moved by hand.
            BodyKit.Turned(b, Vector3.Zero, BodyKit.Euler(-70f, 0f, 0f), s => s.AddCylinder(Vector3.Zero, 0.035f, 0.025f, 0.3f, P.DevilDark, 5));
            BodyKit.Turned(b, new Vector3(0f, 0.1f, 0.28f), BodyKit.Euler(-10f, 0f, 0f), s => s.AddCylinder(Vector3.Zero, 0.025f, 0.02f, 0.18f, P.DevilDark, 5));
            // The points run counter-clockwise, like the right wing's outline below; the third
            // one, at the origin, cuts the notch between the two barbs.
            Vector2[] arrow = [new(0f, 0.11f), new(-0.08f, -0.04f), new(0f, 0f), new(0.08f, -0.04f)];
            BodyKit.Turned(b, new Vector3(0f, 0.32f, 0.3f), BodyKit.Euler(0f, 90f, 0f), s => s.AddPrism(Vector3.Zero, arrow, 0.03f, P.Charcoal));
        });
        foreach ((string bone, float side) in (ReadOnlySpan<(string, float)>)[("Wing.L", -1f), ("Wing.R", 1f)])
        {
            SceneObject wing = kit.Bone(body, bone, new Vector3(side * 0.1f, 0.15f, 0.15f));
            kit.Part(wing, "Bat Wing", b =>
            {
                // A scalloped membrane spread from the shoulder: every point is visible from the root.
                Span<Vector2> outline = stackalloc Vector2[7];
                outline[0] = new(0f, -0.02f);
                outline[1] = new(0.12f, -0.1f);
                outline[2] = new(0.22f, -0.05f);
                outline[3] = new(0.32f, -0.12f);
                outline[4] = new(0.4f, 0.02f);
                outline[5] = new(0.28f, 0.2f);
                outline[6] = new(0.05f, 0.08f);
                // Negating x mirrors the outline but also turns its counter-clockwise order
                // clockwise. Reversing the points restores the winding, so both wings reach
                // AddPrism in the same order.
                if (side < 0f)
                {
                    for (int i = 0; i < outline.Length; i++)
                    {
                        outline[i] = new Vector2(-outline[i].X, outline[i].Y);
                    }

                    outline.Reverse();
                }

                // A lambda cannot capture a Span, so the points are copied to an array for the one
                // below.
                Vector2[] points = outline.ToArray();
                BodyKit.Turned(b, Vector3.Zero, BodyKit.Euler(0f, side * -25f, 0f), s =>
                {
                    s.AddPrism(Vector3.Zero, points, 0.02f, P.Membrane);
                    s.AddCylinder(Vector3.Zero, 0.018f, 0.01f, 0.001f, P.Charcoal, 3);
                });
            });
        }

        return model;
    }

    /// <summary>Idle, Running, Flying (bools "Running" and "Flying"), Happy and Sad (triggers) with their way back.</summary>
    public static AnimatorController Controller(string name, bool hasTail)
    {
        // hasTail goes to every clip and must agree with the model the controller is used on: true
        // only where a Tail bone exists.
        var controller = new AnimatorController(name)
            .AddBool("Running")
            .AddBool("Flying")
            .AddTrigger("Happy")
            .AddTrigger("Sad");
        AnimatorLayer layer = controller.AddLayer("Base");
        // flap is the seconds per wing beat and the clip lasts two beats, so Idle repeats every
        // 3.2 s and Flying every 0.8 s.
        AnimatorState idle = layer.AddState("Idle", Hover("Idle", lean: 0f, flap: 1.6f, bob: 0.08f, hasTail));
        AnimatorState running = layer.AddState("Running", Hover("Running", lean: 14f, flap: 0.55f, bob: 0.05f, hasTail));
        AnimatorState flying = layer.AddState("Flying", Hover("Flying", lean: 26f, flap: 0.4f, bob: 0.04f, hasTail));
        AnimatorState happy = layer.AddState("Happy", HappySpin(hasTail), loop: false);
        AnimatorState sad = layer.AddState("Sad", Slump(hasTail), loop: false);
        foreach (AnimatorState from in (ReadOnlySpan<AnimatorState>)[idle, running, flying])
        {
            if (from != running)
            {
                from.AddTransition(running, 0.3f).When("Running");
            }

            if (from != flying)
            {
                from.AddTransition(flying, 0.3f).When("Flying");
            }

            if (from != idle)
            {
                // Both bools must be off, otherwise the guardian would drop to idle while one
                // movement still holds.
                from.AddTransition(idle, 0.3f).WhenNot("Running").WhenNot("Flying");
            }
        }

        // The reactions can interrupt any state, and their blends are shorter than the 0.3 s used
        // elsewhere so that they show promptly.
        layer.AddAnyStateTransition(happy, 0.12f).When("Happy");
        layer.AddAnyStateTransition(sad, 0.15f).When("Sad");
        foreach (AnimatorState reaction in (ReadOnlySpan<AnimatorState>)[happy, sad])
        {
            // AtEnd lets the reaction play out before the bools are read. The three exits cover
            // every combination of the two bools, so a reaction cannot get stuck on its last pose.
            reaction.AddTransition(flying, 0.3f).AtEnd().When("Flying");
            reaction.AddTransition(running, 0.3f).AtEnd().When("Running");
            reaction.AddTransition(idle, 0.3f).AtEnd().WhenNot("Running").WhenNot("Flying");
        }

        return controller;
    }

    /// <summary>
    /// Makes one looping hover; the three movement states differ only in these numbers. lean is in
    /// degrees, forward when positive.
    /// </summary>
    private static ProceduralClip Hover(string name, float lean, float flap, float bob, bool hasTail)
    {
        float length = flap * 2f;
        var clip = new ProceduralClip(name, length);
        var c = new Channels(clip, hasTail);
        // The body tips by −lean, and its children tip with it. The head takes back 0.6 of that
        // (at lean 26 it stays about 10 degrees down) and the arms all of it, so they hang nearly
        // straight.
        Quaternion head = BodyKit.Turn(lean * 0.6f, 0f, 0f);
        Quaternion armL = BodyKit.Turn(lean, 0f, -12f);
        Quaternion armR = BodyKit.Turn(lean, 0f, 12f);
        clip.Sampler = (t, pose) =>
        {
            float p = t / length * MathF.Tau;
            // One bob and two beats per loop. Both sines are zero at t = 0 and t = length, so the
            // loop has no visible seam.
            float beat = MathF.Sin(p * 2f);
            c.Reset(pose);
            pose.SetPositionOffset(c.BodyPosition, new Vector3(0f, MathF.Sin(p) * bob, 0f));
            pose.SetRotationOffset(c.Body, BodyKit.Turn(-lean, 0f, MathF.Sin(p) * 3f));
            pose.SetRotationOffset(c.Head, head);
            pose.SetRotationOffset(c.WingL, BodyKit.Turn(0f, -10f * beat, -25f * beat));
            pose.SetRotationOffset(c.WingR, BodyKit.Turn(0f, 10f * beat, 25f * beat));
            pose.SetRotationOffset(c.ArmL, armL);
            pose.SetRotationOffset(c.ArmR, armR);
            c.SetTail(pose, BodyKit.Turn(0f, MathF.Sin(p) * 25f, 0f));
        };
        return clip;
    }

    private static ProceduralClip HappySpin(bool hasTail)
    {
        const float length = 0.9f;
        var clip = new ProceduralClip("Happy", length);
        var c = new Channels(clip, hasTail);
        clip.Sampler = (t, pose) =>
        {
            float u = Math.Clamp(t / length, 0f, 1f);
            // Smoothstep: the turn starts and stops gently, with 0.5 of it done at u = 0.5. It
            // ends on a whole turn, so the guardian faces the way it began.
            float turn = u * u * (3f - (2f * u));
            float up = MathF.Sin(MathF.PI * u);
            float beat = MathF.Sin(t * 30f);
            c.Reset(pose);
            pose.SetPositionOffset(c.BodyPosition, new Vector3(0f, up * 0.35f, 0f));
            pose.SetRotationOffset(c.Body, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.Tau));
            pose.SetRotationOffset(c.ArmL, BodyKit.Turn(0f, 0f, -140f * up));
            pose.SetRotationOffset(c.ArmR, BodyKit.Turn(0f, 0f, 140f * up));
            pose.SetRotationOffset(c.WingL, BodyKit.Turn(0f, 0f, -35f * beat));
            pose.SetRotationOffset(c.WingR, BodyKit.Turn(0f, 0f, 35f * beat));
        };
        return clip;
    }

    private static ProceduralClip Slump(bool hasTail)
    {
        const float length = 1.2f;
        var clip = new ProceduralClip("Sad", length);
        var c = new Channels(clip, hasTail);
        clip.Sampler = (t, pose) =>
        {
            float u = Math.Clamp(t / length, 0f, 1f);
            // A weight that climbs to 1 over the first quarter (0.3 s), holds, and falls back over
            // the last; at u = 0.125 it is 0.5.
            float w = MathF.Min(1f, MathF.Min(u / 0.25f, (1f - u) / 0.25f));
            c.Reset(pose);
            pose.SetPositionOffset(c.BodyPosition, new Vector3(0f, -0.15f * w, 0f));
            pose.SetRotationOffset(c.Body, BodyKit.Turn(-12f * w, 0f, 0f));
            pose.SetRotationOffset(c.Head, BodyKit.Turn(30f * w, 0f, 6f * w));
            pose.SetRotationOffset(c.WingL, BodyKit.Turn(0f, 0f, 40f * w));
            pose.SetRotationOffset(c.WingR, BodyKit.Turn(0f, 0f, -40f * w));
            pose.SetRotationOffset(c.ArmL, BodyKit.Turn(5f, 0f, 4f * w));
            pose.SetRotationOffset(c.ArmR, BodyKit.Turn(5f, 0f, -4f * w));
            c.SetTail(pose, BodyKit.Turn(30f * w, 0f, 0f));
        };
        return clip;
    }

    /// <summary>
    /// Head and arms are children of Body, so they follow its bob and lean. Body sits at the
    /// model's origin, which is therefore mid-body and not at the feet.
    /// </summary>
    private static (SceneObject Body, SceneObject Head, SceneObject ArmL, SceneObject ArmR) Skeleton(BodyKit kit, SceneObject model)
    {
        SceneObject body = kit.Bone(model, "Body", Vector3.Zero);
        SceneObject head = kit.Bone(body, "Head", new Vector3(0f, 0.3f, 0f));
        SceneObject armL = kit.Bone(body, "Arm.L", new Vector3(-0.17f, 0.22f, 0f));
        SceneObject armR = kit.Bone(body, "Arm.R", new Vector3(0.17f, 0.22f, 0f));
        return (body, head, armL, armR);
    }

    private static void Arms(BodyKit kit, SceneObject armL, SceneObject armR, Color sleeve)
    {
        foreach (SceneObject arm in (ReadOnlySpan<SceneObject>)[armL, armR])
        {
            kit.Part(arm, "Arm", b =>
            {
                BodyKit.Limb(b, 0.26f, 0.055f, 0.045f, sleeve, 6);
                // The sleeve colour also picks the hand colour: the devil's red gives red hands,
                // anything else gives skin.
                b.AddSphere(new Vector3(0f, -0.29f, 0f), new Vector3(0.05f, 0.055f, 0.05f), sleeve == P.DevilRed ? P.DevilRed : P.Skin, 6, 3);
            });
        }
    }

    private static Material Glow(Color color, float intensity, float pulse)
    {
        var glow = new Material(ShaderKind.Emissive, "Glow") { Color = color };
        glow.SetFloat(Material.IntensityId, intensity);
        glow.SetFloat(Material.PulseAmountId, pulse);
        glow.SetFloat(Material.PulseSpeedId, 0.7f);
        return glow;
    }

    private sealed class Channels
    {
        public readonly int BodyPosition, Body, Head, ArmL, ArmR, WingL, WingR, Tail;

        /// <summary>
        /// The rotations must be added in one unbroken run from Body to WingR, with Tail last,
        /// because Reset walks the numbers between them.
        /// </summary>
        public Channels(ProceduralClip clip, bool hasTail)
        {
            BodyPosition = clip.AddPosition("Body");
            Body = clip.AddRotation("Body");
            Head = clip.AddRotation("Head");
            ArmL = clip.AddRotation("Arm.L");
            ArmR = clip.AddRotation("Arm.R");
            WingL = clip.AddRotation("Wing.L");
            WingR = clip.AddRotation("Wing.R");
            // −1 means no tail: SetTail then does nothing, and the Math.Max in Reset ends the loop
            // at WingR.
            Tail = hasTail ? clip.AddRotation("Tail") : -1;
        }

        public void SetTail(PoseWriter pose, Quaternion rotation)
        {
            if (Tail >= 0)
            {
                pose.SetRotationOffset(Tail, rotation);
            }
        }

        /// <summary>
        /// Clears what the sampler may not write itself, such as the tail in HappySpin. It has to
        /// run before the other writes, which it would otherwise undo; a pose that already starts
        /// from the bind pose needs no clearing.
        /// </summary>
        public void Reset(PoseWriter pose)
        {
            if (pose.StartsFromBindPose)
            {
                return;
            }

            pose.SetPositionOffset(BodyPosition, Vector3.Zero);
            for (int channel = Body; channel <= Math.Max(Tail, WingR); channel++)
            {
                pose.SetRotationOffset(channel, Quaternion.Identity);
            }
        }
    }
}
