/*
 * Runs FullBodyBipedIK on the arms of the TestBiped skeleton and compares the solved bones with
 * positions worked out from the bone lengths. Reaching builds a model whose hand effector has a
 * target at full position weight. A test then places the target, steps the host one or more frames
 * and reads the bones back through Find. Nothing moves until the host steps, so poses read before
 * the first step are the bind pose. The later tests put the solve together with an animator, a
 * bend goal, a tweened weight and a cloned model.
 */
using System.Numerics;
using Halvora.Engine.Animation;
using Halvora.Engine.Scene;
using static Halvora.Engine.Tests.Animation.TestBiped;

namespace Halvora.Engine.Tests.Animation;

public class BipedIKTests
{
    private const float Frame = 1f / 60f;

    private readonly Host _host = new();

    /// <summary>
    /// Leaves the rotation weight alone and turns on only the position weight of the chosen hand.
    /// The target is a separate object on the same host and not a child of the model, so moving or
    /// scaling the model does not carry it along.
    /// </summary>
    private (SceneObject Model, FullBodyBipedIK IK, Transform Target) Reaching(Vector3 rootPosition, float rootYaw, bool left = false)
    {
        var model = Build(_host);
        model.Transform.LocalPosition = rootPosition;
        model.Transform.LocalEulerAngles = new(0f, rootYaw, 0f);
        var ik = model.AddComponent<FullBodyBipedIK>();
        var target = new SceneObject(_host, "target").Transform;
        var effector = left ? ik.LeftHand : ik.RightHand;
        effector.Target = target;
        effector.PositionWeight = 1f;
        return (model, ik, target);
    }

    /// <summary>
    /// Needs a Rig under the model, which Build does not add, so it is called only after the IK
    /// component has joined and the host has stepped. The walk starts at the children of the object
    /// that holds the Rig.
    /// </summary>
    private static bool AllFinite(SceneObject model)
    {
        foreach (var bone in model.GetComponentInChildren<Rig>()!.Transform.SceneObject.Children)
        {
            if (!Finite(bone))
            {
                return false;
            }
        }

        return true;

        // Adding the components lets one check cover them all: a NaN stays NaN in a sum, and an
        // infinity ends as infinity or, against its opposite, as NaN. The recursion then covers
        // the bones below.
        static bool Finite(SceneObject o) =>
            float.IsFinite(o.Transform.Position.X + o.Transform.Position.Y + o.Transform.Position.Z)
            && float.IsFinite(o.Transform.LocalRotation.X + o.Transform.LocalRotation.Y + o.Transform.LocalRotation.Z + o.Transform.LocalRotation.W)
            && o.Children.All(Finite);
    }

    /// <summary>
    /// Each row must be met in a single step, since the position weight is already 1. The rows vary
    /// the yaw, the side and the scale, so a solve that mixed up world space and model space would
    /// miss the target.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.35f, 1.3f, -0.3f, false)]
    [InlineData(45f, 0.1f, 1.5f, -0.35f, false)]
    [InlineData(-90f, 0.45f, 1.2f, 0.1f, false)]
    [InlineData(180f, -0.05f, 1.6f, -0.2f, true)]
    [InlineData(30f, -0.5f, 1.1f, -0.1f, true)]
    [InlineData(-20f, 0.3f, 1.4f, -0.3f, false, 0.6f)] // a smaller character: lengths scale with the model
    public void ReachableTarget_TheHandGetsThereWithinACentimetre_ElbowOnTheHintSide(float yaw, float x, float y, float z, bool left, float scale = 1f)
    {
        var root = new Vector3(3f, 0f, -7f);
        var (model, _, target) = Reaching(root, yaw, left);
        model.Transform.LocalScale = new Vector3(scale);

        // Targets are given in the character's own frame, then placed in the world.
        target.Position = model.Transform.TransformPoint(new Vector3(x, y, z));
        _host.Step(Frame);

        string side = left ? "L" : "R";
        var hand = Find(model, $"Hand.{side}");
        Assert.True(Vector3.Distance(target.Position, hand.Position) < 0.01f, $"hand at {hand.Position}, target at {target.Position}");

        // The elbow sits behind or below the shoulder-to-hand line, as the default hint asks.
        Vector3 shoulder = model.Transform.InverseTransformPoint(Find(model, $"UpperArm.{side}").Position);
        // Going back into the model's frame undoes its position, yaw and scale, so one hint
        // direction fits each row, and the upper arm measures 0.3 here even on the smaller model.
        Vector3 elbow = model.Transform.InverseTransformPoint(Find(model, $"Forearm.{side}").Position);
        Vector3 wrist = model.Transform.InverseTransformPoint(hand.Position);
        Vector3 line = Vector3.Normalize(wrist - shoulder);
        // Taking away the part that runs along the shoulder-to-wrist line leaves only the sideways
        // offset of the elbow, which is the part the bend hint decides.
        Vector3 off = (elbow - shoulder) - (line * Vector3.Dot(elbow - shoulder, line));
        // The biped faces −z, so (0, −0.5, 1) means backward and a little down. A positive dot
        // product accepts an elbow within 90° of that direction.
        Assert.True(Vector3.Dot(off, new Vector3(0f, -0.5f, 1f)) > 0f, $"elbow offset {off} points away from the bend hint");
        Assert.Equal(UpperArmLength, Vector3.Distance(shoulder, elbow), 4);
        // The same bone in world units: at scale 0.6 it must be 0.3 × 0.6 = 0.18 long, so the
        // solve may turn bones but not stretch them.
        Assert.Equal(UpperArmLength * scale, Vector3.Distance(Find(model, $"UpperArm.{side}").Position, Find(model, $"Forearm.{side}").Position), 4);
    }

    /// <summary>
    /// The right shoulder is at (0.2, 1.45, 0), so the second row gives a distance of zero and no
    /// direction to aim along. In the third the target lies on the line of the straight arm, which
    /// by itself defines no plane for the elbow to bend in.
    /// </summary>
    [Theory]
    [InlineData(10f, 1.5f, -10f)]
    [InlineData(0.2f, 1.45f, 0f)] // the shoulder itself
    [InlineData(0.2f, -50f, 0f)] // straight down, along the hanging arm
    public void UnreachableOrDegenerateTarget_StretchesTheArmTowardIt_WithoutNaN(float x, float y, float z)
    {
        var (model, _, target) = Reaching(Vector3.Zero, 0f);
        target.Position = new(x, y, z);

        // Several frames, so that a bad value carried from one solve into the next would show as
        // well.
        for (int i = 0; i < 3; i++)
        {
            _host.Step(Frame);
        }

        Assert.True(AllFinite(model));
        Vector3 shoulder = Find(model, "UpperArm.R").Position;
        Vector3 hand = Find(model, "Hand.R").Position;
        Vector3 toTarget = target.Position - shoulder;
        // Leaves out the row at the shoulder, where normalising a zero vector would give NaN, so
        // that row is checked for finite values only. For the others the hand must lie at full
        // reach, 0.3 + 0.25 = 0.55 from the shoulder; straight down that is a height of 0.9.
        if (toTarget.Length() > 1f)
        {
            AssertNear(shoulder + (Vector3.Normalize(toTarget) * (UpperArmLength + ForearmLength)), hand, 1e-3f);
        }
    }

    [Fact]
    public void Weights_BlendBetweenTheAnimatedHandAndTheTarget_AndZeroGivesTheArmBack()
    {
        var (model, ik, target) = Reaching(Vector3.Zero, 0f);
        var hand = Find(model, "Hand.R");
        // Read before the first step, so this is the bind pose, (0.2, 0.9, 0). Half weight must
        // then bring the hand to about (0.25, 1.125, −0.15).
        Vector3 rest = hand.Position;
        target.Position = new(0.3f, 1.35f, -0.3f);
        target.Rotation = AboutZ(90f);

        ik.RightHand.PositionWeight = 0.5f;
        _host.Step(Frame);
        AssertNear(Vector3.Lerp(rest, target.Position, 0.5f), hand.Position, 0.01f);

        ik.RightHand.PositionWeight = 1f;
        ik.RightHand.RotationWeight = 1f;
        // One frame would be enough to reach; thirty show that the repeated solve stays on the
        // target and does not drift.
        for (int i = 0; i < 30; i++)
        {
            _host.Step(Frame);
        }

        AssertNear(target.Position, hand.Position, 0.01f);
        AssertNear(target.Rotation, hand.Rotation, 0.05f);

        // Solving never builds on its own last result: weight 0 is the arm as it was.
        ik.RightHand.PositionWeight = 0f;
        ik.RightHand.RotationWeight = 0f;
        _host.Step(Frame);
        AssertNear(rest, hand.Position);
        AssertNear(Quaternion.Identity, Find(model, "UpperArm.R").LocalRotation);
    }

    /// <summary>
    /// The Animator is added after the IK component, yet the hand must be on the target in each
    /// frame. That holds only if the solve runs on top of the pose the animator wrote in the same
    /// step, whatever the order in which the components were added.
    /// </summary>
    [Fact]
    public void AfterTheAnimator_TheHandStillReachesWhileTheArmIsAnimated()
    {
        var swing = new ProceduralClip("Walk3", 1f);
        int arm = swing.AddRotation("UpperArm.R");
        int fore = swing.AddRotation("Forearm.R");
        swing.Sampler = (time, pose) =>
        {
            pose.SetRotation(arm, AboutX(30f * MathF.Sin(time * MathF.Tau)));
            pose.SetRotation(fore, AboutX(20f));
        };
        var controller = new AnimatorController("Mortal");
        controller.AddLayer("Base").AddState("Walk3", swing);
        var (model, ik, target) = Reaching(new(1f, 0f, 2f), 90f);
        model.AddComponent<Animator>().Controller = controller;
        target.Position = model.Transform.TransformPoint(new(0.25f, 1.3f, -0.35f));

        for (int i = 0; i < 40; i++)
        {
            _host.Step(Frame);
            Assert.True(Vector3.Distance(target.Position, Find(model, "Hand.R").Position) < 0.01f, $"frame {i}");
        }

        // With the weight off, the walk shows untouched.
        ik.RightHand.PositionWeight = 0f;
        _host.Step(Frame);
        // The loop made 40 steps and the line above one more. 41/60 s is about 0.683 s, still
        // inside the one-second clip, so the expected angle needs no wrap and comes to about
        // −27.4°.
        float time = 41 * Frame;
        AssertNear(AboutX(30f * MathF.Sin(time * MathF.Tau)), Find(model, "UpperArm.R").LocalRotation, 0.05f);
    }

    /// <summary>
    /// Shoulder and target share x = 0.2, and the default hint tested above has no sideways part,
    /// so only the goal can push the elbow out along x. With the target about 0.38 away the elbow
    /// can swing about 0.2 off the line, to x near 0.4, and the 0.3 limit asks for about half of
    /// that.
    /// </summary>
    [Fact]
    public void BendGoal_TurnsTheElbowTowardIt()
    {
        var (model, ik, target) = Reaching(Vector3.Zero, 0f);
        var goal = new SceneObject(_host, "elbow goal").Transform;
        goal.Position = new(1f, 1.3f, -0.1f);
        ik.RightHand.BendGoal = goal;
        target.Position = new(0.2f, 1.3f, -0.35f);

        _host.Step(Frame);

        Vector3 elbow = Find(model, "Forearm.R").Position;
        Assert.True(elbow.X > 0.3f, $"elbow at {elbow} is not out toward the goal");
        Assert.True(Vector3.Distance(target.Position, Find(model, "Hand.R").Position) < 0.01f);
    }

    [Fact]
    public void WeightTweenedByTheGame_ShowsInTheSameFrame_ReachingAndReturning()
    {
        var (model, ik, target) = Reaching(Vector3.Zero, 0f);
        ik.RightHand.PositionWeight = 0f;
        var hand = Find(model, "Hand.R");
        Vector3 rest = hand.Position;
        target.Position = new(0.35f, 1.2f, -0.3f);
        var effector = ik.RightHand;
        _host.Step(Frame);

        // Reach in 0.25 s, hold, return in 0.25 s: the rubbish throw's shape.
        _host.Tweens.To(() => effector.PositionWeight, w => effector.PositionWeight = w, 1f, 0.25f)
            .OnComplete(() => _host.Tweens.To(() => effector.PositionWeight, w => effector.PositionWeight = w, 0f, 0.25f).SetDelay(0.1f));
        var distances = new List<float>();
        // The reach takes about 15 frames, the delay 6 and the return 15, so 40 frames leave a few
        // to spare before the hand is compared with its rest position.
        for (int i = 0; i < 40; i++)
        {
            _host.Step(Frame);
            distances.Add(Vector3.Distance(target.Position, hand.Position));
        }

        // Index 14 is the fifteenth step, the one in which the 0.25 s reach ends. The hand must be
        // there in that very step, so the tween has to write the weight before the arm is solved.
        Assert.True(distances[14] < 0.01f, $"at the end of the reach the hand is {distances[14]} from the target");
        Assert.True(distances[5] > 0.05f && distances[5] < distances[0], "the reach is gradual");
        AssertNear(rest, hand.Position);
    }

    [Fact]
    public void CopiedCharacter_ReachesForItsOwnTarget()
    {
        var (model, ik, target) = Reaching(Vector3.Zero, 0f);
        // The target is made a child of the model here, so that Clone copies it along with the
        // bones. The copy's effector must then point to the copied child and not to the one under
        // the first model.
        var prop = new SceneObject("Dumb target", model).Transform;
        prop.LocalPosition = new(0.3f, 1.3f, -0.3f);
        ik.RightHand.Target = prop;
        _host.Step(Frame);

        var copy = model.Clone();
        // Moves the copy five units away, far beyond arm's length. A copy still aiming at the
        // first model's prop could not pass the distance check below.
        copy.Transform.Position = new(5f, 0f, 0f);
        _host.Step(Frame);

        var copiedTarget = copy.FindChild("Dumb target")!.Transform;
        Assert.Same(copiedTarget, copy.GetComponent<FullBodyBipedIK>()!.RightHand.Target);
        Assert.True(Vector3.Distance(copiedTarget.Position, Find(copy, "Hand.R").Position) < 0.01f);
        Assert.True(Vector3.Distance(prop.Position, Find(model, "Hand.R").Position) < 0.01f);
        Assert.NotSame(target, copiedTarget);
    }
}
