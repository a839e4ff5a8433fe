using Halvora.Engine.UI;

namespace Halvora.App.Rendering;

/// <summary>
/// Measures texts with the real UI font, so layouts (wrapping, alignment, link boxes) match what the
/// renderer draws: both take glyph advances from <see cref="FontCache.Advance"/>.
/// </summary>
internal sealed class RaylibTextMeasurer(FontCache fonts) : ITextMeasurer
{
    /// <summary>Line height as a multiple of the font size; the renderer centres glyphs in it.</summary>
    public const float LineHeightFactor = 1.25f;

    public float MeasureWidth(string text, int fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0)
        {
            return 0f;
        }

        float width = 0f;
        foreach (System.Text.Rune rune in text.EnumerateRunes())
        {
            width += fonts.Advance(rune.Value, bold);
        }

        return width * fontSize;
    }

    public float LineHeight(int fontSize) => Math.Max(fontSize, 0) * LineHeightFactor;
}
