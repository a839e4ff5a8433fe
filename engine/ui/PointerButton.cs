namespace Halvora.Engine.UI;

/// <summary>Which button a pointer event is about; the desktop pointer and a touch are both <see cref="Left"/>.</summary>
public enum PointerButton
{
    Left,
    Right,
    Middle,
}
