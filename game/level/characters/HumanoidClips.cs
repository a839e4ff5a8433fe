/*
 * Makes the townspeople's animation clips as functions of time. Each factory method creates a
 * ProceduralClip, registers the bones through Channels and assigns a Sampler that turns t into
 * bone offsets. Repeating motions use whole sine periods, so their ends meet; single gestures use
 * a 0 to 1 progress shaped by Envelope, a smoothstep or EaseIn. A sampler must call Reset or
 * ResetUpper before its own writes, since a reset may overwrite them. Compliment and Curse use
 * ResetUpper and write nothing to the hips, spine or legs.
 */
using System.Numerics;
using Halvora.Engine.Animation;

namespace Halvora.Game.Level.Characters;

/// <summary>
/// The people's clips, computed from time. Every clip writes the whole body (a bone it leaves alone is
/// set to its bind pose), so cross-fades between them never leave a limb behind. Angles are degrees about
/// the bone's own axes: +x swings a hanging limb forward and tips an upright one back, +z lifts the right
/// arm out to the side (−z the left). A sampler runs every frame for every body in the level, so the
/// rotations that do not change with time are made once, with the clip.
/// </summary>
internal static class HumanoidClips
{
    private const float Tau = MathF.Tau;

    /// <summary>The walking styles 1 (hunched heavy stomp, arms swinging low) … 5 (upright, bouncy, chest out).</summary>
    public static ProceduralClip Walk(int style)
    {
        // Maps styles 1 to 5 onto 0 to 1 (style 3 gives 0.5); numbers outside are clamped. Each
        // Lerp below then blends from the heavy walk to the bouncy one, so style 3 has a lean of
        // 16 degrees and a cycle of 0.835 s.
        float k = (Math.Clamp(style, 1, 5) - 1) / 4f;
        float length = Lerp(1.05f, 0.62f, k);
        float lean = Lerp(40f, -8f, k);
        // Works against the lean: style 1 bends 40 degrees forward and raises the head by 26,
        // leaving it 14 down. In style 5 both signs flip.
        float headUp = Lerp(26f, -4f, k);
        float legSwing = Lerp(20f, 34f, k);
        float knee = Lerp(22f, 55f, k);
        float armSwing = Lerp(14f, 46f, k);
        float armForward = Lerp(14f, 0f, k);
        float elbow = Lerp(4f, 42f, k);
        float armsOut = Lerp(4f, 12f, k);
        float bob = Lerp(0.015f, 0.07f, k);
        float crouch = Lerp(-0.09f, 0f, k);
        float sway = Lerp(7f, 2f, k);
        float stomp = Lerp(1f, 0f, k);
        // The name carries the number as passed in, before clamping.
        var clip = new ProceduralClip("Walk" + style, length);
        var c = new Channels(clip);
        Quaternion neck = BodyKit.Turn(headUp * 0.5f, 0f, 0f);
        clip.Sampler = (t, pose) =>
        {
            float p = t / length * Tau;
            float s = MathF.Sin(p);
            float co = MathF.Cos(p);

            // A heavy stomp drops hard onto each foot; a bouncy step springs off it.
            float lift = MathF.Abs(co);
            // lift peaks as the legs pass each other and is 0 at full stride, twice per cycle. The
            // power 0.35 keeps the heavy walk high for longer (0.5 becomes about 0.78), so the
            // hips fall abruptly at the end of each step.
            float drop = (1f - stomp) * lift + (stomp * MathF.Pow(lift, 0.35f));
            c.Reset(pose);
            pose.SetPositionOffset(c.HipsPosition, new Vector3(0f, crouch + (bob * drop), 0f));
            // The twists about y of hips, spine, chest and head are 6, −4, −5 and 3 times s. They
            // add up to zero, so the head keeps facing ahead while the body turns under it.
            pose.SetRotationOffset(c.Hips, BodyKit.Turn(0f, s * 6f, s * sway * 0.5f));
            // Spine and chest share the lean 0.45 to 0.55, which curves the back instead of
            // folding it at one joint.
            pose.SetRotationOffset(c.Spine, BodyKit.Turn(-lean * 0.45f, -s * 4f, 0f));
            pose.SetRotationOffset(c.Chest, BodyKit.Turn(-lean * 0.55f, -s * 5f, -s * sway * 0.4f));
            pose.SetRotationOffset(c.Neck, neck);
            pose.SetRotationOffset(c.Head, BodyKit.Turn(headUp * 0.5f, s * 3f, 0f));
            pose.SetRotationOffset(c.UpperLegL, BodyKit.Turn(s * legSwing, 0f, 0f));
            pose.SetRotationOffset(c.UpperLegR, BodyKit.Turn(-s * legSwing, 0f, 0f));
            // The left leg moves forward while co is positive, so the knee bends only then and
            // stays straight on the way back. The right leg is half a cycle behind, hence −co.
            pose.SetRotationOffset(c.LowerLegL, BodyKit.Turn(-knee * MathF.Max(0f, co), 0f, 0f));
            pose.SetRotationOffset(c.LowerLegR, BodyKit.Turn(-knee * MathF.Max(0f, -co), 0f, 0f));
            // Each arm swings against the leg on its own side: the left leg goes forward with +s,
            // the left arm with −s.
            pose.SetRotationOffset(c.UpperArmL, BodyKit.Turn(armForward - (s * armSwing), 0f, -armsOut));
            pose.SetRotationOffset(c.UpperArmR, BodyKit.Turn(armForward + (s * armSwing), 0f, armsOut));
            // The elbow closes by up to 60 % more while its arm is in front: in style 5 from 42 to
            // about 67 degrees.
            pose.SetRotationOffset(c.ForearmL, BodyKit.Turn(elbow + (MathF.Max(0f, -s) * elbow * 0.6f), 0f, 0f));
            pose.SetRotationOffset(c.ForearmR, BodyKit.Turn(elbow + (MathF.Max(0f, s) * elbow * 0.6f), 0f, 0f));
        };
        return clip;
    }

    /// <summary>Standing and breathing: the chest rises and falls, the arms sway a little.</summary>
    public static ProceduralClip Idle(string name = "Idle", float slouch = 0f)
    {
        const float length = 2.6f;
        var clip = new ProceduralClip(name, length);
        var c = new Channels(clip);
        // Slouch is split evenly between spine and chest, and the head takes back 0.6 of it: a
        // slouch of 10 bends the back by 10 degrees and leaves the head 4 down.
        Quaternion spine = BodyKit.Turn(-slouch * 0.5f, 0f, 0f);
        Quaternion forearm = BodyKit.Turn(8f, 0f, 0f);
        clip.Sampler = (t, pose) =>
        {
            float s = MathF.Sin(t / length * Tau);
            c.Reset(pose);
            pose.SetPositionOffset(c.HipsPosition, new Vector3(0f, s * 0.006f, 0f));
            pose.SetRotationOffset(c.Spine, spine);
            // The chest's breathing is mostly cancelled by the head's −s · 2, so the gaze hardly
            // rocks.
            pose.SetRotationOffset(c.Chest, BodyKit.Turn((s * 2.5f) - (slouch * 0.5f), 0f, 0f));
            pose.SetRotationOffset(c.Head, BodyKit.Turn((-s * 2f) + (slouch * 0.6f), 0f, s * 2f));
            pose.SetRotationOffset(c.UpperArmL, BodyKit.Turn(2f, 0f, -6f - (s * 2f)));
            pose.SetRotationOffset(c.UpperArmR, BodyKit.Turn(2f, 0f, 6f + (s * 2f)));
            pose.SetRotationOffset(c.ForearmL, forearm);
            pose.SetRotationOffset(c.ForearmR, forearm);
        };
        return clip;
    }

    /// <summary>A full turn on the spot with the arms out and a little hop, over 0.6 s.</summary>
    public static ProceduralClip Spin()
    {
        const float length = 0.6f;
        var clip = new ProceduralClip("Spin", length);
        var c = new Channels(clip);
        clip.Sampler = (t, pose) =>
        {
            float u = Math.Clamp(t / length, 0f, 1f);
            float turn = u * u * (3f - (2f * u));
            // The arms are fully out at u ≈ 0.38 and down again at u ≈ 0.77, before the turn is
            // finished.
            float arms = MathF.Sin(MathF.PI * Math.Min(u * 1.3f, 1f));
            c.Reset(pose);
            pose.SetPositionOffset(c.HipsPosition, new Vector3(0f, MathF.Sin(MathF.PI * u) * 0.12f, 0f));
            // The angle here is in radians, unlike the degrees of BodyKit.Turn. The smoothstep
            // ends on a whole turn, so the body faces its starting direction again.
            pose.SetRotationOffset(c.Hips, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -turn * Tau));
            pose.SetRotationOffset(c.UpperArmL, BodyKit.Turn(0f, 0f, -85f * arms));
            pose.SetRotationOffset(c.UpperArmR, BodyKit.Turn(0f, 0f, 85f * arms));
            pose.SetRotationOffset(c.Head, BodyKit.Turn(-10f * arms, 0f, 0f));
            pose.SetRotationOffset(c.UpperLegL, BodyKit.Turn(0f, 0f, -8f * arms));
            pose.SetRotationOffset(c.UpperLegR, BodyKit.Turn(0f, 0f, 8f * arms));
        };
        return clip;
    }

    /// <summary>The compliment: the right hand opens out toward her, the left on the heart, the head tilts.</summary>
    public static ProceduralClip Compliment()
    {
        const float length = 1f;
        var clip = new ProceduralClip("Compliment", length);
        var c = new Channels(clip);
        clip.Sampler = (t, pose) =>
        {
            // Needs no clamp, because Envelope returns 0 for any progress outside 0 to 1.
            float w = Envelope(t / length);
            c.ResetUpper(pose);
            pose.SetRotationOffset(c.Chest, BodyKit.Turn(6f * w, 0f, 0f));
            pose.SetRotationOffset(c.Head, BodyKit.Turn(-6f * w, 0f, -12f * w));
            pose.SetRotationOffset(c.UpperArmR, BodyKit.Turn(55f * w, 0f, 40f * w));
            pose.SetRotationOffset(c.ForearmR, BodyKit.Turn(25f * w, 0f, 0f));
            pose.SetRotationOffset(c.UpperArmL, BodyKit.Turn(35f * w, 0f, -10f * w));
            pose.SetRotationOffset(c.ForearmL, BodyKit.Turn(100f * w, 0f, 0f));
        };
        return clip;
    }

    /// <summary>The curse: leaning in, the right fist raised and shaking, the left on the hip.</summary>
    public static ProceduralClip Curse()
    {
        const float length = 1f;
        var clip = new ProceduralClip("Curse", length);
        var c = new Channels(clip);
        clip.Sampler = (t, pose) =>
        {
            float w = Envelope(t / length);
            // About six shakes a second, scaled by w so that the fist is still at both ends.
            float shake = MathF.Sin(t * 38f) * 9f * w;
            c.ResetUpper(pose);
            pose.SetRotationOffset(c.Chest, BodyKit.Turn(-12f * w, 0f, 0f));
            pose.SetRotationOffset(c.Head, BodyKit.Turn(8f * w, 0f, shake * 0.3f));
            pose.SetRotationOffset(c.UpperArmR, BodyKit.Turn((140f * w) + shake, 0f, 20f * w));
            // The shake is subtracted here and added on the upper arm, so the two nearly cancel:
            // the fist travels to and fro while the forearm keeps its tilt.
            pose.SetRotationOffset(c.ForearmR, BodyKit.Turn((60f * w) - shake, 0f, 0f));
            pose.SetRotationOffset(c.UpperArmL, BodyKit.Turn(-20f * w, 0f, -45f * w));
            pose.SetRotationOffset(c.ForearmL, BodyKit.Turn(90f * w, 0f, 0f));
        };
        return clip;
    }

    /// <summary>The beggar's wait: slumped, the cup held out in the right hand, swaying.</summary>
    public static ProceduralClip Beg()
    {
        const float length = 3f;
        // Carries the same name as the default clip from Idle, though the pose is its own.
        var clip = new ProceduralClip("Idle", length);
        var c = new Channels(clip);
        Quaternion forearmR = BodyKit.Turn(45f, 0f, 0f);
        Quaternion upperArmL = BodyKit.Turn(5f, 0f, -5f);
        // The shin's −12 almost undoes the thigh's 10, so the knees are bent but the shins stay
        // close to upright.
        Quaternion lowerLeg = BodyKit.Turn(-12f, 0f, 0f);
        Quaternion upperLeg = BodyKit.Turn(10f, 0f, 0f);
        clip.Sampler = (t, pose) =>
        {
            float s = MathF.Sin(t / length * Tau);
            c.Reset(pose);
            pose.SetPositionOffset(c.HipsPosition, new Vector3(0f, -0.04f, 0f));
            pose.SetRotationOffset(c.Spine, BodyKit.Turn(-10f, 0f, s * 2f));
            pose.SetRotationOffset(c.Chest, BodyKit.Turn(-12f + (s * 2f), 0f, 0f));
            pose.SetRotationOffset(c.Head, BodyKit.Turn(14f, s * 8f, 0f));
            pose.SetRotationOffset(c.UpperArmR, BodyKit.Turn(50f + (s * 6f), 0f, 8f));
            pose.SetRotationOffset(c.ForearmR, forearmR);
            pose.SetRotationOffset(c.UpperArmL, upperArmL);
            pose.SetRotationOffset(c.LowerLegL, lowerLeg);
            pose.SetRotationOffset(c.LowerLegR, lowerLeg);
            pose.SetRotationOffset(c.UpperLegL, upperLeg);
            pose.SetRotationOffset(c.UpperLegR, upperLeg);
        };
        return clip;
    }

    /// <summary>A happy dance: bouncing, hips swinging, both arms waving high.</summary>
    public static ProceduralClip Dance()
    {
        const float length = 0.8f;
        var clip = new ProceduralClip("Dance", length);
        var c = new Channels(clip);
        clip.Sampler = (t, pose) =>
        {
            float p = t / length * Tau;
            float s = MathF.Sin(p);
            c.Reset(pose);
            // The sideways shift goes once each way per loop, while the absolute value makes two
            // bounces, one for each side.
            pose.SetPositionOffset(c.HipsPosition, new Vector3(s * 0.04f, MathF.Abs(MathF.Sin(p)) * 0.1f, 0f));
            pose.SetRotationOffset(c.Hips, BodyKit.Turn(0f, s * 25f, s * 8f));
            pose.SetRotationOffset(c.Chest, BodyKit.Turn(-4f, -s * 20f, -s * 10f));
            pose.SetRotationOffset(c.Head, BodyKit.Turn(-8f, 0f, s * 12f));
            // Both arms add s · 20 with the same sign, so they wave in parallel: at s = 1 the left
            // is at −130 and the right at 170.
            pose.SetRotationOffset(c.UpperArmL, BodyKit.Turn(20f, 0f, -150f + (s * 20f)));
            pose.SetRotationOffset(c.UpperArmR, BodyKit.Turn(20f, 0f, 150f + (s * 20f)));
            pose.SetRotationOffset(c.ForearmL, BodyKit.Turn(30f + (s * 25f), 0f, 0f));
            pose.SetRotationOffset(c.ForearmR, BodyKit.Turn(30f - (s * 25f), 0f, 0f));
            // The thigh and shin of one leg move only while s is positive and those of the other
            // only while it is negative, so the legs are raised in turn.
            pose.SetRotationOffset(c.UpperLegL, BodyKit.Turn(MathF.Max(0f, s) * 40f, 0f, 0f));
            pose.SetRotationOffset(c.LowerLegL, BodyKit.Turn(-MathF.Max(0f, s) * 60f, 0f, 0f));
            pose.SetRotationOffset(c.UpperLegR, BodyKit.Turn(MathF.Max(0f, -s) * 40f, 0f, 0f));
            pose.SetRotationOffset(c.LowerLegR, BodyKit.Turn(-MathF.Max(0f, -s) * 60f, 0f, 0f));
        };
        return clip;
    }

    /// <summary>Robbed: he topples over backwards and lies there, arms and legs up (held at the end).</summary>
    public static ProceduralClip FallBackwards()
    {
        const float length = 0.9f;
        var clip = new ProceduralClip("Robbed", length);
        var c = new Channels(clip);
        clip.Sampler = (t, pose) =>
        {
            float u = Math.Clamp(t / length, 0f, 1f);
            // The fall is complete at u = 0.75. The rest is a small bounce that peaks at 1.05 and
            // comes back to exactly 1, and the clamp on u holds that pose for any later t.
            float fall = u < 0.75f ? EaseIn(u / 0.75f) : 1f + (MathF.Sin((u - 0.75f) / 0.25f * MathF.PI) * 0.05f);
            c.Reset(pose);
            // The hips start at Humanoid.HipsHeight, 0.62, so a drop of 0.5 leaves them 0.12 above
            // the ground; a change to that height needs a change here.
            pose.SetPositionOffset(c.HipsPosition, new Vector3(0f, -0.5f * fall, 0.35f * fall));
            pose.SetRotationOffset(c.Hips, BodyKit.Turn(82f * fall, 0f, 0f));
            pose.SetRotationOffset(c.Head, BodyKit.Turn(-25f * fall, 0f, 0f));
            pose.SetRotationOffset(c.UpperArmL, BodyKit.Turn(150f * fall, 0f, -30f * fall));
            pose.SetRotationOffset(c.UpperArmR, BodyKit.Turn(150f * fall, 0f, 30f * fall));
            pose.SetRotationOffset(c.UpperLegL, BodyKit.Turn(-40f * fall, 0f, -10f * fall));
            pose.SetRotationOffset(c.UpperLegR, BodyKit.Turn(-60f * fall, 0f, 10f * fall));
            pose.SetRotationOffset(c.LowerLegL, BodyKit.Turn(-30f * fall, 0f, 0f));
            pose.SetRotationOffset(c.LowerLegR, BodyKit.Turn(-20f * fall, 0f, 0f));
        };
        return clip;
    }

    /// <summary>Delighted: two little hops with the hands clasped under the chin.</summary>
    public static ProceduralClip Delighted(string name, float length, int hops)
    {
        // The caller picks the name, the length and the number of hops. The length must be above
        // zero, because the sampler divides by it.
        var clip = new ProceduralClip(name, length);
        var c = new Channels(clip);
        clip.Sampler = (t, pose) =>
        {
            float u = Math.Clamp(t / length, 0f, 1f);
            float w = Envelope(u);
            // Each hop is one half-wave of the sine, so a whole number of hops lands at the end.
            // Multiplying by w makes hops near either end lower.
            float hop = MathF.Abs(MathF.Sin(u * hops * MathF.PI)) * 0.12f * w;
            float sway = MathF.Sin(u * Tau * hops) * w;
            c.Reset(pose);
            pose.SetPositionOffset(c.HipsPosition, new Vector3(0f, hop, 0f));
            pose.SetRotationOffset(c.Chest, BodyKit.Turn(6f * w, 0f, sway * 6f));
            pose.SetRotationOffset(c.Head, BodyKit.Turn(-10f * w, 0f, sway * 14f));
            pose.SetRotationOffset(c.UpperArmL, BodyKit.Turn(55f * w, 0f, -10f * w));
            pose.SetRotationOffset(c.UpperArmR, BodyKit.Turn(55f * w, 0f, 10f * w));
            pose.SetRotationOffset(c.ForearmL, BodyKit.Turn(110f * w, -35f * w, 0f));
            pose.SetRotationOffset(c.ForearmR, BodyKit.Turn(110f * w, 35f * w, 0f));
            // The knees follow the hop's height: at the full 0.12 the shins fold back 24 degrees,
            // and on the ground they are straight.
            pose.SetRotationOffset(c.LowerLegL, BodyKit.Turn(-hop * 200f, 0f, 0f));
            pose.SetRotationOffset(c.LowerLegR, BodyKit.Turn(-hop * 200f, 0f, 0f));
        };
        return clip;
    }

    /// <summary>Cross: a stamp of the foot, then arms folded, chin up and turned away.</summary>
    public static ProceduralClip Angry()
    {
        const float length = 1.6f;
        var clip = new ProceduralClip("Angry", length);
        var c = new Channels(clip);
        clip.Sampler = (t, pose) =>
        {
            float u = Math.Clamp(t / length, 0f, 1f);
            float w = Envelope(u);
            // Only positive half-waves in the first half count, so the foot lifts twice, highest
            // at u = 1/12 and 5/12. The sine is zero at u = 0.5, so cutting it off there makes no
            // jump.
            float stamp = MathF.Max(0f, MathF.Sin(u * 3f * Tau)) * (u < 0.5f ? 1f : 0f);
            c.Reset(pose);
            pose.SetRotationOffset(c.Chest, BodyKit.Turn(4f * w, 0f, 0f));
            pose.SetRotationOffset(c.Head, BodyKit.Turn(12f * w, 35f * w, 8f * w));
            pose.SetRotationOffset(c.UpperArmL, BodyKit.Turn(40f * w, 0f, -15f * w));
            pose.SetRotationOffset(c.UpperArmR, BodyKit.Turn(40f * w, 0f, 15f * w));
            pose.SetRotationOffset(c.ForearmL, BodyKit.Turn(105f * w, 60f * w, 0f));
            pose.SetRotationOffset(c.ForearmR, BodyKit.Turn(105f * w, -60f * w, 0f));
            pose.SetRotationOffset(c.UpperLegR, BodyKit.Turn(35f * stamp, 0f, 0f));
            pose.SetRotationOffset(c.LowerLegR, BodyKit.Turn(-50f * stamp, 0f, 0f));
        };
        return clip;
    }

    /// <summary>Hurt after the slap: a hand on the cheek, head turned away and down, a small sob (loops).</summary>
    public static ProceduralClip Sulk()
    {
        const float length = 1.4f;
        var clip = new ProceduralClip("Sad", length);
        var c = new Channels(clip);
        Quaternion spine = BodyKit.Turn(-8f, 0f, 0f);
        Quaternion head = BodyKit.Turn(20f, -30f, -10f);
        Quaternion upperArmR = BodyKit.Turn(60f, 0f, 25f);
        Quaternion forearmR = BodyKit.Turn(120f, 20f, 0f);
        Quaternion upperArmL = BodyKit.Turn(0f, 0f, -4f);
        clip.Sampler = (t, pose) =>
        {
            // Two sobs per loop, 0.7 s each; the whole number keeps the loop seamless.
            float sob = MathF.Sin(t / length * Tau * 2f);
            c.Reset(pose);
            pose.SetPositionOffset(c.HipsPosition, new Vector3(0f, -0.02f + (sob * 0.008f), 0f));
            pose.SetRotationOffset(c.Spine, spine);
            pose.SetRotationOffset(c.Chest, BodyKit.Turn(-10f + (sob * 2f), 0f, 0f));
            pose.SetRotationOffset(c.Head, head);
            pose.SetRotationOffset(c.UpperArmR, upperArmR);
            pose.SetRotationOffset(c.ForearmR, forearmR);
            pose.SetRotationOffset(c.UpperArmL, upperArmL);
        };
        return clip;
    }

    /// <summary>
    /// Rises from 0 to 1 over the first 18 % of the progress, holds, and falls over the last 18 %,
    /// with both ramps smoothed: u = 0.045 gives e = 0.25 and a result of about 0.16. Outside 0 to
    /// 1, e is negative and the result is 0.
    /// </summary>
    private static float Envelope(float u) => MathF.Min(1f, MathF.Min(u / 0.18f, (1f - u) / 0.18f)) is var e && e > 0f ? e * e * (3f - (2f * e)) : 0f;

    /// <summary>
    /// Starts slowly and gathers speed like something falling: halfway through the time only a
    /// quarter of the way is done.
    /// </summary>
    private static float EaseIn(float u) => u * u;

    /// <summary>
    /// Does not clamp t; Walk passes a k that is already within 0 to 1. b may be smaller than a.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    /// <summary>The channels of every body bone in one clip.</summary>
    private sealed class Channels
    {
        public readonly int HipsPosition, Hips, Spine, Chest, Neck, Head;
        public readonly int UpperArmL, ForearmL, UpperArmR, ForearmR;
        public readonly int UpperLegL, LowerLegL, UpperLegR, LowerLegR;

        /// <summary>
        /// The order is part of the contract: Reset walks from Hips to LowerLegR and ResetUpper
        /// from Chest to ForearmR, so a new bone must go inside the right run. The numbers belong
        /// to this clip alone.
        /// </summary>
        public Channels(ProceduralClip clip)
        {
            HipsPosition = clip.AddPosition("Hips");
            Hips = clip.AddRotation("Hips");
            Spine = clip.AddRotation("Spine");
            Chest = clip.AddRotation("Chest");
            Neck = clip.AddRotation("Neck");
            Head = clip.AddRotation("Head");
            UpperArmL = clip.AddRotation("UpperArm.L");
            ForearmL = clip.AddRotation("Forearm.L");
            UpperArmR = clip.AddRotation("UpperArm.R");
            ForearmR = clip.AddRotation("Forearm.R");
            UpperLegL = clip.AddRotation("UpperLeg.L");
            LowerLegL = clip.AddRotation("LowerLeg.L");
            UpperLegR = clip.AddRotation("UpperLeg.R");
            LowerLegR = clip.AddRotation("LowerLeg.R");
        }

        /// <summary>
        /// Returns the hips' position and all thirteen rotations to the bind pose, so that a bone
        /// the sampler skips does not keep an older pose. Nothing needs doing when the writer
        /// already starts there.
        /// </summary>
        public void Reset(PoseWriter pose)
        {
            if (pose.StartsFromBindPose)
            {
                return;
            }

            pose.SetPositionOffset(HipsPosition, Vector3.Zero);
            for (int channel = Hips; channel <= LowerLegR; channel++)
            {
                pose.SetRotationOffset(channel, Quaternion.Identity);
            }
        }

        /// <summary>
        /// Clears only chest, neck, head and arms, the seven channels that lie side by side in the
        /// order above; hips, spine and legs are left untouched.
        /// </summary>
        public void ResetUpper(PoseWriter pose)
        {
            if (pose.StartsFromBindPose)
            {
                return;
            }

            for (int channel = Chest; channel <= ForearmR; channel++)
            {
                pose.SetRotationOffset(channel, Quaternion.Identity);
            }
        }
    }
}
