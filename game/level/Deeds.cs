namespace Halvora.Game.Level;

/// <summary>
/// What each deed means around the door: the door's label, its counterpart on the other door, and the
/// encounter character it needs (none for the deeds the mortal does alone).
/// </summary>
public static class Deeds
{
    /// <summary>Every good deed, in value order.</summary>
    public static IReadOnlyList<GoodActs> AllGood { get; } = Enum.GetValues<GoodActs>();

    /// <summary>Every bad deed, in value order.</summary>
    public static IReadOnlyList<BadActs> AllBad { get; } = Enum.GetValues<BadActs>();

    /// <summary>The door's world-space label, two or three words.</summary>
    public static string Label(GoodActs act) => act switch
    {
        GoodActs.PlantTrees => "Plant trees",
        GoodActs.Sidewalk => "Sidewalk",
        GoodActs.GoodWords => "Compliment",
        GoodActs.KissTheGirl => "Kiss",
        GoodActs.SaveTheHobo => "Help",
        _ => throw new ArgumentOutOfRangeException(nameof(act), act, "not a good deed"),
    };

    /// <summary>The door's world-space label, two or three words.</summary>
    public static string Label(BadActs act) => act switch
    {
        BadActs.ThrowDumb => "Throw rubbish",
        BadActs.Road => "Road",
        BadActs.BadWords => "Curse",
        BadActs.SlapTheGirl => "Slap",
        BadActs.RobTheHobo => "Rob",
        _ => throw new ArgumentOutOfRangeException(nameof(act), act, "not a bad deed"),
    };

    /// <summary>The bad deed that mirrors a good one (trees and rubbish, sidewalk and road, …).</summary>
    public static BadActs Counterpart(GoodActs act) => (BadActs)(int)act;

    /// <summary>The good deed that mirrors a bad one.</summary>
    public static GoodActs Counterpart(BadActs act) => (GoodActs)(int)act;

    /// <summary>The character who must stand at the deed, or null when the mortal acts alone.</summary>
    public static CharacterKind? Needs(GoodActs act) => act switch
    {
        GoodActs.GoodWords => CharacterKind.Girl,
        GoodActs.KissTheGirl => CharacterKind.Gigi,
        GoodActs.SaveTheHobo => CharacterKind.Hobo,
        _ => null,
    };

    /// <summary>The character who must stand at the deed, or null when the mortal acts alone.</summary>
    public static CharacterKind? Needs(BadActs act) => Needs(Counterpart(act));
}
