/*
 * Checks that UiRenderer.QuantiseFontSize rounds requested pixel sizes up to a small set of fixed
 * sizes.
 */
using Halvora.App.Rendering;

namespace Halvora.App.Tests;

public class UiRendererTests
{
    [Fact]
    public void QuantiseFontSize_PicksTheFirstFixedSizeAtOrAbove_SoAMovingLabelUsesFewAtlases()
    {
        var used = new HashSet<float>();
        for (float pixels = 5f; pixels <= 90f; pixels += 0.25f)
        {
            float size = UiRenderer.QuantiseFontSize(pixels);
            // Rounding up means glyphs are shrunk, not enlarged, by at most about a third. The
            // floor of 8 covers small requests: 5 px may use 8, though 5 * 1.34 is only 6.7.
            Assert.True(size >= pixels && size <= Math.Max(8f, pixels * 1.34f), $"{pixels} px drawn from {size} px");
            used.Add(size);
        }

        Assert.True(used.Count <= 15, $"{used.Count} sizes for one label's range");
        // Above the largest fixed size the result is capped, so here it is smaller than the
        // request.
        Assert.Equal(200f, UiRenderer.QuantiseFontSize(500f));
    }
}
