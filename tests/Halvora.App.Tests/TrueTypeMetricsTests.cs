/*
 * Runs TrueTypeMetrics on real font files: glyph lookup and advance widths for whole fonts, and
 * the error for cut ones. The bytes are read from the assets folder beside the test binaries and
 * handed to the constructor with a name that is used in error messages.
 */
using Halvora.App.Rendering;

namespace Halvora.App.Tests;

public sealed class TrueTypeMetricsTests
{
    private static readonly string FontFolder = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    [Theory]
    [InlineData("Comfortaa-Regular.ttf")]
    [InlineData("Comfortaa-Bold.ttf")]
    public void Advance_CommittedFont_GivesPlausibleProportionalWidths(string file)
    {
        var metrics = new TrueTypeMetrics(File.ReadAllBytes(Path.Combine(FontFolder, file)), file);

        // Index 0 is the missing glyph, so a nonzero index shows that the character map was read,
        // for plain ASCII and for an accented letter.
        Assert.NotEqual(0, metrics.GlyphIndex('H'));
        Assert.NotEqual(0, metrics.GlyphIndex('é'));
        // The ranges are loose on purpose to fit both weights. They still catch a missing scale,
        // as widths left in font design units would typically be in the hundreds.
        Assert.InRange(metrics.Advance(' '), 0.1f, 0.4f);
        Assert.InRange(metrics.Advance('M'), 0.5f, 1.1f);
        Assert.True(metrics.Advance('i') < metrics.Advance('m'), "a proportional font has a narrow i and a wide m");
    }

    [Fact]
    public void GlyphIndex_CodepointTheFontLacks_IsTheMissingGlyph()
    {
        var metrics = new TrueTypeMetrics(File.ReadAllBytes(Path.Combine(FontFolder, "Comfortaa-Regular.ttf")), "regular");

        Assert.Equal(0, metrics.GlyphIndex(0x4E2D));
        // This codepoint lies above 0xFFFF. A lookup that cut it to 16 bits would search for
        // 0xF600 instead.
        Assert.Equal(0, metrics.GlyphIndex(0x1F600));
    }

    /// <summary>
    /// The lengths cover an empty file, one that ends inside the table directory (a 12-byte header
    /// and one 16-byte record make 28, a second would need 44), and one that is cut further on.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    [InlineData(400)]
    public void Constructor_TruncatedFile_SaysTheFontIsMalformed(int length)
    {
        byte[] whole = File.ReadAllBytes(Path.Combine(FontFolder, "Comfortaa-Regular.ttf"));

        // The constructor itself has to throw, so a broken font is reported on loading and not at
        // the first glyph lookup.
        var error = Assert.Throws<InvalidDataException>(() => new TrueTypeMetrics(whole[..length], "cut.ttf"));

        Assert.Contains("cut.ttf", error.Message, StringComparison.Ordinal);
    }
}
