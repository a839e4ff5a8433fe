using Halvora.Engine.Scene;
using Halvora.Game.Level.Data;
using Halvora.Game.Level.Scenery;

namespace Halvora.Game.Level.Building;

/// <summary>The town of <see cref="SceneryBuilder"/>: its water, sky, heaven and hell sets, and its look.</summary>
public sealed class TownScenery : ILevelScenery
{
    public LevelSceneryParts Build(Host host, LevelDefinition level, SceneObject levelRoot)
    {
        SceneryResult town = SceneryBuilder.Build(host, level, levelRoot);
        return new LevelSceneryParts(town.Water, town.Sky, town.Heaven, town.Hell, town.Install);
    }
}
