/*
 * Checks ScientificFloat, a number held as a prefix times a power of ten, together with its text
 * helpers in Extensions. The tests go from normalising in the constructor through arithmetic,
 * comparison and conversion to parsing and display. Two rules run through them: zero has the power
 * 0, and a power that would leave the int range stops at its end. The objects can be changed in
 * place, so some tests check which instance comes back and not only its value.
 */
using System.Globalization;
using Halvora.Game.UI.Numbers;

namespace Halvora.Game.Tests.UI.Numbers;

public class ScientificFloatTests
{
    /// <summary>
    /// The power must match exactly and the prefix to four decimals, as it is a float. A plain
    /// number passed as the last argument is converted to ScientificFloat by the call itself.
    /// </summary>
    private static void AssertValue(float prefix, int power, ScientificFloat actual)
    {
        Assert.Equal(power, actual.Power);
        Assert.Equal(prefix, actual.Prefix, 4);
    }

    /// <summary>
    /// A prefix of ten or more is divided down and the power raised to match: 15 × 10^2 becomes 1.5
    /// × 10^3. Zero drops whatever power it was given.
    /// </summary>
    [Theory]
    [InlineData(15f, 2, 1.5f, 3)]
    [InlineData(-250f, 0, -2.5f, 2)]
    [InlineData(0f, 7, 0f, 0)]
    [InlineData(9.99f, -3, 9.99f, -3)]
    public void Constructor_Normalises(float prefix, int power, float expectedPrefix, int expectedPower) =>
        AssertValue(expectedPrefix, expectedPower, new ScientificFloat(prefix, power));

    /// <summary>
    /// The constructor scales large prefixes down but does not scale small ones up. Zero is the one
    /// prefix below one in size that the tests above let through.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.05f)]
    public void Constructor_RefusesAPrefixBelowOne(float prefix)
    {
        var error = Assert.Throws<ArgumentException>(() => new ScientificFloat(prefix, 0));
        Assert.StartsWith("Prefix of a scientific expression should be higher than 1!", error.Message);
    }

    [Fact]
    public void Arithmetic_FollowsTheExamples()
    {
        var big = new ScientificFloat(5f, 40);
        // The powers are 38 apart, far beyond what a float prefix can hold, so the smaller number
        // is dropped and the larger operand itself is returned, not a copy.
        Assert.Same(big, big + new ScientificFloat(3f, 2));
        // 9.5 + 0.6 = 10.1 passes ten, so the sum has to be normalised again to 1.01 × 10^1.
        AssertValue(1.01f, 1, (ScientificFloat)9.5f + 0.6f);
        AssertValue(5f, 1, new ScientificFloat(2f, 3) / new ScientificFloat(4f, 1));
        AssertValue(6f, 7, new ScientificFloat(2f, 3) * new ScientificFloat(3f, 4));
        AssertValue(1.2f, 3, new ScientificFloat(1.5f, 3) - new ScientificFloat(3f, 2));
        AssertValue(-3f, 50, new ScientificFloat(1f, 2) - new ScientificFloat(3f, 50));
        Assert.Equal(ScientificFloat.Zero, new ScientificFloat(2f, 3) - new ScientificFloat(2f, 3));
        Assert.Equal(ScientificFloat.Zero, ScientificFloat.Zero / new ScientificFloat(2f, 3));
        Assert.Throws<DivideByZeroException>(() => new ScientificFloat(2f, 3) / ScientificFloat.Zero);
    }

    [Fact]
    public void Overflowing_Prefixes_AreClamped_AndTopPowersDoNotWrap()
    {
        Assert.Equal(9.99f, ScientificFloat.ClampPrefix(float.PositiveInfinity));
        Assert.Equal(-9.99f, ScientificFloat.ClampPrefix(float.NegativeInfinity));
        // Dividing by 10^-5 adds 5 to a power already at the top of int. Without a stop it would
        // wrap to a negative power.
        var top = ScientificFloat.MaxValue / new ScientificFloat(2f, -5);
        Assert.True(top.Power > 0);
        Assert.Equal(int.MaxValue, (ScientificFloat.MaxValue + ScientificFloat.MinValue).Power);
    }

    [Fact]
    public void Comparison_LooksAtPowersFirst_AndAllZerosAreEqual()
    {
        Assert.True(new ScientificFloat(-5f, 3) > new ScientificFloat(2f, 2));
        Assert.True(new ScientificFloat(2f, 2) < new ScientificFloat(3f, 2));
        Assert.True(ScientificFloat.Zero == new ScientificFloat());
        Assert.True(new ScientificFloat(2f, 2) >= new ScientificFloat(2f, 2));
        // None and zero are different: a null reference equals only null.
        Assert.False((ScientificFloat?)null == ScientificFloat.Zero);
        Assert.True((ScientificFloat?)null == null);
        // Values that compare equal must share a hash code, or they would be lost in sets and
        // dictionaries.
        Assert.Equal(ScientificFloat.Zero.GetHashCode(), new ScientificFloat().GetHashCode());
        Assert.Equal(2.0, (double)ScientificFloat.Max(1, 2));
        Assert.Equal(1.0, (double)ScientificFloat.Min(1, 2));
    }

    [Fact]
    public void Remainder_CutsTheQuotientPrefix_AndRaisesItsChange()
    {
        // 7 / 3 = 2.33 is cut to 2, and 7 - 2 × 3 leaves 1. In the next line the quotient 0.4
        // holds no whole 5, so 2 is left as it was.
        AssertValue(1f, 0, new ScientificFloat(7f, 0) % new ScientificFloat(3f, 0));
        AssertValue(2f, 0, new ScientificFloat(2f, 0) % new ScientificFloat(5f, 0));
    }

    /// <summary>
    /// The conversion under test happens where value is passed on to AssertValue. 1e300 lies beyond
    /// the range of float, so the power must be split off while the number is still a double.
    /// </summary>
    [Theory]
    [InlineData(1234.5678, 1.234568f, 3)]
    [InlineData(-0.02, -2f, -2)]
    [InlineData(1e300, 1f, 300)]
    public void Conversion_FromDouble(double value, float prefix, int power) => AssertValue(prefix, power, value);

    [Fact]
    public void Conversions_RoundTrip()
    {
        AssertValue(1.844674f, 19, ulong.MaxValue);
        AssertValue(1.5f, 0, 1.5m);
        // The literal is smaller than any float above zero and is already 0 before the cast, so
        // this checks the conversion of zero.
        Assert.Equal(ScientificFloat.Zero, (ScientificFloat)1e-46f);
        Assert.Equal(1500UL, (ulong)new ScientificFloat(1.5f, 3));
        Assert.Equal(1500.0, (double)new ScientificFloat(1.5f, 3), 6);
    }

    [Theory]
    [InlineData(1.5f, 3, "1.5E+3")]
    [InlineData(2f, -2, "2E-2")]
    [InlineData(0f, 0, "0E+0")]
    public void ToString_AndBack(float prefix, int power, string text)
    {
        var value = new ScientificFloat(prefix, power);
        Assert.Equal(text, value.ToString());
        Assert.Equal(value, Extensions.ParseScientificFloatString(text));
    }

    /// <summary>
    /// This parser throws on text it cannot read, while ParseScientificFloat answers zero.
    /// </summary>
    [Fact]
    public void ParseScientificFloatString_RefusesOtherText() =>
        Assert.Throws<FormatException>(() => Extensions.ParseScientificFloatString("twelve"));

    /// <summary>
    /// The power is the count of digits after the first one that is not zero: nine digits give 8,
    /// and 007 gives 0. Empty or unreadable text gives zero.
    /// </summary>
    [Theory]
    [InlineData("123456789", 1.23456f, 8)]
    [InlineData("7", 7f, 0)]
    [InlineData("0", 0f, 0)]
    [InlineData("", 0f, 0)]
    [InlineData("abc", 0f, 0)]
    [InlineData("007", 7f, 0)]
    public void ParseScientificFloat_ReadsDigits(string text, float prefix, int power) =>
        AssertValue(prefix, power, Extensions.ParseScientificFloat(text));

    /// <summary>
    /// Every three powers take the next suffix. The letter pairs start at 15, so 90 is pair number
    /// (90 - 15) / 3 = 25, counted from zero, which is az, and 93 moves the first letter on to ba.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(3, "k")]
    [InlineData(12, "t")]
    [InlineData(15, "aa")]
    [InlineData(18, "ab")]
    [InlineData(90, "az")]
    [InlineData(93, "ba")]
    public void PresentationPostFix_Letters(int power, string expected) =>
        Assert.Equal(expected, Extensions.PresentationPostFix(power));

    /// <summary>
    /// The power is split into a multiple of three for the suffix and a rest for the number: 2.5 ×
    /// 10^16 is 25 × 10^15, hence 25aa. Places below 0 count as 0, and 6 gives no more than three
    /// decimals.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 3, 2, "1.5k")]
    [InlineData(2.5f, 16, 2, "25aa")]
    [InlineData(1.23456f, 5, 2, "123.46k")]
    [InlineData(5f, 2, 2, "500")]
    [InlineData(1.23456f, 3, 0, "1k")]
    [InlineData(1.23456f, 3, -1, "1k")]
    [InlineData(1.23456f, 3, 6, "1.235k")]
    public void Beautify_Examples(float prefix, int power, int places, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(expected, new ScientificFloat(prefix, power).Beautify(places));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void RoundAndFloor_ChangeThePrefixInPlace_AndRaisePropertyChanged()
    {
        var value = new ScientificFloat(1.2345f, 2);
        int changes = 0;
        value.PropertyChanged += () => changes++;

        // Round changes the object it is called on and returns that same object, so everyone who
        // holds the reference sees the rounded value.
        Assert.Same(value, value.Round(3));
        Assert.Equal(1.23f, value.Prefix, 5);
        value.FloorToInt(1);
        Assert.Equal(1.2f, value.Prefix, 5);
        value.Prefix = 1.2f;
        // Round and FloorToInt make the two changes. Setting the prefix to the value it already
        // has raises nothing.
        Assert.Equal(2, changes);
        Assert.Equal(1.5f, new ScientificFloat(1.5f, int.MinValue).Round(2).Prefix, 5);
    }

    /// <summary>
    /// In each case the power of the plain result lies outside int: adding, subtracting or
    /// normalising takes it past an end. The result must stop at that end and keep its sign, as the
    /// negative case shows.
    /// </summary>
    public static TheoryData<string, ScientificFloat, ScientificFloat> SaturatingCases => new()
    {
        { "max × max", ScientificFloat.MaxValue * ScientificFloat.MaxValue, ScientificFloat.MaxValue },
        { "max × -max", ScientificFloat.MaxValue * new ScientificFloat(-9.99999f, int.MaxValue), new ScientificFloat(-9.99999f, int.MaxValue) },
        { "min × min", ScientificFloat.MinValue * ScientificFloat.MinValue, ScientificFloat.MinValue },
        { "near max ÷ tiny", new ScientificFloat(5f, int.MaxValue - 1) / new ScientificFloat(1f, -5), ScientificFloat.MaxValue },
        { "min ÷ 1000", ScientificFloat.MinValue / new ScientificFloat(1f, 3), ScientificFloat.MinValue },
        { "max + max", ScientificFloat.MaxValue + ScientificFloat.MaxValue, ScientificFloat.MaxValue },
        { "50 × 10^max", new ScientificFloat(50f, int.MaxValue), ScientificFloat.MaxValue },
    };

    [Theory]
    [MemberData(nameof(SaturatingCases))]
    public void PowersOutOfRange_SaturateInsteadOfWrapping(string name, ScientificFloat result, ScientificFloat expected)
    {
        Assert.True(expected == result, $"{name}: {result} instead of {expected}");
    }

    /// <summary>
    /// Zero has the power 0, so a value near 10^-40 lies 40 powers below it. The rule that drops
    /// the much smaller operand would throw the value away and keep zero, unless zero is handled
    /// first.
    /// </summary>
    [Theory]
    [InlineData(5e-40f)]
    [InlineData(-5e-40f)]
    [InlineData(3e12f)]
    public void Zero_AddedOrSubtracted_KeepsTheOtherOperandHoweverFarItsPower(float tiny)
    {
        ScientificFloat value = tiny;

        Assert.Equal(value, ScientificFloat.Zero + value);
        Assert.Equal(value, value + ScientificFloat.Zero);
        Assert.Equal(value, value - ScientificFloat.Zero);
        Assert.Equal(new ScientificFloat(-value.Prefix, value.Power), ScientificFloat.Zero - value);
    }

    /// <summary>
    /// Against a value, none answers false to every ordering. Two nulls count as equal, so &gt;=
    /// and &lt;= hold for them.
    /// </summary>
    [Fact]
    public void Comparisons_WithNone_AnswerLikeEqualityInsteadOfThrowing()
    {
        ScientificFloat x = 5;
        ScientificFloat? none = null;

        Assert.False(x >= none);
        Assert.False(x <= none);
        Assert.False(x > none);
        Assert.False(none < x);
        Assert.True(none >= null);
        Assert.True(none <= null);
    }

    /// <summary>
    /// Blanks around the text and zeros after the sign are skipped: " -0042 " is read as -42, or
    /// -4.2 × 10^1. A decimal point makes the text unreadable here, so 1.5 gives zero and not 1.
    /// </summary>
    [Theory]
    [InlineData("-123", -1.23f, 2)]
    [InlineData(" 12", 1.2f, 1)]
    [InlineData(" -0042 ", -4.2f, 1)]
    [InlineData("+7", 7f, 0)]
    [InlineData("-0", 0f, 0)]
    [InlineData("1.5", 0f, 0)]
    [InlineData("-", 0f, 0)]
    [InlineData("   ", 0f, 0)]
    public void ParseScientificFloat_ReadsSignAndBlanks_AndNeverThrows(string text, float prefix, int power)
    {
        ScientificFloat parsed = Extensions.ParseScientificFloat(text);

        Assert.Equal(prefix, parsed.Prefix, 5);
        Assert.Equal(power, parsed.Power);
    }
}
