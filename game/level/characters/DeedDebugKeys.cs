using Halvora.Engine.Input;
using Halvora.Engine.Scene;

namespace Halvora.Game.Level.Characters;

/// <summary>
/// The developer keys of the mortal (Q, W, X, A … H), read from the host's keyboard in any scene that
/// holds him. <see cref="KeyDown"/> replaces the keyboard when set (a test's or a tool's own keys).
/// <see cref="StartGame"/> replaces what X does; without it X starts the level's play as the first drag
/// does, or sets a mortal outside a level walking.
/// </summary>
public static class DeedDebugKeys
{
    /// <summary>Whether the key of that upper-case letter went down this frame; none reads the host's keyboard.</summary>
    public static Func<char, bool>? KeyDown { get; set; }

    public static Action? StartGame { get; set; }

    internal static bool Pressed(Host host, char key)
    {
        if (KeyDown is { } keyDown)
        {
            return keyDown(key);
        }

        return key is >= 'A' and <= 'Z' && host.Keyboard.GetKeyDown(KeyCode.A + (key - 'A'));
    }

    internal static void ResetForTests()
    {
        KeyDown = null;
        StartGame = null;
    }
}
