using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kiv.GmServer.Protocol;

/// <summary>Writes every answer of the server: a JSON object that starts with "ServerReturnCode", with a length
/// so the client never sees a chunked body.</summary>
internal static class GmResponse
{
    // The answer is JSON, never HTML: quotes inside the settings texts stay readable as \" rather than \u0022.
    private static readonly JsonWriterOptions s_options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static async Task WriteAsync(HttpContext context, int status, int code, string? error, string? field, Action<Utf8JsonWriter>? fields)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, s_options))
        {
            writer.WriteStartObject();
            writer.WriteNumber("ServerReturnCode", code);
            if (error is not null)
            {
                writer.WriteString("error", error);
            }
            if (field is not null)
            {
                writer.WriteString("field", field);
            }
            fields?.Invoke(writer);
            writer.WriteEndObject();
        }
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = buffer.WrittenCount;
        await response.Body.WriteAsync(buffer.WrittenMemory);
    }

    /// <summary>Answers a status that the framework set without a body (no such path, wrong method, …).</summary>
    public static Task WriteForStatusAsync(HttpContext context)
    {
        var status = context.Response.StatusCode;
        var (code, error) = status switch
        {
            StatusCodes.Status404NotFound => (GmCodes.UnknownPath, "no such path"),
            StatusCodes.Status405MethodNotAllowed => (GmCodes.UnknownPath, "only POST is served"),
            StatusCodes.Status413PayloadTooLarge => (GmCodes.BodyTooLarge, "the body is too large"),
            >= 500 => (GmCodes.TryAgain, "the server failed; try again"),
            _ => (GmCodes.NotAForm, "the request could not be read"),
        };
        return WriteAsync(context, status, code, error, null, null);
    }
}
