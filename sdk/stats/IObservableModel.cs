namespace Kiv.Sdk.Stats;

/// <summary>A model kept in an <see cref="ObjectStat{T}"/>; it raises <see cref="PropertyChanged"/> whenever one of its values changes, so the stat is saved.</summary>
public interface IObservableModel
{
    event Action? PropertyChanged;
}
