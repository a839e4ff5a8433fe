namespace Halvora.Engine.UI;

/// <summary>
/// Glyph metrics for laying out text, in the same units as the font size. The app supplies one that
/// measures its real fonts (<see cref="TextMetrics.Measurer"/>); widths must match what it draws.
/// </summary>
public interface ITextMeasurer
{
    float MeasureWidth(string text, int fontSize, bool bold);

    float LineHeight(int fontSize);
}
