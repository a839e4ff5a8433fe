using System.Globalization;
using System.Text;

namespace Halvora.Engine.Net;

/// <summary>
/// A form body for a web request: fields keep the order they were added in and go out as
/// application/x-www-form-urlencoded UTF-8 text.
/// </summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>Appends a field; a repeated name is sent twice, as added. A null value is sent as empty text.</summary>
    public WebForm AddField(string name, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _fields.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));
        return this;
    }

    /// <summary>Appends a whole number as invariant decimal text, whatever the player's culture.</summary>
    public WebForm AddField(string name, long value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The body as sent: name=value pairs joined by '&amp;'.</summary>
    public string Encode()
    {
        var text = new StringBuilder();
        for (int i = 0; i < _fields.Count; i++)
        {
            if (i > 0)
            {
                text.Append('&');
            }

            AppendEncoded(text, _fields[i].Key);
            text.Append('=');
            AppendEncoded(text, _fields[i].Value);
        }

        return text.ToString();
    }

    // The form serialiser of the URL standard: a few ASCII characters stay, a space becomes '+', every
    // other UTF-8 byte is percent-encoded (unpaired surrogates become U+FFFD first).
    private static void AppendEncoded(StringBuilder text, string value)
    {
        const string Hex = "0123456789ABCDEF";
        byte[] bytes = Encoding.UTF8.GetBytes(value);
        foreach (byte b in bytes)
        {
            if (b is (>= (byte)'a' and <= (byte)'z') or (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'0' and <= (byte)'9')
                or (byte)'*' or (byte)'-' or (byte)'.' or (byte)'_')
            {
                text.Append((char)b);
            }
            else if (b == (byte)' ')
            {
                text.Append('+');
            }
            else
            {
                text.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 0xF]);
            }
        }
    }
}
