/*
 * Follows a door choice from the guardians' flight to the deed that the mortal triggers later.
 * Followers are set just before a door or trigger, and the scene is stepped until they are past
 * it, so real collider contacts drive the outcome. The level is built with a CountingCharacters
 * instance, whose recorded deeds show what was carried out. Activation events, chosen flags and
 * the meter supply the rest of the evidence.
 */
using Halvora.Engine.Physics;
using Halvora.Game.Level;
using Halvora.Game.Level.Building;
using Halvora.Game.Level.Data;
using Halvora.Game.Tests.Building;

namespace Halvora.Game.Tests.LevelComponents;

/// <summary>Door pairs of a built level, with the guardians and the mortal moved along the path by their followers.</summary>
public sealed class DoorTests : IDisposable
{
    private readonly LevelScene _scene = new();
    private readonly CountingCharacters _characters = new();
    private readonly LevelLayout _layout;

    public DoorTests() => _layout = _scene.BuildFixture(new LevelBuilder(_characters));

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void GuardiansAlongTheDivider_TouchBothDoors_OneIsChosenAndOneActivationRaised()
    {
        BuiltDoorPair pair = _layout.Doors[0];
        var activations = new List<bool>();
        _layout.Level.DoorActivated += activations.Add;

        Fly(_layout.GuardianFollower, rightOffset: 0f, from: pair.Definition.At - 2f);
        Collider guardians = _layout.GuardianFollower.SceneObject.GetComponent<Collider>()!;
        bool touchedBoth = false;
        _scene.StepUntil(() =>
        {
            // Overlap lasts only some steps, so it is gathered over the whole flight. Without this
            // check the test could pass although the pair never touched both doors.
            touchedBoth |= guardians.Overlaps(pair.Good.SceneObject.GetComponent<Collider>()!) && guardians.Overlaps(pair.Bad.SceneObject.GetComponent<Collider>()!);
            return _layout.GuardianAlong > pair.Definition.At + 2f;
        });

        Assert.True(touchedBoth, "the pair flew along the divider, in both doors at once");

        Assert.True(pair.Controller.Activated);
        Assert.Single(activations);
        // Exclusive or fails both when neither door is chosen and when both are.
        Assert.True(pair.Good.Chosen ^ pair.Bad.Chosen, "exactly one door of the pair is chosen");
        Assert.Equal(pair.Good.Chosen, activations[0]);
    }

    [Fact]
    public void AChosenDoor_FiresItsDeedOnce_EvenWhenTheMortalPassesItsTriggerTwice()
    {
        BuiltDoorPair pair = _layout.Doors[1];
        ChooseByFlying(pair, PathSide.Right);
        Assert.True(pair.Good.Chosen);

        for (int pass = 0; pass < 2; pass++)
        {
            // Each pass puts the mortal back 2 m before the trigger, so he crosses it twice.
            Fly(_layout.MortalFollower, 0f, pair.Definition.DeedAt - 2f);
            _scene.StepUntil(() => _layout.MortalFollower.Distance > pair.Definition.DeedAt + 2f);
        }

        // The meter holds the door's value once; a deed that fired on both passes would have
        // doubled it.
        Assert.Equal(pair.Definition.Good.Value, _layout.Mortal.AmelMeter);
        (string id, Acts act) = Assert.Single(_characters.Deeds);
        Assert.Equal("girl1", id);
        Assert.Equal(new Acts(true, BadActs.BadWords, GoodActs.GoodWords), act);
        Assert.True(pair.Bad.Trigger!.IsTriggered, "the other door's trigger was passed too, without effect");
    }

    [Fact]
    public void APairTheGuardiansMissed_DoesNothingWhenTheMortalPasses()
    {
        BuiltDoorPair pair = _layout.Doors[3];
        // Only the mortal is moved, so the guardians never reach this pair and no door is chosen.
        Fly(_layout.MortalFollower, 0f, pair.Definition.DeedAt - 2f);
        _scene.StepUntil(() => _layout.MortalFollower.Distance > pair.Definition.DeedAt + 2f);

        Assert.False(pair.Controller.Activated);
        Assert.Equal(0f, _layout.Mortal.AmelMeter);
        Assert.Empty(_characters.Deeds);
    }

    [Fact]
    public void AfterTheChoice_FlyingThroughTheOtherDoor_ChangesNothing()
    {
        BuiltDoorPair pair = _layout.Doors[2];
        var activations = new List<bool>();
        _layout.Level.DoorActivated += activations.Add;
        // The bad side comes first. The second flight goes through the good door, yet the list
        // still holds the single false from the first.
        ChooseByFlying(pair, pair.Definition.BadSide);
        ChooseByFlying(pair, pair.Definition.GoodSide);

        Assert.Equal([false], activations);
        Assert.True(pair.Bad.Chosen);
        Assert.False(pair.Good.Chosen);
    }

    private void ChooseByFlying(BuiltDoorPair pair, PathSide side)
    {
        var steering = new PointerSteering(_scene.Host, _layout);
        // The sideways offset comes from PointerSteering and not from a fixed number, so the
        // flight follows the door's place in the layout.
        Fly(_layout.GuardianFollower, steering.DoorOffset(side), pair.Definition.At - 2f);
        _scene.StepUntil(() => _layout.GuardianAlong > pair.Definition.At + 2f);
    }

    private static void Fly(Engine.Splines.SplineFollower follower, float rightOffset, float from)
    {
        // At an offset angle of 180 a positive radius points left, so the sign is turned: 1.5 to
        // the right becomes a radius of -1.5. Callers can always think in offsets to the right.
        follower.OffsetRadius = follower.OffsetAngle == 180f ? -rightOffset : rightOffset;
        follower.Distance = from;
        follower.Speed = 4f;
    }
}
