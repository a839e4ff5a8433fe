using System.Numerics;
using Halvora.Engine.Input;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Raylib_cs;

namespace Halvora.App;

/// <summary>
/// Feeds the window's pointer and keyboard to the host before each frame and applies the game's wish for
/// the system pointer's visibility. Keys are polled (held or not) and raylib's press queue is drained, so a
/// tap shorter than a frame still counts. Allocates nothing per frame.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    private static readonly Dictionary<int, KeyCode> ByRaylib = BuildLookup();

    private bool _cursorShown = true;

    /// <summary>The engine key of a raylib key, or none for a key the engine does not name.</summary>
    public static KeyCode ToKeyCode(KeyboardKey key) => ByRaylib.GetValueOrDefault((int)key, KeyCode.None);

    /// <summary>Feeds the keyboard, and the mouse as the pointer unless <paramref name="withMouse"/> is off (a bot's finger has it).</summary>
    public void Feed(Host host, int windowHeight, bool withMouse = true)
    {
        if (withMouse)
        {
            // The engine's pointer has its origin at the bottom left, y up.
            Vector2 mouse = Raylib.GetMousePosition();
            host.Pointer.SetPointer(new Vector2(mouse.X, windowHeight - mouse.Y), Raylib.IsMouseButtonDown(MouseButton.Left));
        }

        Keyboard keyboard = host.Keyboard;
        for (int pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
        {
            keyboard.ReportPress(ToKeyCode((KeyboardKey)pressed));
        }

        foreach ((KeyCode key, KeyboardKey raylibKey) in Keys)
        {
            keyboard.SetKey(key, Raylib.IsKeyDown(raylibKey));
        }
    }

    /// <summary>Shows or hides the system pointer when the game changed its mind since the last frame.</summary>
    public void ApplyCursor(Host host)
    {
        bool wanted = host.Cursor.Visible;
        if (wanted == _cursorShown)
        {
            return;
        }

        if (wanted)
        {
            Raylib.ShowCursor();
        }
        else
        {
            Raylib.HideCursor();
        }

        _cursorShown = wanted;
        PlatformLog.Info(Raylib.IsCursorHidden() ? "system pointer hidden" : "system pointer shown");
    }

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var keys = new List<(KeyCode, KeyboardKey)>();
        for (int i = 0; i < 26; i++)
        {
            keys.Add((KeyCode.A + i, KeyboardKey.A + i));
        }

        for (int i = 0; i < 10; i++)
        {
            keys.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            keys.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }

        for (int i = 0; i < 12; i++)
        {
            keys.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        }

        keys.AddRange(
        [
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.RightBracket, KeyboardKey.RightBracket),
            (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period),
            (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.BackQuote, KeyboardKey.Grave),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
        ]);
        return [.. keys];
    }

    private static Dictionary<int, KeyCode> BuildLookup()
    {
        var lookup = new Dictionary<int, KeyCode>();
        foreach ((KeyCode key, KeyboardKey raylibKey) in Keys)
        {
            lookup[(int)raylibKey] = key;
        }

        return lookup;
    }
}
