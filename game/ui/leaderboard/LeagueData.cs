namespace Halvora.Game.UI.Leaderboard;

/// <summary>
/// One league of the simulated leaderboard: its title, its size (also the place a player starts at on
/// entering it) and the inclusive range of places one level gains.
/// </summary>
public readonly record struct LeagueData(string LeagueName, int PlayerCount, int MINProgressAmount, int MAXProgressAmount);
