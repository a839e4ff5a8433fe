namespace Halvora.Game.Level.Data;

/// <summary>
/// A door pair: where along the path the guardians fly through it, where the mortal's trigger (and so the
/// deed) lies further on, which side holds the good door, and the two doors.
/// </summary>
public sealed record DoorPairDefinition
{
    /// <summary>Along the path, the doors' plane.</summary>
    public required float At { get; init; }

    /// <summary>Along the path, the chosen door's trigger that fires the deed when the mortal passes.</summary>
    public required float DeedAt { get; init; }

    public required PathSide GoodSide { get; init; }

    public required DoorDefinition Good { get; init; }

    public required DoorDefinition Bad { get; init; }

    /// <summary>The side of the bad door.</summary>
    public PathSide BadSide => GoodSide == PathSide.Left ? PathSide.Right : PathSide.Left;
}
