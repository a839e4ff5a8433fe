/*
 * Reads the two pools of spoken lines from JSON and checks them, gathering problems rather than
 * stopping at the first bad line. Load fetches the text and hands it to Parse, which runs ReadPool
 * once per pool. Both runs report into one shared JsonFields, and its problem list decides whether
 * Parse returns the pools or null.
 */
using System.Text.Json;

namespace Halvora.Game.Level.Data;

/// <summary>
/// The lines the mortal says to the girl, from assets/levels/sentences.json
/// (<c>{"compliments": […], "curses": […]}</c>): at least eight distinct lines a pool, each short enough
/// for the speech text.
/// </summary>
public sealed record SentencePools(IReadOnlyList<string> Compliments, IReadOnlyList<string> Curses)
{
    public const string FileName = "sentences.json";
    public const int MinLines = 8;
    /// <summary>
    /// Compared with string.Length, which counts UTF-16 units, so an emoji stored as a surrogate
    /// pair uses two of the 48.
    /// </summary>
    public const int MaxLineLength = 48;

    public static LoadResult<SentencePools> Load() =>
        LevelAssets.TryReadText(LevelAssets.SentencesPath, out string? text, out string error)
            ? Parse(FileName, text)
            : new(null, [new LevelProblem(FileName, "$", error)]);

    public static LoadResult<SentencePools> Parse(string fileName, string json)
    {
        var fields = new JsonFields(fileName);
        using JsonDocument? document = fields.Parse(json);
        if (document is null || fields.Object(document.RootElement, "$") is not { } root)
        {
            return new(null, fields.Problems);
        }

        List<string> compliments = ReadPool(fields, root, "compliments");
        List<string> curses = ReadPool(fields, root, "curses");
        root.Finish();
        return new(fields.Problems.Count == 0 ? new SentencePools(compliments, curses) : null, fields.Problems);
    }

    private static List<string> ReadPool(JsonFields fields, JsonFields.ObjectFields root, string key)
    {
        // A new set for each call: a line may stand in both pools, but "Hello" and "hello" in one
        // pool clash.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        return root.List(key, MinLines, int.MaxValue, $"the {key} pool", (e, path) =>
        {
            if (e.ValueKind != JsonValueKind.String)
            {
                // A rejected entry still returns a string, so the entries after it can be checked
                // too; the report is what makes Parse withhold the pools.
                fields.Report(path, $"expected a line of text, got {JsonFields.Describe(e)}");
                return string.Empty;
            }

            string line = e.GetString() ?? string.Empty;
            if (line.Trim().Length == 0)
            {
                fields.Report(path, "the line is empty");
            }
            else if (line != line.Trim() || line.Any(char.IsControl))
            {
                fields.Report(path, "the line has leading or trailing blanks or control characters");
            }
            else if (line.Length > MaxLineLength)
            {
                fields.Report(path, $"the line has {line.Length} characters; the speech text holds at most {MaxLineLength}");
            }
            else if (!seen.Add(line))
            {
                // Reached only by lines that pass the earlier tests, so a malformed line is never
                // recorded as seen.
                fields.Report(path, $"'{line}' is in the pool twice");
            }

            return line;
        });
    }
}
