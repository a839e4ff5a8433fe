namespace Halvora.Game.Level.Characters;

/// <summary>
/// The developer keys of the mortal (Q, W, X, A … H). The window layer sets <see cref="KeyDown"/> to its
/// keyboard's "went down this frame" test; none (the default, and on a device without a keyboard) turns
/// the keys off. <see cref="StartGame"/> is what X does: the level sets it to raise its start of play.
/// </summary>
public static class DeedDebugKeys
{
    /// <summary>Whether the key of that upper-case letter went down this frame.</summary>
    public static Func<char, bool>? KeyDown { get; set; }

    public static Action? StartGame { get; set; }

    internal static bool Pressed(char key) => KeyDown is { } keyDown && keyDown(key);

    internal static void ResetForTests()
    {
        KeyDown = null;
        StartGame = null;
    }
}
