using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kiv.Sdk.Tests.GmReports;

/// <summary>
/// A loopback HTTP proxy in front of the real server that misbehaves on purpose for chosen paths (no answer,
/// status 500, an HTML page, garbage, a JSON object of another service, a refusal or a try-again code, a
/// dropped or reset connection, a lost or cut-off answer after the server stored the request) and records
/// every request and the real server's answers. It speaks HTTP/1.1 on raw sockets, one exchange per
/// connection, so a drop is a real drop and a cut-off body really ends early. Healing it (<see cref="Heal"/>)
/// makes it a plain relay.
/// </summary>
public sealed class ReportsProxy : IDisposable
{
    private static readonly byte[] GarbageBytes = [0x1f, 0x8b, 0x08, 0x00, 0xde, 0xad, 0xbe, 0xef, 0x00, 0xff, 0x7b, 0x22];

    private readonly int _port;
    private readonly object _listenerGate = new();
    private TcpListener? _listener;
    private readonly HttpClient _server;
    private readonly ConcurrentQueue<ProxyExchange> _exchanges = new();
    private readonly ConcurrentDictionary<string, ProxyFault> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _answers = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private int _inFlight;

    public ReportsProxy(string serverBaseUrl)
    {
        _server = new HttpClient { BaseAddress = new Uri(serverBaseUrl), Timeout = TimeSpan.FromSeconds(30) };
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(512);
        _port = ((IPEndPoint)listener.LocalEndpoint).Port;
        BaseUrl = "http://127.0.0.1:" + _port.ToString(CultureInfo.InvariantCulture);
        _listener = listener;
        _ = Task.Run(() => AcceptLoopAsync(listener));
    }

    /// <summary>
    /// While true nothing listens on the proxy's port, so every connection is refused before a byte is sent:
    /// the network is up, the server is not.
    /// </summary>
    public bool Refusing
    {
        get
        {
            lock (_listenerGate)
            {
                return _listener is null;
            }
        }

        set
        {
            lock (_listenerGate)
            {
                if (value && _listener is not null)
                {
                    _listener.Stop();
                    _listener = null;
                }
                else if (!value && _listener is null && !_stop.IsCancellationRequested)
                {
                    var listener = new TcpListener(IPAddress.Loopback, _port);
                    listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
                    listener.Start(512);
                    _listener = listener;
                    _ = Task.Run(() => AcceptLoopAsync(listener));
                }
            }
        }
    }

    public string BaseUrl { get; }

    /// <summary>How long a request under <see cref="ProxyFault.NoAnswer"/> is held before its connection is closed.</summary>
    public TimeSpan HoldFor { get; set; } = TimeSpan.FromSeconds(1.5);

    /// <summary>How long a forwarded answer is held before it goes back to the client.</summary>
    public TimeSpan ForwardDelay { get; set; }

    /// <summary>Picks the fault of each request by its path when set; a fault set with <see cref="Fail"/> wins.</summary>
    public Func<string, ProxyFault>? Chooser { get; set; }

    /// <summary>Requests being handled right now.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    public IReadOnlyList<ProxyExchange> Exchanges => [.. _exchanges];

    public IReadOnlyList<ProxyExchange> To(string path) => [.. _exchanges.Where(e => e.Path == path)];

    public void Fail(string path, ProxyFault fault) => _faults[path] = fault;

    /// <summary>Every path forwarded again, no chooser, and connections taken again.</summary>
    public void Heal()
    {
        _faults.Clear();
        Chooser = null;
        Refusing = false;
    }

    /// <summary>Answers <paramref name="path"/> itself with status 200 and <paramref name="body"/> instead of asking the server.</summary>
    public void AnswerWith(string path, string body) => _answers[path] = body;

    public void Dispose()
    {
        _stop.Cancel();
        lock (_listenerGate)
        {
            _listener?.Stop();
            _listener = null;
        }

        _server.Dispose();
    }

    private static List<KeyValuePair<string, string>> ParseForm(string body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        foreach (string pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int equals = pair.IndexOf('=', StringComparison.Ordinal);
            string name = equals < 0 ? pair : pair[..equals];
            string value = equals < 0 ? string.Empty : pair[(equals + 1)..];
            fields.Add(new(WebUtility.UrlDecode(name), WebUtility.UrlDecode(value)));
        }

        return fields;
    }

    private async Task AcceptLoopAsync(TcpListener listener)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
            {
                return;
            }

            Interlocked.Increment(ref _inFlight);
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            using (client)
            {
                client.NoDelay = true;
                NetworkStream stream = client.GetStream();
                if (await ReadRequestAsync(stream) is not var (path, body))
                {
                    return;
                }

                ProxyFault fault = _faults.TryGetValue(path, out ProxyFault chosen) ? chosen : Chooser?.Invoke(path) ?? ProxyFault.Forward;
                var fields = ParseForm(Encoding.UTF8.GetString(body));
                if (_answers.TryGetValue(path, out string? own))
                {
                    _exchanges.Enqueue(new ProxyExchange(path, fields, ProxyFault.Forward, 200, own));
                    await AnswerAsync(stream, 200, "application/json", Encoding.UTF8.GetBytes(own));
                    return;
                }

                int serverStatus = 0;
                string serverBody = string.Empty;
                if (fault is ProxyFault.Forward or ProxyFault.ForwardThenDrop or ProxyFault.ForwardThenTruncate)
                {
                    var content = new ByteArrayContent(body);
                    content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
                    using HttpResponseMessage answer = await _server.PostAsync(path, content);
                    serverStatus = (int)answer.StatusCode;
                    serverBody = await answer.Content.ReadAsStringAsync();
                    if (ForwardDelay > TimeSpan.Zero)
                    {
                        await Task.Delay(ForwardDelay);
                    }
                }

                _exchanges.Enqueue(new ProxyExchange(path, fields, fault, serverStatus, serverBody));
                switch (fault)
                {
                    case ProxyFault.Forward:
                        await AnswerAsync(stream, serverStatus, "application/json", Encoding.UTF8.GetBytes(serverBody));
                        break;
                    case ProxyFault.NoAnswer:
                        await Task.Delay(HoldFor);
                        break;
                    case ProxyFault.Status500:
                        await AnswerAsync(stream, 500, "text/plain", "Internal Server Error"u8.ToArray());
                        break;
                    case ProxyFault.BodyNotJson:
                        await AnswerAsync(stream, 200, "text/html", "<html><body>a gateway says hello: sign in to continue</body></html>"u8.ToArray());
                        break;
                    case ProxyFault.JsonWithoutCode:
                        await AnswerAsync(stream, 200, "application/json", "{\"status\":\"ok\",\"portal\":true}"u8.ToArray());
                        break;
                    case ProxyFault.Garbage:
                        await AnswerAsync(stream, 200, "application/octet-stream", GarbageBytes);
                        break;
                    case ProxyFault.CodeMinusOne:
                        await AnswerAsync(stream, 200, "application/json", "{\"ServerReturnCode\":-1,\"message\":\"try again\"}"u8.ToArray());
                        break;
                    case ProxyFault.CodePositive:
                        await AnswerAsync(stream, 200, "application/json", "{\"ServerReturnCode\":7,\"message\":\"refused\"}"u8.ToArray());
                        break;
                    case ProxyFault.ForwardThenTruncate:
                        byte[] whole = Encoding.UTF8.GetBytes(serverBody);
                        // A clean end after half the announced body: a reset could discard the status line unread.
                        await AnswerAsync(stream, serverStatus, "application/json", whole, sendBytes: whole.Length / 2);
                        client.Client.Shutdown(SocketShutdown.Send);
                        break;
                    default:
                        // DropConnection and ForwardThenDrop: the connection ends with no answer at all.
                        Reset(client);
                        break;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or HttpRequestException or ObjectDisposedException or InvalidOperationException or TaskCanceledException)
        {
            // The client went away or the server did: the exchange simply ends.
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    // An abortive close: the client sees the connection reset, never a clean end that could read as an answer.
    private static void Reset(TcpClient client)
    {
        try
        {
            client.Client.LingerState = new LingerOption(true, 0);
            client.Client.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    // The request line and headers, then a body of Content-Length bytes or in chunks; null when the client left.
    private static async Task<(string Path, byte[] Body)?> ReadRequestAsync(NetworkStream stream)
    {
        var reader = new BufferedReader(stream);
        string? requestLine = await reader.ReadLineAsync();
        if (string.IsNullOrEmpty(requestLine))
        {
            return null;
        }

        string[] parts = requestLine.Split(' ');
        string target = parts.Length > 1 ? parts[1] : "/";
        string path = Uri.TryCreate(target, UriKind.Absolute, out Uri? absolute) ? absolute.AbsolutePath : target.Split('?')[0];
        long length = 0;
        bool chunked = false;
        bool expectContinue = false;
        while (await reader.ReadLineAsync() is { Length: > 0 } header)
        {
            int colon = header.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0)
            {
                continue;
            }

            string name = header[..colon].Trim();
            string value = header[(colon + 1)..].Trim();
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                length = long.Parse(value, CultureInfo.InvariantCulture);
            }
            else if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase) && value.Contains("chunked", StringComparison.OrdinalIgnoreCase))
            {
                chunked = true;
            }
            else if (name.Equals("Expect", StringComparison.OrdinalIgnoreCase) && value.Contains("100-continue", StringComparison.OrdinalIgnoreCase))
            {
                expectContinue = true;
            }
        }

        if (expectContinue)
        {
            await stream.WriteAsync("HTTP/1.1 100 Continue\r\n\r\n"u8.ToArray());
        }

        using var body = new MemoryStream();
        if (chunked)
        {
            while (await reader.ReadLineAsync() is { } sizeLine)
            {
                int size = int.Parse(sizeLine.Split(';')[0].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                if (size == 0)
                {
                    while (await reader.ReadLineAsync() is { Length: > 0 })
                    {
                    }

                    break;
                }

                await reader.CopyAsync(body, size);
                await reader.ReadLineAsync();
            }
        }
        else
        {
            await reader.CopyAsync(body, length);
        }

        return (path, body.ToArray());
    }

    private static async Task AnswerAsync(NetworkStream stream, int status, string contentType, byte[] body, int? sendBytes = null)
    {
        string head = "HTTP/1.1 " + status.ToString(CultureInfo.InvariantCulture) + " " + ReasonOf(status) + "\r\n"
            + "Content-Type: " + contentType + "; charset=utf-8\r\n"
            + "Content-Length: " + body.Length.ToString(CultureInfo.InvariantCulture) + "\r\n"
            + "Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(body.AsMemory(0, sendBytes ?? body.Length));
        await stream.FlushAsync();
    }

    private static string ReasonOf(int status) => status switch
    {
        200 => "OK",
        500 => "Internal Server Error",
        _ => "Status",
    };

    /// <summary>Reads lines and counted bytes from one stream, keeping what it read ahead.</summary>
    private sealed class BufferedReader(NetworkStream stream)
    {
        private readonly byte[] _buffer = new byte[16 * 1024];
        private int _start;
        private int _end;

        public async Task<string?> ReadLineAsync()
        {
            var line = new List<byte>();
            while (true)
            {
                if (_start == _end && !await FillAsync())
                {
                    return line.Count == 0 ? null : Encoding.ASCII.GetString([.. line]);
                }

                byte b = _buffer[_start++];
                if (b == '\n')
                {
                    if (line.Count > 0 && line[^1] == '\r')
                    {
                        line.RemoveAt(line.Count - 1);
                    }

                    return Encoding.ASCII.GetString([.. line]);
                }

                line.Add(b);
            }
        }

        public async Task CopyAsync(Stream target, long count)
        {
            while (count > 0)
            {
                if (_start == _end && !await FillAsync())
                {
                    throw new IOException("The request body ended early.");
                }

                int take = (int)Math.Min(count, _end - _start);
                target.Write(_buffer, _start, take);
                _start += take;
                count -= take;
            }
        }

        private async Task<bool> FillAsync()
        {
            _start = 0;
            _end = await stream.ReadAsync(_buffer);
            return _end > 0;
        }
    }
}
