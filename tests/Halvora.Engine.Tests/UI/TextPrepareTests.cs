/*
 * Checks that a Text can lay out a value before it is shown, and that such a layout is dropped
 * once it no longer applies. Each test calls Prepare, then sets Value and reads Layout, comparing
 * instances to tell reuse from a new layout. The constructor's "#12" is a starting value that no
 * test prepares.
 */
using Halvora.Engine.UI;

namespace Halvora.Engine.Tests.UI;

public class TextPrepareTests
{
    private readonly UiScene _scene = new();
    private readonly Text _text;

    public TextPrepareTests()
    {
        _text = _scene.Add<Text>("place", 10f, 20f, 300f, 40f);
        _text.FontSize = 20;
        _text.Value = "#12";
    }

    [Fact]
    public void PreparedValue_ShownAgain_UsesTheLayoutMadeAhead()
    {
        _text.Prepare("#11");
        _text.Value = "#11";
        TextLayout first = _text.Layout;
        _text.Value = "#10";
        Assert.NotSame(first, _text.Layout);

        _text.Value = "#11";

        Assert.Same(first, _text.Layout);
        Assert.Equal("#11", first.Segments[0].Text);
    }

    [Fact]
    public void PreparedValue_AfterTheFontChanged_IsLaidOutAgainForTheNewSize()
    {
        _text.Prepare("#11");
        _text.FontSize = 40;
        _text.Value = "#11";

        TextLayout layout = _text.Layout;
        // Takes box size, alignment and wrapping from the text itself, leaving the new font size
        // as the thing under test.
        var fresh = TextLayout.Create(RichTextParser.Parse("#11"), 40, layout.Size, _text.Alignment, _text.Wrapping);
        Assert.Equal(fresh.LineHeight, layout.LineHeight);
        Assert.Equal(fresh.Segments[0].Rect, layout.Segments[0].Rect);
    }

    [Fact]
    public void ClearPrepared_ForgetsThem_AndRichTextOffDropsRunsParsedWithTags()
    {
        _text.Prepare("<b>#9</b>");
        // The tags were parsed while rich text was on; using those runs now would show "#9"
        // without its tags.
        _text.RichText = false;
        _text.Value = "<b>#9</b>";
        Assert.Equal("<b>#9</b>", _text.Layout.Segments[0].Text);

        _text.RichText = true;
        _text.Prepare("#8");
        _text.Prepare("#6");
        _text.Value = "#6";
        TextLayout prepared = _text.Layout;
        _text.Value = "#8";
        // Clearing happens while "#8" is showing, so the return to "#6" has to find a new layout
        // even though "#6" was shown before.
        _text.ClearPrepared();
        _text.Value = "#6";
        Assert.NotSame(prepared, _text.Layout);
    }
}
