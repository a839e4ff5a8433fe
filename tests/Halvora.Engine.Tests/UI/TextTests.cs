/*
 * Checks that a Text finds links at window points and lays itself out again when its box or the
 * measurer changes. The constructor places a two-line text with two links on a canvas scaled to 2
 * pixels a unit, so hits must pass from window pixels to text units. One test compares the hits
 * with the drawn segment rectangles. The global measurer is replaced in one test and put back
 * afterwards.
 */
using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Engine.Tests.UI;

public class TextTests
{
    private readonly UiScene _scene = new();
    private readonly Text _text;

    public TextTests()
    {
        // 2 pixels a canvas unit; the text's box starts at (10, 20) units, (20, 40) pixels.
        _scene.Canvas.ReferenceResolution = new Vector2(270f, 480f);
        _text = _scene.Add<Text>("consent", 10f, 20f, 200f, 20f);
        _text.FontSize = 10;
        _text.Value = "Read our <link=\"https://example.org/terms\">terms</link> and <link=\"https://example.org/privacy\">privacy</link>\nthen tap OK";
    }

    /// <summary>
    /// Collects the link under each click by asking the Text on the same object, which must
    /// therefore exist; clicks beside a link add nothing.
    /// </summary>
    private sealed class LinkOpener : Component, IPointerClickHandler
    {
        public List<string> Opened { get; } = [];

        public void OnPointerClick(PointerEventData eventData)
        {
            if (SceneObject.GetComponent<Text>()!.FindLinkAt(eventData.Position) is { } link)
            {
                Opened.Add(link);
            }
        }
    }

    [Fact]
    public void FindLinkAt_WindowPoint_FindsTheLinkDrawnThere()
    {
        // "Read our " is 9 characters (45 units); "terms" spans 45..70 units: 110..160 pixels from x = 20.
        Assert.Equal("https://example.org/terms", _text.FindLinkAt(new Vector2(120f, 70f)));
        // "privacy" starts after 19 characters, at 20 + 190 = 210 pixels, so x 225 falls inside
        // its second letter.
        Assert.Equal("https://example.org/privacy", _text.FindLinkAt(new Vector2(20f + (2f * 5f * 20f) + 5f, 70f)));
        Assert.Null(_text.FindLinkAt(new Vector2(30f, 70f)));
        // The first line covers y 60..80 and the second 40..60, so y 50 hits the line without
        // links and y 90 is above the box.
        Assert.Null(_text.FindLinkAt(new Vector2(120f, 50f)));
        Assert.Null(_text.FindLinkAt(new Vector2(120f, 90f)));
    }

    [Fact]
    public void FindLinkAt_FromAClickHandler_SeesTheSameLinkAsTheDrawing()
    {
        var opener = _text.SceneObject.AddComponent<LinkOpener>();

        _scene.Tap(120f, 70f);
        // This tap lands on "Read our", so it reaches the text but must leave the list unchanged.
        _scene.Tap(30f, 70f);

        Assert.Equal(["https://example.org/terms"], opener.Opened);
        var item = _scene.Ui.BuildDrawList().Items[0];
        var linked = item.TextLayout!.Segments[1];
        Assert.Equal("terms", linked.Text);
        // Ties the hit test to the drawing: the tapped point lies in the rectangle where the
        // link's segment is drawn.
        Assert.True(item.SegmentScreenRect(linked).Contains(new Vector2(120f, 70f)));
    }

    [Fact]
    public void FindLinkAt_InactiveText_FindsNothing()
    {
        _text.SceneObject.SetActive(false);

        // The same point gives the terms link while the object is active.
        Assert.Null(_text.FindLinkAt(new Vector2(120f, 70f)));
    }

    /// <summary>
    /// At size 10 a character takes 10 units, twice the width the other tests count on.
    /// </summary>
    private sealed class DoubleWidth : ITextMeasurer
    {
        public float MeasureWidth(string text, int fontSize, bool bold) => text.Length * fontSize;

        public float LineHeight(int fontSize) => fontSize;
    }

    [Fact]
    public void Layout_RectangleOrMeasurerChanges_LaysOutAgain()
    {
        _text.Value = "one two three";
        var first = _text.Layout;
        Assert.Same(first, _text.Layout);
        Assert.Equal(1, first.LineCount);

        _text.RectTransform!.SizeDelta = new Vector2(30f, 20f);
        // At 5 units a character "one two" needs 35, more than 30, so each word gets its own line.
        Assert.Equal(3, _text.Layout.LineCount);

        // The measurer is static and shared by other tests, so it is restored in the finally block
        // even when an assertion fails.
        var previous = TextMetrics.Measurer;
        try
        {
            TextMetrics.Measurer = new DoubleWidth();
            _text.RectTransform.SizeDelta = new Vector2(80f, 20f);
            // With 10 units a character "one two" takes 70 of 80 and "three" wraps. The former
            // measurer would fit all 13 characters in 65, so two lines prove the new one is used.
            Assert.Equal(2, _text.Layout.LineCount);
        }
        finally
        {
            TextMetrics.Measurer = previous;
        }
    }
}
