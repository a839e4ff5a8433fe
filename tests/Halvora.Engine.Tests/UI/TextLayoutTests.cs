/*
 * Checks how styled runs are broken into lines, placed in a rectangle and searched for links. Lay
 * parses rich text and lays it out at font size 10 with fixed-width metrics, so expected positions
 * can be worked out by counting characters. Lines reduces a layout to its text with '/' between
 * lines. Coordinates start at the lower left with y going up, so the first line has the highest y.
 * The last test swaps in its own measurer.
 */
using System.Numerics;
using Halvora.Engine.UI;

namespace Halvora.Engine.Tests.UI;

public class TextLayoutTests
{
    // Fixed-width metrics at font size 10: 5 units a character, 10 a line.
    private static readonly FixedWidthTextMeasurer Measurer = FixedWidthTextMeasurer.Default;

    /// <summary>
    /// The measurer is passed explicitly, so these results don't depend on the one set globally in
    /// TextMetrics.
    /// </summary>
    private static TextLayout Lay(string richText, float width, float height = 100f, TextAlignment alignment = TextAlignment.UpperLeft, bool wrap = true) =>
        TextLayout.Create(RichTextParser.Parse(richText), 10, new Vector2(width, height), alignment, wrap, measurer: Measurer);

    /// <summary>
    /// Segments on the same line are joined in order, so run boundaries vanish from the result. A
    /// line without segments stays empty, which shows a blank line as "//".
    /// </summary>
    private static string Lines(TextLayout layout)
    {
        var lines = new string[layout.LineCount];
        Array.Fill(lines, "");
        foreach (var segment in layout.Segments)
        {
            lines[segment.Line] += segment.Text;
        }

        return string.Join("/", lines);
    }

    /// <summary>
    /// "hello world" is 11 characters, 55 units: width 55 holds it and 54 does not. In "a
    /// &lt;b&gt;b&lt;/b&gt; c" the first three characters fill 15 units across a run boundary, so
    /// wrapping has to measure the line and not each run.
    /// </summary>
    [Theory]
    [InlineData("hello world foo", 60f, true, "hello world/foo")]
    [InlineData("hello world foo", 55f, true, "hello world/foo")] // exactly at the edge still fits
    [InlineData("hello world foo", 54f, true, "hello/world foo")]
    [InlineData("abcdefghij", 25f, true, "abcde/fghij")] // a word longer than a line breaks between characters
    [InlineData("hi abcdefghij", 25f, true, "hi/abcde/fghij")]
    [InlineData("hello world foo", 20f, false, "hello world foo")] // no wrapping: one line
    [InlineData("one\ntwo\n\nfour", 500f, true, "one/two//four")]
    [InlineData("a    b", 10f, true, "a/b")] // the spaces at a wrap go
    [InlineData("a <b>b</b> c", 15f, true, "a b/c")]
    public void Create_BreaksLines(string text, float width, bool wrap, string expected)
    {
        Assert.Equal(expected, Lines(Lay(text, width, wrap: wrap)));
    }

    /// <summary>
    /// Each x is the width of the text before it: "go " takes 3 × 5 = 15, and "now" brings the next
    /// segment to 30.
    /// </summary>
    [Fact]
    public void Create_RunsOnOneLine_AreSegmentsSideBySide()
    {
        var layout = Lay("go <b>now</b>!", 500f);

        Assert.Equal(
            [("go ", 0f, false), ("now", 15f, true), ("!", 30f, false)],
            layout.Segments.ToArray().Select(s => (s.Text, s.Rect.X, s.Bold)));
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f, 30f)]
    [InlineData(TextAlignment.UpperRight, 90f, 30f)]
    [InlineData(TextAlignment.MiddleCenter, 45f, 15f)]
    [InlineData(TextAlignment.MiddleLeft, 0f, 15f)]
    [InlineData(TextAlignment.LowerCenter, 45f, 0f)]
    [InlineData(TextAlignment.LowerRight, 90f, 0f)]
    public void Create_Alignment_PlacesTheLineInTheRectangle(TextAlignment alignment, float x, float y)
    {
        // "ab" is 10×10 in a 100×40 box, leaving 90 units across and 30 up. Centring takes half of
        // each, 45 and 15.
        var segment = Lay("ab", 100f, 40f, alignment).Segments[0];

        Assert.Equal(new UiRect(x, y, 10f, 10f), segment.Rect);
    }

    [Fact]
    public void Create_CentredLines_AreCentredEachOnItsOwn()
    {
        var layout = Lay("aaaa\nbb", 100f, 20f, TextAlignment.UpperCenter);

        // The lines are 20 and 10 wide, so they start at (100 - 20) / 2 = 40 and (100 - 10) / 2 =
        // 45.
        Assert.Equal(new UiRect(40f, 10f, 20f, 10f), layout.Segments[0].Rect);
        Assert.Equal(new UiRect(45f, 0f, 10f, 10f), layout.Segments[1].Rect);
    }

    [Fact]
    public void FindLinkAt_HitsOnlyTheLinkedSegment()
    {
        var layout = Lay("see <link=\"terms\">terms</link> and\n<link=p>policy</link>", 500f, 20f);

        // "see " ends at x 20 and "terms" at 45, so x 22 hits the link and 50 is past it. The
        // first line covers y 10..20 and the second 0..10.
        Assert.Equal("terms", layout.FindLinkAt(new Vector2(22f, 15f)));
        Assert.Null(layout.FindLinkAt(new Vector2(2f, 15f)));
        Assert.Null(layout.FindLinkAt(new Vector2(50f, 15f)));
        Assert.Equal("p", layout.FindLinkAt(new Vector2(2f, 5f)));
        Assert.Null(layout.FindLinkAt(new Vector2(2f, -5f)));
    }

    private sealed class WideBold : ITextMeasurer
    {
        public float MeasureWidth(string text, int fontSize, bool bold) => text.Length * fontSize * (bold ? 1f : 0.5f);

        public float LineHeight(int fontSize) => fontSize * 1.5f;
    }

    [Fact]
    public void Create_UsesTheMeasurer_ForWidthsWrapsAndLineHeight()
    {
        var layout = TextLayout.Create(RichTextParser.Parse("aa <b>bb</b> cc"), 10, new Vector2(45f, 100f), measurer: new WideBold());

        // 15 for "aa ", 20 for "bb" and 5 for the space make 40, so "cc" would reach 50 and wraps
        // at 45. Measured as regular text, all 8 characters would take 40 and stay on one line.
        Assert.Equal("aa bb/cc", Lines(layout));
        Assert.Equal(new UiRect(15f, 85f, 20f, 15f), layout.Segments[1].Rect);
    }
}
