/*
 * Drives rigid bodies through a hosted physics world and checks where they end up and how fast
 * they move. Bag makes a body with a collider and Box a collider without a body, both on the
 * shared host; Run then steps that host at 60 frames a second and can call a check after each
 * frame. Physics advances in fixed steps of its own, so a frame may hold no physics step at all.
 * Tests that want no floor set GroundHeight to null before the first step.
 */
using System.Numerics;
using Halvora.Engine.Physics;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.Time;

namespace Halvora.Engine.Tests.Physics;

public class RigidbodyTests
{
    private const float Frame = 1f / 60f;
    private readonly Host _host = new(seed: 1);

    /// <summary>
    /// With the default size the centre rests 0.15 above a surface. The object's name is asserted
    /// in the trigger and bad input tests, so it must change together with them.
    /// </summary>
    private Rigidbody Bag(Vector3 position, float size = 0.3f, float mass = 0.5f)
    {
        var bag = new SceneObject(_host, "Rubbish bag");
        bag.Transform.Position = position;
        bag.AddComponent<Collider>().Size = new Vector3(size);
        Rigidbody body = bag.AddComponent<Rigidbody>();
        body.Mass = mass;
        return body;
    }

    private Collider Box(string name, Vector3 center, Vector3 size, bool trigger = false)
    {
        var box = new SceneObject(_host, name);
        box.Transform.Position = center;
        Collider collider = box.AddComponent<Collider>();
        collider.Size = size;
        collider.IsTrigger = trigger;
        return collider;
    }

    private void Run(float seconds, Action? eachFrame = null)
    {
        // The division can land just under a whole number, and the cast alone would then drop a
        // frame; 0.1 seconds gives 6 frames.
        for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++)
        {
            _host.Step(Frame);
            eachFrame?.Invoke();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThrownBag_LandsBouncesALittle_AndComesToRest(bool onGroundPlane)
    {
        if (!onGroundPlane)
        {
            // A raised pavement instead of the endless ground.
            _host.Physics.GroundHeight = null;
            // Its top is at -0.5 + 0.5 = 0, so the heights checked below hold for both rows.
            Box("Pavement", new(0f, -0.5f, 0f), new(40f, 1f, 40f));
        }

        Rigidbody bag = Bag(new(0f, 1.2f, 0f));
        // An impulse is divided by the mass of 0.5, so the bag starts at (3, 2, -1).
        bag.AddForce(new Vector3(1.5f, 1f, -0.5f), ForceMode.Impulse);

        int bounces = 0;
        float lastVertical = 0f;
        float highestAfterLanding = 0f;
        bool landed = false;
        Run(4f, () =>
        {
            float bottom = bag.Transform.Position.Y - 0.15f;
            Assert.True(bottom > -1e-3f, $"the bag sank to {bottom}");
            // A bounce is a frame that moves up straight after one falling faster than 0.5; the
            // threshold keeps small settling movements out of the count.
            if (lastVertical < -0.5f && bag.Velocity.Y > 0f)
            {
                bounces++;
                landed = true;
            }

            if (landed)
            {
                // Counted only after the first landing, because the bag starts with its bottom at
                // 1.05, well over the limit of 0.3.
                highestAfterLanding = MathF.Max(highestAfterLanding, bottom);
            }

            lastVertical = bag.Velocity.Y;
        });

        Assert.True(bag.IsSleeping, $"still moving at {bag.Velocity}");
        Assert.Equal(Vector3.Zero, bag.Velocity);
        Assert.Equal(0.15f, bag.Transform.Position.Y, 2);
        Assert.InRange(bounces, 1, 3);
        Assert.InRange(highestAfterLanding, 0.005f, 0.3f);
        Assert.True(bag.Transform.Position.X > 1f, "the throw did not carry it");
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(60f)]
    [InlineData(400f)]
    public void FastBody_NeverPassesThroughAThinWall(float speed)
    {
        _host.Physics.GroundHeight = null;
        // At 50 steps a second, speed 10 covers 0.2 a step, ten times the wall's thickness, and
        // speed 400 covers 8, which is past the wall in the first step. Looking only at where a
        // step ends would miss it.
        Box("Fence", new(0f, 0f, -5f), new(4f, 4f, 0.02f));
        Rigidbody ball = Bag(Vector3.Zero, size: 0.1f);
        ball.UseGravity = false;
        // Without a bounce the ball stays against the wall, so its final position can be checked
        // closely.
        ball.Bounciness = 0f;
        ball.Velocity = new(0f, 0f, -speed);

        Run(1f, () => Assert.True(ball.Transform.Position.Z > -5f, $"through the wall at {ball.Transform.Position}"));

        // The near face is at -4.99 and the ball's half size is 0.05, which puts its centre at
        // -4.94.
        Assert.Equal(-5f + 0.01f + 0.05f, ball.Transform.Position.Z, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Interpolation_MovesTheBodyEveryFrame_BetweenPhysicsSteps(bool interpolate)
    {
        _host.Physics.GroundHeight = null;
        Rigidbody bag = Bag(Vector3.Zero);
        bag.UseGravity = false;
        bag.Interpolate = interpolate;
        bag.Velocity = new(3f, 0f, 0f);
        // The first frames stay out of the measurement, which then begins with the body already
        // under way.
        Run(0.1f);

        var steps = new List<float>();
        float previous = bag.Transform.Position.X;
        Run(1f, () =>
        {
            steps.Add(bag.Transform.Position.X - previous);
            previous = bag.Transform.Position.X;
        });

        // 50 physics steps a second under 60 frames: without interpolation one frame in six stands still.
        if (interpolate)
        {
            // Speed 3 over a sixtieth of a second is 0.05 a frame.
            Assert.All(steps, step => Assert.Equal(3f * Frame, step, 3));
        }
        else
        {
            // 60 frames share 50 steps, so 10 frames leave the position exactly as it was.
            Assert.Equal(10, steps.Count(step => step == 0f));
        }

        // Moved by hand, the body goes on from there.
        bag.Transform.Position = new(0f, 5f, 0f);
        Run(0.5f);
        // Half a second at speed 3 covers 1.5; the range leaves room for the frames and physics
        // steps not lining up, a step being 0.06.
        Assert.InRange(bag.Transform.Position.X, 1.3f, 1.5f);
        Assert.Equal(5f, bag.Transform.Position.Y);
    }

    [Fact]
    public void ForceAndImpulse_ChangeVelocityByMass()
    {
        _host.Physics.GroundHeight = null;
        Rigidbody heavy = Bag(new(0f, 100f, 0f), mass: 2f);
        heavy.UseGravity = false;
        // Half a step puts the clock between two physics steps, so each whole step added below
        // crosses one boundary and rounding can't decide whether physics runs.
        _host.Step(FrameTime.DefaultFixedDeltaTime * 0.5f);

        heavy.AddForce(new(4f, 0f, 0f), ForceMode.Impulse);
        // Read before any further step: an impulse changes the velocity at once, here by 4 / 2.
        Assert.Equal(2f, heavy.Velocity.X, 5);

        // A force acts over one physics step only.
        heavy.AddForce(new(0f, 0f, 10f));
        _host.Step(FrameTime.DefaultFixedDeltaTime);
        // A force kept past its step would be added again here and double the 0.1 expected in z.
        _host.Step(FrameTime.DefaultFixedDeltaTime);
        Assert.Equal(10f / 2f * FrameTime.DefaultFixedDeltaTime, heavy.Velocity.Z, 5);
        Assert.Equal(2f, heavy.Velocity.X, 5);
    }

    [Fact]
    public void Gravity_FreeFallCoversHalfGTSquared()
    {
        _host.Physics.GroundHeight = null;
        Rigidbody stone = Bag(new(0f, 50f, 0f));
        Run(1f);
        // With zero decimals both sides are rounded, 45.095 to 45 and -9.81 to -10, which absorbs
        // the error of stepping in time.
        Assert.Equal(50f - (0.5f * 9.81f), stone.Transform.Position.Y, 0);
        Assert.Equal(-9.81f, stone.Velocity.Y, 0);
    }

    [Fact]
    public void KinematicBag_RidesTheHand_ThenThrownFromInsideTheThrowerFallsFree()
    {
        // The thrower's own solid box surrounds the hand; the bag must leave it, not be shot out of it.
        var mortal = new SceneObject(_host, "Mortal");
        mortal.AddComponent<Collider>().Size = new(1f, 2f, 1f);
        mortal.Transform.Position = new(0f, 1f, 0f);
        var hand = new SceneObject(_host, "Hand", mortal);
        hand.Transform.LocalPosition = new(0.3f, 0.2f, 0f);
        Rigidbody bag = Bag(Vector3.Zero, size: 0.2f);
        // The local position of zero is kept, which puts the bag right at the hand, at (0.3, 1.2,
        // 0), wholly inside the thrower's box.
        bag.SceneObject.SetParent(hand, keepWorldPosition: false);
        bag.IsKinematic = true;

        Run(1f);
        Assert.Equal(new Vector3(0.3f, 1.2f, 0f), bag.Transform.Position);

        bag.SceneObject.SetParent(null);
        bag.IsKinematic = false;
        bag.AddForce(new(1.5f, 0f, 0f), ForceMode.Impulse);
        Run(0.1f);
        // The throw gives 1.5 / 0.5 = 3. A little may be lost on the way, but a push out of the
        // thrower's box would break the upper limit.
        Assert.InRange(bag.Velocity.X, 2.5f, 3.1f);
        Run(3f);

        Assert.True(bag.IsSleeping);
        Assert.Equal(0.1f, bag.Transform.Position.Y, 2);
        // The thrower's side is at 0.5 and the bag's half size is 0.1, so past 0.6 the bag is
        // clear of it.
        Assert.True(bag.Transform.Position.X > 0.6f);
    }

    [Fact]
    public void BodyFallingOnABox_RestsOnIt_AndFallsWhenTheBoxGoes()
    {
        Collider bench = Box("Bench", new(0f, 0.4f, 0f), new(2f, 0.8f, 1f));
        Rigidbody bag = Bag(new(0.2f, 3f, 0f));
        Run(2f);
        Assert.True(bag.IsSleeping);
        Assert.Equal(0.8f + 0.15f, bag.Transform.Position.Y, 2);

        // The bag is asleep by now, so losing its support has to wake it or it would hang at 0.95.
        bench.SceneObject.Destroy();
        Run(2f);

        Assert.Equal(0.15f, bag.Transform.Position.Y, 2);
    }

    [Fact]
    public void Triggers_AreNotSolid_AndStillReportTheBody()
    {
        Collider door = Box("Door", new(0f, 0.5f, 0f), new(2f, 1f, 2f), trigger: true);
        var seen = door.SceneObject.AddComponent<TriggerLog>();
        Rigidbody bag = Bag(new(0f, 3f, 0f));

        Run(2f);

        Assert.Equal(0.15f, bag.Transform.Position.Y, 2);
        // The bag comes to rest inside the door's volume, and that long overlap still gives a
        // single entry.
        Assert.Equal(["Rubbish bag"], seen.Entered);
    }

    [Fact]
    public void BadInput_IsRefusedWithTheBodysName_AndNothingTurnsNaN()
    {
        Rigidbody bag = Bag(new(0f, 1f, 0f));
        var mass = Assert.Throws<ArgumentOutOfRangeException>(() => bag.Mass = 0f);
        Assert.Contains("'Rubbish bag'", mass.Message);

        // A bad mass throws at the assignment; the values below don't, so they are judged by the
        // log and by the state after a second of physics.
        using var log = PlatformLog.Capture();
        bag.AddForce(new(float.NaN, 0f, 0f), ForceMode.Impulse);
        bag.Velocity = new(0f, float.PositiveInfinity, 0f);
        bag.Drag = float.NaN;
        Run(1f);

        Assert.Equal(2, log.Lines.Count(line => line.Severity == LogSeverity.Error && line.Message.Contains("'Rubbish bag' refused")));
        Assert.True(float.IsFinite(bag.Transform.Position.Y) && float.IsFinite(bag.Velocity.Y));
    }

    private sealed class TriggerLog : Component
    {
        public List<string> Entered { get; } = [];

        protected override void OnTriggerEnter(Collider other) => Entered.Add(other.Name);
    }
}
