using Halvora.Game.Level.Data;

namespace Halvora.Game.Level.Building;

/// <summary>A door pair as built: its file entry, the pair's controller, and the two doors (each with its trigger).</summary>
public sealed record BuiltDoorPair(DoorPairDefinition Definition, DoorsController Controller, DoorBehaviour Good, DoorBehaviour Bad)
{
    /// <summary>The door on the given side.</summary>
    public DoorBehaviour On(PathSide side) => side == Definition.GoodSide ? Good : Bad;
}
