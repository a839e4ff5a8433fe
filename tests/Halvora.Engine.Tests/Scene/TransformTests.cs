/*
 * Checks how a scene object's transform turns local position, rotation and scale into world values
 * through its chain of parents, and how writing a world value is turned back into a local one.
 * Several tests read a world value first, change something above the object, then read again, so
 * that a kept value that was not refreshed shows up as a wrong number. Others cover reparenting,
 * cloning, sibling order, Euler angles and the facing direction. The expected numbers are worked
 * out by hand and compared through AssertNear, while rotations are compared by quaternion dot
 * product.
 */
using System.Numerics;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Tests.Scene;

public class TransformTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each one starts with its
    /// own host and scene; the check on the names of the scene's roots relies on that.
    /// </summary>
    private readonly Host _host = new();

    /// <summary>
    /// The tolerance is absolute, so it suits the small coordinates used here and would be too
    /// strict for very large ones. A NaN in either vector makes the comparison false and fails the
    /// test.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPosition_ComposesParentScaleRotationAndPosition()
    {
        var parent = new SceneObject(_host, "parent");
        parent.Transform.LocalPosition = new(10f, 0f, 0f);
        parent.Transform.LocalEulerAngles = new(0f, 90f, 0f);
        parent.Transform.LocalScale = new(2f, 2f, 2f);
        var child = new SceneObject("child", parent);
        child.Transform.LocalPosition = new(1f, 0f, 0f);

        // A quarter turn about y takes +x to −z; the parent's scale doubles the offset.
        AssertNear(new(10f, 0f, -2f), child.Transform.Position);
        // The inverse runs the steps backwards: taking off the parent's position leaves (0, 0,
        // -2), turning back gives (2, 0, 0), and halving gives (1, 0, 0).
        AssertNear(new(1f, 0f, 0f), parent.Transform.InverseTransformPoint(new(10f, 0f, -2f)));
    }

    [Fact]
    public void SetParent_KeepsTheWorldPlacementByDefault_OrTheLocalOneWhenAsked()
    {
        var parent = new SceneObject(_host, "parent");
        parent.Transform.LocalPosition = new(3f, 4f, 5f);
        parent.Transform.LocalEulerAngles = new(0f, 45f, 0f);
        parent.Transform.LocalScale = new(2f, 2f, 2f);
        var kept = new SceneObject(_host, "kept");
        kept.Transform.LocalPosition = new(1f, 2f, 3f);
        var local = new SceneObject(_host, "local");
        local.Transform.LocalPosition = new(1f, 2f, 3f);

        // Keeping the world placement means the local position, rotation and scale are all
        // rewritten against the parent. The parent's scale of 2 has to be cancelled too, which is
        // why the lossy scale below is still one.
        kept.SetParent(parent);
        local.SetParent(parent, keepWorldPosition: false);

        AssertNear(new(1f, 2f, 3f), kept.Transform.Position);
        AssertNear(Vector3.One, kept.Transform.LossyScale);
        AssertNear(new(1f, 2f, 3f), local.Transform.LocalPosition);
        // Both children must have left the list of roots, not merely gained a parent.
        Assert.Equal(["parent"], _host.Scene.Roots.Select(r => r.Name));

        // Detaching also keeps the world placement by default, and the object rejoins the roots at
        // the end of the list.
        kept.SetParent(null);
        AssertNear(new(1f, 2f, 3f), kept.Transform.Position);
        Assert.Equal("kept", _host.Scene.Roots[^1].Name);
    }

    /// <summary>World values once read are kept; every kind of change above must still reach the grandchild.</summary>
    [Theory]
    [InlineData("move root")]
    [InlineData("turn middle")]
    [InlineData("scale root")]
    [InlineData("reparent middle")]
    [InlineData("detach middle, keeping local")]
    [InlineData("move grandchild")]
    public void WorldValuesReadBefore_FollowEveryChangeAbove(string change)
    {
        var root = new SceneObject(_host, "root");
        root.Transform.LocalPosition = new(1f, 0f, 0f);
        var middle = new SceneObject("middle", root);
        middle.Transform.LocalPosition = new(0f, 2f, 0f);
        var leaf = new SceneObject("leaf", middle);
        leaf.Transform.LocalPosition = new(0f, 0f, 3f);
        var other = new SceneObject(_host, "other");
        other.Transform.LocalPosition = new(10f, 10f, 10f);
        // This read has to come before the change: it makes the leaf work out its world values, so
        // the asserts at the end can catch values that were kept too long.
        AssertNear(new(1f, 2f, 3f), leaf.Transform.Position);

        Vector3 expected;
        switch (change)
        {
            case "move root":
                root.Transform.LocalPosition = new(5f, 0f, 0f);
                expected = new(5f, 2f, 3f);
                break;
            case "turn middle":
                // A quarter turn about y takes +z to +x.
                middle.Transform.LocalEulerAngles = new(0f, 90f, 0f);
                expected = new(4f, 2f, 0f);
                break;
            // The root's own position is not scaled, only what hangs below it: 1 + 2·0, 0 + 2·2
            // and 0 + 2·3 give (1, 4, 6).
            case "scale root":
                root.Transform.LocalScale = new(2f, 2f, 2f);
                expected = new(1f, 4f, 6f);
                break;
            // With the local placement kept, the offsets (0, 2, 0) and (0, 0, 3) are simply added
            // to the new parent's (10, 10, 10).
            case "reparent middle":
                middle.SetParent(other, keepWorldPosition: false);
                expected = new(10f, 12f, 13f);
                break;
            case "detach middle, keeping local":
                middle.SetParent(null, keepWorldPosition: false);
                expected = new(0f, 2f, 3f);
                break;
            // The only case that writes a world value. The setter has to subtract the (1, 2, 0) of
            // the objects above, so the local position becomes (6, 5, 7).
            case "move grandchild":
                leaf.Transform.Position = new(7f, 7f, 7f);
                expected = new(7f, 7f, 7f);
                break;
            default:
                // A case name with no branch fails here instead of passing unchecked, and the
                // throw lets the compiler see that expected is assigned on every path that goes
                // on.
                throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }

        AssertNear(expected, leaf.Transform.Position);
        // The object's own origin must land on its position, so this checks the point transform
        // against the same change.
        AssertNear(expected, leaf.Transform.TransformPoint(Vector3.Zero));
    }

    [Fact]
    public void ACloneDerivesItsWorldFromItsOwnParent()
    {
        var first = new SceneObject(_host, "first");
        first.Transform.LocalPosition = new(1f, 0f, 0f);
        var second = new SceneObject(_host, "second");
        second.Transform.LocalPosition = new(-1f, 0f, 0f);
        var leaf = new SceneObject("leaf", first);
        leaf.Transform.LocalPosition = new(0f, 1f, 0f);
        // Read before cloning, so the leaf already holds world values derived from the first
        // parent; the copy must not go on using them.
        AssertNear(new(1f, 1f, 0f), leaf.Transform.Position);

        SceneObject copy = leaf.Clone(second);
        AssertNear(new(-1f, 1f, 0f), copy.Transform.Position);
        // Moving the second parent must reach the copy and leave the leaf under the first one
        // alone, which shows that the two do not share a parent link.
        second.Transform.LocalPosition = new(-2f, 0f, 0f);
        AssertNear(new(-2f, 1f, 0f), copy.Transform.Position);
        AssertNear(new(1f, 1f, 0f), leaf.Transform.Position);
    }

    [Fact]
    public void WorldPlacement_ReadOnce_FollowsEveryLaterChangeAbove()
    {
        var top = new SceneObject(_host, "top");
        var middle = new SceneObject("middle", top);
        middle.Transform.LocalPosition = new(0f, 0f, -2f);
        var leaf = new SceneObject("leaf", middle);
        leaf.Transform.LocalPosition = new(1f, 0f, 0f);
        // The changes below add up, each building on the state left by the one before, so the
        // steps cannot be reordered without working out the numbers again.
        AssertNear(new(1f, 0f, -2f), leaf.Transform.Position);

        top.Transform.LocalPosition = new(10f, 0f, 0f);
        AssertNear(new(11f, 0f, -2f), leaf.Transform.Position);

        top.Transform.LocalScale = new(3f, 3f, 3f);
        // Scaling the top stretches the summed offset (1, 0, -2) to (3, 0, -6) before the top's
        // position of 10 is added.
        AssertNear(new(13f, 0f, -6f), leaf.Transform.Position);
        AssertNear(new(3f, 3f, 3f), leaf.Transform.LossyScale);

        middle.Transform.LocalEulerAngles = new(0f, 90f, 0f);
        // The middle's turn swings the leaf's offset from (1, 0, 0) to (0, 0, -1). With the
        // middle's own -2 that makes -3 along z, and the top's scale of 3 makes it -9.
        AssertNear(new(10f, 0f, -9f), leaf.Transform.Position);

        var other = new SceneObject(_host, "other");
        other.Transform.LocalPosition = new(0f, 5f, 0f);
        middle.SetParent(other, keepWorldPosition: false);
        // The middle keeps its turn but loses the top's scale and position, so the offset is back
        // to (0, 0, -3) below the new parent at height 5.
        AssertNear(new(0f, 5f, -3f), leaf.Transform.Position);
        AssertNear(Vector3.One, leaf.Transform.LossyScale);

        leaf.Transform.LocalScale = new(2f, 1f, 1f);
        AssertNear(new(2f, 1f, 1f), leaf.Transform.LossyScale);
    }

    [Fact]
    public void WorldRotation_ReadOnce_FollowsEveryLaterTurnAbove()
    {
        var top = new SceneObject(_host, "top");
        var middle = new SceneObject("middle", top);
        var leaf = new SceneObject("leaf", middle);
        leaf.Transform.LocalEulerAngles = new(0f, 0f, 90f);
        // A quarter turn about z takes up to -x, hence the sign change. This is also the first
        // read of the world rotation, before anything above turns.
        AssertNear(Vector3.UnitX, leaf.Transform.Up * -1f);

        top.Transform.LocalEulerAngles = new(0f, 90f, 0f);
        middle.Transform.LocalPosition = new(1f, 0f, 0f);
        // The parent's rotation stands on the left because a quaternion product applies its
        // right-hand factor first. The middle was only moved, never turned, so it drops out of the
        // product.
        Quaternion expected = top.Transform.LocalRotation * leaf.Transform.LocalRotation;
        Assert.True(Quaternion.Dot(expected, leaf.Transform.Rotation) > 0.99999f, $"expected {expected}, got {leaf.Transform.Rotation}");

        var other = new SceneObject(_host, "other");
        other.Transform.LocalEulerAngles = new(90f, 0f, 0f);
        middle.SetParent(other, keepWorldPosition: false);
        expected = other.Transform.LocalRotation * leaf.Transform.LocalRotation;
        Assert.True(Quaternion.Dot(expected, leaf.Transform.Rotation) > 0.99999f, $"expected {expected}, got {leaf.Transform.Rotation}");

        // Setting a world rotation under a turned parent lands on it.
        leaf.Transform.Rotation = Quaternion.Identity;
        // The new parent is tilted a quarter turn about x, so up is +y again only if the setter
        // takes that tilt out of the local rotation it stores.
        AssertNear(Vector3.UnitY, leaf.Transform.Up);
    }

    /// <summary>World rotation and matrix are kept apart: reading only one of them between changes must not leave the other behind.</summary>
    [Fact]
    public void WorldRotationAndPosition_ReadInTurns_BothFollowEveryChange()
    {
        var top = new SceneObject(_host, "top");
        var leaf = new SceneObject("leaf", new SceneObject("middle", top));
        leaf.Transform.LocalPosition = new(0f, 0f, -1f);

        // Forward needs only the rotation, so the position is left unread here; the reads below
        // alternate between the two on purpose.
        AssertNear(-Vector3.UnitZ, leaf.Transform.Forward);
        top.Transform.LocalEulerAngles = new(0f, 90f, 0f);
        // The quarter turn takes the leaf's -z offset to -x.
        AssertNear(new(-1f, 0f, 0f), leaf.Transform.Position);
        top.Transform.LocalEulerAngles = new(0f, 180f, 0f);
        AssertNear(Vector3.UnitZ, leaf.Transform.Forward);
        top.Transform.LocalPosition = new(0f, 3f, 0f);
        // Two changes have happened since the position was last read, the half turn and the move.
        // Both must be in the result: the offset flips to +z, and the height becomes 3.
        AssertNear(new(0f, 3f, 1f), leaf.Transform.Position);
        top.Transform.LocalEulerAngles = Vector3.Zero;
        AssertNear(-Vector3.UnitZ, leaf.Transform.Forward);
        AssertNear(new(0f, 3f, -1f), leaf.Transform.Position);
    }

    [Fact]
    public void WorldPosition_SetAgainAfterTheParentMoved_LandsWhereAsked()
    {
        var parent = new SceneObject(_host, "parent");
        var child = new SceneObject("child", parent);
        child.Transform.Position = new(1f, 2f, 3f);
        // The parent is still at the origin, unturned and unscaled, so local and world agree.
        AssertNear(new(1f, 2f, 3f), child.Transform.LocalPosition);

        parent.Transform.LocalPosition = new(10f, 0f, 0f);
        parent.Transform.LocalEulerAngles = new(0f, 90f, 0f);
        // The same world point now needs another local one: (1, 2, 3) less the parent's position
        // is (-9, 2, 3), and turning that back gives (-3, 2, -9).
        child.Transform.Position = new(1f, 2f, 3f);
        AssertNear(new(1f, 2f, 3f), child.Transform.Position);
        AssertNear(new(1f, 2f, 3f), parent.Transform.TransformPoint(parent.Transform.InverseTransformPoint(new(1f, 2f, 3f))));

        parent.Transform.LocalScale = new(2f, 2f, 2f);
        // Under the doubled scale the local position has to be half of the previous one.
        child.Transform.Position = new(1f, 2f, 3f);
        AssertNear(new(1f, 2f, 3f), child.Transform.Position);
    }

    [Fact]
    public void SetParent_ToOwnDescendant_IsRefused()
    {
        var parent = new SceneObject(_host, "parent");
        var child = new SceneObject("child", parent);

        // Accepting this would close the chain of parents into a loop, with no root to end a walk
        // upwards.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void SiblingOrder_FirstAndLast()
    {
        var parent = new SceneObject(_host, "parent");
        var a = new SceneObject("a", parent);
        var b = new SceneObject("b", parent);
        var c = new SceneObject("c", parent);

        // The order goes from a, b, c to c, a, b, and then to c, b, a once a is sent to the back.
        c.SetAsFirstSibling();
        a.SetAsLastSibling();

        Assert.Equal(["c", "b", "a"], parent.Children.Select(o => o.Name));
        Assert.Equal(2, a.SiblingIndex);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 120f, 200f)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        var sceneObject = new SceneObject(_host, "o");
        sceneObject.Transform.EulerAngles = new(x, y, z);

        // The angles are not compared directly, since different triples can describe the same
        // rotation. Both sides are turned into quaternions, and the absolute dot product accepts q
        // and -q, which stand for the same rotation.
        Quaternion expected = EulerMath.FromEulerDegrees(new(x, y, z));
        Quaternion actual = EulerMath.FromEulerDegrees(sceneObject.Transform.EulerAngles);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"{sceneObject.Transform.EulerAngles}");
        // Angles read back must be brought into 0 to 360, both bounds included, whatever their
        // sign was inside the conversion.
        Assert.All([sceneObject.Transform.EulerAngles.X, sceneObject.Transform.EulerAngles.Y, sceneObject.Transform.EulerAngles.Z],
            angle => Assert.InRange(angle, 0f, 360f));
    }

    [Fact]
    public void Forward_IsMinusZ_AndLookAtTurnsIt()
    {
        var sceneObject = new SceneObject(_host, "o");
        AssertNear(-Vector3.UnitZ, sceneObject.Transform.Forward);

        // The target lies a quarter turn to the right of the starting direction, so the object
        // should turn about y alone and stay upright.
        sceneObject.Transform.LookAt(new(5f, 0f, 0f));

        AssertNear(Vector3.UnitX, sceneObject.Transform.Forward);
        AssertNear(Vector3.UnitY, sceneObject.Transform.Up);
    }
}
