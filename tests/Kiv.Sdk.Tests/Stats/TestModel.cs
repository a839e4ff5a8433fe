using Kiv.Sdk.Stats;

namespace Kiv.Sdk.Tests.Stats;

/// <summary>A small observable model: a name and a score, each change announced.</summary>
public sealed class TestModel : IObservableModel
{
    public string Name = string.Empty;

    public int Score;

    public event Action? PropertyChanged;

    public void SetScore(int score)
    {
        Score = score;
        PropertyChanged?.Invoke();
    }
}
