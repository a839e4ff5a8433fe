using System.Text.Json;

namespace Halvora.Game.Level.Data;

/// <summary>The level names in play order, from assets/levels/level-list.json (<c>{"levels": ["Park", …]}</c>).</summary>
public sealed record LevelList(IReadOnlyList<string> Levels)
{
    public const string FileName = "level-list.json";

    /// <summary>Loads the list from the level folder.</summary>
    public static LoadResult<LevelList> Load() => Load(out _);

    internal static LoadResult<LevelList> Load(out IReadOnlyList<(int Index, string Name)> validNames)
    {
        validNames = [];
        return LevelAssets.TryReadText(LevelAssets.ListPath, out string? text, out string error)
            ? Parse(FileName, text, out validNames)
            : new(null, [new LevelProblem(FileName, "$", error)]);
    }

    /// <summary>Reads and checks a level list: at least one name, each a valid level name, none twice.</summary>
    public static LoadResult<LevelList> Parse(string fileName, string json) => Parse(fileName, json, out _);

    /// <summary>As <see cref="Parse(string, string)"/>, also giving the well-formed names of a broken list, so a check can go on with them.</summary>
    internal static LoadResult<LevelList> Parse(string fileName, string json, out IReadOnlyList<(int Index, string Name)> validNames)
    {
        var valid = new List<(int Index, string Name)>();
        validNames = valid;
        var fields = new JsonFields(fileName);
        using JsonDocument? document = fields.Parse(json);
        if (document is null || fields.Object(document.RootElement, "$") is not { } root)
        {
            return new(null, fields.Problems);
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        List<string> names = root.List("levels", 1, int.MaxValue, "the level list", (e, path) =>
        {
            string name = e.ValueKind == JsonValueKind.String ? e.GetString() ?? string.Empty : string.Empty;
            if (e.ValueKind != JsonValueKind.String)
            {
                fields.Report(path, $"expected a level name (a string), got {JsonFields.Describe(e)}");
            }
            else if (!LevelAssets.IsValidName(name))
            {
                fields.Report(path, $"'{name}' is not a level name; names are 1 to {LevelAssets.MaxNameLength} letters and digits");
            }
            else if (!seen.Add(name))
            {
                fields.Report(path, $"'{name}' is listed twice");
            }
            else
            {
                valid.Add((int.Parse(path[(path.LastIndexOf('[') + 1)..^1], System.Globalization.CultureInfo.InvariantCulture), name));
            }

            return name;
        });
        root.Finish();
        return new(fields.Problems.Count == 0 ? new LevelList(names) : null, fields.Problems);
    }
}
