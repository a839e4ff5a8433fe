/*
 * Checks the two FromUnixTimestamp extensions, where the argument's type picks the unit: an int is
 * read as seconds and a long as milliseconds. Zero and negative input gives DateTime.MinValue, and
 * AssertDate holds the comparison shared by both theories.
 */
using Kiv.Sdk.Utils;

namespace Kiv.Sdk.Tests.Utils;

public sealed class DateTimeExtensionsTests
{
    [Theory]
    [InlineData(0, null)]
    [InlineData(-5, null)]
    [InlineData(int.MinValue, null)]
    [InlineData(1, "1970-01-01T00:00:01")]
    [InlineData(1_700_000_000, "2023-11-14T22:13:20")]
    [InlineData(int.MaxValue, "2038-01-19T03:14:07")]
    public void FromUnixTimestamp_Int_ReadsSeconds(int timestamp, string? expectedUtc)
    {
        DateTime result = timestamp.FromUnixTimestamp();

        AssertDate(expectedUtc, result);
    }

    /// <summary>
    /// The last row shows the unit at work: 1,700,000,000 is a day in 2023 as an int, but only
    /// about 20 days after the epoch as a long.
    /// </summary>
    [Theory]
    [InlineData(0L, null)]
    [InlineData(-1L, null)]
    [InlineData(1_500L, "1970-01-01T00:00:01.5")]
    [InlineData(1_700_000_000_000L, "2023-11-14T22:13:20")]
    [InlineData(1_700_000_000L, "1970-01-20T16:13:20")]
    public void FromUnixTimestamp_Long_ReadsMilliseconds(long timestamp, string? expectedUtc)
    {
        DateTime result = timestamp.FromUnixTimestamp();

        AssertDate(expectedUtc, result);
    }

    [Fact]
    public void FromUnixTimestamp_LongBeyondTheLastDate_GivesMaximumInsteadOfThrowing()
    {
        DateTime result = long.MaxValue.FromUnixTimestamp();

        Assert.Equal(DateTime.MaxValue.Ticks, result.Ticks);
        Assert.Equal(DateTimeKind.Utc, result.Kind);
    }

    private static void AssertDate(string? expectedUtc, DateTime result)
    {
        if (expectedUtc is null)
        {
            Assert.Equal(DateTime.MinValue, result);
            return;
        }

        // DateTime equality compares ticks and ignores the kind, so UTC needs its own assertion.
        Assert.Equal(DateTime.Parse(expectedUtc, System.Globalization.CultureInfo.InvariantCulture), result);
        Assert.Equal(DateTimeKind.Utc, result.Kind);
    }
}
