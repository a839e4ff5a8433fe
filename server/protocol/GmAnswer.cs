using System.Text.Json;

namespace Kiv.GmServer.Protocol;

/// <summary>A successful answer: HTTP 200, "ServerReturnCode" 0, and the extra fields the endpoint writes.</summary>
internal sealed class GmAnswer
{
    private static readonly GmAnswer s_plain = new(null);

    private GmAnswer(Action<Utf8JsonWriter>? fields) => Fields = fields;

    public Action<Utf8JsonWriter>? Fields { get; }

    public static GmAnswer Ok() => s_plain;

    public static GmAnswer Ok(Action<Utf8JsonWriter> fields) => new(fields);
}
