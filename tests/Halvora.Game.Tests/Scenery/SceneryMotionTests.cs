/*
 * Steps a built town at 60 frames a second and compares transforms before and after, for the
 * spinning fairground wheel and the bobbing harbour parts. Both tests take their reference pose
 * after one first step, so that whatever that step sets up is not measured as movement.
 */
using System.Numerics;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Game.Level.Scenery;

namespace Halvora.Game.Tests.Scenery;

/// <summary>The few moving parts of the town move as set, and only they move.</summary>
public class SceneryMotionTests
{
    [Fact]
    public void FairgroundWheel_TurnsAtItsSpeed_WhileTheStaticTownStaysPut()
    {
        (Host host, _, SceneryResult scenery) = ShippedScenery.Build(ShippedScenery.Load("Fairground"));
        var motions = new List<SceneryMotion>();
        scenery.Root.GetComponentsInChildren(motions);
        // Requires exactly one part that spins about Z.
        SceneryMotion wheel = Assert.Single(motions, m => m.Motion == PartMotion.Spin && m.Axis == Vector3.UnitZ);
        var renderers = new List<MeshRenderer>();
        scenery.Root.GetComponentsInChildren(renderers);
        Dictionary<MeshRenderer, Matrix4x4> before = renderers.Where(r => r.IsStatic).ToDictionary(r => r, r => r.Transform.LocalToWorld);
        host.Step(1f / 60f);
        Quaternion start = wheel.Transform.LocalRotation;

        for (int i = 0; i < 60; i++)
        {
            host.Step(1f / 60f);
        }

        // The angle between two rotations is twice the arc cosine of their dot product. Abs is
        // needed because q and -q are the same rotation, and Clamp because rounding above 1 would
        // make Acos return NaN. A 12 degree turn has a dot of cos 6°, about 0.9945, which gives 6°
        // and doubled 12°. The result cannot exceed 180°.
        float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(start, wheel.Transform.LocalRotation)), 0f, 1f)) * 180f / MathF.PI;
        // Sixty steps of 1/60 s make one second, so the angle turned equals the speed in degrees
        // per second.
        Assert.Equal(wheel.Speed, turned, 0.5f);
        Assert.All(before, pair => Assert.Equal(pair.Value, pair.Key.Transform.LocalToWorld));
        Assert.All(motions, m => Assert.False(m.SceneObject.GetComponent<MeshRenderer>()!.IsStatic));
    }

    [Fact]
    public void HarbourBoats_RockWithinAHandspan()
    {
        (Host host, _, SceneryResult scenery) = ShippedScenery.Build(ShippedScenery.Load("Harbour"));
        var motions = new List<SceneryMotion>();
        scenery.Root.GetComponentsInChildren(motions);
        List<SceneryMotion> bobbing = motions.Where(m => m.Motion == PartMotion.Bob).ToList();
        Assert.NotEmpty(bobbing);
        host.Step(1f / 60f);
        Dictionary<SceneryMotion, Vector3> rest = bobbing.ToDictionary(m => m, m => m.Transform.LocalPosition);
        float moved = 0f;

        for (int i = 0; i < 180; i++)
        {
            host.Step(1f / 60f);
            foreach (SceneryMotion boat in bobbing)
            {
                float rise = MathF.Abs(boat.Transform.LocalPosition.Y - rest[boat].Y);
                // The rise is measured from the pose after the first step, which need not be the
                // middle of the swing.
                Assert.True(rise < 0.2f, $"a {boat.SceneObject.Parent!.Name} rose {rise:0.00} m");
                moved = MathF.Max(moved, rise);
            }
        }

        Assert.True(moved > 0.02f, "nothing rocked");
    }
}
