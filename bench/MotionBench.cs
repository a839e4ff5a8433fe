/*
 * Times a single 0.016 s host step for four independent scenes, each in a host of its own. Setup
 * builds the hosts and steps them together before measuring; each benchmark method then advances
 * just its own host, so a scene carries its state from one invocation into the next instead of
 * starting over. The follower scenes come from one builder, with the camera rig as their only
 * difference, so comparing the two shows what the rig adds.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halvora.Engine.Cameras;
using Halvora.Engine.Physics;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Engine.Splines;

namespace Halvora.Bench;

/// <summary>
/// One frame of a level's movers: 10 followers with offsets on a winding circuit of two paths joined by
/// junctions (so they keep switching branches for ever), alone and under a camera rig that follows them;
/// and 10 rigid bodies that bounce for ever among 20 solid boxes.
/// </summary>
[MemoryDiagnoser]
public class MotionBench
{
    private Host _empty = null!;
    private Host _followers = null!;
    private Host _rig = null!;
    private Host _bodies = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = new Host(seed: 1);
        _followers = Level(withRig: false);
        _rig = Level(withRig: true);
        _bodies = Bouncers();
        // Runs 1.92 s of simulated time (120 × 0.016) first, so that start-up work in the early
        // frames stays out of the measurements.
        for (int i = 0; i < 120; i++)
        {
            _bodies.Step(0.016f);
            _empty.Step(0.016f);
            _followers.Step(0.016f);
            _rig.Step(0.016f);
        }
    }

    private static Host Level(bool withRig)
    {
        var host = new Host(seed: 1);
        AddFollowers(host, withRig);
        return host;
    }

    /// <summary>Adds ten followers on a circuit of two paths joined by junctions, and a camera rig when asked.</summary>
    internal static void AddFollowers(Host host, bool withRig)
    {
        SplinePath outward = Path(host, "Outward", 0f);
        SplinePath back = Path(host, "Back", MathF.PI);
        var selector = new SceneObject(host, "Junction").AddComponent<FirstBranch>();
        // The joined ends coincide, so a follower changes path without a jump: outward ends at
        // angle π, at (0, 0, 80), where back begins, and back ends at 2π, at the origin, where
        // outward begins.
        outward.Connect(outward.ControlPoints[^1], selector, back.ControlPoints[0]);
        back.Connect(back.ControlPoints[^1], selector, outward.ControlPoints[0]);

        SplineFollower? first = null;
        for (int i = 0; i < 10; i++)
        {
            var follower = new SceneObject(host, $"Walker {i}").AddComponent<SplineFollower>();
            follower.Path = outward;
            // Spreads the walkers from 0 to 27 units along the path at speeds from 4 to 8.5, with
            // offset radii cycling through -1, 0 and 1, so they reach the junctions at different
            // times.
            follower.Distance = i * 3f;
            follower.Speed = 4f + (i * 0.5f);
            follower.OffsetRadius = (i % 3) - 1f;
            follower.OffsetAngle = 180f;
            first ??= follower;
        }

        if (withRig)
        {
            var main = new SceneObject(host, "Main Camera");
            main.AddComponent<Camera>();
            main.AddComponent<CameraBrain>();
            for (int i = 0; i < 4; i++)
            {
                var camera = new SceneObject(host, $"Camera {i}").AddComponent<VirtualCamera>();
                camera.Priority = i;
                camera.Follow = first!.Transform;
                camera.FollowOffset = new Vector3(0f, 4f + i, 8f);
                camera.Damping = new Vector3(0.5f, 0.2f, 0.5f);
                camera.LookAt = first.Transform;
                camera.LookAtDamping = 0.3f;
            }
        }
    }

    private static Host Bouncers()
    {
        var host = new Host(seed: 1);
        for (int i = 0; i < 20; i++)
        {
            var box = new SceneObject(host, $"Crate {i}");
            // Lays the crates out in four rows of five, 3 units apart; integer division picks the
            // row, so crate 7 stands at x = 6, z = -3.
            box.Transform.Position = new Vector3((i % 5) * 3f, 0.25f, (i / 5) * -3f);
            box.AddComponent<Collider>().Size = new Vector3(1f, 0.5f, 1f);
        }

        for (int i = 0; i < 10; i++)
        {
            var bag = new SceneObject(host, $"Bag {i}");
            // The bags start above the crate grid, within its 12 by 9 units, and each is 0.2
            // higher than the one before, which staggers their first contacts.
            bag.Transform.Position = new Vector3(i * 1.3f, 2f + (i * 0.2f), -i * 0.9f);
            bag.AddComponent<Collider>().Size = new Vector3(0.3f);
            Rigidbody body = bag.AddComponent<Rigidbody>();
            body.Bounciness = 1f;
            body.Friction = 0f;
            body.Velocity = new Vector3(0.3f, 0f, -0.2f);
        }

        return host;
    }

    // Half of a loop 80 units across, with a gentle rise and fall; the other half begins where it ends.
    private static SplinePath Path(Host host, string name, float startAngle)
    {
        var path = new SceneObject(host, name).AddComponent<SplinePath>();
        for (int i = 0; i <= 8; i++)
        {
            // Nine points cover the half turn with both ends included, which the junctions rely
            // on. For a start angle of 0, i = 4 gives π/2 and the point (40, -0.5, 40).
            float angle = startAngle + (MathF.PI * i / 8f);
            path.AddControlPoint(new Vector3(40f * MathF.Sin(angle), 0.5f * MathF.Sin(3f * angle), 40f * (1f - MathF.Cos(angle))));
        }

        return path;
    }

    /// <summary>
    /// Holds no state, so one instance serves both junctions. Each is connected to a single target,
    /// so taking the first entry settles the route; an empty list would throw.
    /// </summary>
    private sealed class FirstBranch : SplineConnectionSelector
    {
        public override SplineControlPoint? SelectConnectedControlPoint(SplineFollower caller, SplineConnection connection, SplineControlPoint currentControlPoint) =>
            connection.ConnectedControlPoints[0];
    }

    [Benchmark(Baseline = true, Description = "empty frame")]
    public void EmptyFrame() => _empty.Step(0.016f);

    [Benchmark(Description = "10 followers on a circuit with junctions")]
    public void Followers() => _followers.Step(0.016f);

    [Benchmark(Description = "10 followers + camera brain over 4 damped virtual cameras")]
    public void FollowersAndRig() => _rig.Step(0.016f);

    [Benchmark(Description = "10 bouncing rigid bodies among 20 solid boxes")]
    public void Bodies() => _bodies.Step(0.016f);
}
