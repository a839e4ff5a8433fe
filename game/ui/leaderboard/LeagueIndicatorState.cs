namespace Halvora.Game.UI.Leaderboard;

/// <summary>How a league's badge shows against the player's current league.</summary>
public enum LeagueIndicatorState
{
    Locked = 0,
    Current = 1,
    Passed = 2,
}
