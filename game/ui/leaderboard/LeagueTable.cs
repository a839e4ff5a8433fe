using Halvora.Engine.Platform;

namespace Halvora.Game.UI.Leaderboard;

/// <summary>
/// The game's leagues, and the check every league table passes before the leaderboard uses it: a table
/// with a problem is reported in one error that names each problem, and <see cref="Default"/> is used.
/// </summary>
public static class LeagueTable
{
    /// <summary>Five leagues, each larger and faster to climb than the one before (about 90 levels in all).</summary>
    public static LeagueData[] Default =>
    [
        new("Bronze", 100, 8, 15),
        new("Silver", 250, 12, 25),
        new("Gold", 500, 20, 40),
        new("Platinum", 1000, 35, 60),
        new("Diamond", 2500, 60, 120),
    ];

    /// <summary>The problems of <paramref name="leagues"/>, each naming the league by number and name; none when it is sound.</summary>
    public static List<string> Check(IReadOnlyList<LeagueData>? leagues)
    {
        var problems = new List<string>();
        if (leagues is null || leagues.Count == 0)
        {
            problems.Add("it has no league");
            return problems;
        }

        for (int i = 0; i < leagues.Count; i++)
        {
            LeagueData league = leagues[i];
            string which = string.IsNullOrWhiteSpace(league.LeagueName) ? $"league {i}" : $"league {i} (\"{league.LeagueName}\")";
            if (string.IsNullOrWhiteSpace(league.LeagueName))
            {
                problems.Add($"{which} has no name");
            }

            if (league.PlayerCount < 1)
            {
                problems.Add($"{which} has {league.PlayerCount} players (at least 1)");
            }

            if (league.MINProgressAmount < 0 || league.MAXProgressAmount < league.MINProgressAmount)
            {
                problems.Add($"{which} gains {league.MINProgressAmount} to {league.MAXProgressAmount} places (0 or more, the least first)");
            }
        }

        return problems;
    }

    /// <summary>A copy of <paramref name="leagues"/> when sound; otherwise the error line and <see cref="Default"/>.</summary>
    public static LeagueData[] OrDefault(IReadOnlyList<LeagueData>? leagues, string source)
    {
        List<string> problems = Check(leagues);
        if (problems.Count == 0)
        {
            return [.. leagues!];
        }

        PlatformLog.Error($"Leaderboard: {source} cannot be used: {string.Join("; ", problems)}. The default leagues are used.");
        return Default;
    }
}
