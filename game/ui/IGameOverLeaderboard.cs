using Halvora.Engine.Scene;

namespace Halvora.Game.UI;

/// <summary>
/// What the game-over panel needs of the leaderboard block it hosts: its rectangle (placed and activated by
/// the panel), a one-time set-up, the refresh of every opening, the reorder played once the top strip has
/// dropped, and putting the competitor rows back where they started when the panel closes.
/// </summary>
public interface IGameOverLeaderboard
{
    RectTransform RectTransform { get; }

    void Initialize();

    void UpdateLeaderboard();

    void PlayUpdateAnimation();

    /// <summary>Every competitor row back at its initial position.</summary>
    void ResetCompetitors();
}
