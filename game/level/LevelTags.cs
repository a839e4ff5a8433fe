namespace Halvora.Game.Level;

/// <summary>The tags that carry roles in a level: who entered a trigger, and which branch a junction point starts.</summary>
public static class LevelTags
{
    /// <summary>The mortal's collider.</summary>
    public const string Player = "Player";

    /// <summary>The guardian pair's collider (spelt as the levels have always spelt it).</summary>
    public const string DevilAndAngel = "DevilAndAngle";

    public const string HeavenConnection = Data.LevelLoader.HeavenConnectionTag;

    public const string HellConnection = Data.LevelLoader.HellConnectionTag;

    public const string HeavenEnd = Data.LevelLoader.HeavenEndTag;

    public const string HellEnd = Data.LevelLoader.HellEndTag;
}
