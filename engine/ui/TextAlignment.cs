namespace Halvora.Engine.UI;

/// <summary>Where the lines of a text sit in its rectangle: vertically (upper, middle, lower) and horizontally.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
