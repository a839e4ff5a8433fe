/*
 * Checks how KiloFormatter shortens whole numbers and how Clamp orders its edges. Values below
 * 10,000 in size keep all their digits with a point between thousands; larger ones get one decimal
 * and a letter. The decimal is cut, not rounded: 15,999 gives 15.9K.
 */
using System.Globalization;
using Halvora.Game.UI.Numbers;

namespace Halvora.Game.Tests.UI.Numbers;

public class KiloFormatterTests
{
    /// <summary>
    /// The size of int.MinValue does not fit an int, so a plain negation would overflow; its row
    /// guards that.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(9999, "9.999")]
    [InlineData(-9999, "-9.999")]
    [InlineData(10000, "10K")]
    [InlineData(15999, "15.9K")]
    [InlineData(-12345, "-12.3K")]
    [InlineData(999999, "999.9K")]
    [InlineData(1000000, "1M")]
    [InlineData(2500000, "2.5M")]
    [InlineData(999999999, "999.9M")]
    [InlineData(1000000000, "1B")]
    [InlineData(int.MaxValue, "2.1B")]
    [InlineData(int.MinValue, "-2.1B")]
    public void KiloFormat_Int(int value, string expected) =>
        WithCulture("en-US", () => Assert.Equal(expected, KiloFormatter.KiloFormat(value)));

    /// <summary>
    /// T is the last letter, so larger values only grow more digits in front of it.
    /// </summary>
    [Theory]
    [InlineData(999_999_999_999L, "999.9B")]
    [InlineData(1_000_000_000_000L, "1T")]
    [InlineData(1_250_000_000_000L, "1.2T")]
    [InlineData(long.MaxValue, "9223372T")]
    [InlineData(long.MinValue, "-9223372T")]
    [InlineData(12_345L, "12.3K")]
    public void KiloFormat_Long(long value, string expected) =>
        WithCulture("en-US", () => Assert.Equal(expected, KiloFormatter.KiloFormat(value)));

    [Theory]
    [InlineData("de-DE", 15999, "15.9K")]
    [InlineData("de-DE", 9999, "9.999")]
    [InlineData("fr-FR", 12345, "12.3K")]
    public void KiloFormat_ReplacesCommasWhateverTheCulture(string culture, int value, string expected) =>
        WithCulture(culture, () => Assert.Equal(expected, KiloFormatter.KiloFormat(value)));

    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 10f, 0f, 0f)]
    [InlineData(11f, 10f, 0f, 10f)]
    public void Clamp_TakesTheSmallerEdgeAsLowerBound(float value, float edge1, float edge2, float expected) =>
        Assert.Equal(expected, value.Clamp(edge1, edge2));

    /// <summary>
    /// The culture is put back even when an assertion throws, so a failure cannot change the
    /// outcome of later tests on the thread.
    /// </summary>
    private static void WithCulture(string name, Action action)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try
        {
            action();
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
