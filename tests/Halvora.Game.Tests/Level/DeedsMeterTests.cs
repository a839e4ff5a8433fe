/*
 * Checks the rules that turn the deeds meter into what the player sees: title, halo or horns, walk
 * style, bar and final outcome. Each rule is a static function of the meter value alone, so the
 * tests need no scene and probe both sides of each limit.
 */
using Halvora.Engine;
using Halvora.Game.Level;

namespace Halvora.Game.Tests.Level;

public class DeedsMeterTests
{
    /// <summary>
    /// A limit belongs to the band nearer Angel: -40 is Hateful while -40.01 is Devil, and 21 is
    /// already Good. Neutral is exactly 0, with Naughty and Decent starting a hundredth away. The
    /// halo goes with Angel, the horns with Devil.
    /// </summary>
    [Theory]
    [InlineData(-80f, "Devil", false, true)]
    [InlineData(-40.01f, "Devil", false, true)]
    [InlineData(-40f, "Hateful", false, false)]
    [InlineData(-21.01f, "Hateful", false, false)]
    [InlineData(-21f, "Naughty", false, false)]
    [InlineData(-0.01f, "Naughty", false, false)]
    [InlineData(0f, "Neutral", false, false)]
    [InlineData(0.01f, "Decent", false, false)]
    [InlineData(20.99f, "Decent", false, false)]
    [InlineData(21f, "Good", false, false)]
    [InlineData(39.99f, "Good", false, false)]
    [InlineData(40f, "Angel", true, false)]
    [InlineData(50f, "Angel", true, false)]
    [InlineData(55f, "Angel", true, false)]
    public void Title_AtTheBoundaries_NamesTheBandAndItsHaloOrHorns(float meter, string title, bool halo, bool horns)
    {
        Assert.Equal(title, DeedsMeter.TitleFor(meter));
        Assert.Equal(halo, DeedsMeter.ShowsHalo(meter));
        Assert.Equal(horns, DeedsMeter.ShowsHorns(meter));
    }

    /// <summary>
    /// The steps lie at -30, -10, 10 and 30, each value taking the higher style. They are not the
    /// title limits: at 21 the title changes to Good while the style stays 4.
    /// </summary>
    [Theory]
    [InlineData(-80f, 1)]
    [InlineData(-40f, 1)]
    [InlineData(-30.01f, 1)]
    [InlineData(-30f, 2)]
    [InlineData(-10.01f, 2)]
    [InlineData(-10f, 3)]
    [InlineData(0f, 3)]
    [InlineData(9.99f, 3)]
    [InlineData(10f, 4)]
    [InlineData(29.99f, 4)]
    [InlineData(30f, 5)]
    [InlineData(40f, 5)]
    [InlineData(50f, 5)]
    public void WalkStyle_UpToFifty_FollowsTheMeter(float meter, int style)
    {
        Assert.True(DeedsMeter.TryGetWalkStyle(meter, out int actual));
        Assert.Equal(style, actual);
    }

    /// <summary>
    /// False tells the caller to leave the current style alone; 50 itself still gives style 5.
    /// </summary>
    [Theory]
    [InlineData(50.01f)]
    [InlineData(55f)]
    [InlineData(1000f)]
    public void WalkStyle_AboveFifty_KeepsTheStylePlaying(float meter) =>
        Assert.False(DeedsMeter.TryGetWalkStyle(meter, out _));

    /// <summary>
    /// The fill is the magnitude over 50, so -25 fills half the bar in red. Zero counts as green,
    /// in line with the outcome below.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(25f, 0.5f, true)]
    [InlineData(-25f, 0.5f, false)]
    [InlineData(50f, 1f, true)]
    [InlineData(-50f, 1f, false)]
    public void Bar_FillsByMagnitudeAndColoursBySign(float value, float fill, bool green)
    {
        Assert.Equal(fill, DeedsMeter.FillAmount(value), 5);
        Assert.Equal(green ? Color.Green : Color.Red, DeedsMeter.ColorFor(value));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(-0.5f, false)]
    [InlineData(3f, true)]
    public void Outcome_ZeroCountsAsHeaven(float meter, bool heaven) => Assert.Equal(heaven, DeedsMeter.IsHeaven(meter));
}
