using Halvora.Engine;

namespace Halvora.Game.UI.Leaderboard;

/// <summary>How a leaderboard row looks: the player's row differs from a competitor's in all of these.</summary>
public readonly record struct LeaderboardRowStyle(Color Background, Color Name, Color Place, int FontSize, bool Bold, float OutlineWidth, Color OutlineColor);
