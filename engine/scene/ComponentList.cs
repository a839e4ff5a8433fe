namespace Halvora.Engine.Scene;

/// <summary>
/// Components called once a frame in the order they joined. Removal leaves a hole that is compacted after
/// the pass, so a hook may enable or disable components while the list is being walked; while a pass
/// walks it, compaction waits, so no index moves under the pass.
/// </summary>
internal sealed class ComponentList
{
    private readonly Func<Component, int> _getSlot;
    private readonly Action<Component, int> _setSlot;
    private Component?[] _items = new Component?[64];
    private int _holes;
    private int _walkers;

    public ComponentList(Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    public int Count { get; private set; }

    public Component? this[int index] => _items[index];

    public void Add(Component component)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _setSlot(component, Count);
        _items[Count++] = component;
    }

    public void Remove(Component component)
    {
        int slot = _getSlot(component);
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        _setSlot(component, -1);
        _holes++;
    }

    public void BeginWalk() => _walkers++;

    public void EndWalk()
    {
        _walkers--;
        Compact();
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
}
