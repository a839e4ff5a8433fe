/*
 * The constructor binds a port and starts an accept loop in the background, so a test can read Url
 * and connect as soon as it has the object. Each accepted client gets its own unawaited task that
 * reads one request, puts it in Requests and then replies or waits. Tests take from Requests,
 * which blocks until a request has been read in full. Dispose cancels a shared token that ends
 * both the loop and the waiting connections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Halvora.Engine.Tests.Net;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 that reads requests off the socket as they arrive (so headers such
/// as Transfer-Encoding and Expect are seen raw) and answers each with a fixed reply, or never answers.
/// With a certificate it speaks TLS.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in several tests do not collide; Url
    /// reads back the number chosen.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly X509Certificate2? _certificate;

    public LoopbackServer(int status = 200, string reason = "OK", string body = "", bool answer = true, X509Certificate2? certificate = null)
    {
        Status = status;
        Reason = reason;
        Body = body;
        Answer = answer;
        _certificate = certificate;
        _listener.Start();
        // The listener must be started before this call, because the loop accepts at once. The
        // task is discarded: AcceptLoopAsync handles the exceptions that stopping causes and
        // simply returns.
        _ = AcceptLoopAsync();
    }

    public int Status { get; }

    public string Reason { get; }

    public string Body { get; }

    public bool Answer { get; }

    public string Url => $"{(_certificate is null ? "http" : "https")}://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/endpoint";

    /// <summary>
    /// Filled by connection tasks and drained by the test thread. Take waits for an entry, so it
    /// also serves as the signal that a request has reached the server.
    /// </summary>
    public BlockingCollection<ReceivedRequest> Requests { get; } = [];

    public void Dispose()
    {
        // Cancelling wakes a pending accept and any connection held open by Answer being false;
        // stopping the listener alone would leave the latter waiting.
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // Not awaited, so a connection that is being held open does not keep the next client
            // from being accepted.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                Stream stream = client.GetStream();
                if (_certificate is not null)
                {
                    var tls = new SslStream(stream);
                    await tls.AuthenticateAsServerAsync(_certificate);
                    stream = tls;
                }

                await using (stream)
                {
                    var headers = await ReadHeadersAsync(stream);
                    bool expect = headers.TryGetValue("Expect", out string? e) && e.Equals("100-continue", StringComparison.OrdinalIgnoreCase);
                    if (expect)
                    {
                        // A client that sent Expect may hold its body back until this interim
                        // reply arrives, so it has to go out before the body is read.
                        await WriteAsync(stream, "HTTP/1.1 100 Continue\r\n\r\n");
                    }

                    bool chunked = headers.TryGetValue("Transfer-Encoding", out string? te) && te.Contains("chunked", StringComparison.OrdinalIgnoreCase);
                    // Chunked framing takes precedence over Content-Length. With neither header
                    // the length falls back to 0 and the body is empty.
                    byte[] body = chunked ? await ReadChunkedAsync(stream) : await ReadExactAsync(stream, int.Parse(headers.GetValueOrDefault("Content-Length", "0")));
                    // Recorded before the reply, so a test can inspect the request even when no
                    // answer will follow.
                    Requests.Add(new ReceivedRequest(headers, Encoding.UTF8.GetString(body)));

                    if (!Answer)
                    {
                        // Ends only through the token: Dispose makes it throw
                        // OperationCanceledException, which the catch below absorbs while the
                        // connection closes.
                        await Task.Delay(Timeout.Infinite, _stop.Token);
                    }

                    byte[] reply = Encoding.UTF8.GetBytes(Body);
                    // Content-Length counts UTF-8 bytes, not characters: a body of "€" is
                    // announced as 3. The connection closes after this one exchange.
                    await WriteAsync(stream, $"HTTP/1.1 {Status} {Reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {reply.Length}\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(reply);
                    await stream.FlushAsync();
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or System.Security.Authentication.AuthenticationException)
            {
                // The client went away or refused the certificate; the test reads what the client saw.
            }
        }
    }

    private static async Task<Dictionary<string, string>> ReadHeadersAsync(Stream stream)
    {
        var raw = new List<byte>();
        var one = new byte[1];
        // Reading byte by byte stops exactly after the blank line (CR LF CR LF). A larger read
        // could swallow the start of the body, which the body readers would then miss.
        while (raw.Count < 4 || raw[^4] != '\r' || raw[^3] != '\n' || raw[^2] != '\r' || raw[^1] != '\n')
        {
            if (await stream.ReadAsync(one) == 0)
            {
                throw new IOException("The client closed the connection inside the headers.");
            }

            raw.Add(one[0]);
        }

        string[] lines = Encoding.ASCII.GetString([.. raw]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // The request line is stored beside the headers under a name containing '@', a character
        // not allowed in header names, so no valid header can overwrite it.
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["@RequestLine"] = lines[0] };
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        return headers;
    }

    private static async Task<byte[]> ReadChunkedAsync(Stream stream)
    {
        var body = new MemoryStream();
        while (true)
        {
            // The size is hexadecimal and may carry an extension after ';'. For "playerId=7" sent
            // as one chunk the line is "A", giving 10 bytes, followed later by a "0" line.
            int size = Convert.ToInt32((await ReadLineAsync(stream)).Split(';')[0], 16);
            byte[] chunk = await ReadExactAsync(stream, size);
            // Consumes the line break after the chunk's data. After the zero-size chunk it
            // consumes the blank line that ends the body.
            await ReadLineAsync(stream);
            if (size == 0)
            {
                return body.ToArray();
            }

            body.Write(chunk);
        }
    }

    private static async Task<string> ReadLineAsync(Stream stream)
    {
        var line = new StringBuilder();
        var one = new byte[1];
        while (await stream.ReadAsync(one) == 1)
        {
            if (one[0] == '\n')
            {
                return line.ToString().TrimEnd('\r');
            }

            line.Append((char)one[0]);
        }

        throw new IOException("The client closed the connection inside a chunk.");
    }

    private static async Task<byte[]> ReadExactAsync(Stream stream, int count)
    {
        byte[] buffer = new byte[count];
        // A client that closes early causes EndOfStreamException, which is an IOException and so
        // is caught in ServeAsync.
        await stream.ReadExactlyAsync(buffer);
        return buffer;
    }

    private static Task WriteAsync(Stream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();
}

internal sealed record ReceivedRequest(IReadOnlyDictionary<string, string> Headers, string Body)
{
    /// <summary>
    /// Returns null for an absent header, which lets tests assert that a header was not sent.
    /// </summary>
    public string? Header(string name) => Headers.TryGetValue(name, out string? value) ? value : null;
}
