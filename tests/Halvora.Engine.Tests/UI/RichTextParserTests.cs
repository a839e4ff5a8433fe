/*
 * Checks how tagged text becomes styled runs, and when a Text component parses its string again.
 * Describe flattens runs into one string, so a case can compare text, styles and run boundaries at
 * once. The parser cases call RichTextParser directly, while the last two tests go through
 * Text.Runs on a label in a new host.
 */
using Halvora.Engine.UI;

namespace Halvora.Engine.Tests.UI;

public class RichTextParserTests
{
    // Runs written as text{b}{#RRGGBBAA}{@link}, joined by '|'.
    private static string Describe(IEnumerable<TextRun> runs) => string.Join("|", runs.Select(run =>
        run.Text +
        (run.Bold ? "{b}" : "") +
        (run.Color is { } c ? $"{{#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}{(int)MathF.Round(c.A * 255):X2}}}" : "") +
        (run.LinkId is { } link ? $"{{@{link}}}" : "")));

    /// <summary>
    /// Describe rounds each colour channel back to a byte, so alpha 80 survives its trip through a
    /// float, and six-digit colours show FF as alpha. Closing a nested colour brings the outer one
    /// back. Closing the inner of two bold tags leaves bold on, and neighbours of equal style
    /// merge: x and y come out as the single run "xy{b}".
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("", "")]
    [InlineData("a<b>b</b>c", "a|b{b}|c")]
    [InlineData("<B>loud</B>", "loud{b}")]
    [InlineData("<color=#FF0000>red</color>", "red{#FF0000FF}")]
    [InlineData("<color=#00FF0080>half</color>", "half{#00FF0080}")]
    [InlineData("<color=\"#0000FF\">quoted</color>", "quoted{#0000FFFF}")]
    [InlineData("read <link=\"https://example.org/terms\">terms</link>.", "read |terms{@https://example.org/terms}|.")]
    [InlineData("<link=privacy>bare</link>", "bare{@privacy}")]
    [InlineData("<b>see <link=\"p\">policy</link></b>", "see {b}|policy{b}{@p}")]
    [InlineData("<color=#FF0000>r<color=#00FF00>g</color>r</color>", "r{#FF0000FF}|g{#00FF00FF}|r{#FF0000FF}")]
    [InlineData("<b><b>x</b>y</b>", "xy{b}")]
    public void Parse_KnownTags_GiveStyledRuns(string text, string expected)
    {
        Assert.Equal(expected, Describe(RichTextParser.Parse(text)));
    }

    [Theory]
    [InlineData("<b>never closed")]
    [InlineData("closed</b> never opened")]
    [InlineData("<i>unknown</i>")]
    [InlineData("<color=red>named colours are not known</color>")]
    [InlineData("<color=#12345>short hex</color>")]
    [InlineData("<link=\"\">empty id</link>")]
    [InlineData("a < b and c > d")]
    [InlineData("dangling <")]
    [InlineData("<link=\"x\">unclosed link")]
    [InlineData("<<>>")]
    public void Parse_UnknownOrUnclosedTags_ShowAsTyped(string text)
    {
        // Equality with the input also proves there is a single unstyled run, since a split would
        // add a '|' and a style would add braces.
        Assert.Equal(text, Describe(RichTextParser.Parse(text)));
    }

    [Fact]
    public void Parse_UnclosedTagBesideGoodOnes_OnlyTheBadOneStaysLiteral()
    {
        // The unclosed bold tag joins the plain text "x" and must not make "y" bold, while the
        // colour pair after it still works.
        Assert.Equal("<b>x|y{#FF0000FF}| <i>", Describe(RichTextParser.Parse("<b>x<color=#FF0000>y</color> <i>")));
        // The first '<' is plain text, and the tag starting right behind it is still recognised.
        Assert.Equal("<|x{b}", Describe(RichTextParser.Parse("<<b>x</b>")));
    }

    [Fact]
    public void Text_RichTextOff_KeepsTagsAsText()
    {
        var host = new Halvora.Engine.Scene.Host();
        var text = Halvora.Engine.Scene.SceneObject.CreateUi(host, "label").AddComponent<Text>();
        text.Value = "<b>x</b>";

        text.RichText = false;

        Assert.Equal("<b>x</b>", Describe(text.Runs));
        // Switching the flag is enough to change the runs; the value is not set again.
        text.RichText = true;
        Assert.Equal("x{b}", Describe(text.Runs));
    }

    [Fact]
    public void Text_Runs_AreParsedOncePerChangeOfTheString()
    {
        var host = new Halvora.Engine.Scene.Host();
        var text = Halvora.Engine.Scene.SceneObject.CreateUi(host, "label").AddComponent<Text>();
        text.Value = "<b>a</b>";
        var first = text.Runs;

        text.Value = "<b>a</b>";
        // Setting the same value must hand back the same list instance, so a caller may assign it
        // repeatedly without a new parse.
        Assert.Same(first, text.Runs);

        text.Value = "<b>b</b>";
        Assert.NotSame(first, text.Runs);
        Assert.Equal("b{b}", Describe(text.Runs));
    }
}
