/*
 * Pins how KivJson maps JSON text to plain .NET values: whole numbers to long, numbers with a
 * decimal point to double, arrays to List<object?> and objects to Dictionary<string, object?>.
 * DeserializeObject gives null for null, broken or non-object input, so callers need no exception
 * handling for those cases.
 */
using Kiv.Sdk.Utils;

namespace Kiv.Sdk.Tests.Utils;

public sealed class KivJsonTests
{
    [Theory]
    [InlineData("12", typeof(long))]
    [InlineData("12.0", typeof(double))]
    [InlineData("-3.5", typeof(double))]
    [InlineData("\"12\"", typeof(string))]
    [InlineData("true", typeof(bool))]
    [InlineData("[1,2]", typeof(List<object?>))]
    [InlineData("{\"a\":1}", typeof(Dictionary<string, object?>))]
    public void Deserialize_EachValueKind_ReadsAsItsType(string json, Type expected)
    {
        // IsType wants the exact type, so 12 read as an int or 12.0 folded to a long would fail.
        Assert.IsType(expected, KivJson.Deserialize(json));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("null")]
    [InlineData("{\"a\":")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void DeserializeObject_NotAnObject_IsNoData(string? json)
    {
        Assert.Null(KivJson.DeserializeObject(json));
    }

    [Fact]
    public void DeserializeObject_NestedResponse_ReadsByKey()
    {
        var response = KivJson.DeserializeObject("""{"ServerReturnCode":1,"serverTime":1700000000000,"ratio":0.5,"ids":[3]}""")!;

        Assert.Equal(1L, response["ServerReturnCode"]);
        Assert.Equal(1_700_000_000_000L, response["serverTime"]);
        Assert.Equal(0.5, response["ratio"]);
        Assert.Equal([3L], (List<object?>)response["ids"]!);
    }

    [Fact]
    public void Deserialize_UnderCommaDecimalCulture_ReadsNumbersInvariantly()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // German uses the dot to group digits, so a culture-bound parse would read 1234.5 as
        // 12345.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(1234.5, KivJson.Deserialize("1234.5"));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }
}
