using System.Globalization;
using Halvora.Engine.Scene;

namespace Halvora.Game.UI.Numbers;

/// <summary>Conversions, parsing, rounding and letter-suffix display of <see cref="ScientificFloat"/>.</summary>
public static class Extensions
{
    // Made once: an animated number is beautified every frame, and the places asked for are few.
    private static readonly string[] BeautifyFormats = ["0.", "0.#", "0.##", "0.###", "0.####"];

    public static ScientificFloat Scientify(this decimal value) => value;

    public static ScientificFloat Scientify(this float value) => value;

    public static ScientificFloat Scientify(this double value) => value;

    /// <summary>
    /// A string of decimal digits: its first six digits become the prefix, its length the power
    /// ("123456789" is 1.23456 × 10^8). Not a number, empty or "0": zero.
    /// </summary>
    public static ScientificFloat ParseScientificFloat(string s)
    {
        // Blanks around the digits and a sign in front are read, not refused: no finite input may throw.
        ReadOnlySpan<char> digits = s.AsSpan().Trim();
        bool negative = digits.StartsWith("-");
        if (negative || digits.StartsWith("+"))
        {
            digits = digits[1..];
        }

        // Leading zeros would make a prefix below 1, which the constructor refuses: "007" reads as "7".
        digits = digits.TrimStart('0');
        int length = digits.Length;
        if (length == 0 ||
            !float.TryParse(digits[..Math.Min(6, length)], NumberStyles.None, CultureInfo.InvariantCulture, out float v))
        {
            return ScientificFloat.Zero;
        }

        float prefix = v / MathF.Pow(10f, Math.Min(5, length - 1));
        return new ScientificFloat(negative ? -prefix : prefix, length - 1);
    }

    /// <summary>Reads the text of <see cref="ScientificFloat.ToString"/> ("1.5E+3").</summary>
    public static ScientificFloat ParseScientificFloatString(string s)
    {
        string[] parts = s.ToLowerInvariant().Split('e');
        if (parts.Length != 2 ||
            !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float prefix) ||
            !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int power))
        {
            throw new FormatException($"'{s}' is not a scientific number such as 1.5E+3.");
        }

        return prefix == 0f && power == 0 ? ScientificFloat.Zero : new ScientificFloat(prefix, power);
    }

    /// <summary>value × a uniform random factor between 1 − min and 1 + max, both included.</summary>
    public static ScientificFloat Random(this ScientificFloat value, float min, float max)
    {
        float factor = Host.HasCurrent
            ? Host.Current.Random.Range(1f - min, 1f + max)
            : (1f - min) + ((min + max) * System.Random.Shared.NextSingle());
        return value * factor;
    }

    /// <summary>Rounds the prefix in place to min(digits, |power|) decimals, halves to even.</summary>
    public static ScientificFloat Round(this ScientificFloat value, int digits)
    {
        float scale = DecimalScale(value, digits);
        value.Prefix = MathF.Round(value.Prefix * scale, MidpointRounding.ToEven) / scale;
        return value;
    }

    /// <summary>Floors the prefix in place to min(digits, |power|) decimals.</summary>
    public static ScientificFloat FloorToInt(this ScientificFloat value, int digits)
    {
        float scale = DecimalScale(value, digits);
        value.Prefix = MathF.Floor(value.Prefix * scale) / scale;
        return value;
    }

    public static double ToDouble(this ScientificFloat value) => Math.Pow(10, value.Power) * value.Prefix;

    /// <summary>Below a thousand the plain number; above, three significant places and a letter suffix (1.5k, 25aa).</summary>
    public static string Beautify(this ScientificFloat value, int decimalPlaces)
    {
        var culture = CultureInfo.CurrentCulture;
        if (value.Power < 3)
        {
            return value.ToDouble().ToString("n0", culture);
        }

        double shown = Math.Round(Math.Pow(10, value.Power % 3) * value.Prefix, 3);
        return shown.ToString(BeautifyFormat(decimalPlaces), culture) + PresentationPostFix(value.Power);
    }

    /// <summary>"" below a thousand, then k, m, b, t, then two letters: aa, ab, … az, ba, …</summary>
    public static string PresentationPostFix(int power)
    {
        int n = power / 3;
        return n switch
        {
            <= 0 => "",
            1 => "k",
            2 => "m",
            3 => "b",
            4 => "t",
            _ => new string([(char)('a' + ((n - 5) / 26)), (char)('a' + ((n - 5) % 26))]),
        };
    }

    // "0." followed by one '#' per decimal place.
    private static string BeautifyFormat(int decimalPlaces)
    {
        int places = Math.Max(0, decimalPlaces);
        return places < BeautifyFormats.Length ? BeautifyFormats[places] : "0." + new string('#', places);
    }

    private static float DecimalScale(ScientificFloat value, int digits)
    {
        // The power's magnitude as a long: |int.MinValue| does not fit an int.
        long places = Math.Min(digits, Math.Abs((long)value.Power));
        return MathF.Pow(10f, places);
    }
}
