using System.Globalization;

namespace Halvora.Game.UI.Numbers;

/// <summary>
/// A number far beyond machine integers: a single-precision <see cref="Prefix"/> (magnitude 1 to below 10,
/// or 0) times ten to the <see cref="Power"/>. Operations return new values; comparisons look at the powers
/// first, so the order is numeric for positive values. Results beyond the range of powers saturate at
/// <see cref="MaxValue"/> or <see cref="MinValue"/> (with their sign) rather than wrap.
/// </summary>
public sealed class ScientificFloat : IEquatable<ScientificFloat>
{
    private const int MaxPowerGap = 30;
    private const float MaxPrefix = 9.99999f;

    private float _prefix;
    private int _power;

    public ScientificFloat()
    {
    }

    public ScientificFloat(float prefix, int power)
    {
        if (prefix == 0f)
        {
            return;
        }

        float magnitude = MathF.Abs(prefix);
        if (magnitude >= 10f || magnitude < 1f)
        {
            int shift = (int)MathF.Truncate(MathF.Log10(magnitude));
            magnitude /= MathF.Pow(10f, shift);
            long shifted = (long)power + shift;
            if (shifted > int.MaxValue)
            {
                (magnitude, shifted) = (MaxPrefix, int.MaxValue);
            }
            else if (shifted < int.MinValue)
            {
                (magnitude, shifted) = (MaxPrefix, int.MinValue);
            }

            power = (int)shifted;
        }

        if (magnitude < 1f)
        {
            throw new ArgumentException("Prefix of a scientific expression should be higher than 1!", nameof(prefix));
        }

        _prefix = magnitude * MathF.Sign(prefix);
        _power = power;
    }

    public event Action? PropertyChanged;

    public static ScientificFloat Zero => new();

    public static ScientificFloat MaxValue => new(MaxPrefix, int.MaxValue);

    /// <summary>The smallest positive value, not the most negative one.</summary>
    public static ScientificFloat MinValue => new(MaxPrefix, int.MinValue);

    public float Prefix
    {
        get => _prefix;
        set
        {
            if (_prefix != value)
            {
                _prefix = value;
                RaisePropertyChanged();
            }
        }
    }

    public int Power
    {
        get => _power;
        set
        {
            if (_power != value)
            {
                _power = value;
                RaisePropertyChanged();
            }
        }
    }

    public void RaisePropertyChanged() => PropertyChanged?.Invoke();

    public static float ClampPrefix(float prefix) => prefix switch
    {
        >= float.MaxValue => 9.99f,
        <= -float.MaxValue => -9.99f,
        _ => prefix,
    };

    /// <summary>Returns its argument: the operations add powers in 64 bits and saturate through <see cref="Saturated"/>.</summary>
    public static int NoOverflow(int power) => power;

    public static ScientificFloat AddInternal(float aPrefix, float bPrefix, int aPower, int bPower)
    {
        int lower = Math.Min(aPower, bPower);
        float a = ClampPrefix(MathF.Pow(10f, aPower - lower) * aPrefix);
        float b = ClampPrefix(MathF.Pow(10f, bPower - lower) * bPrefix);
        if (a + b == 0f)
        {
            return Zero;
        }

        double sum = (double)a + b;
        double log = Math.Log10(Math.Abs(sum));
        int shift = (int)(log < 0 ? Math.Floor(log) : log);
        float prefix = ClampPrefix((float)(sum / Math.Pow(10, shift)));
        return Saturated(prefix, (long)lower + shift);
    }

    public static ScientificFloat MultiplyInternal(float aPrefix, float bPrefix, int aPower, int bPower) =>
        Multiply(aPrefix, bPrefix, (long)aPower + bPower);

    // A zero has power 0 by construction: by the power it would count as the larger of a pair with a tiny
    // value, and the tiny value would be lost.
    public static ScientificFloat operator +(ScientificFloat a, ScientificFloat b) =>
        a._prefix == 0f ? b
        : b._prefix == 0f ? a
        : PowerGap(a, b) <= MaxPowerGap ? AddInternal(a._prefix, b._prefix, a._power, b._power) : Max(a, b);

    public static ScientificFloat operator -(ScientificFloat a, ScientificFloat b)
    {
        if (b._prefix == 0f)
        {
            return a;
        }

        if (a._prefix == 0f)
        {
            return new ScientificFloat(-b._prefix, b._power);
        }

        if (PowerGap(a, b) > MaxPowerGap)
        {
            return a >= b ? a : new ScientificFloat(-b._prefix, b._power);
        }

        return AddInternal(a._prefix, -b._prefix, a._power, b._power);
    }

    public static ScientificFloat operator *(ScientificFloat a, ScientificFloat b) =>
        a._prefix == 0f || b._prefix == 0f ? Zero : MultiplyInternal(a._prefix, b._prefix, a._power, b._power);

    public static ScientificFloat operator /(ScientificFloat a, ScientificFloat b)
    {
        if (a._prefix == 0f)
        {
            return Zero;
        }

        if (b._prefix == 0f)
        {
            throw new DivideByZeroException("A scientific number cannot be divided by zero.");
        }

        // At the top power a negative divisor power gives -1, as it always has; every other sum saturates.
        long divisorPower = a._power == int.MaxValue && b._power < 0 ? -1 : -(long)b._power - 1;
        return Multiply(a._prefix, 10f / b._prefix, a._power + divisorPower);
    }

    /// <summary>a − b × q, where q is a ÷ b with only its prefix cut to a whole number.</summary>
    public static ScientificFloat operator %(ScientificFloat a, ScientificFloat b)
    {
        ScientificFloat quotient = a / b;
        quotient.Prefix = quotient._power < 0 ? 0f : MathF.Truncate(quotient._prefix);
        return a - (b * quotient);
    }

    // A missing value is equal to a missing one (as with ==) and neither greater nor less than anything.
    public static bool operator >(ScientificFloat? a, ScientificFloat? b) =>
        a is not null && b is not null && (a._power > b._power || (a._power == b._power && a._prefix > b._prefix));

    public static bool operator <(ScientificFloat? a, ScientificFloat? b) =>
        a is not null && b is not null && (a._power < b._power || (a._power == b._power && a._prefix < b._prefix));

    public static bool operator >=(ScientificFloat? a, ScientificFloat? b) => a == b || a > b;

    public static bool operator <=(ScientificFloat? a, ScientificFloat? b) => a == b || a < b;

    public static bool operator ==(ScientificFloat? a, ScientificFloat? b)
    {
        if (a is null || b is null)
        {
            return a is null && b is null;
        }

        if (a._prefix == 0f && b._prefix == 0f)
        {
            return true;
        }

        return a._power == b._power && a._prefix == b._prefix;
    }

    public static bool operator !=(ScientificFloat? a, ScientificFloat? b) => !(a == b);

    public static ScientificFloat Max(ScientificFloat a, ScientificFloat b) => a > b ? a : b;

    public static ScientificFloat Min(ScientificFloat a, ScientificFloat b) => a > b ? b : a;

    public static implicit operator ScientificFloat(float value) =>
        MathF.Abs(value) <= 1.4e-45f ? Zero : FromExponentText(value);

    public static implicit operator ScientificFloat(double value) =>
        Math.Abs(value) <= 4.94e-324 ? Zero : FromExponentText(value);

    public static implicit operator ScientificFloat(decimal value) =>
        value == 0m ? Zero : FromExponentText(value);

    public static implicit operator ScientificFloat(int value) => (decimal)value;

    public static implicit operator ScientificFloat(ulong value) => (decimal)value;

    public static explicit operator double(ScientificFloat value) => Math.Pow(10, value._power) * value._prefix;

    public static explicit operator ulong(ScientificFloat value)
    {
        double number = (double)value;
        return number < 0 ? unchecked((ulong)(long)number) : (ulong)number;
    }

    public bool Equals(ScientificFloat? other) => this == other;

    public override bool Equals(object? obj) => obj is ScientificFloat other && this == other;

    // Every zero is equal whatever its power, so zeros share one hash.
    public override int GetHashCode() => _prefix == 0f ? 0 : HashCode.Combine(_prefix, _power);

    /// <summary>"1.5E+3", "2E-2": read back by <c>ParseScientificFloatString</c>. Invariant culture, so the text travels.</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{_prefix}{(_power >= 0 ? "E+" : "E")}{_power}");

    // The value's "E" text ("1.234568E+003") split at the 'E'. It is written on the stack: an animated number
    // converts a float every frame.
    private static ScientificFloat FromExponentText<T>(T value)
        where T : ISpanFormattable
    {
        Span<char> text = stackalloc char[32];
        value.TryFormat(text, out int length, "E", CultureInfo.InvariantCulture);
        text = text[..length];
        int e = text.IndexOf('E');
        float prefix = float.Parse(text[..e], NumberStyles.Float, CultureInfo.InvariantCulture);
        int power = int.Parse(text[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return new ScientificFloat(prefix, power);
    }

    private static long PowerGap(ScientificFloat a, ScientificFloat b) => Math.Abs((long)a._power - b._power);

    private static ScientificFloat Multiply(float aPrefix, float bPrefix, long power)
    {
        float product = aPrefix * bPrefix;
        int shift = (int)MathF.Truncate(MathF.Log10(MathF.Abs(product)));
        return Saturated(ClampPrefix(product / MathF.Pow(10f, shift)), power + shift);
    }

    /// <summary>The value prefix × 10^power, or the largest or smallest value of its sign when the power is out of range.</summary>
    private static ScientificFloat Saturated(float prefix, long power) => power switch
    {
        > int.MaxValue => new ScientificFloat(MathF.CopySign(MaxPrefix, prefix), int.MaxValue),
        < int.MinValue => new ScientificFloat(MathF.CopySign(MaxPrefix, prefix), int.MinValue),
        _ => new ScientificFloat(prefix, (int)power),
    };
}
