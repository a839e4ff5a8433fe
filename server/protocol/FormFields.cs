using System.Globalization;
using Microsoft.Extensions.Primitives;

namespace Kiv.GmServer.Protocol;

/// <summary>Typed reads of a URL-encoded form. Each read either returns a value inside its stated bounds or
/// throws a <see cref="GmRefusal"/> naming the field; a field sent twice is refused, never guessed at.</summary>
internal sealed class FormFields(IFormCollection form)
{
    public string? Raw(string name)
    {
        if (!form.TryGetValue(name, out StringValues values) || values.Count == 0)
        {
            return null;
        }
        if (values.Count > 1)
        {
            throw GmRefusal.BadField(name, "is sent more than once");
        }
        return values[0] ?? "";
    }

    /// <summary>A text that must be present (it may be empty unless <paramref name="allowEmpty"/> is false).</summary>
    public string Text(string name, int maxLength, bool allowEmpty = false, bool allowControl = false)
    {
        var value = Raw(name) ?? throw GmRefusal.BadField(name, "is missing");
        return Check(name, value, maxLength, allowEmpty, allowControl);
    }

    /// <summary>A text that may be absent; sent empty it counts as absent.</summary>
    public string? OptionalText(string name, int maxLength)
    {
        var value = Raw(name);
        return string.IsNullOrEmpty(value) ? null : Check(name, value, maxLength, allowEmpty: false, allowControl: false);
    }

    public long Long(string name, long min, long max)
    {
        var value = Raw(name) ?? throw GmRefusal.BadField(name, "is missing");
        // Digits with an optional minus sign only: no blanks, no thousands separators, no exponent.
        if (!long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            throw GmRefusal.BadField(name, "must be a whole number");
        }
        if (number < min || number > max)
        {
            throw GmRefusal.BadField(name, $"must be from {min} to {max}");
        }
        return number;
    }

    public int Int(string name, int min, int max) => (int)Long(name, min, max);

    public bool Flag(string name) => Int(name, 0, 1) == 1;

    public double Double(string name, double min, double max)
    {
        var value = Raw(name) ?? throw GmRefusal.BadField(name, "is missing");
        if (!double.TryParse(value, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                CultureInfo.InvariantCulture, out var number) || !double.IsFinite(number))
        {
            throw GmRefusal.BadField(name, "must be a decimal number written with a point");
        }
        if (number < min || number > max)
        {
            throw GmRefusal.BadField(name, $"must be from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        }
        return number;
    }

    public decimal? OptionalDecimal(string name, decimal min, decimal max)
    {
        var value = Raw(name);
        if (string.IsNullOrEmpty(value))
        {
            return null;
        }
        if (!decimal.TryParse(value, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                CultureInfo.InvariantCulture, out var number))
        {
            throw GmRefusal.BadField(name, "must be a decimal number written with a point");
        }
        if (number < min || number > max)
        {
            throw GmRefusal.BadField(name, $"must be from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        }
        return number;
    }

    private static string Check(string name, string value, int maxLength, bool allowEmpty, bool allowControl)
    {
        if (value.Length == 0 && !allowEmpty)
        {
            throw GmRefusal.BadField(name, "is empty");
        }
        if (value.Length > maxLength)
        {
            throw GmRefusal.BadField(name, $"is longer than {maxLength} characters");
        }
        if (!allowControl)
        {
            // Identifiers and device texts end up in logs and tables: control characters there are never genuine.
            foreach (var c in value)
            {
                if (char.IsControl(c))
                {
                    throw GmRefusal.BadField(name, "holds a control character");
                }
            }
        }
        return value;
    }
}
