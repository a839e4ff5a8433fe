namespace Halvora.Game.Level.Building;

/// <summary>
/// What the level builder models characters and scenery with, unless a builder is given its own. The
/// defaults are simple stand-ins; the modelled characters and the town replace them here.
/// </summary>
public static class LevelSeams
{
    public static ILevelCharacters Characters { get; set; } = new PlaceholderCharacters();

    public static ILevelScenery Scenery { get; set; } = new PlaceholderScenery();
}
