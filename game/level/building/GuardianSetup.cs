using Halvora.Engine.Scene;
using Halvora.Game.Level.Data;

namespace Halvora.Game.Level.Building;

/// <summary>The guardian pair's object (moved by its follower, tagged "DevilAndAngle") and the height the two hover at above it.</summary>
public sealed record GuardianSetup(Host Host, LevelDefinition Level, SceneObject Pair, float Height);
