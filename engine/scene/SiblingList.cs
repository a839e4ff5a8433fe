using System.Collections;

namespace Halvora.Engine.Scene;

/// <summary>
/// Scene objects in sibling order (a parent's children, the scene's roots). Each object remembers its slot,
/// so leaving the list only empties the slot: destroying a whole level costs O(1) per object. The holes are
/// closed up, in one pass that keeps the order, the next time the list is read by position. Leaving from the
/// end (the way a teardown walks) leaves no hole at all.
/// </summary>
internal sealed class SiblingList : IReadOnlyList<SceneObject>
{
    private SceneObject?[] _items = [];
    private int _used;
    private int _holes;
    private int _version;

    /// <summary>Objects in the list, holes not counted.</summary>
    public int Count => _used - _holes;

    public SceneObject this[int index]
    {
        get
        {
            Close();
            if ((uint)index >= (uint)_used)
            {
                throw new ArgumentOutOfRangeException(nameof(index), index, $"A sibling index runs from 0 to {_used - 1}.");
            }

            return _items[index]!;
        }
    }

    /// <summary>Slots in use, holes counted: with <see cref="RawAt"/>, a walk that leaves the holes be, safe while others read by position.</summary>
    internal int RawCount => _used;

    /// <summary>The object in slot <paramref name="slot"/> (below <see cref="RawCount"/>), or none for a hole.</summary>
    internal SceneObject? RawAt(int slot) => _items[slot];

    public void Add(SceneObject item)
    {
        if (_used == _items.Length)
        {
            Close();
            if (_used == _items.Length)
            {
                Array.Resize(ref _items, Math.Max(4, _items.Length * 2));
            }
        }

        item.SiblingSlot = _used;
        _items[_used++] = item;
        _version++;
    }

    /// <summary>Takes <paramref name="item"/> out in O(1); false when it is not in this list.</summary>
    public bool Remove(SceneObject item)
    {
        int slot = item.SiblingSlot;
        if ((uint)slot >= (uint)_used || !ReferenceEquals(_items[slot], item))
        {
            return false;
        }

        _items[slot] = null;
        item.SiblingSlot = -1;
        _version++;
        if (slot == _used - 1)
        {
            _used--;
            while (_used > 0 && _items[_used - 1] is null)
            {
                _used--;
                _holes--;
            }
        }
        else
        {
            _holes++;
        }

        return true;
    }

    public int IndexOf(SceneObject item)
    {
        int slot = item.SiblingSlot;
        if ((uint)slot >= (uint)_used || !ReferenceEquals(_items[slot], item))
        {
            return -1;
        }

        Close();
        return item.SiblingSlot;
    }

    /// <summary>Puts <paramref name="item"/>, already in the list, at sibling <paramref name="index"/> (clamped).</summary>
    public void Move(SceneObject item, int index)
    {
        if (IndexOf(item) is var from and >= 0)
        {
            int to = Math.Clamp(index, 0, _used - 1);
            if (from < to)
            {
                Array.Copy(_items, from + 1, _items, from, to - from);
            }
            else if (from > to)
            {
                Array.Copy(_items, to, _items, to + 1, from - to);
            }

            _items[to] = item;
            for (int i = Math.Min(from, to); i <= Math.Max(from, to); i++)
            {
                _items[i]!.SiblingSlot = i;
            }

            _version++;
        }
    }

    public Enumerator GetEnumerator()
    {
        Close();
        return new Enumerator(this);
    }

    IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void Close()
    {
        if (_holes == 0)
        {
            return;
        }

        int write = 0;
        for (int read = 0; read < _used; read++)
        {
            if (_items[read] is { } item)
            {
                item.SiblingSlot = write;
                _items[write++] = item;
            }
        }

        Array.Clear(_items, write, _used - write);
        _used = write;
        _holes = 0;
    }

    /// <summary>Walks the list as it was when the walk began; changing the list meanwhile is an error, as with a list.</summary>
    public struct Enumerator : IEnumerator<SceneObject>
    {
        private readonly SiblingList _list;
        private readonly int _version;
        private int _index;

        internal Enumerator(SiblingList list)
        {
            _list = list;
            _version = list._version;
            _index = -1;
            Current = null!;
        }

        public SceneObject Current { get; private set; }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_version != _list._version)
            {
                throw new InvalidOperationException("The sibling list changed while it was being walked.");
            }

            if (++_index < _list._used)
            {
                Current = _list._items[_index]!;
                return true;
            }

            Current = null!;
            return false;
        }

        public void Reset()
        {
            _index = -1;
            Current = null!;
        }

        public readonly void Dispose()
        {
        }
    }
}
