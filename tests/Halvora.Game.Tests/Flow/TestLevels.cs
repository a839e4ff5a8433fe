using System.Diagnostics.CodeAnalysis;
using Halvora.Engine;
using Halvora.Engine.Assets;
using Halvora.Engine.Json;
using Halvora.Engine.Scene;
using Halvora.Game.Flow;

namespace Halvora.Game.Tests.Flow;

/// <summary>A level as the tests build it: the root component, which counts its starts.</summary>
public sealed class TestLevel : LevelBehaviour
{
    public string LevelName { get; set; } = string.Empty;
}

/// <summary>
/// Builds a level from a small real file under the assets folder ("Levels/Level_Park.json" holding
/// <c>{"sky": "#RRGGBB"}</c>), the way the game's level files are found; a missing or malformed file is refused
/// with the loader's error, which names the file; a file with a "fault" member makes it throw.
/// </summary>
public sealed class FileLevelSource : ILevelSource
{
    public List<string> Built { get; } = [];

    public bool TryInstantiate(Host host, string assetPath, [NotNullWhen(true)] out LevelBehaviour? level, out string error)
    {
        level = null;
        if (!AssetLibrary.TryLoadText(assetPath, out string? text, out error))
        {
            return false;
        }

        if (!Json.TryParse(text, out object? value, out string? parseError))
        {
            error = $"Level '{assetPath}' is malformed: {parseError}";
            return false;
        }

        // A builder fault on an odd file, which the flow must survive.
        if (value is Dictionary<string, object?> faulty && faulty.ContainsKey("fault"))
        {
            throw new InvalidOperationException("the builder met a prop it does not know");
        }

        if (value is not Dictionary<string, object?> root || root.GetValueOrDefault("sky") is not string sky || !Color.TryParseHex(sky, out Color color))
        {
            error = $"Level '{assetPath}' is malformed: $.sky must be a colour such as \"#88CCEE\".";
            return false;
        }

        var sceneObject = new SceneObject(host, assetPath[(assetPath.LastIndexOf('/') + 1)..]);
        var built = sceneObject.AddComponent<TestLevel>();
        built.LevelName = assetPath;
        built.Skybox = color;
        Built.Add(assetPath);
        level = built;
        return true;
    }
}
