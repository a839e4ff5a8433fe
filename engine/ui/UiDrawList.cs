using System.Runtime.InteropServices;

namespace Halvora.Engine.UI;

/// <summary>
/// The UI to draw this frame, back to front: canvases by sorting order, then hierarchy order (a parent
/// before its children, earlier siblings first). Only active, enabled, visible graphics are in it. The
/// list is refilled in place by <see cref="UiSystem.BuildDrawList"/>; read it before the next build.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawItem> _items = [];

    public ReadOnlySpan<UiDrawItem> Items => CollectionsMarshal.AsSpan(_items);

    public int Count => _items.Count;

    internal void Clear() => _items.Clear();

    internal void Add(in UiDrawItem item) => _items.Add(item);
}
