namespace Kiv.GmServer.Protocol;

/// <summary>A request the server will not carry out: the code and HTTP status to answer, the reason, and the
/// form field at fault when there is one. Nothing has been stored when it is thrown.</summary>
internal sealed class GmRefusal(int code, int status, string reason, string? field = null) : Exception(reason)
{
    public int Code { get; } = code;

    public int Status { get; } = status;

    public string? Field { get; } = field;

    public static GmRefusal BadField(string name, string problem) =>
        new(GmCodes.MalformedField, StatusCodes.Status400BadRequest, $"field '{name}' {problem}", name);
}
