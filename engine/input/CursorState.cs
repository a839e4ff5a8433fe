namespace Halvora.Engine.Input;

/// <summary>
/// The system mouse pointer's visibility, as the game wants it; the window layer applies a change before
/// the next frame is drawn. A game that draws a pointer of its own hides this one. Where the pointer is:
/// <see cref="PointerInput.Position"/>.
/// </summary>
public sealed class CursorState
{
    /// <summary>Whether the system pointer shows over the window; on by default.</summary>
    public bool Visible { get; set; } = true;
}
