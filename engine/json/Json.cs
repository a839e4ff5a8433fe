using System.Diagnostics.CodeAnalysis;

namespace Halvora.Engine.Json;

/// <summary>
/// Reads standard JSON text into plain values and writes them back: objects become
/// <c>Dictionary&lt;string, object?&gt;</c>, arrays <c>List&lt;object?&gt;</c>, integers <see cref="long"/>,
/// numbers with a fraction or an exponent <see cref="double"/>, plus strings, booleans and null.
/// Reading never throws on bad text: it yields null, and <see cref="TryParse"/> says what was wrong and where.
/// </summary>
/// <remarks>
/// The reader is strict RFC 8259: no comments, trailing commas, single quotes, leading zeros, NaN or
/// unescaped control characters in strings, and nothing but whitespace after the value. A repeated
/// object key keeps its last value. An integer outside the 64-bit range is an error rather than a
/// silently rounded double, and so is a decimal that overflows a double. Nesting deeper than
/// <see cref="MaxDepth"/> is an error, so hostile text cannot exhaust the stack.
/// </remarks>
public static class Json
{
    /// <summary>The deepest nesting of objects and arrays that the reader and the writer accept.</summary>
    public const int MaxDepth = 128;

    /// <summary>The value of <paramref name="text"/>, or null when it is null or not well-formed JSON.</summary>
    public static object? Parse(string? text) => TryParse(text, out object? value, out _) ? value : null;

    /// <summary>
    /// Parses <paramref name="text"/>. On failure returns false with an error naming the line, the column
    /// and the character offset of the fault. A null text is "no data": false with an error.
    /// </summary>
    public static bool TryParse(string? text, out object? value, [NotNullWhen(false)] out string? error)
    {
        if (text is null)
        {
            value = null;
            error = "no JSON text (null)";
            return false;
        }

        return new JsonTextParser(text).TryParseDocument(out value, out error);
    }

    /// <summary>
    /// Compact JSON of <paramref name="value"/>: dictionaries (keys written as invariant text), lists and
    /// other sequences, strings, chars, booleans, every integer type, enums (as their number), float, double
    /// and decimal, and null. Doubles round-trip and always carry a decimal point or exponent, so they read
    /// back as doubles; NaN and infinities have no JSON form and are written as null.
    /// </summary>
    /// <exception cref="ArgumentException">A value of any other kind, or nesting deeper than <see cref="MaxDepth"/>.</exception>
    public static string Serialize(object? value) => JsonTextWriter.Write(value);
}
