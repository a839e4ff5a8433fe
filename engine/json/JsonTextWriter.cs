/*
 * Turns a tree of plain .NET values into JSON text without added whitespace. Write creates the
 * builder and WriteValue appends to it, handling scalars first and then calling itself for the
 * contents of dictionaries and other sequences. Strings and dictionary keys go through
 * WriteString, floating-point and decimal numbers through WriteReal. An unsupported type or too
 * deep a nesting throws, and Write then returns no partial text.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Halvora.Engine.Json;

/// <summary>Compact writer behind <see cref="Json.Serialize"/>.</summary>
internal static class JsonTextWriter
{
    public static string Write(object? value)
    {
        var builder = new StringBuilder();
        WriteValue(builder, value, 0);
        return builder.ToString();
    }

    /// <summary>Appends <paramref name="text"/> as a quoted JSON string.</summary>
    public static void WriteString(StringBuilder builder, string text)
    {
        builder.Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': builder.Append("\\\""); break;
                case '\\': builder.Append("\\\\"); break;
                case '\b': builder.Append("\\b"); break;
                case '\f': builder.Append("\\f"); break;
                case '\n': builder.Append("\\n"); break;
                case '\r': builder.Append("\\r"); break;
                case '\t': builder.Append("\\t"); break;
                default:
                    if (c < ' ' || c == '\u2028' || c == '\u2029')
                    {
                        builder.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        builder.Append(c);
                    }

                    break;
            }
        }

        builder.Append('"');
    }

    private static void WriteValue(StringBuilder builder, object? value, int depth)
    {
        switch (value)
        {
            case null:
                builder.Append("null");
                return;
            // Must precede the IEnumerable test, or a string would be written as an array of
            // characters.
            case string s:
                WriteString(builder, s);
                return;
            case char c:
                WriteString(builder, c.ToString());
                return;
            case bool b:
                builder.Append(b ? "true" : "false");
                return;
            case Enum e:
                // Writes the enum's number, not its name: converting to the underlying type first
                // keeps ToString from giving the name.
                builder.Append(Convert.ToString(Convert.ChangeType(e, Enum.GetUnderlyingType(e.GetType()), CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
                return;
            case sbyte or byte or short or ushort or int or uint or long or ulong:
                builder.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                return;
            case float f:
                // The text comes from the float itself: 0.1f gives "0.1", while its widened double
                // would print as 0.10000000149011612.
                WriteReal(builder, f, f.ToString("R", CultureInfo.InvariantCulture));
                return;
            case double d:
                WriteReal(builder, d, d.ToString("R", CultureInfo.InvariantCulture));
                return;
            case decimal m:
                // The double serves only the NaN and infinity test; the digits come from the
                // decimal, so none are lost.
                WriteReal(builder, (double)m, m.ToString(CultureInfo.InvariantCulture));
                return;
        }

        // Scalars have returned by now, so only containers count towards the limit. The outermost
        // has depth 0, which allows MaxDepth levels, as in JsonTextParser. A cycle ends here
        // instead of overflowing the stack.
        if (depth >= Json.MaxDepth)
        {
            throw new ArgumentException($"Json.Serialize: nesting deeper than {Json.MaxDepth} levels (is a list or dictionary inside itself?).", nameof(value));
        }

        // Tested before IEnumerable because a dictionary is also a sequence. Enumerating through
        // IDictionary yields DictionaryEntry items whatever the key and value types.
        if (value is IDictionary dictionary)
        {
            builder.Append('{');
            bool first = true;
            foreach (DictionaryEntry entry in dictionary)
            {
                if (!first)
                {
                    builder.Append(',');
                }

                first = false;
                // JSON names must be strings, so other keys are converted culture-independently:
                // the integer key 1 becomes "1".
                WriteString(builder, Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? string.Empty);
                builder.Append(':');
                WriteValue(builder, entry.Value, depth + 1);
            }

            builder.Append('}');
            return;
        }

        if (value is IEnumerable sequence)
        {
            builder.Append('[');
            bool first = true;
            foreach (object? item in sequence)
            {
                if (!first)
                {
                    builder.Append(',');
                }

                first = false;
                WriteValue(builder, item, depth + 1);
            }

            builder.Append(']');
            return;
        }

        throw new ArgumentException(
            $"Json.Serialize cannot write a value of type {value.GetType().FullName}; it writes dictionaries, lists, strings, numbers, booleans and null.",
            nameof(value));
    }

    private static void WriteReal(StringBuilder builder, double value, string text)
    {
        // JSON has no notation for NaN or infinity, so the value is lost and reads back as null.
        if (double.IsNaN(value) || double.IsInfinity(value))
        {
            builder.Append("null");
            return;
        }

        builder.Append(text);

        // "12" would read back as an integer; keep the value a double.
        if (text.AsSpan().IndexOfAny('.', 'E', 'e') < 0)
        {
            builder.Append(".0");
        }
    }
}
