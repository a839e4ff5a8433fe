/*
 * Checks how a CameraBrain chooses among VirtualCameras and drives the real camera's pose and
 * field of view, through priorities, blends, following, aiming and damping. xUnit builds a new
 * instance for each test, so the constructor supplies a fresh Host with one main camera every
 * time. A test adds cameras through Fixed, changes them or their targets, advances simulated time
 * with Run, and then reads the brain's transform or the lens. The order matters: changes are
 * picked up by a host step, so the checks come after a Run.
 */
using System.Numerics;
using Halvora.Engine.Cameras;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;

namespace Halvora.Engine.Tests.Cameras;

public class CameraRigTests
{
    /// <summary>
    /// Sixty steps make one simulated second, and the frame counts in the blend and damping tests
    /// are worked out from that.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly Host _host = new(seed: 1);
    private readonly Camera _lens;
    private readonly CameraBrain _brain;

    /// <summary>
    /// Lens and brain sit on the same scene object, so _brain.Transform is also the pose of the
    /// real camera.
    /// </summary>
    public CameraRigTests()
    {
        var main = new SceneObject(_host, "Main Camera");
        _lens = main.AddComponent<Camera>();
        _brain = main.AddComponent<CameraBrain>();
    }

    /// <summary>
    /// The camera comes back already enabled and competes from the next step. The default priority
    /// of 10 lets a test force a switch by giving a later camera 20.
    /// </summary>
    private VirtualCamera Fixed(string name, Vector3 position, Vector3 euler, float fieldOfView, int priority = 10)
    {
        var camera = new SceneObject(_host, name).AddComponent<VirtualCamera>();
        camera.Transform.Position = position;
        camera.Transform.EulerAngles = euler;
        camera.FieldOfView = fieldOfView;
        camera.Priority = priority;
        return camera;
    }

    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _host.Step(Frame);
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, was {actual}");

    /// <summary>
    /// A quaternion and its negation describe the same rotation, hence the absolute value of the
    /// dot product. The 0.99999 threshold allows about half a degree of difference, since the angle
    /// is 2·acos(0.99999).
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, was {actual}");

    [Fact]
    public void Brain_ShowsHighestPriority_LastEnabledWinsATie_AndFallsBackWhenDisabled()
    {
        VirtualCamera follow = Fixed("Follow", new(0f, 5f, 10f), Vector3.Zero, 60f, priority: 10);
        VirtualCamera low = Fixed("Low", new(9f, 9f, 9f), Vector3.Zero, 60f, priority: 5);
        Run(1);
        Assert.Same(follow, _brain.LiveCamera);
        Assert.True(follow.IsLive && !low.IsLive);
        // The first camera to go live is shown at its exact pose after one step, with no blend
        // into it.
        AssertNear(follow.Transform.Position, _brain.Transform.Position);

        VirtualCamera action = Fixed("Action", new(3f, 2f, 1f), Vector3.Zero, 60f, priority: 10);
        Run(1);
        // Both have priority 10, so the one enabled later wins. Only LiveCamera is checked from
        // here on, because the brain's position may still be part way through a blend.
        Assert.Same(action, _brain.LiveCamera);

        // Re-enabling the older one of the pair makes it the last enabled.
        follow.Enabled = false;
        Run(1);
        Assert.Same(action, _brain.LiveCamera);
        follow.Enabled = true;
        Run(1);
        Assert.Same(follow, _brain.LiveCamera);

        // The two ways to take a camera out of the running, deactivating its object and disabling
        // the component, must both let the priority 5 camera through.
        follow.SceneObject.SetActive(false);
        action.Enabled = false;
        Run(1);
        Assert.Same(low, _brain.LiveCamera);
    }

    [Fact]
    public void Blend_StartsAtTheOldPose_EasesInOut_AndEndsAtTheNew()
    {
        VirtualCamera follow = Fixed("Follow", new(0f, 5f, 10f), new(-20f, 0f, 0f), 50f);
        Run(5);
        AssertNear(follow.Transform.Position, _brain.Transform.Position);
        Assert.Equal(50f, _lens.FieldOfView);

        follow.Enabled = false;
        VirtualCamera finish = Fixed("Finish", new(10f, 9f, -10f), new(-40f, 90f, 0f), 70f);
        // The step that notices the switch shows the blend at zero progress, so the old position,
        // rotation and field of view must still be there unchanged.
        Run(1);
        Assert.True(_brain.IsBlending);
        AssertNear(new(0f, 5f, 10f), _brain.Transform.Position);
        AssertSameRotation(EulerMath.FromEulerDegrees(new(-20f, 0f, 0f)), _brain.Transform.Rotation);
        Assert.Equal(50f, _lens.FieldOfView, 3);

        // Slow at first, half way at half time (the in-out curve is symmetric).
        Run(6);
        Assert.InRange(Vector3.Distance(new(0f, 5f, 10f), _brain.Transform.Position), 0.001f, 0.1f * Vector3.Distance(new(0f, 5f, 10f), new(10f, 9f, -10f)));
        // 6 + 24 steps after the start make 0.5 s, half of the default one-second blend. The
        // position is then the midpoint of (0, 5, 10) and (10, 9, -10), which is (5, 7, 0), and
        // the field of view is midway between 50 and 70.
        Run(24);
        AssertNear(new(5f, 7f, 0f), _brain.Transform.Position);
        Assert.Equal(60f, _lens.FieldOfView, 2);

        Run(31);
        Assert.False(_brain.IsBlending);
        AssertNear(new(10f, 9f, -10f), _brain.Transform.Position);
        AssertSameRotation(finish.Transform.Rotation, _brain.Transform.Rotation);
        Assert.Equal(70f, _lens.FieldOfView, 3);
    }

    [Theory]
    [InlineData(0.25f, 15)]
    [InlineData(0f, 0)]
    public void Blend_DurationSetOnTheCamera_OverridesTheDefault(float seconds, int frames)
    {
        Fixed("Follow", new(0f, 0f, 0f), Vector3.Zero, 60f);
        Run(1);
        VirtualCamera action = Fixed("Action", new(8f, 0f, 0f), Vector3.Zero, 60f, priority: 20);
        // Duration and ease are read from the camera being blended to, not from the one being
        // left.
        action.BlendDuration = seconds;
        action.BlendEase = Ease.Linear;

        // One step starts the blend and the others advance it: 15 steps of 1/60 s cover 0.25 s.
        // With a duration of 0 the starting step must already show the new pose, which makes it a
        // cut.
        Run(1 + frames);

        Assert.False(_brain.IsBlending);
        AssertNear(new(8f, 0f, 0f), _brain.Transform.Position);
    }

    [Fact]
    public void Blend_FromACameraThatStaysEnabled_TracksItWhileItMoves()
    {
        var mortal = new SceneObject(_host, "Mortal");
        VirtualCamera follow = Fixed("Follow", Vector3.Zero, Vector3.Zero, 60f);
        follow.Follow = mortal.Transform;
        follow.FollowSpace = CameraFollowSpace.World;
        Run(1);
        VirtualCamera action = Fixed("Action", new(0f, 10f, 0f), Vector3.Zero, 60f, priority: 20);
        action.BlendEase = Ease.Linear;
        Run(1);

        // The target moves after the blend has begun. Half way, the brain must lie between (20, 0,
        // 0) and (0, 10, 0); a starting pose frozen at the origin would give (0, 5, 0) instead.
        mortal.Transform.Position = new(20f, 0f, 0f);
        Run(30);

        // Half way from where the follow camera is now, not from where it was when the blend began.
        AssertNear(new(10f, 5f, 0f), _brain.Transform.Position, 0.05f);
    }

    [Fact]
    public void Blend_CutShort_StartsTheNextFromWhatIsShown()
    {
        VirtualCamera follow = Fixed("Follow", new(0f, 0f, 0f), Vector3.Zero, 60f);
        Run(1);
        VirtualCamera action = Fixed("Action", new(10f, 0f, 0f), Vector3.Zero, 60f, priority: 20);
        action.BlendEase = Ease.Linear;
        // One starting step and 30 more bring the linear blend to about half way, near X = 5.
        Run(31);
        Vector3 shown = _brain.Transform.Position;
        Assert.InRange(shown.X, 4f, 6f);

        action.Enabled = false;
        Run(1);

        Assert.Same(follow, _brain.LiveCamera);
        // Going back to the follow camera must start from the pose on screen; starting from the
        // action camera's own pose would jump to X = 10.
        AssertNear(shown, _brain.Transform.Position);
        Run(60);
        AssertNear(Vector3.Zero, _brain.Transform.Position);
    }

    [Theory]
    [InlineData(CameraFollowSpace.Target, -5f, 2f, 0f)]
    [InlineData(CameraFollowSpace.World, 0f, 2f, 5f)]
    public void Follow_KeepsTheOffsetInItsSpace_AndLookAtAimsAtTheOffsetTarget(CameraFollowSpace space, float x, float y, float z)
    {
        // Turning the target by -90 degrees about Y separates the two spaces: the offset (0, 2, 5)
        // becomes (-5, 2, 0) in Target space and stays as it is in World space.
        var target = new SceneObject(_host, "Pair");
        target.Transform.EulerAngles = new(0f, -90f, 0f);
        VirtualCamera follow = Fixed("Follow", Vector3.Zero, Vector3.Zero, 60f);
        follow.Follow = target.Transform;
        follow.FollowOffset = new(0f, 2f, 5f);
        follow.FollowSpace = space;
        follow.LookAt = target.Transform;
        follow.LookAtOffset = new(0f, 1f, 0f);

        target.Transform.Position = new(3f, 0f, -20f);
        Run(1);

        Vector3 expected = new Vector3(3f, 0f, -20f) + new Vector3(x, y, z);
        AssertNear(expected, _brain.Transform.Position);
        // The aim point is the target's position plus LookAtOffset, (3, 1, -20), seen from
        // wherever the follow offset has put the camera.
        AssertNear(Vector3.Normalize(new Vector3(3f, 1f, -20f) - expected), _brain.Transform.Forward);
    }

    [Fact]
    public void Damping_LagsOnlyItsAxis_AndANewlyEnabledCameraStartsInPlace()
    {
        var target = new SceneObject(_host, "Mortal");
        VirtualCamera follow = Fixed("Follow", Vector3.Zero, Vector3.Zero, 60f);
        follow.Follow = target.Transform;
        follow.FollowOffset = new(0f, 3f, 6f);
        follow.FollowSpace = CameraFollowSpace.World;
        follow.Damping = new(1f, 0f, 0f);
        Run(1);
        AssertNear(new(0f, 3f, 6f), follow.Transform.Position);

        target.Transform.Position = new(4f, 0f, -10f);
        // Z has no damping and arrives in one step at -10 + 6 = -4, while X has covered just a
        // part of the way to 4.
        Run(1);
        Assert.Equal(-4f, follow.Transform.Position.Z, 3);
        Assert.InRange(follow.Transform.Position.X, 0.05f, 1f);
        Run(90);
        Assert.Equal(4f, follow.Transform.Position.X, 1);

        follow.Enabled = false;
        target.Transform.Position = new(-6f, 0f, -30f);
        Run(1);
        // Damping must not carry over from before the camera was disabled. X would otherwise trail
        // behind from about 4, but it lands on -6 in the first step.
        follow.Enabled = true;
        Run(1);
        AssertNear(new(-6f, 3f, -24f), follow.Transform.Position);
    }

    [Fact]
    public void DestroyedTarget_LeavesTheCameraInPlace_AndBadSettingsAreTamed()
    {
        var target = new SceneObject(_host, "Bag");
        target.Transform.Position = new(1f, 0f, 0f);
        VirtualCamera follow = Fixed("Follow", Vector3.Zero, Vector3.Zero, float.NaN);
        follow.Follow = target.Transform;
        follow.LookAt = target.Transform;
        follow.FollowOffset = new(0f, 0f, 4f);
        follow.Damping = new(float.NaN, -1f, float.PositiveInfinity);
        follow.BlendDuration = float.NaN;
        // Settings are read back after a step: a NaN field of view becomes 60, while NaN, negative
        // and infinite damping and a NaN blend duration become 0.
        Run(1);
        Assert.Equal(60f, follow.FieldOfView);
        Assert.Equal(Vector3.Zero, follow.Damping);
        Assert.Equal(0f, follow.BlendDuration);

        target.Destroy();
        Run(3);

        // The camera holds the last pose derived from the target, (1, 0, 0) plus the offset (0, 0,
        // 4), rather than falling back to the origin.
        AssertNear(new(1f, 0f, 4f), _brain.Transform.Position);
        Assert.True(float.IsFinite(_brain.Transform.Rotation.W));
    }

    [Fact]
    public void NoEnabledCamera_LeavesTheRealCameraWhereItIs()
    {
        // A pose set by hand must survive the steps, so the brain may not write to the transform
        // when it has no live camera.
        _brain.Transform.Position = new(1f, 2f, 3f);
        Fixed("Off", new(9f, 9f, 9f), Vector3.Zero, 60f).Enabled = false;

        Run(3);

        Assert.Null(_brain.LiveCamera);
        AssertNear(new(1f, 2f, 3f), _brain.Transform.Position);
    }
}
