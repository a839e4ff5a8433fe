using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Halvora.Engine.Json;

/// <summary>
/// Writes objects to JSON and reads them back by field name: public fields that are not read-only, fields
/// marked <see cref="SerializeFieldAttribute"/>, and the public properties of records, each under its own
/// name, base class first, in declaration order. Nested objects, arrays and <c>List&lt;T&gt;</c> nest;
/// <see cref="ISerializationCallbacks"/> runs before writing and after reading.
/// </summary>
/// <remarks>
/// Fields of kinds with no stored form (dictionaries, delegates, interfaces, <see cref="object"/>, other
/// framework types) and fields marked <see cref="NonSerializedAttribute"/> are skipped. Enums are written as
/// their number and read from a number or a name. Floats that are NaN or infinite are written as the
/// strings "NaN", "Infinity" and "-Infinity" and read back from them. Text is written as UTF-8, so half of
/// a surrogate pair becomes U+FFFD. Reading ignores members the type does not have, leaves fields the text
/// does not mention as they were, and fills a nested object that a field already holds in place; a type
/// without a parameterless constructor (a positional record) is made without running one. Malformed text
/// or a value that does not fit its field raises <see cref="JsonFormatException"/> (the Try forms return
/// its message instead); a type with no JSON form is a programming error and throws
/// <see cref="ArgumentException"/> in every form.
/// </remarks>
public static class JsonObjects
{
    /// <summary>The deepest nesting of objects and arrays written or read.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonWriterOptions CompactOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = MaxDepth + 1,
    };

    private static readonly JsonWriterOptions IndentedOptions = CompactOptions with { Indented = true };

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = MaxDepth };

    /// <summary>The JSON of <paramref name="value"/>: compact unless <paramref name="prettyPrint"/>; "null" for null.</summary>
    /// <exception cref="ArgumentException">The value's type has no JSON form, or an object contains itself.</exception>
    public static string ToJson(object? value, bool prettyPrint = false)
    {
        JsonTypeModel? model = value is null ? null : RequireSupported(value.GetType());
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, prettyPrint ? IndentedOptions : CompactOptions))
        {
            var active = new HashSet<object>(ReferenceEqualityComparer.Instance);
            WriteValue(writer, value, model, "$", 0, active);
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A new <typeparamref name="T"/> read from <paramref name="json"/>; null when the text is "null".</summary>
    /// <exception cref="JsonFormatException">The text is malformed or a value does not fit its field.</exception>
    /// <exception cref="ArgumentException"><typeparamref name="T"/> has no JSON form.</exception>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T))!;

    /// <summary>A new object of <paramref name="type"/> read from <paramref name="json"/>.</summary>
    /// <exception cref="JsonFormatException">The text is malformed or a value does not fit its field.</exception>
    /// <exception cref="ArgumentException"><paramref name="type"/> has no JSON form.</exception>
    public static object? FromJson(string json, Type type)
    {
        JsonTypeModel model = RequireSupported(type);
        using JsonDocument document = ParseDocument(json);
        JsonElement root = document.RootElement;
        ValidateText(root, model);
        return ReadValue(root, model, null);
    }

    /// <summary>
    /// Reads <paramref name="json"/> (an object) into <paramref name="target"/>: the fields it names are
    /// replaced, the others keep their values. The whole text is checked first, so on an error the target
    /// is left untouched.
    /// </summary>
    /// <exception cref="JsonFormatException">The text is malformed, not an object, or a value does not fit its field.</exception>
    /// <exception cref="ArgumentException">The target is a struct (a boxed copy would be filled) or its type has no JSON form.</exception>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        JsonTypeModel model = RequireSupported(target.GetType());
        if (model.Kind != JsonFieldKind.Object || target.GetType().IsValueType)
        {
            throw new ArgumentException($"JsonObjects.FromJsonOverwrite needs a class instance, not {target.GetType().FullName}.", nameof(target));
        }

        using JsonDocument document = ParseDocument(json);
        JsonElement root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonFormatException($"$: expected an object to overwrite {target.GetType().Name}, found {Describe(root)}.", "$");
        }

        ValidateText(root, model);
        PopulateObject(root, model, target);
    }

    /// <summary><see cref="FromJson{T}(string)"/> that returns false with the reason instead of throwing on bad text.</summary>
    public static bool TryFromJson<T>(string? json, [MaybeNullWhen(false)] out T value, [NotNullWhen(false)] out string? error)
    {
        try
        {
            value = FromJson<T>(json!);
            error = null;
            return true;
        }
        catch (JsonFormatException e)
        {
            value = default;
            error = e.Message;
            return false;
        }
    }

    /// <summary><see cref="FromJsonOverwrite"/> that returns false with the reason instead of throwing on bad text.</summary>
    public static bool TryFromJsonOverwrite(string? json, object target, [NotNullWhen(false)] out string? error)
    {
        try
        {
            FromJsonOverwrite(json!, target);
            error = null;
            return true;
        }
        catch (JsonFormatException e)
        {
            error = e.Message;
            return false;
        }
    }

    private static JsonTypeModel RequireSupported(Type type)
    {
        JsonTypeModel model = JsonTypeModel.For(type);
        if (model.Kind == JsonFieldKind.Unsupported)
        {
            throw new ArgumentException($"JsonObjects: {type.FullName} has no JSON form (dictionaries, delegates, interfaces and framework types are not stored).", nameof(type));
        }

        return model;
    }

    private static JsonDocument ParseDocument(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            throw new JsonFormatException("No JSON text: the input is " + (json is null ? "null." : "empty."));
        }

        try
        {
            return JsonDocument.Parse(json, ReadOptions);
        }
        catch (JsonException e)
        {
            long? line = e.LineNumber + 1;
            long? position = e.BytePositionInLine + 1;
            string reason = e.Message;
            int cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0)
            {
                reason = reason[..cut];
            }

            throw new JsonFormatException($"Malformed JSON at line {line}, byte {position}: {reason}", null, line, position, e);
        }
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value, JsonTypeModel? model, string path, int depth, HashSet<object> active)
    {
        if (value is null || model is null)
        {
            writer.WriteNullValue();
            return;
        }

        switch (model.Kind)
        {
            case JsonFieldKind.Boolean:
                writer.WriteBooleanValue((bool)value);
                return;
            case JsonFieldKind.String:
                writer.WriteStringValue((string)value);
                return;
            case JsonFieldKind.Char:
                writer.WriteStringValue(((char)value).ToString());
                return;
            case JsonFieldKind.Integer:
            case JsonFieldKind.Enum:
                if (value is ulong or uint or ushort or byte || (value is Enum && Enum.GetUnderlyingType(model.Type) == typeof(ulong)))
                {
                    writer.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
                }
                else
                {
                    writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                }

                return;
            case JsonFieldKind.Real:
                WriteReal(writer, value);
                return;
            case JsonFieldKind.Nullable:
                // A boxed nullable is either null (handled above) or its inner value.
                WriteValue(writer, value, model.Element, path, depth, active);
                return;
        }

        if (depth >= MaxDepth)
        {
            throw new ArgumentException($"JsonObjects.ToJson: {path} is nested deeper than {MaxDepth} levels.");
        }

        if (!value.GetType().IsValueType && !active.Add(value))
        {
            throw new ArgumentException($"JsonObjects.ToJson: {path} refers back to an object that contains it; a cycle has no JSON form.");
        }

        if (model.Kind is JsonFieldKind.Array or JsonFieldKind.List)
        {
            JsonTypeModel element = model.Element;
            writer.WriteStartArray();
            int index = 0;
            foreach (object? item in (IList)value)
            {
                WriteValue(writer, item, element, $"{path}[{index}]", depth + 1, active);
                index++;
            }

            writer.WriteEndArray();
        }
        else
        {
            if (value is ISerializationCallbacks callbacks)
            {
                callbacks.OnBeforeSerialize();
            }

            writer.WriteStartObject();
            foreach (JsonField field in model.Fields)
            {
                object? fieldValue = field.Info.GetValue(value);
                writer.WritePropertyName(field.Name);
                // By the declared type, as it will be read back.
                WriteValue(writer, fieldValue, field.Model, path + "." + field.Name, depth + 1, active);
            }

            writer.WriteEndObject();
        }

        active.Remove(value);
    }

    private static void WriteReal(Utf8JsonWriter writer, object value)
    {
        double number = value switch
        {
            float f => f,
            double d => d,
            _ => 0,
        };

        if (double.IsNaN(number))
        {
            writer.WriteStringValue("NaN");
        }
        else if (double.IsPositiveInfinity(number))
        {
            writer.WriteStringValue("Infinity");
        }
        else if (double.IsNegativeInfinity(number))
        {
            writer.WriteStringValue("-Infinity");
        }
        else if (value is float f)
        {
            writer.WriteNumberValue(f);
        }
        else if (value is double d)
        {
            writer.WriteNumberValue(d);
        }
        else
        {
            writer.WriteNumberValue((decimal)value);
        }
    }

    private static void ValidateText(JsonElement root, JsonTypeModel model)
    {
        try
        {
            Validate(root, model, "$");
        }
        catch (InvalidOperationException e)
        {
            // Text the parser lets through but cannot turn into a string: a "\ud800" with no partner.
            throw new JsonFormatException($"Malformed JSON: {e.Message}", innerException: e);
        }
    }

    // Checks the whole text against the type before anything is built or overwritten.
    private static void Validate(JsonElement element, JsonTypeModel model, string path)
    {
        if (element.ValueKind == JsonValueKind.Null)
        {
            if (model.Type.IsValueType && model.Kind != JsonFieldKind.Nullable)
            {
                throw Mismatch(path, model, element);
            }

            return;
        }

        switch (model.Kind)
        {
            case JsonFieldKind.Nullable:
                Validate(element, model.Element, path);
                return;
            case JsonFieldKind.Array:
            case JsonFieldKind.List:
                if (element.ValueKind != JsonValueKind.Array)
                {
                    throw Mismatch(path, model, element);
                }

                int index = 0;
                foreach (JsonElement item in element.EnumerateArray())
                {
                    Validate(item, model.Element, $"{path}[{index}]");
                    index++;
                }

                return;
            case JsonFieldKind.Object:
                if (element.ValueKind != JsonValueKind.Object)
                {
                    throw Mismatch(path, model, element);
                }

                foreach (JsonProperty member in element.EnumerateObject())
                {
                    if (model.TryGetField(member.Name, out JsonField field))
                    {
                        Validate(member.Value, field.Model, path + "." + member.Name);
                    }
                }

                return;
            default:
                if (!TryReadScalar(element, model, out _, out string? problem))
                {
                    throw new JsonFormatException($"{path}: {problem}", path);
                }

                return;
        }
    }

    // Builds the value; the text was validated, so the only failures left are the type's own.
    private static object? ReadValue(JsonElement element, JsonTypeModel model, object? existing)
    {
        if (element.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        switch (model.Kind)
        {
            case JsonFieldKind.Nullable:
                return ReadValue(element, model.Element, null);
            case JsonFieldKind.Array:
            {
                var array = Array.CreateInstance(model.ElementType!, element.GetArrayLength());
                int index = 0;
                foreach (JsonElement item in element.EnumerateArray())
                {
                    array.SetValue(ReadValue(item, model.Element, null), index++);
                }

                return array;
            }

            case JsonFieldKind.List:
            {
                var list = (IList)Activator.CreateInstance(model.Type, element.GetArrayLength())!;
                foreach (JsonElement item in element.EnumerateArray())
                {
                    list.Add(ReadValue(item, model.Element, null));
                }

                return list;
            }

            case JsonFieldKind.Object:
            {
                // An object the field already holds (made by a constructor, say) is filled in place, so
                // members the text leaves out keep their values.
                object instance = existing ?? model.CreateInstance();
                PopulateObject(element, model, instance);
                return instance;
            }

            default:
                TryReadScalar(element, model, out object? value, out _);
                return value;
        }
    }

    private static void PopulateObject(JsonElement element, JsonTypeModel model, object instance)
    {
        foreach (JsonProperty member in element.EnumerateObject())
        {
            if (!model.TryGetField(member.Name, out JsonField field))
            {
                continue;
            }

            object? current = field.Model.Kind == JsonFieldKind.Object ? field.Info.GetValue(instance) : null;
            field.Info.SetValue(instance, ReadValue(member.Value, field.Model, current));
        }

        if (instance is ISerializationCallbacks callbacks)
        {
            callbacks.OnAfterDeserialize();
        }
    }

    private static bool TryReadScalar(JsonElement element, JsonTypeModel model, out object? value, [NotNullWhen(false)] out string? problem)
    {
        value = null;
        problem = null;
        Type type = model.Type;
        switch (model.Kind)
        {
            case JsonFieldKind.Boolean:
                if (element.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    value = element.GetBoolean();
                    return true;
                }

                break;
            case JsonFieldKind.String:
                if (element.ValueKind == JsonValueKind.String)
                {
                    value = element.GetString();
                    return true;
                }

                break;
            case JsonFieldKind.Char:
                if (element.ValueKind == JsonValueKind.String)
                {
                    string text = element.GetString()!;
                    if (text.Length == 1)
                    {
                        value = text[0];
                        return true;
                    }

                    problem = $"expected a one-character string for {type.Name}, found \"{text}\".";
                    return false;
                }

                break;
            case JsonFieldKind.Integer:
                if (element.ValueKind == JsonValueKind.Number)
                {
                    if (TryReadInteger(element, type, out value))
                    {
                        return true;
                    }

                    problem = $"{element.GetRawText()} is not a whole number in the range of {type.Name}.";
                    return false;
                }

                break;
            case JsonFieldKind.Real:
                if (TryReadReal(element, type, out value, out problem))
                {
                    return true;
                }

                if (problem is not null)
                {
                    return false;
                }

                break;
            case JsonFieldKind.Enum:
                if (element.ValueKind == JsonValueKind.Number)
                {
                    if (TryReadInteger(element, Enum.GetUnderlyingType(type), out object? number))
                    {
                        value = Enum.ToObject(type, number!);
                        return true;
                    }

                    problem = $"{element.GetRawText()} is not a whole number in the range of {type.Name}.";
                    return false;
                }

                if (element.ValueKind == JsonValueKind.String)
                {
                    string name = element.GetString()!;
                    if (name.Length > 0 && (char.IsLetter(name[0]) || name[0] == '_') && Enum.TryParse(type, name, ignoreCase: false, out object? parsed))
                    {
                        value = parsed;
                        return true;
                    }

                    problem = $"\"{name}\" is not a name of {type.Name}.";
                    return false;
                }

                break;
        }

        return Fail(element, model, out problem);
    }

    private static bool Fail(JsonElement element, JsonTypeModel model, out string problem)
    {
        problem = $"expected {Expected(model)} for {model.Type.Name}, found {Describe(element)}.";
        return false;
    }

    private static bool TryReadInteger(JsonElement element, Type type, out object? value)
    {
        value = null;
        decimal number;
        if (element.TryGetInt64(out long whole))
        {
            number = whole;
        }
        else if (element.TryGetUInt64(out ulong unsigned))
        {
            number = unsigned;
        }
        else if (element.TryGetDecimal(out decimal real) && real == decimal.Truncate(real))
        {
            // 12.0 or 1e3 is still a whole number.
            number = real;
        }
        else
        {
            return false;
        }

        try
        {
            value = Convert.ChangeType(number, type, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    private static bool TryReadReal(JsonElement element, Type type, out object? value, out string? problem)
    {
        value = null;
        problem = null;
        if (element.ValueKind == JsonValueKind.String && type != typeof(decimal))
        {
            double named = element.GetString() switch
            {
                "NaN" => double.NaN,
                "Infinity" => double.PositiveInfinity,
                "-Infinity" => double.NegativeInfinity,
                _ => 0,
            };

            if (named == 0)
            {
                return false;
            }

            value = type == typeof(float) ? (object)(float)named : named;
            return true;
        }

        if (element.ValueKind != JsonValueKind.Number)
        {
            return false;
        }

        if (type == typeof(decimal))
        {
            if (element.TryGetDecimal(out decimal m))
            {
                value = m;
                return true;
            }
        }
        else if (element.TryGetDouble(out double d) && double.IsFinite(d))
        {
            if (type == typeof(double))
            {
                value = d;
                return true;
            }

            if (Math.Abs(d) <= float.MaxValue)
            {
                // Parse the text as a float directly: going through a double could round twice.
                value = float.Parse(element.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture);
                return true;
            }
        }

        problem = $"{element.GetRawText()} is outside the range of {type.Name}.";
        return false;
    }

    private static JsonFormatException Mismatch(string path, JsonTypeModel model, JsonElement element) =>
        new($"{path}: expected {Expected(model)} for {model.Type.Name}, found {Describe(element)}.", path);

    private static string Expected(JsonTypeModel model) => model.Kind switch
    {
        JsonFieldKind.Boolean => "true or false",
        JsonFieldKind.String => "a string",
        JsonFieldKind.Char => "a one-character string",
        JsonFieldKind.Integer => "a whole number",
        JsonFieldKind.Real => "a number",
        JsonFieldKind.Enum => "a number or a name",
        JsonFieldKind.Nullable => Expected(model.Element) + " or null",
        JsonFieldKind.Array or JsonFieldKind.List => "an array",
        JsonFieldKind.Object => "an object",
        _ => "a value",
    };

    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string \"{Shorten(element.GetString()!)}\"",
        JsonValueKind.Number => $"the number {element.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "null",
    };

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
