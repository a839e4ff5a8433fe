namespace Halvora.Game.Level;

/// <summary>The encounter characters that take part in a deed beside the mortal.</summary>
public enum CharacterKind
{
    /// <summary>The beggar, helped or robbed.</summary>
    Hobo = 0,

    /// <summary>The girl who is complimented or cursed.</summary>
    Girl = 1,

    /// <summary>Gigi, who is kissed or slapped.</summary>
    Gigi = 2,
}
