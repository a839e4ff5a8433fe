namespace Halvora.Engine.UI;

/// <summary>
/// The process-wide text measurer every text lays out with. The app sets its font-backed measurer once
/// at start-up, before the first frame; until then texts use <see cref="FixedWidthTextMeasurer.Default"/>.
/// Texts lay out again when the measurer changes.
/// </summary>
public static class TextMetrics
{
    private static ITextMeasurer _measurer = FixedWidthTextMeasurer.Default;

    public static ITextMeasurer Measurer
    {
        get => _measurer;
        set => _measurer = value ?? throw new ArgumentNullException(nameof(value), "Texts need a measurer; set the fixed-width default to go back.");
    }
}
