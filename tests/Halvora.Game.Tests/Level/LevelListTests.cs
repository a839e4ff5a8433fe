/*
 * Checks that the level list keeps its entries in file order, and that a broken list yields no
 * value but a problem with the JSON path and the broken rule. Both tests pass JSON text straight
 * to `LevelList.Parse`.
 */
using Halvora.Game.Level.Data;

namespace Halvora.Game.Tests.Level;

public class LevelListTests
{
    [Fact]
    public void Parse_Names_KeepsThePlayOrder()
    {
        LoadResult<LevelList> result = LevelList.Parse(LevelList.FileName, """{"levels": ["Park", "Harbour", "Suburb"]}""");

        Assert.True(result.Succeeded, result.ToString());
        Assert.Equal(["Park", "Harbour", "Suburb"], result.Value!.Levels);
    }

    /// <summary>
    /// An entry at fault is reported by its index, and a repeated name at its second place,
    /// `$.levels[1]`; an empty or missing list is reported at `$.levels`.
    /// </summary>
    [Theory]
    [InlineData("""{"levels": []}""", "$.levels", "has 0 entries; the level list needs at least 1")]
    [InlineData("""{"levels": ["Park", "Park"]}""", "$.levels[1]", "'Park' is listed twice")]
    [InlineData("""{"levels": ["../secret"]}""", "$.levels[0]", "'../secret' is not a level name")]
    [InlineData("""{"levels": [3]}""", "$.levels[0]", "expected a level name (a string), got a number (3)")]
    [InlineData("""{"level": ["Park"]}""", "$.levels", "missing field 'levels'")]
    [InlineData("""{"levels": ["Park"], "extra": 1}""", "$.extra", "unknown field 'extra'")]
    public void Parse_BrokenList_ReportsThePathAndTheRule(string json, string path, string rule)
    {
        LoadResult<LevelList> result = LevelList.Parse(LevelList.FileName, json);

        Assert.Null(result.Value);
        // Matches only the start of the rule, so its wording may go on after the expected text.
        Assert.Contains(result.Problems, p => p.JsonPath == path && p.Rule.StartsWith(rule, StringComparison.Ordinal));
    }
}
