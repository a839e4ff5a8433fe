using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kiv.Sdk.Tests.GmReports;

/// <summary>
/// A loopback HTTP proxy in front of the real server that misbehaves on purpose for chosen paths (no answer,
/// status 500, garbage, a refusal or a try-again code, a dropped connection, a lost answer) and records every
/// request and the real server's answers. Healing it (<see cref="Heal"/>) makes it a plain relay.
/// </summary>
public sealed class ReportsProxy : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly HttpClient _server;
    private readonly ConcurrentQueue<ProxyExchange> _exchanges = new();
    private readonly ConcurrentDictionary<string, ProxyFault> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _answers = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private int _inFlight;

    public ReportsProxy(string serverBaseUrl)
    {
        _server = new HttpClient { BaseAddress = new Uri(serverBaseUrl), Timeout = TimeSpan.FromSeconds(30) };
        int port = FreePort();
        BaseUrl = "http://127.0.0.1:" + port;
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
        _ = Task.Run(AcceptLoopAsync);
    }

    public string BaseUrl { get; }

    /// <summary>How long a request under <see cref="ProxyFault.NoAnswer"/> is held before its connection is closed.</summary>
    public TimeSpan HoldFor { get; set; } = TimeSpan.FromSeconds(1.5);

    /// <summary>Requests being handled right now.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    public IReadOnlyList<ProxyExchange> Exchanges => [.. _exchanges];

    public IReadOnlyList<ProxyExchange> To(string path) => [.. _exchanges.Where(e => e.Path == path)];

    public void Fail(string path, ProxyFault fault) => _faults[path] = fault;

    public void Heal() => _faults.Clear();

    /// <summary>Answers <paramref name="path"/> itself with status 200 and <paramref name="body"/> instead of asking the server.</summary>
    public void AnswerWith(string path, string body) => _answers[path] = body;

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }

        _server.Dispose();
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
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

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            Interlocked.Increment(ref _inFlight);
            _ = Task.Run(() => ServeAsync(context));
        }
    }

    private async Task ServeAsync(HttpListenerContext context)
    {
        try
        {
            string path = context.Request.Url!.AbsolutePath;
            byte[] body;
            using (var buffer = new MemoryStream())
            {
                await context.Request.InputStream.CopyToAsync(buffer);
                body = buffer.ToArray();
            }

            ProxyFault fault = _faults.TryGetValue(path, out ProxyFault chosen) ? chosen : ProxyFault.Forward;
            var fields = ParseForm(Encoding.UTF8.GetString(body));
            if (_answers.TryGetValue(path, out string? own))
            {
                _exchanges.Enqueue(new ProxyExchange(path, fields, fault, 200, own));
                Answer(context, 200, own);
                return;
            }

            int serverStatus = 0;
            string serverBody = string.Empty;
            if (fault is ProxyFault.Forward or ProxyFault.ForwardThenDrop)
            {
                var content = new ByteArrayContent(body);
                content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
                using HttpResponseMessage answer = await _server.PostAsync(path, content);
                serverStatus = (int)answer.StatusCode;
                serverBody = await answer.Content.ReadAsStringAsync();
            }

            _exchanges.Enqueue(new ProxyExchange(path, fields, fault, serverStatus, serverBody));
            switch (fault)
            {
                case ProxyFault.Forward:
                    Answer(context, serverStatus, serverBody);
                    break;
                case ProxyFault.NoAnswer:
                    await Task.Delay(HoldFor);
                    context.Response.Abort();
                    break;
                case ProxyFault.Status500:
                    Answer(context, 500, "Internal Server Error");
                    break;
                case ProxyFault.BodyNotJson:
                    Answer(context, 200, "<html>a gateway says hello</html>");
                    break;
                case ProxyFault.CodeMinusOne:
                    Answer(context, 200, "{\"ServerReturnCode\":-1,\"message\":\"try again\"}");
                    break;
                case ProxyFault.CodePositive:
                    Answer(context, 200, "{\"ServerReturnCode\":7,\"message\":\"refused\"}");
                    break;
                default:
                    context.Response.Abort();
                    break;
            }
        }
        catch (Exception e) when (e is HttpListenerException or IOException or HttpRequestException or ObjectDisposedException or InvalidOperationException or TaskCanceledException)
        {
            try
            {
                context.Response.Abort();
            }
            catch (ObjectDisposedException)
            {
            }
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private static void Answer(HttpListenerContext context, int status, string body)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        context.Response.ContentLength64 = bytes.Length;
        context.Response.OutputStream.Write(bytes);
        context.Response.Close();
    }
}
