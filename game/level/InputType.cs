namespace Halvora.Game.Level;

/// <summary>How <see cref="InputController"/> turns a drag position into a direction.</summary>
public enum InputType
{
    /// <summary>Position − press position, in pixels.</summary>
    LocalJoystick = 0,

    /// <summary>Position − the screen's centre, in pixels.</summary>
    ScreenSpace = 1,

    /// <summary>Position divided by the screen size: each axis 0 … 1.</summary>
    ScaledScreenSpace = 2,
}
