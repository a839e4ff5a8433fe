using Halvora.Engine.Assets;

namespace Halvora.Game.Tests.Level;

/// <summary>Points the asset library at the repository's own assets folder, whatever the test's working directory.</summary>
internal static class RepoAssets
{
    public static string Use()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Halvora.sln")))
            {
                string assets = Path.Combine(folder.FullName, "assets");
                AssetLibrary.Root = assets;
                return assets;
            }
        }

        throw new InvalidOperationException("The repository (Halvora.sln) is not above " + AppContext.BaseDirectory);
    }
}
