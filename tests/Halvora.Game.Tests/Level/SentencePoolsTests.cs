/*
 * Checks SentencePools.Parse on JSON text built in memory, so no asset file is read. Eight is the
 * smallest valid pool, and the Pools helper serialises two arrays into the compliments and curses
 * properties. The good case inspects the parsed value, while the broken cases inspect the reported
 * problem.
 */
using Halvora.Game.Level.Data;

namespace Halvora.Game.Tests.Level;

public class SentencePoolsTests
{
    private static readonly string[] Eight = ["a1", "a2", "a3", "a4", "a5", "a6", "a7", "a8"];

    [Fact]
    public void Parse_TwoPools_KeepsEveryLine()
    {
        LoadResult<SentencePools> result = SentencePools.Parse(SentencePools.FileName, Pools(Eight, [.. Eight, "a9"]));

        Assert.True(result.Succeeded, result.ToString());
        Assert.Equal(8, result.Value!.Compliments.Count);
        Assert.Equal("a9", result.Value.Curses[^1]);
    }

    [Theory]
    [InlineData(7, null, "$.compliments", "has 7 entries; the compliments pool needs at least 8")]
    [InlineData(8, "   ", "$.compliments[0]", "the line is empty")]
    [InlineData(8, "a2", "$.compliments[1]", "'a2' is in the pool twice")]
    [InlineData(8, " padded", "$.compliments[0]", "the line has leading or trailing blanks")]
    [InlineData(8, "This line goes on and on far beyond what the speech text holds", "$.compliments[0]", "the line has 62 characters")]
    public void Parse_BrokenPool_ReportsTheLine(int count, string? replaceFirst, string path, string rule)
    {
        // Seven entries break only the minimum size; eight entries leave room to spoil one line.
        // Writing a2 over index 0 makes index 1 the repeat, so the problem is reported at index 1.
        string[] lines = Eight[..count];
        if (replaceFirst is not null)
        {
            lines[0] = replaceFirst;
        }

        LoadResult<SentencePools> result = SentencePools.Parse(SentencePools.FileName, Pools(lines, Eight));

        Assert.Null(result.Value);
        // The curses stay valid in each row, so a second problem would mean that one mistake is
        // reported twice.
        LevelProblem problem = Assert.Single(result.Problems);
        Assert.Equal(path, problem.JsonPath);
        Assert.StartsWith(rule, problem.Rule, StringComparison.Ordinal);
    }

    private static string Pools(string[] compliments, string[] curses) =>
        System.Text.Json.JsonSerializer.Serialize(new { compliments, curses });
}
