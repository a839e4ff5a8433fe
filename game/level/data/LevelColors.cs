namespace Halvora.Game.Level.Data;

/// <summary>The level's colours: the sky, the fog during play and for each outcome, and the water's two colours.</summary>
public sealed record LevelColors
{
    public required Engine.Color Sky { get; init; }

    /// <summary>The fog during play and after a heaven outcome.</summary>
    public required Engine.Color HeavenFog { get; init; }

    /// <summary>The fog after a hell outcome.</summary>
    public required Engine.Color HellFog { get; init; }

    /// <summary>The water during play (and after heaven).</summary>
    public required Engine.Color NormalWater { get; init; }

    /// <summary>The colour the water turns to after a hell outcome.</summary>
    public required Engine.Color HellWater { get; init; }
}
