/*
 * Checks the mortal's deeds at chosen moments of their timelines. Each test makes a CharacterRig,
 * notes its time, starts one deed and steps to offsets from that start, reading hand weights,
 * animator states and spawned props on the way. The offsets within a test must rise, because the
 * clock cannot go back. Values are compared exactly where a movement should have finished, and
 * within a range where it is still under way.
 */
using System.Numerics;
using Halvora.Engine.Physics;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Halvora.Game.Level;

namespace Halvora.Game.Tests.Characters;

/// <summary>Each deed sequence of the mortal, stepped frame by frame on the hand clock.</summary>
public sealed class DeedSequenceTests
{
    [Fact]
    public void Kiss_FollowsItsTimeline_FromHandRaiseToTheKissVanishing()
    {
        var rig = new CharacterRig();
        var hand = rig.Animation.BipedIK!.LeftHand;
        // Read before the deed starts, so every offset below counts from the call itself.
        float start = rig.Time;
        rig.Animation.KissTheGirl();
        Assert.Same(rig.Gigi.Transform, rig.Animation.LookAtIK!.Target);

        // The hand is still blending in at this point, and the kiss must not exist before the hand
        // is up.
        rig.StepUntil(start, 0.15f);
        Assert.InRange(hand.PositionWeight, 0.05f, 0.95f);
        Assert.Empty(rig.Live("Flying Kiss"));

        rig.StepUntil(start, 0.45f);
        SceneObject kiss = Assert.Single(rig.Live("Flying Kiss"));
        Assert.Equal(1f, hand.PositionWeight, 3);
        // The kiss flies to a point 2 units above Gigi's origin, which with the rig's placing is
        // (-3, 2, -2).
        Vector3 target = rig.Gigi.Transform.Position + (2f * Vector3.UnitY);
        Assert.True(Vector3.Distance(kiss.Transform.Position, target) > 0.5f, "the kiss is still on its way at 0.45 s");

        // The gaze is released while the hand is still on its way down, so the weight must lie
        // strictly between its two ends.
        rig.StepUntil(start, 0.75f);
        Assert.Null(rig.Animation.LookAtIK.Target);
        Assert.True(hand.PositionWeight is > 0.05f and < 0.99f, $"weight {hand.PositionWeight} at {rig.Time - start}");

        rig.StepUntil(start, 0.92f);
        Assert.True(Vector3.Distance(kiss.Transform.Position, target) < 0.01f, "the kiss has reached Gigi");
        // The size is about 1 on arrival, swells above 1 by 1.3 s and then shrinks away, which the
        // next ranges follow.
        Assert.InRange(kiss.Transform.LocalScale.X, 0.95f, 1.06f);
        Assert.Equal(0f, hand.PositionWeight, 3);

        rig.StepUntil(start, 1.3f);
        Assert.InRange(kiss.Transform.LocalScale.X, 1.05f, 1.2f);

        rig.StepUntil(start, 1.55f);
        // The range is wide because the kiss may be anywhere in its shrinking; the lower bound
        // shows that it has not vanished yet.
        Assert.InRange(kiss.Transform.LocalScale.X, 0.05f, 1.15f);
        Assert.True(kiss.ActiveInHierarchy);

        rig.StepUntil(start, 1.75f);
        // Uses the reference kept from 0.45 s, since Live would no longer return a copy that is
        // switched off.
        Assert.False(kiss.ActiveInHierarchy, "the kiss is gone (back in its pool)");
    }

    [Fact]
    public void Slap_SwingsTheLeftHandAcross_ThenLetsGoAndRestsTheTarget()
    {
        var rig = new CharacterRig();
        var hand = rig.Animation.BipedIK!.LeftHand;
        // The hand may have no target before the slap, in which case the slap's own effector is
        // the one to watch.
        Transform effector = hand.Target ?? rig.Animation._slapLeftHandEffector!;
        Vector3 rest = effector.LocalPosition;
        float start = rig.Time;
        rig.Animation.SlapTheGirl();

        rig.StepUntil(start, 0.25f);
        Assert.Equal(1f, hand.PositionWeight, 3);
        Assert.Equal(1f, hand.RotationWeight, 3);
        // The arm first reaches full weight with the effector still at rest, and only then does
        // the effector swing.
        Assert.Equal(rest, effector.LocalPosition);
        // Full weight alone does not prove that the arm reached its target, so the real hand bone
        // is measured against it.
        Transform leftHand = rig.Animation.Animator!.Rig.FindBone("Hand.L")!;
        Assert.True(Vector3.Distance(leftHand.Position, effector.Position) < 0.12f, $"the hand is {Vector3.Distance(leftHand.Position, effector.Position)} from its target");

        rig.StepUntil(start, 0.55f);
        Assert.Equal(rig.Animation._slapLeftHandEffectorLastPoint!.LocalPosition.X, effector.LocalPosition.X, 3);
        Assert.Same(rig.Gigi.Transform, rig.Animation.LookAtIK!.Target);

        rig.StepUntil(start, 0.65f);
        Assert.Null(rig.Animation.LookAtIK.Target);

        rig.StepUntil(start, 1f);
        Assert.Equal(0f, hand.PositionWeight, 3);
        // The effector has to return to its rest position, or the next slap would start from the
        // end of this swing.
        Assert.Equal(rest, effector.LocalPosition);
    }

    [Fact]
    public void Throw_LetsTheBagFlyToHisRight_WhereItLandsAndRests()
    {
        var rig = new CharacterRig();
        rig.Animation.ThrowDumb();
        // Found without a step, so ThrowDumb must create the bag within the call.
        SceneObject bag = Assert.Single(rig.Live("Rubbish Bag"));
        Assert.True(bag.GetComponent<Rigidbody>()!.IsKinematic, "the bag is held until the hand has reached out");

        // Half a second is enough for the release, when the bag moves under the level object and
        // physics takes over.
        rig.Step(30);
        Assert.Same(rig.Level, bag.Parent);
        Assert.False(bag.GetComponent<Rigidbody>()!.IsKinematic);

        // Four more seconds let the bag fly, land and fall asleep; the height range then shows
        // that it lies near the ground.
        rig.Step(240);
        Rigidbody body = bag.GetComponent<Rigidbody>()!;
        Assert.True(body.IsSleeping, "the bag comes to rest");
        Assert.InRange(bag.Transform.Position.Y, -0.01f, 0.3f);
        Assert.True(bag.Transform.Position.X > rig.Mortal.Transform.Position.X + 0.5f, "it flew to his right");
        Assert.Equal(0f, rig.Animation.BipedIK!.RightHand.PositionWeight, 3);
    }

    [Fact]
    public void Trees_GrowOutOfTheGround_TheTemplatesTakenInTurn_AndTheWalkResumesAfterTheSpin()
    {
        var rig = new CharacterRig();
        // Walk 4 is set first so that the test can tell a return to the earlier walk from a fall
        // back to some default state.
        rig.Animation.PlayWalkAnim(4, false);
        rig.Step(30);
        // Read before planting, as the place where the tree must end up.
        Vector3 spot = rig.Animation._plantPoint!.Position;
        float start = rig.Time;
        rig.Animation.PlantTrees();
        SceneObject tree = Assert.Single(rig.Live("Tree Template 1"));
        // The tree starts 5 units below its spot and rises to it over _plantDuration.
        Assert.Equal(spot.Y - 5f, tree.Transform.Position.Y, 3);

        rig.Step(3);
        Assert.Equal("Spin", rig.Animation.Animator!.GetCurrentStateName());
        // The extra 0.02 s is a little more than one frame, so the growth has surely had its last
        // step.
        rig.StepUntil(start, rig.Animation._plantDuration + 0.02f);
        Assert.Equal(spot, tree.Transform.Position);
        rig.StepUntil(start, 0.75f);
        Assert.Equal("Walk4", rig.Animation.Animator.GetCurrentStateName());

        // With the first tree this makes four plantings, which take templates 1, 2, 3 and 1 again;
        // hence two copies of the first, one of each other, and a counter at 1.
        rig.Animation.PlantTrees();
        rig.Animation.PlantTrees();
        rig.Animation.PlantTrees();
        Assert.Equal(2, rig.Live("Tree Template 1").Count);
        Assert.Single(rig.Live("Tree Template 2"));
        Assert.Single(rig.Live("Tree Template 3"));
        Assert.Equal(1, rig.Animation.PlantCounter);
    }

    /// <summary>
    /// The sideways offset is negative on the road and positive off it. It is reached within 0.5 s,
    /// still held at 0.5 s plus the duration, and gone at 1 s plus the duration.
    /// </summary>
    [Theory]
    [InlineData(true, -1f)]
    [InlineData(false, 1f)]
    public void Pass_StepsOffTheCentre_AndReturnsAfterItsDurationAndHalfASecond(bool onRoad, float side)
    {
        var rig = new CharacterRig();
        float start = rig.Time;
        rig.Animation.Pass(onRoad);
        rig.StepUntil(start, 0.5f);
        Assert.Equal(side * rig.Animation._passTheRoadOffset, rig.Animation.Transform.LocalPosition.X, 3);
        rig.StepUntil(start, 0.5f + rig.Animation._passTheRoadDuration);
        Assert.Equal(side * rig.Animation._passTheRoadOffset, rig.Animation.Transform.LocalPosition.X, 3);
        rig.StepUntil(start, 1f + rig.Animation._passTheRoadDuration);
        Assert.Equal(0f, rig.Animation.Transform.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Speech_HidesTheMeterForItsLine_InItsColour_ThenShowsItAgain(bool compliment)
    {
        var rig = new CharacterRig();
        float start = rig.Time;
        if (compliment)
        {
            rig.Animation.ComplimentToGirl();
        }
        else
        {
            rig.Animation.CurseToGirl();
        }

        // No step has run yet, so the bubble, its colour, the raised animator layer and the hidden
        // meter must all be set by the call itself.
        SceneObject speech = Assert.Single(rig.Live("Speech"));
        SpeechText text = speech.GetComponentInChildren<SpeechText>()!;
        Assert.Contains(text.Text, compliment ? CharacterRig.Lines.Compliments : CharacterRig.Lines.Curses);
        Assert.Equal(compliment ? Engine.Color.Green : Engine.Color.Red, text.Color);
        Assert.Same(rig.Mortal.SceneObject, speech.Parent);
        Assert.Equal(1f, rig.Animation.Animator!.GetLayerWeight(1));
        Assert.False(rig.Progress.ProgressRoot!.ActiveSelf);

        // The talking layer ends at about 1 s while the bubble stays until after 1.3 s, and the
        // meter may return only once the bubble has gone.
        rig.StepUntil(start, 1.02f);
        Assert.Equal(0f, rig.Animation.Animator.GetLayerWeight(1));
        rig.StepUntil(start, 1.3f);
        Assert.True(speech.ActiveInHierarchy);
        Assert.False(rig.Progress.ProgressRoot!.ActiveSelf);
        rig.StepUntil(start, 1.37f);
        Assert.False(speech.ActiveInHierarchy, "the bubble is gone (back in its pool)");
        Assert.True(rig.Progress.ProgressRoot!.ActiveSelf);
    }

    [Fact]
    public void Speech_ShowsItsLineAsWorldText_InItsColour_GrowingWithThePop_FromThePool()
    {
        var rig = new CharacterRig();
        float start = rig.Time;
        rig.Animation.ComplimentToGirl();
        SceneObject speech = Assert.Single(rig.Live("Speech"));
        SpeechText text = speech.GetComponentInChildren<SpeechText>()!;
        Canvas canvas = text.SceneObject.GetComponent<Canvas>()!;
        Text line = text.SceneObject.GetComponentInChildren<Text>()!;
        Assert.True(canvas.IsWorldSpace);
        Assert.True(canvas.FaceCamera);
        Assert.NotNull(text.SceneObject.GetComponent<CurseAndComplimentTextBehaviour>());
        Assert.Equal(text.Text, line.Value);
        Assert.Equal(Engine.Color.Green, line.Color);
        Assert.True(line.OutlineWidth > 0f);

        // The first size is read one frame in, so the growth is measured from the start of the
        // pop.
        rig.Step();
        float early = canvas.WorldUnitSize;
        rig.StepUntil(start, 0.6f);
        Assert.True(canvas.WorldUnitSize > early * 1.5f, $"the line pops in with its bubble ({early} -> {canvas.WorldUnitSize})");

        // The bubble has to be back in its pool before the second line, or the reuse checked below
        // could not happen.
        rig.StepUntil(start, 1.5f);
        Assert.Empty(rig.Live("Speech"));
        rig.Animation.CurseToGirl();
        SceneObject again = Assert.Single(rig.Live("Speech"));
        Assert.Same(speech, again);
        // Reads the Text found during the first speech, which is still valid because the same
        // object is used again.
        Assert.Contains(line.Value, CharacterRig.Lines.Curses);
        Assert.Equal(Engine.Color.Red, line.Color);
    }

    [Fact]
    public void BeggarDeeds_PlayNoAnimationOfTheMortal()
    {
        var rig = new CharacterRig();
        // Both outcomes of the beggar's pair are applied in turn, and neither may move the
        // mortal's hands or change his state.
        rig.Mortal.ApplyEvent(new Acts(true, BadActs.RobTheHobo, GoodActs.SaveTheHobo));
        rig.Mortal.ApplyEvent(new Acts(false, BadActs.RobTheHobo, GoodActs.SaveTheHobo));
        rig.Step(10);
        Assert.Equal("Idle", rig.Animation.Animator!.GetCurrentStateName());
        Assert.Equal(0f, rig.Animation.BipedIK!.LeftHand.PositionWeight);
        Assert.Equal(0f, rig.Animation.BipedIK.RightHand.PositionWeight);
    }

    /// <summary>
    /// With good set to false the mortal plays the counterpart of the listed act, so PlantTrees
    /// gives the bag and KissTheGirl the slap.
    /// </summary>
    [Theory]
    [InlineData(true, GoodActs.PlantTrees, "tree")]
    [InlineData(true, GoodActs.Sidewalk, "step right")]
    [InlineData(true, GoodActs.GoodWords, "speech")]
    [InlineData(true, GoodActs.KissTheGirl, "kiss")]
    [InlineData(false, GoodActs.PlantTrees, "bag")]
    [InlineData(false, GoodActs.Sidewalk, "step left")]
    [InlineData(false, GoodActs.GoodWords, "speech")]
    [InlineData(false, GoodActs.KissTheGirl, "slap")]
    public void Deed_HandedToTheMortalOnce_PlaysItsOwnSequenceOnce(bool good, GoodActs goodAct, string expected)
    {
        var rig = new CharacterRig();
        rig.Mortal.ApplyEvent(new Acts(good, Deeds.Counterpart(goodAct), goodAct));
        // Half a second in, each of the sequences shows its mark: a prop is out, the side step is
        // done or the slapping hand is up.
        rig.Step(30);

        // Gathers every trace of any deed. Comparing the whole list with one entry catches a wrong
        // deed, an extra one and a repeat, since two trees would give "tree" twice.
        var seen = new List<string>();
        seen.AddRange(rig.Live("Tree Template 1").Select(_ => "tree"));
        seen.AddRange(rig.Live("Rubbish Bag").Select(_ => "bag"));
        seen.AddRange(rig.Live("Speech").Select(_ => "speech"));
        seen.AddRange(rig.Live("Flying Kiss").Select(_ => "kiss"));
        float x = rig.Animation.Transform.LocalPosition.X;
        if (MathF.Abs(x) > 0.1f)
        {
            seen.Add(x > 0f ? "step right" : "step left");
        }

        // The kiss raises the left hand as well, so the weight alone is not enough and the target
        // must be the slap's effector.
        if (rig.Animation.BipedIK!.LeftHand.Target == rig.Animation._slapLeftHandEffector && rig.Animation.BipedIK.LeftHand.PositionWeight > 0.5f)
        {
            seen.Add("slap");
        }

        Assert.Equal([expected], seen);
    }
}
