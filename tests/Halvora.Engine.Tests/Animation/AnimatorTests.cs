/*
 * Checks how Animator moves between states, blends poses and writes them to bones. Most tests
 * build a controller from still poses, attach it through Animate, change parameters and advance
 * the shared Host in fixed frames. State names and normalised times show the state logic, and
 * local bone rotations show the blended result. Expected times depend on two things seen
 * throughout: a playing clip advances by one frame per step, and a newly entered state shows its
 * start on the step that enters it.
 */
using System.Numerics;
using Halvora.Engine.Animation;
using Halvora.Engine.Scene;
using static Halvora.Engine.Tests.Animation.TestBiped;

namespace Halvora.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so sums of frames carry no rounding error and
    /// expected times can be worked out by counting steps.
    /// </summary>
    private const float Frame = 0.125f;

    private readonly Host _host = new();

    /// <summary>
    /// Each bone gets a single key at time 0, so the clip holds one still pose for its whole
    /// length. The length then matters only for end-of-clip transitions and normalised time.
    /// </summary>
    private static KeyframeClip Pose(string name, float length, params (string Bone, Quaternion Rotation)[] bones)
    {
        var clip = new KeyframeClip(name, length);
        foreach (var (bone, rotation) in bones)
        {
            clip.AddRotationKey(bone, 0f, rotation);
        }

        return clip;
    }

    private Animator Animate(AnimatorController controller, out SceneObject model)
    {
        model = Build(_host);
        var animator = model.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    private void Seconds(float seconds)
    {
        // The small margin keeps a rounding error in the argument from adding a step. Times
        // between frames round up: 0.5 gives 4 steps and 1.375 gives 11.
        for (float t = 0f; t < seconds - 1e-4f; t += Frame)
        {
            _host.Step(Frame);
        }
    }

    [Fact]
    public void Trigger_IsConsumedByTheTransitionItFires_SoTheStatePlaysOnce()
    {
        var controller = new AnimatorController("Angel").AddTrigger("Happy");
        var layer = controller.AddLayer("Base");
        var idle = layer.AddState("Idle", null);
        // Without looping the clip comes to an end after 0.5 s, and the AtEnd transition then
        // leads back to Idle.
        var happy = layer.AddState("Happy", Pose("Jump", 0.5f, ("Hips", AboutX(10f))), loop: false);
        layer.AddAnyStateTransition(happy, 0f).When("Happy");
        happy.AddTransition(idle, 0f).AtEnd();
        var animator = Animate(controller, out _);

        // Set by hash but declared and read by name, so the two ways must reach the same
        // parameter.
        animator.SetTrigger(Animator.StringToHash("Happy"));
        var states = new List<string?>();
        // The 24 frames last 3 s, six times the clip's length. If the trigger stayed set, the
        // any-state transition would enter Happy again after the return to Idle.
        for (int i = 0; i < 24; i++)
        {
            _host.Step(Frame);
            states.Add(animator.GetCurrentStateName());
        }

        Assert.Equal("Happy", states[0]);
        Assert.False(animator.GetTrigger("Happy"));
        // An entry is a Happy frame that is first in the list or follows a frame in another state,
        // so a long stay counts once.
        int entries = states.Where((s, i) => s == "Happy" && (i == 0 || states[i - 1] != "Happy")).Count();
        Assert.Equal(1, entries);
        Assert.Equal("Idle", states[^1]);
    }

    [Fact]
    public void Trigger_NoTransitionCanTakeYet_StaysSetUntilOneFiresOnIt()
    {
        var controller = new AnimatorController("Mortal").AddTrigger("Idle");
        var layer = controller.AddLayer("Base");
        var spin = layer.AddState("Spin", Pose("Spin", 0.5f, ("Hips", AboutZ(5f))), loop: false);
        var walk = layer.AddState("Walk3", Pose("Walk", 1f, ("Hips", AboutX(5f))));
        var idle = layer.AddState("Idle", null);
        spin.AddTransition(walk, 0f).AtEnd();
        walk.AddTransition(idle, 0f).When("Idle");
        var animator = Animate(controller, out _);

        // Spin has no transition on this trigger; only Walk3 has one, and that state is not
        // playing yet.
        animator.SetTrigger("Idle");
        _host.Step(Frame);
        Assert.Equal("Spin", animator.GetCurrentStateName());
        Assert.True(animator.GetTrigger("Idle"));

        // Within this second Spin reaches its end at 0.5 s and passes to Walk3, which then uses up
        // the trigger that was waiting.
        Seconds(1f);
        Assert.Equal("Idle", animator.GetCurrentStateName());
        Assert.False(animator.GetTrigger("Idle"));
    }

    [Fact]
    public void AnyStateTransition_ToThePlayingState_DoesNotRestartIt_UnlessAllowed()
    {
        var controller = new AnimatorController("Mortal").AddTrigger("Walk3").AddTrigger("Again");
        var layer = controller.AddLayer("Base");
        var walk = layer.AddState("Walk3", Pose("Walk", 1f, ("Hips", AboutX(5f))));
        layer.AddAnyStateTransition(walk, 0f).When("Walk3");
        // The second transition has the same target and differs only in its trigger and in being
        // allowed to restart the state.
        layer.AddAnyStateTransition(walk, 0f).When("Again").CanTransitionToSelf = true;
        var animator = Animate(controller, out _);
        Seconds(0.5f);

        animator.SetTrigger("Walk3");
        _host.Step(Frame);
        // Five frames have passed, 5 * 0.125 = 0.625 of a one-second clip, so playback went on
        // undisturbed. The transition did not fire, and so its trigger is still set.
        Assert.Equal(0.625f, animator.GetNormalizedTime(), 3);
        Assert.True(animator.GetTrigger("Walk3"));

        animator.SetTrigger("Again");
        _host.Step(Frame);
        // The restart shows time 0 on the very step that fires it.
        Assert.Equal(0f, animator.GetNormalizedTime(), 3);
        Assert.False(animator.GetTrigger("Again"));
    }

    [Fact]
    public void BoolsAndFloats_ChooseStates_BothWays()
    {
        var controller = new AnimatorController("Devil").AddBool("Flying").AddFloat("Speed");
        var layer = controller.AddLayer("Base");
        var idle = layer.AddState("Idle", null);
        var flying = layer.AddState("Flying", null);
        var fast = layer.AddState("Fast", null);
        idle.AddTransition(flying, 0.1f).When("Flying");
        flying.AddTransition(idle, 0.1f).WhenNot("Flying");
        // The two thresholds leave a gap between 1 and 2 in which neither transition applies, so
        // the state depends on where it came from.
        flying.AddTransition(fast, 0.1f).WhenGreater("Speed", 2f);
        fast.AddTransition(flying, 0.1f).WhenLess("Speed", 1f);
        var animator = Animate(controller, out _);

        var seen = new List<string?>();
        // Changes one parameter, runs one frame and notes the state. A fade that has just started
        // already reports its target as the current state.
        void Step(Action change)
        {
            change();
            _host.Step(Frame);
            seen.Add(animator.GetCurrentStateName());
        }

        Step(() => animator.SetBool("Flying", true));
        Step(() => animator.SetFloat("Speed", 3f));
        // 1.5 lies in the gap, so Fast stays; the drop to 0.5 is what leads back to Flying.
        Step(() => animator.SetFloat("Speed", 1.5f));
        Step(() => animator.SetFloat("Speed", 0.5f));
        Step(() => animator.SetBool(Animator.StringToHash("Flying"), false));

        Assert.Equal(["Flying", "Fast", "Fast", "Flying", "Idle"], seen);
        Assert.False(animator.GetBool("Flying"));
        Assert.Equal(0.5f, animator.GetFloat("Speed"));
    }

    [Fact]
    public void CrossFade_BlendsFromTheOldPoseToTheNew_AndAnInterruptionStartsFromWhatWasShown()
    {
        var controller = new AnimatorController("Mortal").AddTrigger("Raise").AddTrigger("Lower");
        var layer = controller.AddLayer("Base");
        var down = layer.AddState("Down", Pose("Down", 1f, ("UpperArm.R", Quaternion.Identity)));
        var up = layer.AddState("Up", Pose("Up", 1f, ("UpperArm.R", AboutX(90f))));
        var back = layer.AddState("Back", Pose("Back", 1f, ("UpperArm.R", AboutX(-90f))));
        down.AddTransition(up, 0.5f).When("Raise");
        up.AddTransition(back, 0.5f).When("Lower");
        var animator = Animate(controller, out var model);
        var arm = Find(model, "UpperArm.R");
        // AngleBetween gives no direction, so the sign comes from X * W. A quaternion and its
        // negative are the same rotation, and the product is equal for both, whereas X alone would
        // flip.
        float Angle() => AngleBetween(Quaternion.Identity, arm.LocalRotation) * MathF.Sign(arm.LocalRotation.X * arm.LocalRotation.W);

        _host.Step(Frame);
        animator.SetTrigger("Raise");
        _host.Step(Frame);
        // The frame that starts a fade still shows the old pose, as its weight is 0 then.
        Assert.Equal(0f, Angle(), 1);
        _host.Step(Frame);
        _host.Step(Frame);
        Assert.True(animator.IsInTransition());
        // Two further frames are 0.25 s, half of the 0.5 s fade, and so half of 90 degrees.
        Assert.Equal(45f, Angle(), 1);

        // Fading on from the 45° shown, not from either state's own pose.
        animator.SetTrigger("Lower");
        _host.Step(Frame);
        Assert.Equal(45f, Angle(), 1);
        _host.Step(Frame);
        // One frame is a quarter of the new fade, which covers the 135 degrees from 45 to -90: 45
        // - 33.75 = 11.25.
        Assert.Equal(45f - (0.25f * 135f), Angle(), 1);

        Seconds(0.5f);
        Assert.False(animator.IsInTransition());
        Assert.Equal(-90f, Angle(), 1);
    }

    /// <summary>
    /// Full weight shows the mask alone; half weight also shows the mix of the two layers.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void UpperBodyLayer_MovesTheArms_AndLeavesTheLegsToTheBaseLayer(float weight)
    {
        var walk = new ProceduralClip("Walk3", 1f);
        // AddRotation returns the channel number that the sampler needs to write this bone, so the
        // channels are added before the sampler is set.
        int leg = walk.AddRotation("UpperLeg.L");
        int arm = walk.AddRotation("UpperArm.R");
        walk.Sampler = (time, pose) =>
        {
            pose.SetRotation(leg, AboutX(20f));
            pose.SetRotation(arm, AboutX(-20f));
        };

        // The compliment clip names a leg too; the mask must keep it off.
        var compliment = Pose("Compliment", 1f, ("UpperArm.R", AboutZ(120f)), ("UpperLeg.L", AboutX(-60f)), ("LowerLeg.L", AboutX(45f)));
        var controller = new AnimatorController("Mortal");
        controller.AddLayer("Base").AddState("Walk3", walk);
        // The layer starts at weight 0 and has no effect until SetLayerWeight is called below.
        controller.AddLayer("UpperBody", 0f, BoneMask.Branches("Spine")).AddState("Compliment", compliment);
        var animator = Animate(controller, out var model);
        var lowerLeg = Find(model, "LowerLeg.L");
        // The walk does not move this bone but the compliment clip does, so a mask that let it
        // through would replace the 7 degrees.
        lowerLeg.LocalRotation = AboutX(7f);

        animator.SetLayerWeight(1, weight);
        _host.Step(Frame);
        _host.Step(Frame);

        AssertNear(AboutX(20f), Find(model, "UpperLeg.L").LocalRotation);
        AssertNear(AboutX(7f), lowerLeg.LocalRotation);
        // The arm is the one bone both layers move and the mask allows, so it blends from the base
        // pose by the weight; at 0.5 it lies halfway.
        AssertNear(Quaternion.Slerp(AboutX(-20f), AboutZ(120f), weight), Find(model, "UpperArm.R").LocalRotation);
        Assert.Equal(weight, animator.GetLayerWeight(animator.GetLayerIndex("UpperBody")));
    }

    [Fact]
    public void BonesNoClipMoves_KeepWhatOtherCodeSets()
    {
        var controller = new AnimatorController("Mortal");
        controller.AddLayer("Base").AddState("Idle", Pose("Idle", 1f, ("Chest", AboutX(3f))));
        Animate(controller, out var model);
        var head = Find(model, "Head");
        var hips = Find(model, "Hips");

        // Both values are set before the step, so an animator that reset the whole rig to its bind
        // pose each frame would wipe them out.
        head.LocalRotation = AboutZ(30f);
        hips.LocalPosition = new(0f, 0.9f, 0f);
        _host.Step(Frame);

        AssertNear(AboutZ(30f), head.LocalRotation);
        AssertNear(new Vector3(0f, 0.9f, 0f), hips.LocalPosition);
        AssertNear(AboutX(3f), Find(model, "Chest").LocalRotation);
    }

    [Fact]
    public void SyncPhase_StartsTheNextWalkWhereTheLastOneWas()
    {
        var controller = new AnimatorController("Mortal").AddTrigger("Walk1").AddTrigger("Walk5");
        var layer = controller.AddLayer("Base");
        var walk1 = layer.AddState("Walk1", Pose("Walk1", 1f, ("Hips", AboutX(5f))));
        var walk5 = layer.AddState("Walk5", Pose("Walk5", 0.5f, ("Hips", AboutX(-5f))));
        // Only this transition carries the phase over; the one to Walk1 below starts from the
        // beginning for comparison.
        layer.AddAnyStateTransition(walk5, 0.2f).When("Walk5").SyncPhase = true;
        layer.AddAnyStateTransition(walk1, 0.2f).When("Walk1");
        var animator = Animate(controller, out _);
        // Eleven frames bring the looping walk to 1.375, a phase of 0.375. The frame after the
        // trigger adds 0.125, giving the 0.5 expected below.
        Seconds(1.375f);

        animator.SetTrigger("Walk5");
        _host.Step(Frame);
        Assert.Equal("Walk5", animator.GetCurrentStateName());
        // The phase is a share of the clip and not seconds: 0.5 of Walk5 is 0.25 s, as that clip
        // is half as long.
        Assert.Equal(0.5f, animator.GetNormalizedTime(), 3);

        animator.SetTrigger("Walk1");
        _host.Step(Frame);
        Assert.Equal(0f, animator.GetNormalizedTime(), 3);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.5f)]
    public void PausedGameTime_StopsTheAnimator_UnlessItRunsOnRealTime(bool unscaled, float expected)
    {
        var controller = new AnimatorController("Mortal");
        controller.AddLayer("Base").AddState("Idle", Pose("Idle", 1f, ("Chest", AboutX(3f))));
        var animator = Animate(controller, out _);
        animator.UseUnscaledTime = unscaled;
        // With a scale of 0 scaled time stands still while the host keeps stepping; four real
        // frames of 0.125 s make the 0.5 expected on unscaled time.
        _host.Time.TimeScale = 0f;

        Seconds(0.5f);

        Assert.Equal(expected, animator.GetNormalizedTime(), 3);
    }

    [Fact]
    public void CopiedCharacter_PlaysOnItsOwnBones_WithItsOwnParameters()
    {
        var controller = new AnimatorController("Girl").AddTrigger("Happy");
        var layer = controller.AddLayer("Base");
        layer.AddState("Idle", Pose("Idle", 1f, ("Head", Quaternion.Identity)));
        var happy = layer.AddState("Happy", Pose("Happy", 1f, ("Head", AboutX(30f))));
        layer.AddAnyStateTransition(happy, 0f).When("Happy");
        var original = Animate(controller, out var model);
        // The original plays a frame before it is copied, so the clone comes from an animator
        // already in use and must still drive its own bones.
        _host.Step(Frame);

        var copy = model.Clone();
        copy.GetComponent<Animator>()!.SetTrigger("Happy");
        _host.Step(Frame);

        Assert.Equal("Idle", original.GetCurrentStateName());
        // The original's head is checked as well, because a copy still tied to the first rig's
        // bones would turn this one.
        AssertNear(Quaternion.Identity, Find(model, "Head").LocalRotation);
        AssertNear(AboutX(30f), Find(copy, "Head").LocalRotation);
    }

    [Fact]
    public void ClipGainingAChannelWhilePlaying_AnimatesItFromTheNextFrame()
    {
        var wave = Pose("Wave", 1f, ("UpperArm.R", AboutZ(90f)));
        var controller = new AnimatorController("Mortal");
        controller.AddLayer("Base").AddState("Wave", wave);
        Animate(controller, out var model);
        // This frame plays the clip with its single channel, so the one added next must be picked
        // up by an animator that is already running.
        _host.Step(Frame);

        // The clip object in the controller is changed directly; neither the controller nor the
        // animator is assigned again.
        wave.AddRotationKey("Forearm.R", 0f, AboutX(30f));
        _host.Step(Frame);

        // The older channel must keep playing after the clip has changed.
        AssertNear(AboutZ(90f), Find(model, "UpperArm.R").LocalRotation);
        AssertNear(AboutX(30f), Find(model, "Forearm.R").LocalRotation);
    }
}
