using System.Text.Json;

namespace Kiv.GmServer.Tests;

/// <summary>An answer of the server as a test reads it: HTTP status and the decoded JSON body.</summary>
internal sealed record GmReply(int Status, JsonElement Body)
{
    public int Code => Body.GetProperty("ServerReturnCode").GetInt32();

    public string? Field => Body.TryGetProperty("field", out var value) ? value.GetString() : null;

    public override string ToString() => $"{Status} {Body.GetRawText()}";
}
