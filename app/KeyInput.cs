using Kiv.Sdk.Navigation;
using Raylib_cs;

namespace Halvora.App;

/// <summary>
/// The keys the app hands on to the game once per press: Escape (the desktop's back key) goes to
/// <see cref="Nav.HandleEscapeButton"/>, which closes a popup, leads back to the main menu, or quits on a
/// second press there.
/// </summary>
internal sealed class KeyInput(Func<KeyboardKey, bool> isPressed)
{
    /// <summary>Called once a frame, before the frame's step, so the step sees what the key did.</summary>
    public void Dispatch()
    {
        // IsKeyPressed is true on the frame the key goes down only, not while it is held or repeats.
        if (isPressed(KeyboardKey.Escape))
        {
            Nav.HandleEscapeButton();
        }
    }
}
