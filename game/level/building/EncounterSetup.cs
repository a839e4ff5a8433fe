using Halvora.Engine.Scene;
using Halvora.Game.Level.Data;

namespace Halvora.Game.Level.Building;

/// <summary>
/// Where an encounter character is made: <paramref name="Body"/> stands beside the path where its deed
/// happens, turned to face the road; the character's model and behaviour go on it or below it.
/// </summary>
public sealed record EncounterSetup(Host Host, LevelDefinition Level, CharacterDefinition Character, SceneObject LevelRoot, SceneObject Body);
