using System.Globalization;

namespace Halvora.Game.UI.Numbers;

/// <summary>
/// Short texts of coin amounts: up to four digits as they are, then K, M, B and (for longs) T with one
/// decimal cut, never rounded up. Every ',' becomes '.', whatever the culture.
/// </summary>
public static class KiloFormatter
{
    private const ulong Thousand = 1_000;
    private const ulong Million = 1_000_000;
    private const ulong Billion = 1_000_000_000;
    private const ulong Trillion = 1_000_000_000_000;

    public static string KiloFormat(int num) => Format(num, allowTrillions: false);

    public static string KiloFormat(long num) => Format(num, allowTrillions: true);

    private static string Format(long num, bool allowTrillions)
    {
        // One string allocation: the text is composed on the stack.
        Span<char> buffer = stackalloc char[48];
        int length = Compose(num, allowTrillions, buffer);
        for (int i = 0; i < length; i++)
        {
            if (buffer[i] == ',')
            {
                buffer[i] = '.';
            }
        }

        return new string(buffer[..length]);
    }

    private static int Compose(long num, bool allowTrillions, Span<char> buffer)
    {
        var culture = CultureInfo.CurrentCulture;
        if (num is >= -9999 and <= 9999)
        {
            num.TryFormat(buffer, out int plain, "N0", culture);
            return plain;
        }

        int written = 0;
        if (num < 0)
        {
            buffer[written++] = '-';
        }

        // The magnitude as unsigned, so the most negative values have one too.
        ulong magnitude = num < 0 ? (ulong)(-(num + 1)) + 1 : (ulong)num;
        (ulong divisor, char suffix) = magnitude switch
        {
            < Million => (Thousand, 'K'),
            < Billion => (Million, 'M'),
            < Trillion => (Billion, 'B'),
            _ when allowTrillions => (Trillion, 'T'),
            _ => (Billion, 'B'),
        };

        // Integer tenths are the exact floor of value ÷ divisor × 10.
        ulong tenths = magnitude / (divisor / 10);
        (tenths / 10).TryFormat(buffer[written..], out int whole, default, CultureInfo.InvariantCulture);
        written += whole;
        if (tenths % 10 != 0)
        {
            string separator = culture.NumberFormat.NumberDecimalSeparator;
            separator.AsSpan().CopyTo(buffer[written..]);
            written += separator.Length;
            buffer[written++] = (char)('0' + (int)(tenths % 10));
        }

        buffer[written++] = suffix;
        return written;
    }
}
