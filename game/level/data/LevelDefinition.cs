namespace Halvora.Game.Level.Data;

/// <summary>
/// One level as its file describes it (assets/levels/Level_&lt;name&gt;.json), checked by
/// <see cref="LevelLoader"/>. Distances marked "along the path" are metres along the main path from its
/// first point (see <see cref="LevelPath"/>); lateral offsets are metres to the right (negative: left) of
/// the path's centre, seen walking along it.
/// </summary>
public sealed record LevelDefinition
{
    /// <summary>The name after "Level_" in the file's name.</summary>
    public required string Name { get; init; }

    public required SceneryDefinition Scenery { get; init; }

    public required LevelColors Colors { get; init; }

    /// <summary>The level's water surface, or null when the level has none.</summary>
    public WaterDefinition? Water { get; init; }

    public required PathDefinition Path { get; init; }

    public required ActorDefinition Mortal { get; init; }

    public required GuardiansDefinition Guardians { get; init; }

    public required SteeringDefinition Steering { get; init; }

    public required CameraDefinition Camera { get; init; }

    /// <summary>The encounter characters, each related to one door pair.</summary>
    public required IReadOnlyList<CharacterDefinition> Characters { get; init; }

    /// <summary>The door pairs in the order the path passes them.</summary>
    public required IReadOnlyList<DoorPairDefinition> Doors { get; init; }

    public required IReadOnlyList<CollectibleDefinition> Collectibles { get; init; }

    /// <summary>Where the finish line stands, along the path; it lies after the last deed.</summary>
    public required float FinishAt { get; init; }

    public required ConfettiDefinition Confetti { get; init; }

    /// <summary>The character with this id, or null.</summary>
    public CharacterDefinition? FindCharacter(string id)
    {
        foreach (CharacterDefinition character in Characters)
        {
            if (character.Id == id)
            {
                return character;
            }
        }

        return null;
    }
}
