using Halvora.Engine.Scene;
using Halvora.Game.Level.Data;

namespace Halvora.Game.Level.Building;

/// <summary>Models the level's town for <see cref="LevelBuilder"/>: ground, road, water, props and the heaven and hell sets at the branch ends.</summary>
public interface ILevelScenery
{
    /// <summary>Builds the scenery under <paramref name="levelRoot"/> and returns what the level's components need of it.</summary>
    LevelSceneryParts Build(Host host, LevelDefinition level, SceneObject levelRoot);
}
