using System.Diagnostics.CodeAnalysis;
using Halvora.Engine.Assets;

namespace Halvora.Game.Level.Data;

/// <summary>
/// Where the level data lives among the assets. The game names levels by the path "Levels/Level_" + name;
/// on disk the folder is assets/levels, and on a case-sensitive file system the first segment is matched
/// to the folder as it is actually spelled.
/// </summary>
public static class LevelAssets
{
    public const int MaxNameLength = 40;

    /// <summary>The folder of the level data among the assets, as the game names it.</summary>
    public const string Folder = "Levels";

    /// <summary>The level list's asset path.</summary>
    public const string ListPath = Folder + "/level-list.json";

    /// <summary>The speech sentence pools' asset path.</summary>
    public const string SentencesPath = Folder + "/sentences.json";

    /// <summary>A level name: 1 to 40 ASCII letters and digits, so "Levels/Level_" + name stays one file name.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength)
        {
            return false;
        }

        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The full path of the level data folder on disk, or null when the assets have none.</summary>
    public static string? FolderOnDisk()
    {
        string root = AssetLibrary.Root;
        string exact = Path.Combine(root, Folder);
        if (Directory.Exists(exact))
        {
            return exact;
        }

        if (!Directory.Exists(root))
        {
            return null;
        }

        foreach (string directory in Directory.GetDirectories(root))
        {
            if (string.Equals(Path.GetFileName(directory), Folder, StringComparison.OrdinalIgnoreCase))
            {
                return directory;
            }
        }

        return null;
    }

    /// <summary>Reads a text asset under the level folder ("Levels/…") through the asset library.</summary>
    public static bool TryReadText(string assetPath, [NotNullWhen(true)] out string? text, out string error)
    {
        string relative = assetPath;
        if (assetPath.StartsWith(Folder + "/", StringComparison.Ordinal) && FolderOnDisk() is { } folder)
        {
            relative = Path.GetFileName(folder) + assetPath[Folder.Length..];
        }

        return AssetLibrary.TryLoadText(relative, out text, out error);
    }
}
