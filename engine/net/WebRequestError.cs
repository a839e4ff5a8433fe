namespace Halvora.Engine.Net;

/// <summary>Why a web request got no usable answer, for code that must tell "never reached the server" from
/// "may have reached it" without reading the error text.</summary>
public enum WebRequestError
{
    /// <summary>No transport failure: an answer came (whatever its status), or the request still runs.</summary>
    None,

    /// <summary>The host refused the connection: nothing was sent.</summary>
    ConnectionRefused,

    /// <summary>The host name could not be resolved: nothing was sent.</summary>
    NameResolution,

    /// <summary>The secure connection could not be set up (certificate refused, handshake failed): nothing was sent.</summary>
    Tls,

    /// <summary>The time-out passed before the answer was complete.</summary>
    Timeout,

    /// <summary>The connection was reset or closed before an answer came.</summary>
    ConnectionReset,

    /// <summary>An answer's status line came, but its body ended before its announced end.</summary>
    TruncatedBody,

    /// <summary>The answer was not valid HTTP, or over a size limit.</summary>
    InvalidResponse,

    /// <summary>The caller stopped the request.</summary>
    Aborted,

    /// <summary>The address was malformed, or another failure.</summary>
    Other,
}
