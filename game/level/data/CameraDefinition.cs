using System.Numerics;

namespace Halvora.Game.Level.Data;

/// <summary>
/// The virtual cameras' offsets, each (right, up, forward) in metres in the frame of what it frames:
/// the follow camera from the guardian pair, the action camera from the mortal (side-on), the finish
/// cameras from their branch's end point (forward = the branch's last direction).
/// </summary>
public sealed record CameraDefinition
{
    public required Vector3 Follow { get; init; }

    public required Vector3 Action { get; init; }

    /// <summary>Seconds the action camera holds after a door choice.</summary>
    public required float ActionDuration { get; init; }

    public required Vector3 Heaven { get; init; }

    public required Vector3 Hell { get; init; }
}
