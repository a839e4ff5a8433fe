using Halvora.Engine.UI;
using Halvora.Game.Flow;

namespace Halvora.Game.UI.Leaderboard;

/// <summary>Names and flags of the made-up competitors; the player is always "YOU" under the "row" flag.</summary>
public sealed class LeaderboardDatabase
{
    /// <summary>The player's name in the table.</summary>
    public const string PlayerName = "YOU";

    /// <summary>The country code of the player's own flag.</summary>
    public const string PlayerCountryCode = "row";

    private static readonly string[] CompetitorNames =
    [
        "Luke", "Marianna", "Wilson", "Annabel", "Marshall", "Dawson", "Anderson", "Jake", "Ainsley", "Jacqueline",
        "Pierre", "Princess", "Ireland", "Sam", "Maximo", "David", "Hannah", "Kristin", "Lia", "Christine",
    ];

    public LeaderboardDatabase(CountryFlagsContainer countryFlagsContainer)
    {
        ArgumentNullException.ThrowIfNull(countryFlagsContainer);
        CountryFlagsContainer = countryFlagsContainer;
    }

    /// <summary>The competitors' names, in their fixed order.</summary>
    public static IReadOnlyList<string> Names => CompetitorNames;

    public CountryFlagsContainer CountryFlagsContainer { get; }

    /// <summary>"YOU" for the player, otherwise a random name of the table (repeats allowed).</summary>
    public string GetName(bool isPlayer) => isPlayer ? PlayerName : CompetitorNames.GetRandomElement();

    /// <summary>The "row" flag for the player, otherwise the flag of a random code.</summary>
    public Sprite? GetFlag(bool isPlayer) =>
        CountryFlagsContainer.GetFlag(isPlayer ? PlayerCountryCode : CountryFlagsContainer.GetRandomCountryCode());
}
