namespace Halvora.Game.Level.Data;

/// <summary>Where the guardian pair hovers before play, how fast it flies and how high.</summary>
public sealed record GuardiansDefinition
{
    /// <summary>Along the path, metres; behind the mortal.</summary>
    public required float Start { get; init; }

    /// <summary>The pair's forward speed along the path, metres per second.</summary>
    public required float Speed { get; init; }

    /// <summary>Hover height above the path, metres.</summary>
    public required float Height { get; init; }
}
