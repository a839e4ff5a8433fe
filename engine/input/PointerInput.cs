using System.Numerics;

namespace Halvora.Engine.Input;

/// <summary>
/// The pointer (mouse or first touch) as of this frame. The window layer reports it with
/// <see cref="SetPointer"/> before each frame; the host latches the presses and releases per frame.
/// Positions are in window pixels, origin at the bottom left, y up.
/// </summary>
public sealed class PointerInput
{
    private Vector2 _reportedPosition;
    private bool _reportedDown;
    private bool _pressedSinceLastFrame;
    private bool _releasedSinceLastFrame;

    public Vector2 Position { get; private set; }
    public Vector2 Delta { get; private set; }
    public bool IsDown { get; private set; }
    public bool WentDown { get; private set; }
    public bool WentUp { get; private set; }

    /// <summary>Whether more than one touch is handled; the desktop pointer is always one.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    public void SetPointer(Vector2 position, bool isDown)
    {
        _reportedPosition = position;
        if (isDown && !_reportedDown)
        {
            _pressedSinceLastFrame = true;
        }
        else if (!isDown && _reportedDown)
        {
            _releasedSinceLastFrame = true;
        }

        _reportedDown = isDown;
    }

    internal void BeginFrame()
    {
        Delta = _reportedPosition - Position;
        Position = _reportedPosition;
        WentDown = _pressedSinceLastFrame;
        WentUp = _releasedSinceLastFrame;
        IsDown = _reportedDown;
        _pressedSinceLastFrame = false;
        _releasedSinceLastFrame = false;
    }
}
