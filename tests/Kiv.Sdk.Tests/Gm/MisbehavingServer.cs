/*
 * Runs a small HTTP server on a loopback port that reads one request per connection and answers it
 * according to the current fault. The constructor starts a background accept loop, which hands
 * each client to its own task; that task reads the request, records its body, then answers, stalls
 * or hangs up. The fault can be changed while the server runs and applies to the requests read
 * after that. Test code and server tasks share the recorded bodies, the held connections and the
 * fault, so these are concurrent collections and a volatile field.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kiv.Sdk.Tests.Gm;

/// <summary>How <see cref="MisbehavingServer"/> answers the next requests.</summary>
public enum ServerFault
{
    /// <summary>A well-formed success answer (<see cref="MisbehavingServer.HealthyBody"/>).</summary>
    None,

    /// <summary>Reads the request and never answers.</summary>
    NoAnswer,

    /// <summary>
    /// A server error whose JSON body also carries a failing code, so neither the status nor the
    /// body can pass for success.
    /// </summary>
    Status500,

    /// <summary>Status 200 with a body that is not JSON.</summary>
    BodyNotJson,

    /// <summary>Status 200 with a JSON refusal: "ServerReturnCode" 3.</summary>
    NonZeroCode,

    /// <summary>Closes the connection after reading the request, without a word.</summary>
    DropConnection,

    /// <summary>Status 200, code 0, but no "playerId".</summary>
    NoPlayerId,

    /// <summary>Status 200 with the request's own body as the answer, as a confused proxy might.</summary>
    EchoRequest,
}

/// <summary>
/// A loopback HTTP server that answers the registration with the fault it is set to, and records every
/// request body it read. Raw sockets, so it can stall or hang up mid-exchange.
/// </summary>
public sealed class MisbehavingServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<string> _bodies = new();
    /// <summary>
    /// Connections left without an answer. Keeping them here holds them open until Dispose, so the
    /// client sees silence and not a closed connection.
    /// </summary>
    private readonly ConcurrentBag<TcpClient> _held = [];
    /// <summary>
    /// Volatile because the test thread sets it while server tasks read it.
    /// </summary>
    private volatile ServerFault _fault;

    public MisbehavingServer(ServerFault fault)
    {
        _fault = fault;
        // Port 0 lets the system pick a free port, so several servers can run side by side. The
        // real number is known only after Start, and BaseUrl reads it from the listener.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _ = Task.Run(AcceptLoopAsync);
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    public ServerFault Fault
    {
        get => _fault;
        set => _fault = value;
    }

    /// <summary>The success answer; tests may change it before healing the server.</summary>
    public string HealthyBody { get; set; } = SuccessBody(playerId: 42);

    /// <summary>The request bodies read so far, oldest first.</summary>
    public IReadOnlyList<string> Bodies => [.. _bodies];

    /// <summary>
    /// Both settings arguments are JSON texts, embedded as quoted strings and not as nested
    /// objects, so the client has to parse them a second time. The playerId goes in as a bare
    /// number.
    /// </summary>
    public static string SuccessBody(long playerId, string gameSettings = "{\"trackProgress\":true,\"minClientVersion\":0.5}", string settings = "{\"idfaAuthorizationInterval\":5}") =>
        "{\"ServerReturnCode\":0,\"playerId\":" + playerId + ",\"abTestId\":2,\"abTestGroup\":\"1\",\"gameSettings\":" + Quote(gameSettings)
        + ",\"settings\":" + Quote(settings) + ",\"serverTime\":1700000000000}";

    public void Dispose()
    {
        // Cancelling first ends the pending accept, then the port is released. Only stalled
        // clients are closed here, since the other paths in ServeAsync close their own.
        _stop.Cancel();
        _listener.Stop();
        foreach (TcpClient client in _held)
        {
            client.Dispose();
        }
    }

    /// <summary>
    /// Backslashes must be doubled before quotes are escaped; the other way round, the backslashes
    /// added for the quotes would be doubled too. For example, {"a":1} becomes "{\"a\":1}" with its
    /// outer quotes.
    /// </summary>
    private static string Quote(string json) => "\"" + json.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            // Not awaited, so a stalled exchange does not keep the next connection from being
            // accepted.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            NetworkStream stream = client.GetStream();
            string? body = await ReadRequestAsync(stream);
            if (body is null)
            {
                client.Dispose();
                return;
            }

            // Recorded before any answer goes out, so a test that has seen the reply, or the
            // failure, also finds the body in Bodies.
            _bodies.Enqueue(body);
            ServerFault fault = _fault;
            switch (fault)
            {
                case ServerFault.NoAnswer:
                    _held.Add(client);
                    return;
                case ServerFault.DropConnection:
                    // Lingering for zero seconds makes the close abortive: the client gets a
                    // connection reset and not an orderly end of stream.
                    client.Client.LingerState = new LingerOption(true, 0);
                    client.Dispose();
                    return;
                case ServerFault.Status500:
                    await AnswerAsync(stream, "500 Internal Server Error", "{\"ServerReturnCode\":-1}");
                    break;
                case ServerFault.BodyNotJson:
                    await AnswerAsync(stream, "200 OK", "<html>gateway says hello</html>");
                    break;
                case ServerFault.NonZeroCode:
                    await AnswerAsync(stream, "200 OK", "{\"ServerReturnCode\":3,\"message\":\"authentication failed\"}");
                    break;
                case ServerFault.NoPlayerId:
                    await AnswerAsync(stream, "200 OK", "{\"ServerReturnCode\":0,\"gameSettings\":\"{}\",\"settings\":\"{}\"}");
                    break;
                case ServerFault.EchoRequest:
                    await AnswerAsync(stream, "200 OK", body);
                    break;
                default:
                    await AnswerAsync(stream, "200 OK", HealthyBody);
                    break;
            }

            // Reached only by the answering cases. Closing matches the "Connection: close" header,
            // so each request needs a new connection.
            client.Dispose();
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            client.Dispose();
        }
    }

    private static async Task AnswerAsync(NetworkStream stream, string status, string body)
    {
        byte[] content = Encoding.UTF8.GetBytes(body);
        // Content-Length counts the encoded bytes and not the characters, so the length stays
        // right for a body with non-ASCII text. The blank line at the end closes the header block.
        string head = "HTTP/1.1 " + status + "\r\nContent-Type: application/json\r\nContent-Length: " + content.Length + "\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(content);
        await stream.FlushAsync();
    }

    // The body of one request, or null when the client went away first.
    private static async Task<string?> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new List<byte>(4096);
        byte[] chunk = new byte[4096];
        int headerEnd = -1;
        while (headerEnd < 0)
        {
            int read = await stream.ReadAsync(chunk);
            if (read == 0)
            {
                return null;
            }

            // One read may bring part of the headers or already some of the body, so all bytes are
            // collected and the whole buffer is searched again. That also finds a terminator split
            // between two reads.
            buffer.AddRange(chunk.AsSpan(0, read));
            headerEnd = IndexOfHeaderEnd(buffer);
        }

        string head = Encoding.ASCII.GetString(buffer.GetRange(0, headerEnd).ToArray());
        // Without a Content-Length header the length stays 0 and the body is an empty string,
        // which is still recorded as a request.
        int length = 0;
        foreach (string line in head.Split("\r\n"))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            {
                length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        // headerEnd is the index of the first byte of the four-byte blank-line marker, so the body
        // starts 4 bytes later. With 100 header bytes before the marker, it starts at 104.
        int bodyStart = headerEnd + 4;
        // Only the bytes beyond bodyStart count towards the length, because the header reads may
        // already have fetched some of the body.
        while (buffer.Count - bodyStart < length)
        {
            int read = await stream.ReadAsync(chunk);
            if (read == 0)
            {
                return null;
            }

            buffer.AddRange(chunk.AsSpan(0, read));
        }

        return Encoding.UTF8.GetString(buffer.GetRange(bodyStart, length).ToArray());
    }

    private static int IndexOfHeaderEnd(List<byte> buffer)
    {
        // The bound i + 3 keeps the four-byte comparison inside the buffer; a buffer shorter than
        // four bytes gives -1, which makes the caller read on.
        for (int i = 0; i + 3 < buffer.Count; i++)
        {
            if (buffer[i] == '\r' && buffer[i + 1] == '\n' && buffer[i + 2] == '\r' && buffer[i + 3] == '\n')
            {
                return i;
            }
        }

        return -1;
    }
}
