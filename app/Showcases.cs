using Halvora.Engine.Scene;
using Halvora.Game.UI;

namespace Halvora.App;

/// <summary>
/// The developers' compositions that stand in for the game (<c>--showcase NAME</c>), each a part of the
/// game shown on its own for a look and a window test: the facility scene (the engine's facilities on a fixed street), the
/// leaderboard block climbing, the drag tutorial, and each game panel with sample stats kept apart from the
/// player's. None of them touches the player's progress or talks to a backend.
/// </summary>
internal static class Showcases
{
    public const string Facilities = "facilities";

    private static readonly (string Name, string Description)[] All =
    [
        (Facilities, "the engine's facilities on one fixed street, for the window tests: fog, sky, water, particles, sprites, masked and turned UI, pointer and keys"),
        (BoardScene.LeaderboardView, "the leaderboard block climbing, slowed"),
        (BoardScene.DragTutorialView, "the \"Drag to Move\" hint, which a drag ends"),
        ("loading-panel", "the loading panel"),
        ("in-game-panel", "the in-game panel"),
        ("game-over-panel", "the game-over panel, with sample coins and level"),
        ("characters", "the characters from the front"),
        ("back", "the characters as the follow camera sees them"),
        ("walk1", "the hunched walk, side-on"),
        ("walk5", "the upright walk, side-on"),
        ("deeds", "the encounter characters reacting to the mortal's deeds"),
    ];

    public static IEnumerable<string> Names => All.Select(s => s.Name);

    public static bool IsName(string name) => All.Any(s => s.Name == name);

    /// <summary>Builds the showcase <paramref name="name"/> into the scene being loaded on <paramref name="host"/>.</summary>
    public static void Build(Host host, string name)
    {
        if (CharacterShowcase.TryBuild(host, name) || SceneryShowcase.TryBuild(host, name))
        {
            return;
        }

        FacilityScene.Build(host);
        switch (name)
        {
            case BoardScene.LeaderboardView:
            case BoardScene.DragTutorialView:
                BoardScene.Build(host, name);
                break;
            case "loading-panel":
                PanelPreview.Build(host, GameContentTypes.LoadingPanel);
                break;
            case "in-game-panel":
                PanelPreview.Build(host, GameContentTypes.InGamePanel);
                break;
            case "game-over-panel":
                PanelPreview.Build(host, GameContentTypes.GameOverPanel);
                break;
        }
    }
}
