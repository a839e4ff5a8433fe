namespace Halvora.Game.Level.Data;

/// <summary>A data file's content when it is sound, else null with every problem found in it.</summary>
public sealed record LoadResult<T>(T? Value, IReadOnlyList<LevelProblem> Problems)
    where T : class
{
    public bool Succeeded => Value is not null && Problems.Count == 0;

    /// <summary>Every problem, one a line, as the check command prints them.</summary>
    public override string ToString() => Succeeded ? "sound" : string.Join(Environment.NewLine, Problems);
}
