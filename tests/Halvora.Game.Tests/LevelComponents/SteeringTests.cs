/*
 * Feeds pointer positions to the host and reads the guardians' offset, the followers' speeds and
 * the start event. The small helpers at the end set the pointer and step the scene once, so each
 * call is one frame of input. A drag is a press, a first small move that begins it, and further
 * moves that steer. The last test leaves the pointer aside and checks the animation controller on
 * a pair made by hand.
 */
using System.Numerics;
using Halvora.Engine.Animation;
using Halvora.Engine.Scene;
using Halvora.Game.Level;
using Halvora.Game.Level.Building;
using Halvora.Game.Tests.Building;

namespace Halvora.Game.Tests.LevelComponents;

/// <summary>
/// The guardians steered by the real pointer path: the host's pointer, the event system, the input
/// controller's scaled drags, the movement controller. The test level steers within ±2 with sensitivity 1.5.
/// </summary>
public sealed class SteeringTests : IDisposable
{
    /// <summary>
    /// Held constant so that the drags are purely horizontal.
    /// </summary>
    private const float Y = 700f;

    private readonly LevelScene _scene = new();
    private readonly LevelLayout _layout;

    public SteeringTests() => _layout = _scene.BuildFixture();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(0f, -135f, 0.75f)]
    [InlineData(0f, 135f, -0.75f)]
    [InlineData(1.5f, -135f, 2f)]
    [InlineData(-1.5f, 135f, -2f)]
    public void AQuarterScreenDrag_MovesTheOffsetByRangeTimesSensitivity_WithinTheRange(float start, float pixels, float expected)
    {
        _layout.GuardianFollower.OffsetRadius = start;
        Press(270f);
        // This first small move only begins the drag and must not steer, so the measured distance
        // counts from 271.
        Move(271f);
        Assert.Equal(start, _layout.GuardianFollower.OffsetRadius, 4);

        Move(271f + pixels);

        Assert.Equal(expected, _layout.GuardianFollower.OffsetRadius, 4);
    }

    [Fact]
    public void ADragToTheRight_MovesThePairToTheRightOfThePath()
    {
        Press(270f);
        Move(271f);
        // 59 pixels of 540 give 59 / 540 × 2 × 1.5, about 0.33, just over the 0.3 asked for below.
        Move(330f);
        _scene.Step();

        Vector3 right = _layout.MainPath.SampleAtDistance(_layout.GuardianFollower.Distance).Right;
        Vector3 centre = _layout.MainPath.SampleAtDistance(_layout.GuardianFollower.Distance).Position;
        // The dot product measures how far the pair stands to the right in the world, independent
        // of the radius, which turns negative for a drag to the right.
        Assert.True(Vector3.Dot(_layout.Guardians.Transform.Position - centre, right) > 0.3f);
        Assert.True(_layout.GuardianRightOffset > 0.3f);
    }

    [Fact]
    public void ANewDrag_FromAnotherPoint_DoesNotJump()
    {
        Press(270f);
        Move(271f);
        Move(300f);
        float afterFirst = _layout.GuardianFollower.OffsetRadius;
        Release(300f);

        // The new press is far from the last release; the offset must carry on from its old value
        // and not follow the pointer's absolute place.
        Press(100f);
        Move(101f);
        Assert.Equal(afterFirst, _layout.GuardianFollower.OffsetRadius, 4);
    }

    [Fact]
    public void TheFirstDrag_StartsPlay_AndDraggingBeforeItAlreadySteers()
    {
        int started = 0;
        _layout.Level.GameStarted += () => started++;
        Assert.Equal(0f, _layout.GuardianFollower.Speed);

        Press(270f);
        Move(271f);
        Move(240f);
        // Steering is checked before the stepping that lets the followers gather speed.
        Assert.NotEqual(0f, _layout.GuardianFollower.OffsetRadius);
        _scene.StepSeconds(0.6f);
        Release(240f);
        // A second complete drag, there to show that play is not started again.
        Press(270f);
        Move(300f);

        Assert.Equal(1, started);
        Assert.Equal(_layout.Definition.Guardians.Speed, _layout.GuardianFollower.Speed, 3);
        Assert.Equal(_layout.Definition.Mortal.Speed, _layout.MortalFollower.Speed, 3);
    }

    [Fact]
    public void WithADragTutorial_PlayStartsWhenTheTutorialCallsBack_Once()
    {
        // The fixture from the constructor was built without a tutorial, so it is removed and
        // stepped away before a second level is built.
        _layout.Level.SceneObject.Destroy();
        _scene.Step();
        var shown = new List<Action>();
        // The hook must be set before the build, because the tutorial is requested during it: the
        // callback is already in the list straight afterwards.
        AngelAndDevilMovementController.ShowDragTutorial = shown.Add;
        LevelLayout layout = _scene.BuildFixture();
        int started = 0;
        layout.Level.GameStarted += () => started++;
        Action onEnd = Assert.Single(shown);

        Press(270f);
        Move(271f);
        Move(300f);
        Assert.Equal(0, started);

        onEnd();
        // The second call is deliberate; play must start only once.
        onEnd();
        _scene.StepSeconds(0.6f);
        Assert.Equal(1, started);
        Assert.Equal(layout.Definition.Guardians.Speed, layout.GuardianFollower.Speed, 3);
    }

    [Fact]
    public void TheAnimationController_SetsTheLoopingBoolsAndTheReactionTriggers()
    {
        var pair = new SceneObject(_scene.Host, "Pair");
        AngelAndDevilAnimationController animation = pair.AddComponent<AngelAndDevilAnimationController>();
        animation.AngelAnimator = Animator(pair, "Angel");
        animation.DevilAnimator = Animator(pair, "Devil");

        animation.ChangeAngelAnimation(AnimationType.Running);
        animation.ChangeDevilAnimation(AnimationType.Flying);
        Assert.True(animation.AngelAnimator.GetBool("Running"));
        Assert.False(animation.AngelAnimator.GetBool("Flying"));
        Assert.True(animation.DevilAnimator.GetBool("Flying"));
        Assert.False(animation.DevilAnimator.GetBool("Running"));

        // A bad door pleases the devil and saddens the angel, so the two animators get opposite
        // triggers.
        animation.OnDoorSelected(isGoodDoor: false);
        Assert.True(animation.AngelAnimator.GetTrigger("Sad"));
        Assert.True(animation.DevilAnimator.GetTrigger("Happy"));
        Assert.True(animation.DevilAnimator.GetBool("Flying"), "a reaction leaves the looping state alone");

        animation.ChangeDevilAnimation(AnimationType.Idle);
        Assert.False(animation.DevilAnimator.GetBool("Flying") || animation.DevilAnimator.GetBool("Running"));
    }

    private static Animator Animator(SceneObject parent, string name)
    {
        var controller = new AnimatorController(name);
        // These names must match the strings the tests read back and the parameters the animation
        // controller sets.
        controller.AddBool("Running").AddBool("Flying").AddTrigger("Happy").AddTrigger("Sad");
        controller.AddLayer("Base").AddState("Idle", null);
        Animator animator = new SceneObject(parent.Host, name, parent).AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    private void Press(float x) => Pointer(x, true);

    /// <summary>
    /// Same input as a press: what makes it a move is that the pointer was already down in the step
    /// before.
    /// </summary>
    private void Move(float x) => Pointer(x, true);

    private void Release(float x) => Pointer(x, false);

    private void Pointer(float x, bool down)
    {
        _scene.Host.Pointer.SetPointer(new Vector2(x, Y), down);
        // Without a step for each position, several calls would merge into one frame and the drag
        // would never be seen.
        _scene.Step();
    }
}
