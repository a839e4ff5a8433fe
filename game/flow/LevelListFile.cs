using System.Diagnostics.CodeAnalysis;
using Halvora.Engine.Assets;
using Halvora.Engine.Json;

namespace Halvora.Game.Flow;

/// <summary>
/// Reads the play order of the levels from the assets: <c>{"levels": ["Park", "Market", …]}</c>. A name is
/// made of letters, digits, '_' and '-', since it becomes part of a file path; a bad entry is reported with
/// its position and left out, the others are kept.
/// </summary>
public static class LevelListFile
{
    /// <summary>Where the list lives, relative to the assets folder.</summary>
    public const string DefaultPath = "levels/level-list.json";

    /// <summary>
    /// The names listed in the asset at <paramref name="assetPath"/>. False when the file cannot be used at
    /// all; <paramref name="problems"/> then holds why, and otherwise the entries that were left out.
    /// </summary>
    public static bool TryLoad(string assetPath, [NotNullWhen(true)] out List<string>? levels, out List<string> problems)
    {
        problems = [];
        levels = null;
        if (!AssetLibrary.TryLoadText(assetPath, out string? text, out string error))
        {
            problems.Add("The level list cannot be read: " + error);
            return false;
        }

        return TryParse(text, assetPath, out levels, problems);
    }

    /// <summary>The names of a level list's text; <paramref name="source"/> names the file in the messages.</summary>
    public static bool TryParse(string text, string source, [NotNullWhen(true)] out List<string>? levels, List<string> problems)
    {
        levels = null;
        if (!Json.TryParse(text, out object? value, out string? error))
        {
            problems.Add($"The level list '{source}' is not valid JSON: {error}");
            return false;
        }

        if (value is not Dictionary<string, object?> root || !root.TryGetValue("levels", out object? entries) || entries is not List<object?> list)
        {
            problems.Add($"The level list '{source}' must be an object with an array \"levels\" of level names.");
            return false;
        }

        levels = [];
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is string name && IsValidName(name))
            {
                levels.Add(name);
            }
            else
            {
                problems.Add($"The level list '{source}': $.levels[{i}] is not a level name (letters, digits, '_' and '-' only): {Json.Serialize(list[i])}; it is left out.");
            }
        }

        return true;
    }

    /// <summary>Whether <paramref name="name"/> can name a level file: 1 to 64 letters, digits, '_' or '-'.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64)
        {
            return false;
        }

        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not '_' and not '-')
            {
                return false;
            }
        }

        return true;
    }
}
