namespace Halvora.Engine.Storage;

/// <summary>A store that holds changes in memory until it is saved.</summary>
internal interface ISavedStore
{
    bool HasUnsavedChanges { get; }

    bool Save();
}
