/*
 * Checks the untyped JSON reader and writer, which turn text into dictionaries, lists, strings,
 * longs, doubles, booleans and null, and back. TryParse reports failure with a reason and a
 * position, while Parse returns null for the same text. Parsing tests compare the kind of each
 * value as well as its content. Writing tests mostly parse the output again, so they lean on the
 * parser being right, and a few compare the exact text.
 */
using System.Globalization;

namespace Halvora.Engine.Tests.Json;

using JsonText = Halvora.Engine.Json.Json;

/// <summary>
/// The JsonText alias is needed because the bare name Json, used inside this namespace, binds to
/// the namespace and not to the class.
/// </summary>
public sealed class JsonTests
{
    public static TheoryData<string, object?> ValueKinds => new()
    {
        { "12", 12L },
        { "-7", -7L },
        { "-0", 0L },
        { "9223372036854775807", long.MaxValue },
        { "-9223372036854775808", long.MinValue },
        { "12.0", 12.0 },
        { "-0.25", -0.25 },
        { "1e3", 1000.0 },
        { "2.5E-3", 0.0025 },
        { "true", true },
        { "false", false },
        { "null", null },
        { "\"plain\"", "plain" },
        { "\"\"", "" },
        { "\"q\\\"b\\\\s\\/n\\nt\\tr\\rb\\bf\\f\"", "q\"b\\s/n\nt\tr\rb\bf\f" },
        { "\"\\u00e9\\u4e2d\\ud83d\\ude00\"", "é中😀" },
        { "\"héllo 中 😀\"", "héllo 中 😀" },
        { " \r\n\t 42 \n", 42L },
    };

    [Theory]
    [MemberData(nameof(ValueKinds))]
    public void Parse_ScalarText_YieldsValueOfMatchingKind(string text, object? expected)
    {
        bool ok = JsonText.TryParse(text, out object? value, out string? error);

        Assert.True(ok, error);
        // Comparing the types first makes a long returned for a double fail clearly. For the null
        // case both sides of this check are null.
        Assert.Equal(expected?.GetType(), value?.GetType());
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Parse_NestedDocument_YieldsDictionariesAndLists()
    {
        object? value = JsonText.Parse("""{"a":[1,2.5,{"b":null}],"c":{"d":"x","e":[]},"a2":{}}""");

        var root = Assert.IsType<Dictionary<string, object?>>(value);
        var a = Assert.IsType<List<object?>>(root["a"]);
        Assert.Equal(1L, a[0]);
        Assert.Equal(2.5, a[1]);
        var inner = Assert.IsType<Dictionary<string, object?>>(a[2]);
        Assert.True(inner.ContainsKey("b"));
        Assert.Null(inner["b"]);
        var c = Assert.IsType<Dictionary<string, object?>>(root["c"]);
        Assert.Equal("x", c["d"]);
        Assert.Empty(Assert.IsType<List<object?>>(c["e"]));
        Assert.Empty(Assert.IsType<Dictionary<string, object?>>(root["a2"]));
    }

    [Fact]
    public void Parse_RepeatedKey_KeepsLastValue()
    {
        var root = Assert.IsType<Dictionary<string, object?>>(JsonText.Parse("""{"k":1,"k":"two"}"""));

        Assert.Equal("two", Assert.Single(root).Value);
    }

    /// <summary>
    /// Lines and columns count from 1. A missing token is reported where it was expected, so three
    /// spaces give column 4, while an unterminated string or an out-of-range number points back to
    /// its start. An integer too big for 64 bits is an error and does not fall back to double.
    /// </summary>
    [Theory]
    [InlineData("", "empty", "column 1")]
    [InlineData("   ", "empty", "column 4")]
    [InlineData("{", "expected a quoted member name", "column 2")]
    [InlineData("[1,]", "unexpected character ']'", "column 4")]
    [InlineData("{\"a\":1,}", "expected a quoted member name", "column 8")]
    [InlineData("{'a':1}", "expected a quoted member name", "column 2")]
    [InlineData("{\"a\" 1}", "expected ':'", "column 6")]
    [InlineData("[1 2]", "expected ',' or ']'", "column 4")]
    [InlineData("{\"a\":1 \"b\":2}", "expected ',' or '}' in an object", "column 8")]
    [InlineData("1 2", "after the JSON value", "column 3")]
    [InlineData("01", "leading zeros", "column 2")]
    [InlineData("1.", "decimal point", "column 3")]
    [InlineData("-", "expected a digit", "column 2")]
    [InlineData("1e+", "exponent", "column 4")]
    [InlineData("tru", "expected a value", "column 1")]
    [InlineData("NaN", "expected a value", "column 1")]
    [InlineData("// note\n1", "expected a value", "line 1, column 1")]
    [InlineData("\"abc", "unterminated string", "column 1")]
    [InlineData("[\"a\\x\"]", "invalid escape '\\x'", "column 4")]
    [InlineData("\"\\u12G4\"", "four hexadecimal digits", "column 2")]
    [InlineData("\"a\tb\"", "control character U+0009", "column 3")]
    [InlineData("99999999999999999999", "outside the 64-bit range", "column 1")]
    [InlineData("[1e400]", "outside the range of a double", "column 2")]
    [InlineData("{\n  \"a\": tru\n}", "expected a value", "line 2, column 8")]
    public void TryParse_MalformedText_FailsWithReasonAndPosition(string text, string reason, string position)
    {
        bool ok = JsonText.TryParse(text, out object? value, out string? error);

        Assert.False(ok);
        Assert.Null(value);
        Assert.Contains(reason, error);
        Assert.Contains(position, error);
        // Parse also returns null for the valid text "null", so a caller who must tell the two
        // apart needs TryParse.
        Assert.Null(JsonText.Parse(text));
    }

    [Fact]
    public void TryParse_NullText_IsNoData()
    {
        Assert.False(JsonText.TryParse(null, out object? value, out string? error));
        Assert.Null(value);
        Assert.Contains("null", error);
    }

    /// <summary>
    /// The limit itself is still accepted and one level more is not. The 100,000 case must end in
    /// an ordinary error and not exhaust the stack.
    /// </summary>
    [Theory]
    [InlineData(JsonText.MaxDepth, true)]
    [InlineData(JsonText.MaxDepth + 1, false)]
    [InlineData(100_000, false)]
    public void TryParse_DeepNesting_StopsAtTheLimit(int depth, bool accepted)
    {
        string text = new string('[', depth) + new string(']', depth);

        bool ok = JsonText.TryParse(text, out _, out string? error);

        Assert.Equal(accepted, ok);
        if (!accepted)
        {
            Assert.Contains("nesting deeper than", error);
        }
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(1.0 / 3.0)]
    [InlineData(12.0)]
    [InlineData(-0.0)]
    [InlineData(1e300)]
    [InlineData(5e-324)]
    [InlineData(123456789.125)]
    public void Serialize_Double_RoundTripsAsDouble(double number)
    {
        string text = JsonText.Serialize(number);

        object? back = JsonText.Parse(text);

        // A whole number such as 12.0 has to be written so that it still reads as a double; the
        // bare text 12 would come back as a long.
        double read = Assert.IsType<double>(back);
        // The bits are compared because -0.0 == 0.0 is true, so a lost sign would go unnoticed in
        // a plain comparison.
        Assert.Equal(BitConverter.DoubleToInt64Bits(number), BitConverter.DoubleToInt64Bits(read));
    }

    [Theory]
    [InlineData("quote \" backslash \\ slash /")]
    [InlineData("controls \b\f\n\r\t \u0001 \u001f end")]
    [InlineData("line sep \u2028 para \u2029")]
    [InlineData("é 中 😀")]
    public void Serialize_String_ReadsBackUnchanged(string text)
    {
        string json = JsonText.Serialize(text);

        Assert.Equal(text, JsonText.Parse(json));
    }

    [Fact]
    public void Serialize_ParsedDocument_ReadsBackEqual()
    {
        // The id is 2^53 + 1, which a double cannot represent, so it survives only if integers
        // stay long. Getting identical text back also relies on the dictionaries enumerating their
        // keys in the order they were read.
        const string text = """{"id":9007199254740993,"ratio":0.5,"name":"a\"b","flags":[true,false,null],"nested":{"list":[[],{}]}}""";

        string written = JsonText.Serialize(JsonText.Parse(text));

        Assert.Equal(text, written);
    }

    [Fact]
    public void Serialize_OtherNumericKinds_WriteTheirValue()
    {
        var value = new Dictionary<string, object?>
        {
            ["int"] = 3,
            ["float"] = 0.1f,
            ["ulong"] = ulong.MaxValue,
            ["enum"] = DayOfWeek.Friday,
            ["char"] = 'x',
            ["nan"] = double.NaN,
            ["keys"] = new Dictionary<int, string> { [1] = "one" },
        };

        string text = JsonText.Serialize(value);

        // The float is written from its own shortest form; widened to double first, it would show
        // as 0.10000000149011612. Enums go out as their number, Friday being 5, NaN becomes null
        // because JSON has no such number, and integer keys become strings.
        Assert.Equal("""{"int":3,"float":0.1,"ulong":18446744073709551615,"enum":5,"char":"x","nan":null,"keys":{"1":"one"}}""", text);
    }

    [Fact]
    public void SerializeAndParse_UnderCommaDecimalCulture_UseInvariantCulture()
    {
        CultureInfo previous = CultureInfo.CurrentCulture;
        try
        {
            // German formatting writes 1.5 as "1,5", which inside a JSON array would read as two
            // elements.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");

            Assert.Equal("[1.5,-2.25]", JsonText.Serialize(new List<object?> { 1.5, -2.25 }));
            Assert.Equal(1.5, JsonText.Parse("1.5"));
        }
        finally
        {
            // The culture belongs to the running thread, so it is put back even when an assertion
            // fails, to keep it from affecting later tests.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Serialize_UnsupportedKind_ThrowsNamingTheType()
    {
        // The unsupported value sits inside a list, so the check has to reach nested items and not
        // just the root.
        var error = Assert.Throws<ArgumentException>(() => JsonText.Serialize(new List<object?> { new Uri("http://x") }));

        Assert.Contains("System.Uri", error.Message);
    }

    [Fact]
    public void Serialize_ListInsideItself_ThrowsInsteadOfOverflowing()
    {
        var list = new List<object?>();
        // The list contains itself, so writing it would never end. The nesting limit is what stops
        // it, and the message uses the same words as the parser's.
        list.Add(list);

        var error = Assert.Throws<ArgumentException>(() => JsonText.Serialize(list));

        Assert.Contains("nesting deeper than", error.Message);
    }
}
