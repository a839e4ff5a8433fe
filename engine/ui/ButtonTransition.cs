namespace Halvora.Engine.UI;

/// <summary>How a button shows its state.</summary>
public enum ButtonTransition
{
    None,

    /// <summary>Tints its target graphic with the colour of the state.</summary>
    ColorTint,
}
