namespace Halvora.Game.Level.Building;

/// <summary>
/// What <see cref="LevelBuilder"/> models characters and scenery with, unless a builder is given its own.
/// The defaults are simple stand-ins made of boxes (<see cref="PlaceholderCharacters"/>,
/// <see cref="PlaceholderScenery"/>); the modelled characters and the town take their place here, through
/// an <see cref="ILevelCharacters"/> and an <see cref="ILevelScenery"/> of their own.
/// </summary>
public static class LevelSeams
{
    public static ILevelCharacters Characters { get; set; } = new PlaceholderCharacters();

    public static ILevelScenery Scenery { get; set; } = new PlaceholderScenery();
}
