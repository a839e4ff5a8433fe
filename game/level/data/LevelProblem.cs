namespace Halvora.Game.Level.Data;

/// <summary>
/// One thing wrong with a data file: the file's name, the JSON path of the value ("$.doors[2].good.act",
/// "$" for the whole file) and the rule it breaks. Malformed JSON also carries its 1-based line and position.
/// </summary>
public sealed record LevelProblem(string File, string JsonPath, string Rule, long? Line = null, long? Position = null)
{
    public override string ToString() =>
        Line is { } line
            ? $"{File}: {JsonPath} (line {line}, position {Position ?? 0}): {Rule}"
            : $"{File}: {JsonPath}: {Rule}";
}
