using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;

namespace Halvora.Game.Level.Building;

/// <summary>What the level needs of its scenery: the water's material (none without water), the sky material, and the heaven and hell sets.</summary>
public sealed record LevelSceneryParts(Material? Water, Material? Sky, SceneObject? HeavenSet, SceneObject? HellSet);
