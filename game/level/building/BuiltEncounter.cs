using Halvora.Game.Level.Data;

namespace Halvora.Game.Level.Building;

/// <summary>An encounter character of the level as its file names it, with the behaviour made for it.</summary>
public sealed record BuiltEncounter(CharacterDefinition Definition, RelatedEventBase Behaviour);
