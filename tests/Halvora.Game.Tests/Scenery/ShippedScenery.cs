/*
 * Gives the scenery tests their level names, loaded definitions and built towns, each build in a
 * host of its own so that tests share no scene state.
 */
using Halvora.Engine.Scene;
using Halvora.Game.Level.Data;
using Halvora.Game.Level.Scenery;
using Halvora.Game.Tests.Level;

namespace Halvora.Game.Tests.Scenery;

/// <summary>The listed levels, loaded from the repository's assets, and a fresh host to build one in.</summary>
internal static class ShippedScenery
{
    public static TheoryData<string> Levels()
    {
        // The assets must be selected before the list is read; theory data is gathered before a
        // test body could do it.
        RepoAssets.Use();
        var data = new TheoryData<string>();
        foreach (string name in LevelList.Load().Value!.Levels)
        {
            data.Add(name);
        }

        return data;
    }

    public static LevelDefinition Load(string name)
    {
        RepoAssets.Use();
        LoadResult<LevelDefinition> result = LevelLoader.Load(name);
        // Fails with the loader's own report instead of a null reference later.
        Assert.True(result.Succeeded, result.ToString());
        return result.Value!;
    }

    public static (Host Host, SceneObject Root, SceneryResult Scenery) Build(LevelDefinition level)
    {
        var host = new Host(1);
        var root = new SceneObject(host, "Level_" + level.Name);
        return (host, root, SceneryBuilder.Build(host, level, root));
    }
}
