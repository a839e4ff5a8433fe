namespace Halvora.Game.Level.Data;

/// <summary>What a check of the level data found: the files it read and every problem in them.</summary>
public sealed record LevelCheckReport(IReadOnlyList<string> Files, IReadOnlyList<LevelProblem> Problems)
{
    public bool Sound => Problems.Count == 0;
}
