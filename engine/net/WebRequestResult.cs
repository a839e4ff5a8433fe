namespace Halvora.Engine.Net;

/// <summary>How a web request ended: still running, answered with a 2xx status, never answered, answered
/// with another status, or answered with data that could not be read.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}
