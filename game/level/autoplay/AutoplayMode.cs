namespace Halvora.Game.Level.Autoplay;

/// <summary>Which door of each pair the bot steers into.</summary>
public enum AutoplayMode
{
    /// <summary>Every good door: the mortal ends in heaven.</summary>
    Good,

    /// <summary>Every bad door: the mortal ends in hell.</summary>
    Bad,

    /// <summary>Good, bad, good … from the first pair of each level.</summary>
    Alternate,

    /// <summary>A seeded coin toss per pair.</summary>
    Random,
}
