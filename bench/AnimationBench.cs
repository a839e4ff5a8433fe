/*
 * Measures the cost of one 1/60 s host step for a crowd of animated characters, with and without
 * inverse kinematics. Setup builds two hosts through the same Scene method, and each benchmark
 * steps its own. Hosts are not reset between calls, so every measured step continues from the pose
 * and time the previous one left. The solved host also carries moving targets and their tweens, so
 * the gap between the two results includes that work as well as the solvers.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halvora.Engine.Animation;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;

namespace Halvora.Bench;

/// <summary>
/// One steady frame of animated characters: 10 rigs of 15 bones, each playing a procedural walk on the
/// base layer and a key-framed gesture on an upper-body layer at part weight, with both hands reaching
/// for targets and the head looking at one.
/// </summary>
[MemoryDiagnoser]
public class AnimationBench
{
    private const int Rigs = 10;

    private Host _animated = null!;
    private Host _solved = null!;

    [GlobalSetup]
    public void Setup()
    {
        _animated = Scene(withSolvers: false);
        _solved = Scene(withSolvers: true);
    }

    [Benchmark(Description = "10 rigs × 15 bones, two layers")]
    public void Animated() => _animated.Step(1f / 60f);

    [Benchmark(Description = "10 rigs × 15 bones, two layers, both hands' IK and look-at")]
    public void AnimatedAndSolved() => _solved.Step(1f / 60f);

    /// <summary>
    /// The fixed seed gives both hosts the same starting point. The warm-up covers 120 / 60 = 2
    /// seconds, longer than the 1.2 second gesture, so the costs of starting up stay out of the
    /// measurement.
    /// </summary>
    private static Host Scene(bool withSolvers)
    {
        var host = new Host(seed: 1);
        AddRigs(host, withSolvers);

        // Past the first frames: bindings made, fades settled, pools warm.
        for (int i = 0; i < 120; i++)
        {
            host.Step(1f / 60f);
        }

        return host;
    }

    /// <summary>Adds the ten walking characters, with their hand and look-at solvers when asked.</summary>
    internal static void AddRigs(Host host, bool withSolvers)
    {
        // One controller serves all the rigs. That works because the walk's sampler keeps no state
        // of its own and writes only to the pose it is given.
        var controller = Controller();
        for (int i = 0; i < Rigs; i++)
        {
            var model = Biped(host, $"character {i}");
            model.Transform.LocalPosition = new Vector3(i * 1.5f, 0f, 0f);
            var animator = model.AddComponent<Animator>();
            animator.Controller = controller;
            // Layer 1 is UpperBody, the second layer Controller adds; a layer inserted before it
            // would shift this index.
            animator.SetLayerWeight(1, 0.6f);
            if (!withSolvers)
            {
                continue;
            }

            var target = new SceneObject(host, $"target {i}").Transform;
            // The model must already be in place, since the point is given in its space: rig 3
            // stands at x = 4.5, so its target lands at (4.7, 1.3, -0.35). That is about 0.38 from
            // the right shoulder at rest, within the arm's 0.55.
            target.Position = model.Transform.TransformPoint(new Vector3(0.2f, 1.3f, -0.35f));
            // The end value is computed from the position just set, so this has to follow it. The
            // movement gives the solvers a changing goal instead of one they have already met.
            host.Tweens.To(() => target.LocalPosition, v => target.LocalPosition = v, target.LocalPosition + new Vector3(0.1f, 0.1f, 0f), 0.7f)
                .SetLoops(-1, LoopType.Yoyo);
            var ik = model.AddComponent<FullBodyBipedIK>();
            ik.RightHand.Target = target;
            ik.RightHand.PositionWeight = 1f;
            ik.RightHand.RotationWeight = 0.5f;
            ik.LeftHand.Target = target;
            ik.LeftHand.PositionWeight = 0.7f;
            var look = model.AddComponent<LookAtIK>();
            look.Target = target;
        }
    }

    private static AnimatorController Controller()
    {
        var walk = new ProceduralClip("Walk3", 1f);
        int hips = walk.AddPosition("Hips");
        // In these three arrays index 0 is left and 1 is right, as the sampler's side loop
        // expects. The names must match the bones Biped creates.
        int[] legs = [walk.AddRotation("UpperLeg.L"), walk.AddRotation("UpperLeg.R")];
        int[] knees = [walk.AddRotation("LowerLeg.L"), walk.AddRotation("LowerLeg.R")];
        int[] arms = [walk.AddRotation("UpperArm.L"), walk.AddRotation("UpperArm.R")];
        walk.Sampler = (time, pose) =>
        {
            float phase = time * MathF.Tau;
            pose.SetPositionOffset(hips, new Vector3(0f, 0.03f * MathF.Abs(MathF.Sin(phase)), 0f));
            for (int side = 0; side < 2; side++)
            {
                // The right side runs half a cycle behind the left. At time 0.25 the left swing is
                // 1, giving leg 0.5, knee -0.4 and arm -0.4 radians; the right swing is -1, giving
                // leg -0.5, a straight knee and arm 0.4. Each arm thus moves against the leg on
                // its own side.
                float swing = MathF.Sin(phase + (side * MathF.PI));
                pose.SetRotation(legs[side], Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f * swing));
                pose.SetRotation(knees[side], Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.4f * MathF.Max(0f, swing)));
                pose.SetRotation(arms[side], Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.4f * swing));
            }
        };

        // UpperArm.R is also driven by the walk, so on that bone the two layers really have
        // something to blend.
        var gesture = new KeyframeClip("Compliment", 1.2f)
            .AddRotationKey("Chest", 0f, Vector3.Zero)
            .AddRotationKey("Chest", 0.6f, new Vector3(8f, 10f, 0f), Ease.InOutSine)
            .AddRotationKey("Chest", 1.2f, Vector3.Zero, Ease.InOutSine)
            .AddRotationKey("UpperArm.R", 0f, Vector3.Zero)
            .AddRotationKey("UpperArm.R", 0.4f, new Vector3(0f, 0f, 70f), Ease.OutQuad)
            .AddRotationKey("UpperArm.R", 1.2f, Vector3.Zero)
            .AddRotationKey("Forearm.R", 0.4f, new Vector3(40f, 0f, 0f));

        var controller = new AnimatorController("Mortal").AddTrigger("Compliment");
        controller.AddLayer("Base").AddState("Walk3", walk);
        // In Biped the chest, neck, head and both arms descend from Spine, while the legs hang
        // from Hips and stay outside this branch.
        var upper = controller.AddLayer("UpperBody", 0f, BoneMask.Branches("Spine"));
        var idle = upper.AddState("Idle", null);
        upper.AddState("Compliment", gesture);
        // States[1] is Compliment because it was added after Idle, so the order of the AddState
        // calls matters.
        idle.AddTransition(upper.States[1], 0f);
        return controller;
    }

    /// <summary>
    /// Five bones along the trunk and five on each side make the 15 the benchmark names state.
    /// Offsets are relative to the parent bone, so the chest rests at 1 + 0.1 + 0.2 = 1.3.
    /// </summary>
    private static SceneObject Biped(Host host, string name)
    {
        var model = new SceneObject(host, name);
        var hips = Bone("Hips", model, new(0f, 1f, 0f));
        var spine = Bone("Spine", hips, new(0f, 0.1f, 0f));
        var chest = Bone("Chest", spine, new(0f, 0.2f, 0f));
        var neck = Bone("Neck", chest, new(0f, 0.2f, 0f));
        Bone("Head", neck, new(0f, 0.1f, 0f));
        foreach (var (side, x) in new[] { ("L", -0.2f), ("R", 0.2f) })
        {
            var upper = Bone($"UpperArm.{side}", chest, new(x, 0.15f, 0f));
            var fore = Bone($"Forearm.{side}", upper, new(0f, -0.3f, 0f));
            Bone($"Hand.{side}", fore, new(0f, -0.25f, 0f));
            var leg = Bone($"UpperLeg.{side}", hips, new(x / 2f, 0f, 0f));
            Bone($"LowerLeg.{side}", leg, new(0f, -0.45f, 0f));
        }

        return model;
    }

    private static SceneObject Bone(string name, SceneObject parent, Vector3 position)
    {
        var bone = new SceneObject(name, parent);
        bone.Transform.LocalPosition = position;
        return bone;
    }
}
