namespace Halvora.Engine.Storage;

/// <summary>The process-wide instance of a store: opened on first use, or replaced by the app's choice of file.</summary>
internal sealed class DefaultStore<T>
    where T : class, ISavedStore
{
    private readonly object _gate = new();
    private T? _store;

    public T GetOrOpen(Func<T> open)
    {
        lock (_gate)
        {
            return _store ??= open();
        }
    }

    /// <summary>Makes <paramref name="opened"/> the default; unsaved changes of the one it replaces are saved first.</summary>
    public T Replace(T opened)
    {
        lock (_gate)
        {
            if (_store is { HasUnsavedChanges: true })
            {
                _store.Save();
            }

            _store = opened;
        }

        return opened;
    }

    /// <summary>Saves the default if it was opened in this run, without opening it otherwise.</summary>
    public bool SaveIfOpen()
    {
        T? store;
        lock (_gate)
        {
            store = _store;
        }

        return store is null || store.Save();
    }

    public void Forget()
    {
        lock (_gate)
        {
            _store = null;
        }
    }
}
