/*
 * Walks the fixture's JSON tree to gather the path of each field and array element, then puts each
 * replacement at each path and parses the result. Failures are collected instead of stopping at
 * the first, so one run shows how widely a fault spreads.
 */
using System.Text.Json.Nodes;
using Halvora.Game.Level.Data;

namespace Halvora.Game.Tests.Level;

/// <summary>Every field of the fixture broken every way: the loader never throws and always says where.</summary>
public class LevelLoaderRobustnessTests
{
    private static readonly string[] Replacements = ["REMOVE", "null", "\"x\"", "0", "-1", "1e9", "[]", "{}", "true", "[1, 2, 3]"];

    [Fact]
    public void Parse_AnyFieldRemovedOrOfAnotherKind_ReportsProblemsInsteadOfThrowing()
    {
        var paths = new List<string>();
        Collect(JsonNode.Parse(LevelFixture.Text)!, "$", paths);
        var failures = new List<string>();

        foreach (string path in paths)
        {
            foreach (string replacement in Replacements)
            {
                string text = LevelFixture.With((path, LevelFixture.Value(replacement)));
                try
                {
                    LoadResult<LevelDefinition> result = LevelLoader.Parse(LevelFixture.FileName, text);
                    // Success is accepted, since some replacements leave a sound level: 0 for
                    // `$.collectibles[0].offset` is the value already there. A failed parse must
                    // give at least one problem, each with a path from `$` and a rule that is not
                    // empty.
                    if (!result.Succeeded && (result.Problems.Count == 0 || result.Problems.Any(p => !p.JsonPath.StartsWith('$') || p.Rule.Length == 0)))
                    {
                        failures.Add($"{path} = {replacement}: failed without a located problem");
                    }
                }
                catch (Exception e)
                {
                    failures.Add($"{path} = {replacement}: {e.GetType().Name}: {e.Message}");
                }
            }
        }

        // Guards against an empty pass: if the walk found few paths, the loop would prove little
        // and still report no failures.
        Assert.True(paths.Count > 150, $"only {paths.Count} paths walked");
        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures.Take(20)));
    }

    private static void Collect(JsonNode node, string path, List<string> paths)
    {
        // Containers are listed as well as their contents, so whole sections get replaced too.
        // Plain values match neither case and end the recursion.
        switch (node)
        {
            case JsonObject obj:
                foreach ((string key, JsonNode? child) in obj)
                {
                    string childPath = $"{path}.{key}";
                    paths.Add(childPath);
                    if (child is not null)
                    {
                        Collect(child, childPath, paths);
                    }
                }

                break;
            case JsonArray array:
                for (int i = 0; i < array.Count; i++)
                {
                    paths.Add($"{path}[{i}]");
                    Collect(array[i]!, $"{path}[{i}]", paths);
                }

                break;
        }
    }
}
