namespace Halvora.Game.Level.Building;

/// <summary>
/// What <see cref="LevelBuilder"/> models characters and scenery with, unless a builder is given its own:
/// the modelled characters (<see cref="ModelledCharacters"/>) and the town (<see cref="TownScenery"/>).
/// </summary>
public static class LevelSeams
{
    public static ILevelCharacters Characters { get; set; } = new ModelledCharacters();

    public static ILevelScenery Scenery { get; set; } = new TownScenery();
}
