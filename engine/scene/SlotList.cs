namespace Halvora.Engine.Scene;

/// <summary>
/// Items walked once a frame in the order they joined (components of one hook, running routines). Each
/// item remembers its slot, so removing it leaves a hole instead of shifting the rest. Holes are compacted
/// when no pass walks the list, so a pass may add and remove items and no index moves under it. A full list
/// grows unless holes make up a fair share of it, so adding stays O(1) amortised however many items run.
/// </summary>
internal sealed class SlotList<T>
    where T : class
{
    private readonly Func<T, int> _getSlot;
    private readonly Action<T, int> _setSlot;
    private T?[] _items = new T?[64];
    private int _holes;
    private int _walkers;

    // A full list is compacted rather than grown once at least 1 slot in this many is a hole.
    private const int CompactShare = 4;

    public SlotList(Func<T, int> getSlot, Action<T, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    /// <summary>Slots in use, holes included: the bound of a walk.</summary>
    public int Count { get; private set; }

    public T? this[int index] => _items[index];

    public void Add(T item)
    {
        if (Count == _items.Length)
        {
            // Compacting for a single hole would walk the whole list on every add that follows a removal.
            if (_holes >= Count / CompactShare)
            {
                Compact();
            }

            if (Count == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }
        }

        _setSlot(item, Count);
        _items[Count++] = item;
    }

    public void Remove(T item)
    {
        int slot = _getSlot(item);
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        _setSlot(item, -1);
        _holes++;
    }

    /// <summary>Holds compaction off until the returned scope is disposed (<c>using var walk = list.Walk();</c>).</summary>
    public WalkScope Walk()
    {
        _walkers++;
        return new WalkScope(this);
    }

    public void Compact()
    {
        if (_holes == 0 || _walkers > 0)
        {
            return;
        }

        int write = 0;
        for (int read = 0; read < Count; read++)
        {
            if (_items[read] is { } item)
            {
                _setSlot(item, write);
                _items[write++] = item;
            }
        }

        Array.Clear(_items, write, Count - write);
        Count = write;
        _holes = 0;
    }

    public readonly ref struct WalkScope(SlotList<T> list)
    {
        public void Dispose()
        {
            list._walkers--;
            list.Compact();
        }
    }
}
