namespace Halvora.Game.UI;

/// <summary>A view that holds the league table (the game-over panel with its leaderboard); the debug options read it.</summary>
public interface ILeagueTableSource
{
    /// <summary>The leagues in table order.</summary>
    IEnumerable<LeagueSummary> LeagueSummaries { get; }
}
