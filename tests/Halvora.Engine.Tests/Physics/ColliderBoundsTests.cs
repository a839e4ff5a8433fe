/*
 * Builds small object trees on a host, reads a collider's world box, changes something above it
 * and checks the box read afterwards. The early read matters: it makes the engine work out the
 * matrices before the change, so a later read can show whether they were brought up to date.
 * Center reduces a box to its midpoint for position checks, while checks of min and max also catch
 * a wrong size. The trigger test puts the same question to the physics step, with Recorder's log
 * as the evidence.
 */
using System.Numerics;
using Halvora.Engine.Physics;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Tests.Physics;

/// <summary>
/// A collider's world box is derived from world matrices kept between reads. Read once, it must still follow
/// every later change above it: a move, turn or scale of any ancestor, a reparent, a sibling taken out
/// before it, and the physics steps in between.
/// </summary>
public sealed class ColliderBoundsTests
{
    private readonly Host _host = new();

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData("move root")]
    [InlineData("turn middle")]
    [InlineData("scale root")]
    [InlineData("reparent middle")]
    [InlineData("detach holder")]
    [InlineData("sibling before it destroyed, then root moved")]
    [InlineData("read middle only, then root moved")]
    public void BoundsReadBefore_FollowEveryChangeAbove_AcrossPhysicsSteps(string change)
    {
        var root = new SceneObject(_host, "root");
        root.Transform.LocalPosition = new(1f, 0f, 0f);
        var middle = new SceneObject("middle", root);
        middle.Transform.LocalPosition = new(0f, 2f, 0f);
        var sibling = new SceneObject("sibling", middle);
        var holder = new SceneObject("holder", middle);
        holder.Transform.LocalPosition = new(0f, 0f, 3f);
        var collider = holder.AddComponent<Collider>();
        collider.Size = new(2f, 2f, 2f);
        var other = new SceneObject(_host, "other");
        other.Transform.LocalPosition = new(10f, 10f, 10f);
        _host.Step(0.02f);
        // The offsets add up along the chain: (1, 0, 0) + (0, 2, 0) + (0, 0, 3).
        AssertNear(new(1f, 2f, 3f), Center(collider));

        Vector3 expected;
        // A box of size 2 reaches one unit from its centre; only the scale case changes that.
        Vector3 half = Vector3.One;
        switch (change)
        {
            case "move root":
                root.Transform.LocalPosition = new(5f, 0f, 0f);
                expected = new(5f, 2f, 3f);
                break;
            case "turn middle":
                // A quarter turn about y takes +z to +x.
                middle.Transform.LocalEulerAngles = new(0f, 90f, 0f);
                // Middle stays at (1, 2, 0) and holder's offset of 3 along z now points along x,
                // so x is 1 + 3. The box is a cube, so a quarter turn leaves its extents alone.
                expected = new(4f, 2f, 0f);
                break;
            case "scale root":
                root.Transform.LocalScale = new(2f, 2f, 2f);
                // The scale doubles the offsets below root but not root's own position: (1, 2 * 2,
                // 2 * 3).
                expected = new(1f, 4f, 6f);
                half = new(2f, 2f, 2f);
                break;
            case "reparent middle":
                // Middle keeps its local offset, so the sum starts from other: (10, 10 + 2, 10 +
                // 3).
                middle.SetParent(other, keepWorldPosition: false);
                expected = new(10f, 12f, 13f);
                break;
            case "detach holder":
                holder.SetParent(null, keepWorldPosition: false);
                expected = new(0f, 0f, 3f);
                break;
            case "sibling before it destroyed, then root moved":
                // Sibling was created under middle ahead of holder, so its removal changes
                // holder's place among the children. A step runs before root moves.
                sibling.Destroy();
                _host.Step(0.02f);
                root.Transform.LocalPosition = new(-1f, 0f, 0f);
                expected = new(-1f, 2f, 3f);
                break;
            case "read middle only, then root moved":
                middle.Transform.LocalPosition = new(0f, 4f, 0f);
                // This read refreshes middle but not the holder below it, which must still notice
                // both moves.
                AssertNear(new(1f, 4f, 0f), middle.Transform.Position);
                root.Transform.LocalPosition = new(2f, 0f, 0f);
                expected = new(2f, 4f, 3f);
                break;
            default:
                // A new row without a case fails here instead of passing unchecked.
                throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }

        _host.Step(0.02f);
        var (min, max) = collider.WorldBounds;
        AssertNear(expected - half, min);
        AssertNear(expected + half, max);
    }

    [Fact]
    public void ACopyOfAColliderWhoseBoundsWereRead_TakesItsBoundsFromItsOwnPlace()
    {
        var original = new SceneObject(_host, "original");
        original.Transform.LocalPosition = new(1f, 0f, 0f);
        var part = new SceneObject("part", original);
        var collider = part.AddComponent<Collider>();
        _host.Step(0.02f);
        AssertNear(new(1f, 0f, 0f), Center(collider));

        var place = new SceneObject(_host, "place");
        place.Transform.LocalPosition = new(0f, 0f, -4f);
        SceneObject copy = original.Clone(place);
        var copied = copy.Children[0].GetComponent<Collider>()!;
        // The copy keeps its local position of (1, 0, 0) under place, and is read here before any
        // further step.
        AssertNear(new(1f, 0f, -4f), Center(copied));

        // Only the first collider grows: its box reaches 1 + 2 = 3 in x, while the copy still
        // reaches 1 + 0.5 = 1.5.
        collider.Size = new(4f, 4f, 4f);
        place.Transform.LocalPosition = new(0f, 0f, -8f);
        _host.Step(0.02f);
        AssertNear(new(1f, 0f, -8f), Center(copied));
        AssertNear(new(1f, 0f, 0f), Center(collider));
        AssertNear(new(3f, 2f, 2f), collider.WorldBounds.Max);
        AssertNear(new(1.5f, 0.5f, -7.5f), copied.WorldBounds.Max);
    }

    [Fact]
    public void ATriggerCarriedByAMovingParent_IsEnteredWhenItsParentBringsItOver()
    {
        var carrier = new SceneObject(_host, "carrier");
        var arm = new SceneObject("arm", carrier);
        arm.Transform.LocalPosition = new(0f, 0f, 1f);
        var gate = new SceneObject("gate", arm);
        gate.AddComponent<Collider>().IsTrigger = true;
        var log = gate.AddComponent<Recorder>().Log;
        var target = new SceneObject(_host, "target");
        target.Transform.LocalPosition = new(5f, 0f, 1f);
        target.AddComponent<Collider>();

        // The parent chain is read every step while it stands still, then only the carrier moves.
        for (int i = 0; i < 10; i++)
        {
            _host.Step(0.02f);
        }

        Assert.Empty(log);
        // The gate's unit box now spans 4 to 5 in x and the target's 4.5 to 5.5, at the same z of
        // 1.
        carrier.Transform.LocalPosition = new(4.5f, 0f, 0f);
        _host.Step(0.02f);
        Assert.Equal(["target"], log);
    }

    private static Vector3 Center(Collider collider)
    {
        var (min, max) = collider.WorldBounds;
        return (min + max) * 0.5f;
    }

    private sealed class Recorder : Component
    {
        public List<string> Log { get; } = [];

        protected override void OnTriggerEnter(Collider other) => Log.Add(other.Name);
    }
}
