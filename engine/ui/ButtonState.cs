namespace Halvora.Engine.UI;

/// <summary>What a button looks like now.</summary>
public enum ButtonState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
