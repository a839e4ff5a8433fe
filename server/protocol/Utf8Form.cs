using System.Text;
using System.Text.Unicode;

namespace Kiv.GmServer.Protocol;

/// <summary>Checks a URL-encoded body before it is decoded: every name and value, once its %XX escapes are
/// undone, must be valid UTF-8.</summary>
internal static class Utf8Form
{
    /// <summary>The name of the first field whose name or value is not valid UTF-8 (as far as it can be read),
    /// or null when every field is.</summary>
    public static string? FirstInvalidField(ReadOnlySpan<byte> body)
    {
        var decoded = new List<byte>();
        while (!body.IsEmpty)
        {
            var end = body.IndexOf((byte)'&');
            var pair = end < 0 ? body : body[..end];
            body = end < 0 ? [] : body[(end + 1)..];
            var equals = pair.IndexOf((byte)'=');
            var name = equals < 0 ? pair : pair[..equals];
            var value = equals < 0 ? [] : pair[(equals + 1)..];
            if (!IsValid(name, decoded) || !IsValid(value, decoded))
            {
                Unescape(name, decoded);
                var text = Encoding.UTF8.GetString([.. decoded]);
                return text.Length is > 0 and <= 64 ? text : "(a field)";
            }
        }
        return null;
    }

    private static bool IsValid(ReadOnlySpan<byte> part, List<byte> buffer)
    {
        Unescape(part, buffer);
        return Utf8.IsValid(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(buffer));
    }

    // As the form reader does: '+' is a blank, %XX a byte, and a '%' not followed by two hex digits stays as it is.
    private static void Unescape(ReadOnlySpan<byte> part, List<byte> buffer)
    {
        buffer.Clear();
        for (var i = 0; i < part.Length; i++)
        {
            var b = part[i];
            if (b == '%' && i + 2 < part.Length && Hex(part[i + 1]) is var high and >= 0 && Hex(part[i + 2]) is var low and >= 0)
            {
                buffer.Add((byte)(high * 16 + low));
                i += 2;
            }
            else
            {
                buffer.Add(b == '+' ? (byte)' ' : b);
            }
        }
    }

    private static int Hex(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };
}
