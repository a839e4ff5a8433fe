namespace Halvora.Engine.Input;

/// <summary>
/// The keyboard as of this frame. The window layer reports what it sees with <see cref="SetKey"/> (held or
/// not, polled before each frame) and <see cref="ReportPress"/> (a press it queued, so a tap that starts and
/// ends between two frames still counts); the host latches presses and releases per frame, so every
/// component reads the same answer all frame. A device with no keyboard simply reports nothing.
/// </summary>
public sealed class Keyboard
{
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;

    private readonly bool[] _reported = new bool[KeyCount];
    private readonly bool[] _pressedSinceLastFrame = new bool[KeyCount];
    private readonly bool[] _releasedSinceLastFrame = new bool[KeyCount];
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];

    /// <summary>Whether any key went down this frame.</summary>
    public bool AnyKeyDown { get; private set; }

    /// <summary>Whether <paramref name="key"/> went down this frame.</summary>
    public bool GetKeyDown(KeyCode key) => IsKnown(key) && _down[(int)key];

    /// <summary>Whether <paramref name="key"/> is held this frame (it went down this frame or before and is not up).</summary>
    public bool GetKey(KeyCode key) => IsKnown(key) && _held[(int)key];

    /// <summary>Whether <paramref name="key"/> was let go this frame.</summary>
    public bool GetKeyUp(KeyCode key) => IsKnown(key) && _up[(int)key];

    /// <summary>The window layer's report of whether <paramref name="key"/> is held now.</summary>
    public void SetKey(KeyCode key, bool isDown)
    {
        if (!IsKnown(key) || key == KeyCode.None)
        {
            return;
        }

        int i = (int)key;
        if (isDown && !_reported[i])
        {
            _pressedSinceLastFrame[i] = true;
        }
        else if (!isDown && _reported[i])
        {
            _releasedSinceLastFrame[i] = true;
        }

        _reported[i] = isDown;
    }

    /// <summary>A press the window layer saw, even if the key is already up again.</summary>
    public void ReportPress(KeyCode key)
    {
        if (IsKnown(key) && key != KeyCode.None)
        {
            _pressedSinceLastFrame[(int)key] = true;
        }
    }

    internal void BeginFrame()
    {
        bool any = false;
        for (int i = 0; i < KeyCount; i++)
        {
            bool down = _pressedSinceLastFrame[i];
            _down[i] = down;
            _up[i] = _releasedSinceLastFrame[i];
            _held[i] = _reported[i] || down;
            any |= down;
            _pressedSinceLastFrame[i] = false;
            _releasedSinceLastFrame[i] = false;
        }

        AnyKeyDown = any;
    }

    private static bool IsKnown(KeyCode key) => (uint)key < (uint)KeyCount;
}
