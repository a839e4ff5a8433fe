namespace Halvora.Game.UI;

/// <summary>One league of the simulated leaderboard as the debug options list it.</summary>
public readonly record struct LeagueSummary(string LeagueName, int PlayerCount, int MinProgressAmount, int MaxProgressAmount);
