using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Halvora.Engine.Platform;
using Halvora.Engine.Routines;
using Halvora.Engine.Threading;

namespace Halvora.Engine.Net;

/// <summary>
/// One HTTP POST of a URL-encoded form. <see cref="Send"/> runs the exchange on a background thread and the
/// outcome lands on the main thread when the host drains its queue; until then <see cref="IsDone"/> is false.
/// Every failure ends as a <see cref="Result"/> and an <see cref="Error"/> text, never as an exception.
/// A routine can yield the request, and async code on the main thread can await it.
/// </summary>
public sealed class WebRequest : IWait, IDisposable
{
    /// <summary>Answers above this size are refused rather than buffered.</summary>
    internal const int MaxResponseBytes = 32 * 1024 * 1024;

    private static readonly object ClientGate = new();
    private static volatile Func<X509Certificate2?, X509Chain?, SslPolicyErrors, bool>? _certificateValidator;
    private static HttpClient? _client;
    private static Func<X509Certificate2?, X509Chain?, SslPolicyErrors, bool>? _clientValidator;

    private readonly WebForm _form;
    private readonly object _gate = new();
    private MainThreadQueue? _queue;
    private CancellationTokenSource? _abort;
    private Action? _continuations;
    private bool _sent;

    private WebRequest(string url, WebForm form)
    {
        Url = url;
        _form = form;
    }

    /// <summary>
    /// The server-certificate check applied to every secure request of the process: it gets the server's
    /// certificate, its chain and what standard validation found, and accepts the connection by returning
    /// true. Null keeps the platform's own validation. A check that throws refuses the connection.
    /// </summary>
    public static Func<X509Certificate2?, X509Chain?, SslPolicyErrors, bool>? CertificateValidator
    {
        get => _certificateValidator;
        set => _certificateValidator = value;
    }

    public string Url { get; }

    public WebForm Form => _form;

    /// <summary>Seconds the whole exchange may take before it fails with "Request timeout"; 0 waits for ever. Read at send.</summary>
    public int Timeout { get; set; }

    /// <summary>Whether the body goes out with chunked transfer encoding instead of a content length. Read at send.</summary>
    public bool UseChunkedTransfer { get; set; } = true;

    /// <summary>Whether the request asks for the "100-continue" handshake before the body. Read at send.</summary>
    public bool Expect100Continue { get; set; } = true;

    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status of the answer; 0 while running or when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, such as "Request timeout" or "HTTP/1.1 500 Internal Server Error"; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>What kind of transport failure ended the request; <see cref="WebRequestError.None"/> when an answer came.</summary>
    public WebRequestError ErrorKind { get; private set; }

    /// <summary>The answer's body as text (empty until done, and when no answer came).</summary>
    public string Text { get; private set; } = string.Empty;

    bool IWait.KeepWaiting => !IsDone;

    /// <summary>A POST of <paramref name="form"/> to <paramref name="url"/>, not yet sent. A malformed address fails at send.</summary>
    public static WebRequest Post(string url, WebForm? form) => new(url ?? string.Empty, form ?? new WebForm());

    /// <summary>
    /// Starts the exchange. The outcome is delivered through <paramref name="mainThread"/>, or else the
    /// calling thread's <see cref="MainThreadQueue"/> context, or else <see cref="AppPlatform.MainThread"/>;
    /// it never arrives inside this call (with no queue at all the request fails at once, logged).
    /// A second call does nothing.
    /// </summary>
    public WebRequest Send(MainThreadQueue? mainThread = null)
    {
        if (_sent || IsDone)
        {
            PlatformLog.Warning($"The web request to {Url} was already sent; sending it again does nothing.");
            return this;
        }

        _sent = true;
        _queue = mainThread ?? SynchronizationContext.Current as MainThreadQueue ?? AppPlatform.MainThread;
        if (_queue is null)
        {
            PlatformLog.Error($"The web request to {Url} has no main-thread queue to finish on; it fails at once.");
            Finish(new Outcome(WebRequestResult.ConnectionError, 0, "No main-thread queue to complete on", string.Empty, WebRequestError.Other));
            return this;
        }

        if (!Uri.TryCreate(Url, UriKind.Absolute, out Uri? address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            Post(new Outcome(WebRequestResult.DataProcessingError, 0, $"Malformed URL: '{Url}'", string.Empty, WebRequestError.Other));
            return this;
        }

        var exchange = new Exchange(
            address,
            Encoding.UTF8.GetBytes(_form.Encode()),
            Math.Max(0, Timeout),
            UseChunkedTransfer,
            Expect100Continue);
        // Not disposed: Abort may cancel it at any time, and without a timer it holds nothing to release.
        _abort = new CancellationTokenSource();
        CancellationToken abort = _abort.Token;
        HttpClient client = SharedClient();
        _ = Task.Run(async () => Post(await RunAsync(client, exchange, abort).ConfigureAwait(false)));
        return this;
    }

    /// <summary>Stops a running request: it ends at once as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (IsDone)
        {
            return;
        }

        // An outcome already on its way through the queue is dropped by Finish.
        try
        {
            _abort?.Cancel();
        }
        catch (AggregateException e)
        {
            PlatformLog.Exception(e, $"Aborting the web request to {Url}");
        }

        Finish(new Outcome(WebRequestResult.ConnectionError, 0, "Request aborted", string.Empty, WebRequestError.Aborted));
    }

    public void Dispose() => Abort();

    /// <summary>Awaits the outcome; a request not yet sent is sent first (with the default main-thread queue).</summary>
    public WebRequestAwaiter GetAwaiter()
    {
        if (!_sent && !IsDone)
        {
            Send();
        }

        return new WebRequestAwaiter(this);
    }

    // Async code may await from any thread, so registering races with finishing on the main thread.
    internal void OnDone(Action continuation)
    {
        lock (_gate)
        {
            if (!IsDone)
            {
                _continuations += continuation;
                return;
            }
        }

        if (_queue is not null)
        {
            _queue.Post(continuation);
        }
        else
        {
            continuation();
        }
    }

    /// <summary>Forgets the shared clients so a test starts from the platform's own validation.</summary>
    internal static void ResetForTests()
    {
        lock (ClientGate)
        {
            _certificateValidator = null;
            _client = null;
            _clientValidator = null;
        }
    }

    private void Post(Outcome outcome) => _queue!.Post(() => Finish(outcome, fromQueue: true));

    // Runs on the main thread only: from the queue, from Send's early failures, or from Abort.
    private void Finish(Outcome outcome, bool fromQueue = false)
    {
        if (IsDone)
        {
            return;
        }

        Action? continuations;
        lock (_gate)
        {
            Result = outcome.Result;
            ResponseCode = outcome.ResponseCode;
            Error = outcome.Error;
            ErrorKind = outcome.Kind;
            Text = outcome.Text;
            IsDone = true;
            continuations = _continuations;
            _continuations = null;
        }

        if (continuations is null)
        {
            return;
        }

        // Awaiting code resumes in the queue's drain: right here when the outcome came through it, on the
        // next drain when Abort ended the request.
        if (fromQueue || _queue is null)
        {
            foreach (Action continuation in continuations.GetInvocationList().Cast<Action>())
            {
                try
                {
                    continuation();
                }
                catch (Exception e)
                {
                    PlatformLog.Exception(e, $"Code awaiting the web request to {Url} failed");
                }
            }
        }
        else
        {
            _queue.Post(continuations);
        }
    }

    private static async Task<Outcome> RunAsync(HttpClient client, Exchange exchange, CancellationToken abort)
    {
        using var timeout = exchange.TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(exchange.TimeoutSeconds)) : null;
        using var linked = timeout is null ? null : CancellationTokenSource.CreateLinkedTokenSource(abort, timeout.Token);
        CancellationToken token = linked?.Token ?? abort;
        long code = 0;
        try
        {
            var content = new ByteArrayContent(exchange.Body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            using var request = new HttpRequestMessage(HttpMethod.Post, exchange.Address) { Content = content };
            request.Headers.TransferEncodingChunked = exchange.Chunked;
            request.Headers.ExpectContinue = exchange.Expect100Continue;

            using HttpResponseMessage response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            string? text;
            try
            {
                text = await ReadTextAsync(response.Content, token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or HttpRequestException)
            {
                // The status came, the body did not: whatever was read is no answer to act on.
                return new Outcome(WebRequestResult.ConnectionError, code, "The answer's body was cut off before its end", string.Empty, WebRequestError.TruncatedBody);
            }

            if (text is null)
            {
                return new Outcome(WebRequestResult.DataProcessingError, code, $"The answer is larger than {MaxResponseBytes / (1024 * 1024)} MB", string.Empty, WebRequestError.InvalidResponse);
            }

            if (code is >= 200 and <= 299)
            {
                return new Outcome(WebRequestResult.Success, code, null, text, WebRequestError.None);
            }

            string status = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd();
            return new Outcome(WebRequestResult.ProtocolError, code, status, text, WebRequestError.None);
        }
        catch (OperationCanceledException) when (timeout?.IsCancellationRequested == true && !abort.IsCancellationRequested)
        {
            return new Outcome(WebRequestResult.ConnectionError, code, "Request timeout", string.Empty, WebRequestError.Timeout);
        }
        catch (OperationCanceledException)
        {
            return new Outcome(WebRequestResult.ConnectionError, code, "Request aborted", string.Empty, WebRequestError.Aborted);
        }
        catch (HttpRequestException e)
        {
            (WebRequestResult result, string error, WebRequestError kind) = Describe(e);
            return new Outcome(result, code, error, string.Empty, kind);
        }
        catch (Exception e)
        {
            PlatformLog.Exception(e, $"Web request to {exchange.Address} failed unexpectedly");
            return new Outcome(WebRequestResult.ConnectionError, code, $"Unknown error: {e.Message}", string.Empty, WebRequestError.Other);
        }
    }

    private static (WebRequestResult, string, WebRequestError) Describe(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => (WebRequestResult.ConnectionError, "Cannot resolve destination host", WebRequestError.NameResolution),

        // A connect that failed on a refusal sent nothing; a reset while connecting may have, in theory, but no request bytes went out either.
        HttpRequestError.ConnectionError => (WebRequestResult.ConnectionError, "Cannot connect to destination host",
            IsSocketError(e, System.Net.Sockets.SocketError.ConnectionRefused) ? WebRequestError.ConnectionRefused : WebRequestError.ConnectionReset),
        HttpRequestError.SecureConnectionError => (WebRequestResult.ConnectionError, "Unable to complete SSL connection", WebRequestError.Tls),
        HttpRequestError.ResponseEnded => (WebRequestResult.ConnectionError, "The server closed the connection without a complete answer", WebRequestError.ConnectionReset),
        HttpRequestError.InvalidResponse => (WebRequestResult.DataProcessingError, "The server's answer is not valid HTTP", WebRequestError.InvalidResponse),
        HttpRequestError.ConfigurationLimitExceeded => (WebRequestResult.DataProcessingError, "The server's answer exceeds a limit", WebRequestError.InvalidResponse),
        _ => (WebRequestResult.ConnectionError, e.Message, IsSocketError(e, System.Net.Sockets.SocketError.ConnectionReset) ? WebRequestError.ConnectionReset : WebRequestError.Other),
    };

    private static bool IsSocketError(Exception e, System.Net.Sockets.SocketError error)
    {
        for (Exception? inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is System.Net.Sockets.SocketException socket && socket.SocketErrorCode == error)
            {
                return true;
            }
        }

        return false;
    }

    // Null when the body is over the size limit. The text is decoded with the answer's charset, UTF-8 by default.
    private static async Task<string?> ReadTextAsync(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength > MaxResponseBytes)
        {
            return null;
        }

        await using Stream stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxResponseBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        Encoding encoding = EncodingOf(content.Headers.ContentType?.CharSet);
        ReadOnlySpan<byte> bytes = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
        ReadOnlySpan<byte> preamble = encoding.Preamble;
        if (!preamble.IsEmpty && bytes.StartsWith(preamble))
        {
            bytes = bytes[preamble.Length..];
        }

        return encoding.GetString(bytes);
    }

    private static Encoding EncodingOf(string? charset)
    {
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                return Encoding.GetEncoding(charset.Trim('"', ' '));
            }
            catch (ArgumentException)
            {
                // An unknown charset is read as UTF-8, the form's own encoding.
            }
        }

        return Encoding.UTF8;
    }

    // One client per certificate check: a changed check must not reuse connections the old one accepted.
    private static HttpClient SharedClient()
    {
        lock (ClientGate)
        {
            Func<X509Certificate2?, X509Chain?, SslPolicyErrors, bool>? validator = _certificateValidator;
            if (_client is null || !ReferenceEquals(validator, _clientValidator))
            {
                _client = CreateClient(validator);
                _clientValidator = validator;
            }

            return _client;
        }
    }

    private static HttpClient CreateClient(Func<X509Certificate2?, X509Chain?, SslPolicyErrors, bool>? validator)
    {
        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        if (validator is not null)
        {
            handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, chain, errors) =>
            {
                try
                {
                    X509Certificate2? certificate2 = certificate as X509Certificate2
                        ?? (certificate is null ? null : X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()));
                    return validator(certificate2, chain, errors);
                }
                catch (Exception e)
                {
                    PlatformLog.Exception(e, "The server-certificate check failed; the connection is refused");
                    return false;
                }
            };
        }

        // Time-outs are per request (Timeout); 0 must mean no limit at all.
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    private readonly record struct Exchange(Uri Address, byte[] Body, int TimeoutSeconds, bool Chunked, bool Expect100Continue);

    private readonly record struct Outcome(WebRequestResult Result, long ResponseCode, string? Error, string Text, WebRequestError Kind);
}
