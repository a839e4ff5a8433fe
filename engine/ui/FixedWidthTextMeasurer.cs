namespace Halvora.Engine.UI;

/// <summary>
/// Metrics of an imaginary fixed-width font, for running without a window: every character is
/// <see cref="CharacterWidth"/> × the font size wide, a line is one font size high.
/// </summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    public FixedWidthTextMeasurer(float characterWidth = 0.5f)
    {
        if (!(characterWidth > 0f) || !float.IsFinite(characterWidth))
        {
            throw new ArgumentOutOfRangeException(nameof(characterWidth), characterWidth, "A character width must be positive.");
        }

        CharacterWidth = characterWidth;
    }

    public static FixedWidthTextMeasurer Default { get; } = new();

    public float CharacterWidth { get; }

    public float MeasureWidth(string text, int fontSize, bool bold) => text.Length * CharacterWidth * fontSize;

    public float LineHeight(int fontSize) => fontSize;
}
