using Halvora.Engine.Scene;

namespace Halvora.Game.UI;

/// <summary>
/// What the game-over panel needs of the leaderboard block it hosts: its UI object (placed and activated
/// by the panel), a one-time set-up, the refresh of every opening, the reorder played once the top strip
/// has dropped, and <see cref="Reset"/>, which puts every competitor row back at its initial position when
/// the panel closes. A leaderboard component meets it with its own members.
/// </summary>
public interface IGameOverLeaderboard
{
    SceneObject SceneObject { get; }

    void Initialize();

    void UpdateLeaderboard();

    void PlayUpdateAnimation();

    /// <summary>Every competitor row back at its initial position.</summary>
    void Reset();
}
