namespace Halvora.Engine.Json;

/// <summary>
/// JSON text that <see cref="JsonObjects"/> could not read: malformed text (with its line and byte
/// position) or a member whose value does not fit its field (with the member's path, like
/// <c>$.items[2].count</c>).
/// </summary>
public sealed class JsonFormatException : Exception
{
    public JsonFormatException(string message, string? jsonPath = null, long? lineNumber = null, long? bytePositionInLine = null, Exception? innerException = null)
        : base(message, innerException)
    {
        JsonPath = jsonPath;
        LineNumber = lineNumber;
        BytePositionInLine = bytePositionInLine;
    }

    /// <summary>Where in the value the fault is, when it is a member that does not fit its field.</summary>
    public string? JsonPath { get; }

    /// <summary>The 1-based line of a syntax fault.</summary>
    public long? LineNumber { get; }

    /// <summary>The 1-based byte position within <see cref="LineNumber"/> of a syntax fault.</summary>
    public long? BytePositionInLine { get; }
}
