/*
 * Packs one typed value into a small struct and converts it to and from its JSON entry. The Of
 * overloads put numbers and bools into Bits and strings into Text, and the accessors unpack them
 * without checking Kind, so a caller has to look at Kind first. Write chooses the JSON form by
 * Kind; TryRead checks the entry's shape, type name and value, then builds the result through Of
 * again. The type names and the non-finite names are spelled out separately for writing and
 * reading, so a change on one side needs the same change on the other.
 */
using System.Globalization;
using System.Text.Json;

namespace Halvora.Engine.Storage;

/// <summary>
/// One typed value of a store, as kept in memory and as one entry of the file:
/// <c>{ "type": "int", "value": 3 }</c>. Numbers keep their exact bits; floats that are NaN or infinite are
/// written as the strings "NaN", "Infinity" and "-Infinity".
/// </summary>
internal readonly record struct StoredValue(StoredKind Kind, long Bits, string? Text)
{
    public int Int => (int)Bits;

    /// <summary>
    /// Reinterprets the low 32 bits rather than converting the number: 1.0f is held as 0x3f800000,
    /// so Int on the same value would give 1065353216.
    /// </summary>
    public float Float => BitConverter.Int32BitsToSingle((int)Bits);

    public bool Bool => Bits != 0;

    public long Long => Bits;

    public double Double => BitConverter.Int64BitsToDouble(Bits);

    public string TypeName => NameOf(Kind);

    /// <summary>The value as exact text: what an integrity code is computed over.</summary>
    public string CanonicalText => Kind switch
    {
        StoredKind.Int or StoredKind.Long => Bits.ToString(CultureInfo.InvariantCulture),
        StoredKind.Bool => Bool ? "true" : "false",
        StoredKind.Float => ((int)Bits).ToString("x8", CultureInfo.InvariantCulture),
        StoredKind.Double => Bits.ToString("x16", CultureInfo.InvariantCulture),
        _ => Text!,
    };

    /// <summary>
    /// Widening to long keeps the sign, so -1 is stored as -1L and both the cast in Int and the
    /// decimal canonical text give -1 back.
    /// </summary>
    public static StoredValue Of(int value) => new(StoredKind.Int, value, null);

    // NaN is kept in one form: the file writes every NaN as "NaN", so its bits must not matter.
    public static StoredValue Of(float value) => new(StoredKind.Float, BitConverter.SingleToInt32Bits(float.IsNaN(value) ? float.NaN : value), null);

    /// <summary>
    /// Bits stays 0 for a string, so the record's equality between two strings rests on Text alone.
    /// </summary>
    public static StoredValue Of(string value) => new(StoredKind.String, 0, value);

    public static StoredValue Of(bool value) => new(StoredKind.Bool, value ? 1 : 0, null);

    public static StoredValue Of(long value) => new(StoredKind.Long, value, null);

    public static StoredValue Of(double value) => new(StoredKind.Double, BitConverter.DoubleToInt64Bits(double.IsNaN(value) ? double.NaN : value), null);

    /// <summary>
    /// These names go into the file as "type" and are matched exactly by TryRead; renaming one
    /// makes entries already saved under the old name unreadable.
    /// </summary>
    public static string NameOf(StoredKind kind) => kind switch
    {
        StoredKind.Int => "int",
        StoredKind.Float => "float",
        StoredKind.String => "string",
        StoredKind.Bool => "bool",
        StoredKind.Long => "long",
        _ => "double",
    };

    /// <summary>Writes the entry object; <paramref name="mac"/>, when given, goes with it.</summary>
    public void Write(Utf8JsonWriter writer, string? mac = null)
    {
        writer.WriteStartObject();
        writer.WriteString("type", TypeName);
        writer.WritePropertyName("value");
        switch (Kind)
        {
            case StoredKind.Int:
            case StoredKind.Long:
                // Int and Long can share this branch because an int is held in Bits at its full
                // signed value.
                writer.WriteNumberValue(Bits);
                break;
            case StoredKind.Bool:
                writer.WriteBooleanValue(Bool);
                break;
            case StoredKind.Float:
                // JSON has no number form for NaN or the infinities and the writer throws on them,
                // so they go out as strings that TryReadReal recognises.
                if (float.IsFinite(Float))
                {
                    writer.WriteNumberValue(Float);
                }
                else
                {
                    writer.WriteStringValue(NonFiniteName(Float));
                }

                break;
            case StoredKind.Double:
                if (double.IsFinite(Double))
                {
                    writer.WriteNumberValue(Double);
                }
                else
                {
                    writer.WriteStringValue(NonFiniteName(Double));
                }

                break;
            default:
                writer.WriteStringValue(Text);
                break;
        }

        // The code is only written here; TryRead ignores a "mac" member, so checking it is up to
        // the caller.
        if (mac is not null)
        {
            writer.WriteString("mac", mac);
        }

        writer.WriteEndObject();
    }

    /// <summary>
    /// Reads one entry. <paramref name="allowAllKinds"/> admits bool, long and double besides int, float and
    /// string. On failure <paramref name="problem"/> says what is wrong with the entry.
    /// </summary>
    public static bool TryRead(JsonElement entry, bool allowAllKinds, out StoredValue value, out string? problem)
    {
        // The early failures below leave this default, which looks like an Int of 0, so value
        // means nothing unless the method returns true.
        value = default;
        if (entry.ValueKind != JsonValueKind.Object)
        {
            problem = "it is not an object";
            return false;
        }

        if (!entry.TryGetProperty("type", out JsonElement typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            problem = "it has no \"type\"";
            return false;
        }

        if (!entry.TryGetProperty("value", out JsonElement element))
        {
            problem = "it has no \"value\"";
            return false;
        }

        // The match is case-sensitive. With allowAllKinds false, "bool", "long" and "double" fall
        // through to null and are reported as unknown types, just like a misspelt name.
        string? type = typeElement.GetString();
        StoredKind? kind = type switch
        {
            "int" => StoredKind.Int,
            "float" => StoredKind.Float,
            "string" => StoredKind.String,
            "bool" when allowAllKinds => StoredKind.Bool,
            "long" when allowAllKinds => StoredKind.Long,
            "double" when allowAllKinds => StoredKind.Double,
            _ => null,
        };

        if (kind is null)
        {
            problem = $"unknown type \"{type}\"";
            return false;
        }

        bool ok;
        switch (kind.Value)
        {
            case StoredKind.Int:
                int i = 0;
                // The kind check comes first because TryGetInt32 throws on an element that is not
                // a number. It returns false for a fraction or an out-of-range number: 3000000000
                // fails as "int" but passes as "long".
                ok = element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out i);
                value = Of(i);
                break;
            case StoredKind.Long:
                long l = 0;
                ok = element.ValueKind == JsonValueKind.Number && element.TryGetInt64(out l);
                value = Of(l);
                break;
            case StoredKind.Bool:
                ok = element.ValueKind is JsonValueKind.True or JsonValueKind.False;
                // GetBoolean throws on other kinds of element, so it runs only when ok is true;
                // otherwise the value is false and the entry is rejected below.
                value = Of(ok && element.GetBoolean());
                break;
            case StoredKind.Float:
                ok = TryReadReal(element, out double f, isFloat: true);
                // The cast loses nothing, since TryReadReal has already parsed the text as a float
                // and only widened it to double for the out parameter.
                value = Of((float)f);
                break;
            case StoredKind.Double:
                ok = TryReadReal(element, out double d, isFloat: false);
                value = Of(d);
                break;
            default:
                ok = element.ValueKind == JsonValueKind.String;
                value = Of(ok ? element.GetString()! : string.Empty);
                break;
        }

        // The raw JSON text is quoted, so a string shows up with its quotation marks, which tells
        // "3" apart from 3 in the report.
        problem = ok ? null : $"its value {Shorten(element.GetRawText())} is not a valid {type}";
        return ok;
    }

    /// <summary>
    /// Accepts a JSON number or one of the three exact names NonFiniteName writes; any other string
    /// fails, even one that spells a number such as "1.5".
    /// </summary>
    private static bool TryReadReal(JsonElement element, out double value, bool isFloat)
    {
        value = 0;
        if (element.ValueKind == JsonValueKind.String)
        {
            switch (element.GetString())
            {
                case "NaN": value = double.NaN; return true;
                case "Infinity": value = double.PositiveInfinity; return true;
                case "-Infinity": value = double.NegativeInfinity; return true;
                default: return false;
            }
        }

        if (element.ValueKind != JsonValueKind.Number)
        {
            return false;
        }

        if (isFloat)
        {
            // Straight to float: via a double the text could round twice.
            bool ok = float.TryParse(element.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out float single) && float.IsFinite(single);
            // The float check refuses text too large for the type: 1e39 overflows float to
            // infinity and fails here, though it is fine as a "double".
            value = single;
            return ok;
        }

        // An overlong number such as 1e999 can parse as infinity, so finiteness is tested as well;
        // infinity is accepted only by its name.
        return element.TryGetDouble(out value) && double.IsFinite(value);
    }

    /// <summary>
    /// Expects a non-finite value: whatever is neither NaN nor above 0 is named "-Infinity". A
    /// float argument widens to double and stays NaN or infinite.
    /// </summary>
    private static string NonFiniteName(double value) =>
        double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";

    /// <summary>
    /// Keeps a huge value from flooding the problem message: up to 40 characters pass unchanged,
    /// longer text becomes its first 40 plus an ellipsis.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
