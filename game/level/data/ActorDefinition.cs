namespace Halvora.Game.Level.Data;

/// <summary>Where the mortal waits along the path before play, and his walking speed.</summary>
public sealed record ActorDefinition
{
    /// <summary>Along the path, metres.</summary>
    public required float Start { get; init; }

    /// <summary>Metres per second along the path.</summary>
    public required float Speed { get; init; }
}
