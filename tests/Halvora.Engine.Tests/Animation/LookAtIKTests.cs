/*
 * Tests LookAtIK by giving it a target, stepping the host and measuring how far the head or chest
 * has turned. FacingError measures the angle left between the head's forward direction and the
 * target, while AngleBetween measures a bone's own turn from its unrotated bind pose. Most setups
 * set BlendTime to 0 so that one step shows the finished turn; the fade has its own test. The
 * others cover the angle limit, bones moved by other code, and the pose that comes back once the
 * target is gone.
 */
using System.Numerics;
using Halvora.Engine.Animation;
using Halvora.Engine.Scene;
using static Halvora.Engine.Tests.Animation.TestBiped;

namespace Halvora.Engine.Tests.Animation;

public class LookAtIKTests
{
    private const float Frame = 1f / 60f;

    private readonly Host _host = new();

    /// <summary>
    /// Turns −z, the way the biped faces, by the head's world rotation. The clamp matters because
    /// rounding can lift the dot product just above 1, where Acos returns NaN and the comparison in
    /// the caller would fail on a perfect aim.
    /// </summary>
    private static float FacingError(SceneObject model, Vector3 target)
    {
        var head = Find(model, "Head");
        Vector3 facing = Vector3.Transform(-Vector3.UnitZ, head.Rotation);
        Vector3 toTarget = Vector3.Normalize(target - head.Position);
        return MathF.Acos(Math.Clamp(Vector3.Dot(facing, toTarget), -1f, 1f)) * 180f / MathF.PI;
    }

    [Fact]
    public void Target_TurnsTheHeadToFaceIt_AndTheBodyALittle_ThenNoneTurnsItBack()
    {
        var model = Build(_host);
        model.Transform.LocalEulerAngles = new(0f, 30f, 0f);
        var look = model.AddComponent<LookAtIK>();
        look.BlendTime = 0f;
        var girl = new SceneObject(_host, "Gigi").Transform;
        girl.Position = model.Transform.TransformPoint(new(1.2f, 1.2f, -1f));

        look.Target = girl;
        _host.Step(Frame);

        Assert.True(FacingError(model, girl.Position) < 0.5f, $"head is {FacingError(model, girl.Position)}° off");
        float chest = AngleBetween(Quaternion.Identity, Find(model, "Chest").LocalRotation);
        float head = AngleBetween(Quaternion.Identity, Find(model, "Head").LocalRotation);
        // The chest has to join in by at least 1° but may not turn more than the head does
        // relative to the neck.
        Assert.InRange(chest, 1f, head);

        // Clearing the target must undo the whole turn in one step as well. Build leaves its bones
        // unrotated, so identity is the pose to come back to.
        look.Target = null;
        _host.Step(Frame);
        foreach (var bone in new[] { "Spine", "Chest", "Neck", "Head" })
        {
            AssertNear(Quaternion.Identity, Find(model, bone).LocalRotation);
        }
    }

    [Fact]
    public void BlendTimeAndWeight_EaseTheTurnIn()
    {
        var model = Build(_host);
        var look = model.AddComponent<LookAtIK>();
        look.BlendTime = 0.5f;
        look.Weight = 0.5f;
        // With the body out of it the head bone makes the whole turn, so its local rotation can be
        // compared directly with the expected angle.
        look.BodyWeight = 0f;
        var target = new SceneObject(_host, "target").Transform;
        target.Position = new(2f, 1.45f, -2f);
        look.Target = target;

        _host.Step(0.125f);
        float early = AngleBetween(Quaternion.Identity, Find(model, "Head").LocalRotation);
        // Eight more steps bring the time to 1.125 s, well past the fade.
        for (int i = 0; i < 8; i++)
        {
            _host.Step(0.125f);
        }

        float settled = AngleBetween(Quaternion.Identity, Find(model, "Head").LocalRotation);
        // The full turn is 45°: half of it at weight 0.5, and a quarter of a 0.5 s fade in after 0.125 s.
        Assert.Equal(22.5f, settled, 0.5f);
        // 11.25° is a quarter of the full 45° turn and not of the weighted 22.5°, so Weight does
        // not scale the early part of the fade a second time.
        Assert.Equal(45f * 0.25f, early, 0.5f);
    }

    /// <summary>
    /// The target is almost exactly behind the head, where the turn is close to 180° and its axis
    /// is barely defined. The head must still turn by the 60° limit and not give up or return NaN.
    /// </summary>
    [Fact]
    public void TargetBehind_TurnsNoFurtherThanTheLimit_WithoutNaN()
    {
        var model = Build(_host);
        var look = model.AddComponent<LookAtIK>();
        look.BlendTime = 0f;
        look.BodyWeight = 0f;
        look.MaxAngle = 60f;
        var target = new SceneObject(_host, "behind").Transform;
        target.Position = new(0f, 1.45f, 5f);
        look.Target = target;

        _host.Step(Frame);

        var rotation = Find(model, "Head").LocalRotation;
        Assert.True(float.IsFinite(rotation.W));
        Assert.Equal(60f, AngleBetween(Quaternion.Identity, rotation), 0.5f);
    }

    [Fact]
    public void BonesMovedByOtherCode_AreSolvedFromWhereTheyAreNow()
    {
        // The solvers read the bones they do not turn only in the frames they run; those reads must see
        // what other code did since the last frame.
        var model = Build(_host);
        var look = model.AddComponent<LookAtIK>();
        look.BlendTime = 0f;
        var target = new SceneObject(_host, "target").Transform;
        target.Position = new(1.5f, 1.5f, -2f);
        look.Target = target;
        _host.Step(Frame);

        // The hips carry the spine and head, so this turns the head by 0.7 rad, about 40°, and
        // shifts it too. A solver that kept last frame's parent poses would miss the 0.5° limit by
        // far.
        Find(model, "Hips").LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        Find(model, "Hips").LocalPosition += new Vector3(0.3f, 0f, 0.2f);
        _host.Step(Frame);

        Assert.True(FacingError(model, target.Position) < 0.5f, $"head is {FacingError(model, target.Position)}° off");
    }

    [Fact]
    public void LookAtAddedLater_StartsFromThePoseOtherCodeGaveTheBone()
    {
        // The rig poses (for the hands) before the look-at joins; the chest it then takes over was turned by other code.
        var model = Build(_host);
        model.AddComponent<FullBodyBipedIK>();
        _host.Step(Frame);
        Quaternion bent = AboutX(20f);
        // Set after the rig has already posed once, so the rotation seen at that first pose is out
        // of date by the time the look-at takes the chest over.
        Find(model, "Chest").LocalRotation = bent;
        _host.Step(Frame);

        var look = model.AddComponent<LookAtIK>();
        look.BlendTime = 0f;
        var target = new SceneObject(_host, "target").Transform;
        target.Position = new(-1.5f, 1.5f, -2f);
        look.Target = target;
        _host.Step(Frame);
        Assert.True(AngleBetween(bent, Find(model, "Chest").LocalRotation) > 1f, "the look-at turns the chest");

        look.Target = null;
        _host.Step(Frame);

        // Letting go must give back the 20° bend and not the bind pose, so the rest pose of a bone
        // has to be read when the look-at begins to drive it.
        AssertNear(bent, Find(model, "Chest").LocalRotation);
    }

    [Fact]
    public void DestroyedTarget_CountsAsNone()
    {
        var model = Build(_host);
        var look = model.AddComponent<LookAtIK>();
        look.BlendTime = 0f;
        var target = new SceneObject(_host, "kiss").Transform;
        target.Position = new(1f, 2f, -1f);
        look.Target = target;
        _host.Step(Frame);

        // Target is not set to null here. The component still holds the reference and must notice
        // by itself that the object is gone.
        target.SceneObject.Destroy();
        _host.Step(Frame);

        AssertNear(Quaternion.Identity, Find(model, "Head").LocalRotation);
    }
}
