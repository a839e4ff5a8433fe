namespace Kiv.Sdk.Tests.GmReports;

/// <summary>What <see cref="ReportsProxy"/> does with a request to a faulty path.</summary>
public enum ProxyFault
{
    /// <summary>Passes the request to the real server and its answer back.</summary>
    Forward,

    /// <summary>Reads the request and never answers; the connection is closed only after the client's time-out.</summary>
    NoAnswer,

    /// <summary>Status 500 with a plain-text body.</summary>
    Status500,

    /// <summary>Status 200 with an HTML page, as a network login page answers.</summary>
    BodyNotJson,

    /// <summary>Status 200 with "ServerReturnCode" -1: try again.</summary>
    CodeMinusOne,

    /// <summary>Status 200 with a positive "ServerReturnCode": a refusal.</summary>
    CodePositive,

    /// <summary>Closes the connection after reading the request, without a word.</summary>
    DropConnection,

    /// <summary>Passes the request to the real server (which stores it), then closes the connection: the answer is lost.</summary>
    ForwardThenDrop,

    /// <summary>Status 200 with a JSON object that is not the server's (no "ServerReturnCode"), as another service answers.</summary>
    JsonWithoutCode,

    /// <summary>Status 200 with bytes that are neither JSON nor text.</summary>
    Garbage,

    /// <summary>Passes the request to the real server (which stores it), then sends only the start of its answer and closes.</summary>
    ForwardThenTruncate,
}
