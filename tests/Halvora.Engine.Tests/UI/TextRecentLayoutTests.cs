/*
 * Checks which earlier runs and layouts a Text may hand back when its value returns to a string it
 * has shown. Tests hold on to an instance, change the value or a setting, and go back to the first
 * string. The same instance means reuse; a different one means the kept result was too old or no
 * longer valid.
 */
using Halvora.Engine.UI;

namespace Halvora.Engine.Tests.UI;

/// <summary>A text that switches among a few strings reuses their layouts instead of making new ones.</summary>
public class TextRecentLayoutTests
{
    private readonly UiScene _scene = new();
    private readonly Text _text;

    public TextRecentLayoutTests()
    {
        _text = _scene.Add<Text>("amount", 10f, 20f, 200f, 40f);
        _text.FontSize = 20;
    }

    [Fact]
    public void Value_BackToARecentString_ReusesItsRunsAndLayout()
    {
        _text.Value = "300";
        TextLayout three = _text.Layout;
        _text.Value = "500";
        TextLayout five = _text.Layout;
        _text.Value = "300";

        Assert.Same(three, _text.Layout);
        Assert.Equal("300", _text.Value);
        _text.Value = "500";
        Assert.Same(five, _text.Layout);
    }

    [Fact]
    public void Value_MoreStringsThanItKeeps_LaysTheOldestOutAgainAndShowsEachRight()
    {
        // Five strings are more than the text keeps, so by the end the layout of "100" has been
        // given up.
        string[] amounts = ["100", "200", "300", "400", "500"];
        var first = new Dictionary<string, TextLayout>();
        foreach (string amount in amounts)
        {
            _text.Value = amount;
            first[amount] = _text.Layout;
        }

        _text.Value = "100";
        Assert.NotSame(first["100"], _text.Layout);
        // "500" was the newest before "100" came back, so it must survive that extra change.
        _text.Value = "500";
        Assert.Same(first["500"], _text.Layout);
        Assert.Equal("500", _text.Runs[0].Text);
    }

    [Fact]
    public void RichText_Switched_ForgetsTheKeptRuns()
    {
        _text.Value = "<b>5</b>";
        IReadOnlyList<TextRun> rich = _text.Runs;
        _text.Value = "3";
        _ = _text.Runs;
        // The switch happens while "3" is showing, so the runs of "<b>5</b>" are kept from earlier
        // and not current. Recalling them would show "5" without tags.
        _text.RichText = false;
        _text.Value = "<b>5</b>";

        Assert.NotSame(rich, _text.Runs);
        Assert.Equal("<b>5</b>", _text.Runs[0].Text);
    }

    [Fact]
    public void Layout_RecalledStringInAResizedBox_IsLaidOutForTheNewSize()
    {
        _text.Value = "300";
        TextLayout small = _text.Layout;
        _text.Value = "500";
        // Resized while "500" is showing: the kept layout of "300" was made for a width of 200 and
        // must not return at 400.
        _text.RectTransform!.SizeDelta = new System.Numerics.Vector2(400f, 40f);
        _text.Value = "300";

        Assert.NotSame(small, _text.Layout);
    }
}
