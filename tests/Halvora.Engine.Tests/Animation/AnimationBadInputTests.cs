/*
 * Checks that mistakes in animation set-up or calls are logged with enough detail to find them,
 * and that the rest of the character plays on. Tests build a biped on a shared Host, start
 * PlatformLog.Capture, make the bad call and step the host. They then look at the captured lines
 * and at state names or bone rotations, because a good message alone does not show that the bad
 * input was ignored.
 */
using System.Numerics;
using Halvora.Engine.Animation;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using static Halvora.Engine.Tests.Animation.TestBiped;

namespace Halvora.Engine.Tests.Animation;

public class AnimationBadInputTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so scene objects and time do
    /// not carry over from one case to the next.
    /// </summary>
    private readonly Host _host = new();

    /// <summary>
    /// A small valid controller with one parameter of each kind. Idle holds the chest at zero and
    /// Happy at 20 degrees about X, so the chest's rotation tells which state is playing. Both
    /// transitions have no fade, so a state change shows its full pose at once.
    /// </summary>
    private static AnimatorController Guardian()
    {
        var controller = new AnimatorController("Guardian").AddTrigger("Happy").AddBool("Running").AddFloat("Speed");
        var layer = controller.AddLayer("Base");
        var idle = layer.AddState("Idle", new KeyframeClip("Idle", 1f).AddRotationKey("Chest", 0f, Vector3.Zero));
        var happy = layer.AddState("Happy", new KeyframeClip("Jump", 1f).AddRotationKey("Chest", 0f, new Vector3(20f, 0f, 0f)));
        layer.AddAnyStateTransition(happy, 0f).When("Happy");
        happy.AddTransition(idle, 0f).AtEnd();
        return controller;
    }

    /// <summary>
    /// The object name ends up in the log messages, so tests that check for it depend on the name
    /// passed here.
    /// </summary>
    private Animator Animator(AnimatorController controller, string name = "Mortal")
    {
        var animator = Build(_host, name).AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>
    /// Each row gives the call, a parameter that exists under another kind, that real kind, and the
    /// kind the call asks for.
    /// </summary>
    [Theory]
    [InlineData("SetBool", "Happy", "trigger", "bool")]
    [InlineData("SetFloat", "Running", "bool", "float")]
    [InlineData("SetTrigger", "Speed", "float", "trigger")]
    [InlineData("GetBool", "Speed", "float", "bool")]
    public void ParameterOfTheWrongKind_IsLoggedOnceNamingObjectAndParameter_AndIgnored(string call, string parameter, string actual, string asked)
    {
        var animator = Animator(Guardian());
        using var log = PlatformLog.Capture();

        // The same mistake is made three times with a frame after each, so an error repeated per
        // call or per frame would break the Single check below.
        for (int i = 0; i < 3; i++)
        {
            switch (call)
            {
                case "SetBool": animator.SetBool(parameter, true); break;
                case "SetFloat": animator.SetFloat(parameter, 2f); break;
                case "SetTrigger": animator.SetTrigger(parameter); break;
                default: animator.GetBool(parameter); break;
            }

            _host.Step(0.125f);
        }

        var errors = log.Lines.Where(l => l.Severity == LogSeverity.Error).ToList();
        var line = Assert.Single(errors);
        Assert.Contains("Animator on 'Mortal' (controller 'Guardian')", line.Message);
        Assert.Contains($"{call}(\"{parameter}\")", line.Message);
        Assert.Contains($"is a {actual}, not a {asked}", line.Message);
        // SetBool on "Happy" must not arm the trigger; if it did, the any-state transition would
        // also have left Idle.
        Assert.False(animator.GetTrigger("Happy"));
        Assert.False(animator.GetBool("Running"));
        Assert.Equal(0f, animator.GetFloat("Speed"));
        Assert.Equal("Idle", animator.GetCurrentStateName());
    }

    [Fact]
    public void MissingParameterLayerOrValue_IsReported_AndTheAnimatorPlaysOn()
    {
        var animator = Animator(Guardian());
        using var log = PlatformLog.Capture();

        animator.SetTrigger("Hapy");
        animator.SetBool(12345, true);
        // Layers count from 0, so index 1 is already out of range on a controller with one layer.
        // The expected message gives both the index and the count.
        animator.SetLayerWeight(1, 1f);
        animator.SetFloat("Speed", float.NaN);
        animator.Play("Dance");
        // The one valid call comes last and shares a frame with the bad ones, so reaching Happy
        // shows that none of them blocked the update.
        animator.SetTrigger("Happy");
        _host.Step(0.125f);

        // Unknown parameters are expected as warnings, while a bad layer, value or state name is
        // an error.
        Assert.True(log.Contains(LogSeverity.Warning, "there is no parameter 'Hapy'"));
        Assert.True(log.Contains(LogSeverity.Warning, "there is no parameter id 12345"));
        Assert.True(log.Contains(LogSeverity.Error, "SetLayerWeight: there is no layer 1 (the controller has 1)"));
        Assert.True(log.Contains(LogSeverity.Error, "SetFloat(\"Speed\") was given NaN"));
        Assert.True(log.Contains(LogSeverity.Error, "layer 'Base' has no state 'Dance'"));
        Assert.Equal("Happy", animator.GetCurrentStateName());
    }

    [Fact]
    public void ClipNamingAMissingBone_IsLoggedNamingClipBoneAndRig_AndItsOtherChannelsPlay()
    {
        // One channel names a bone the rig lacks and the other a real one, so the test can tell
        // skipping a channel from dropping the whole clip.
        var wave = new KeyframeClip("Wave", 1f)
            .AddRotationKey("Hand.X", 0f, new Vector3(0f, 0f, 30f))
            .AddRotationKey("UpperArm.R", 0f, new Vector3(0f, 0f, 90f));
        var controller = new AnimatorController("Mortal");
        // The mask mixes a real branch with a missing one. The right arm hangs below Spine, so it
        // must still be let through.
        controller.AddLayer("Base", mask: BoneMask.Branches("Spine", "Tail")).AddState("Wave", wave);
        var animator = Animator(controller);
        using var log = PlatformLog.Capture();

        _host.Step(0.125f);
        _host.Step(0.125f);

        // Two frames have run, yet the missing bone may be reported only once.
        Assert.Equal(1, log.Lines.Count(l => l.Message.Contains("clip 'Wave' animates bone 'Hand.X' (rotation), which rig 'Mortal' does not have")));
        Assert.True(log.Contains(LogSeverity.Error, "the mask of layer 'Base' names bone 'Tail', which rig 'Mortal' does not have"));
        AssertNear(AboutZ(90f), Find(animator.SceneObject, "UpperArm.R").LocalRotation);
    }

    [Fact]
    public void ConditionOnAMissingOrMismatchedParameter_IsLogged_AndThatTransitionNeverFires()
    {
        var controller = new AnimatorController("Girl").AddFloat("Mood").AddTrigger("Angry");
        var layer = controller.AddLayer("Base");
        var idle = layer.AddState("Idle", null);
        var happy = layer.AddState("Happy", null);
        var angry = layer.AddState("Angry", null);
        // When is a yes-or-no test, which does not suit a float parameter. The next transition
        // names a parameter that was not declared at all.
        idle.AddTransition(happy, 0f).When("Mood");
        idle.AddTransition(happy, 0f).When("Cheer");
        idle.AddTransition(angry, 0f).When("Angry");
        var animator = Animator(controller, "Girl");
        using var log = PlatformLog.Capture();

        // A nonzero value is used so that reading the float as a bool would fire the transition
        // and be noticed.
        animator.SetFloat("Mood", 1f);
        _host.Step(0.125f);
        Assert.Equal("Idle", animator.GetCurrentStateName());

        // The valid transition leaves the same state as the two faulty ones, so it shows they do
        // not hold up their neighbour.
        animator.SetTrigger("Angry");
        _host.Step(0.125f);
        Assert.Equal("Angry", animator.GetCurrentStateName());
        Assert.True(log.Contains(LogSeverity.Error, "Animator on 'Girl' (controller 'Girl'): transition Base.Idle → Happy tests the float 'Mood' with If"));
        Assert.True(log.Contains(LogSeverity.Error, "tests 'Cheer', which is not a parameter of the controller"));
    }

    [Fact]
    public void ProceduralClipThatThrows_IsLoggedOnce_ShowsTheBindPose_AndOtherRigsPlayOn()
    {
        var broken = new ProceduralClip("Broken", 1f);
        int chest = broken.AddRotation("Chest");
        // The clip has a single channel, so chest + 5 is outside its pose and the sampler throws
        // each time it is called.
        broken.Sampler = (time, pose) => pose.SetRotation(chest + 5, Quaternion.Identity);
        var brokenController = new AnimatorController("Broken");
        brokenController.AddLayer("Base").AddState("Play", broken);
        var bad = Animator(brokenController, "Beggar");
        var good = Animator(Guardian(), "Angel");
        // The trigger is set before the first step, so the healthy rig is in Happy from its first
        // frame.
        good.SetTrigger("Happy");
        using var log = PlatformLog.Capture();

        for (int i = 0; i < 4; i++)
        {
            _host.Step(0.125f);
        }

        // Single looks at the whole log: four frames of failure give one line, and the healthy rig
        // adds none.
        var line = Assert.Single(log.Lines);
        Assert.Contains("Animator on 'Beggar' (controller 'Broken'): clip 'Broken' of state 'Base.Play' failed and shows the bind pose", line.Message);
        AssertNear(Quaternion.Identity, Find(bad.SceneObject, "Chest").LocalRotation);
        // Four frames make 0.5 s, half of the one-second clip, so Happy has not yet reached its
        // end.
        AssertNear(AboutX(20f), Find(good.SceneObject, "Chest").LocalRotation);
    }

    [Fact]
    public void SolversOnARigWithoutTheirBones_LogWhichBoneAndField_AndLeaveTheRestWorking()
    {
        var model = Build(_host);
        // Renaming the object takes the bone away from lookups by name while the rest of the arm
        // stays in place.
        Find(model, "Hand.L").SceneObject.Name = "Mitten";
        var ik = model.AddComponent<FullBodyBipedIK>();
        var look = model.AddComponent<LookAtIK>();
        // The with expression copies the default names and changes only the head, so the other
        // bones of the look-at can still be found.
        look.Bones = BipedBones.Default with { Head = "Skull" };
        var target = new SceneObject(_host, "target").Transform;
        target.Position = new(0.3f, 1.3f, -0.3f);
        ik.LeftHand.Target = target;
        ik.LeftHand.PositionWeight = 1f;
        // Both hands get the same target and full weight, so the only difference between them is
        // the missing bone.
        ik.RightHand.Target = target;
        ik.RightHand.PositionWeight = 1f;
        look.Target = target;
        using var log = PlatformLog.Capture();

        _host.Step(0.125f);
        // The value is set after the step, so its error comes from the assignment and not from
        // solving.
        ik.RightHand.RotationWeight = float.NaN;

        Assert.True(log.Contains(LogSeverity.Error, "FullBodyBipedIK on 'Mortal': rig 'Mortal' has no bone 'Hand.L' (left hand); the left hand is not solved."));
        Assert.True(log.Contains(LogSeverity.Error, "LookAtIK on 'Mortal': rig 'Mortal' has no head bone 'Skull'; the look-at is off."));
        Assert.True(log.Contains(LogSeverity.Error, "the right hand's rotation weight was given NaN"));
        // The right hand must still reach the target to within 0.01 units although the left hand
        // and the look-at are off.
        Assert.True(Vector3.Distance(target.Position, Find(model, "Hand.R").Position) < 0.01f);
        Assert.Equal(0f, ik.RightHand.RotationWeight);
    }
}
