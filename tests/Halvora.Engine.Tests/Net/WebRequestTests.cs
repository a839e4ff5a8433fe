/*
 * Runs WebRequest against a LoopbackServer over real sockets and checks both what the server
 * received and what the caller sees. Network work goes on in the background, while the test thread
 * plays the main thread by draining _mainThread. Most cases go through Complete, which sends a
 * request and drains until it is done; others call Send themselves to look at the state before a
 * drain. The static certificate validator is shared by the whole process, hence the reset after
 * each test.
 */
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Web;
using Halvora.Engine.Net;
using Halvora.Engine.Platform;
using Halvora.Engine.Routines;
using Halvora.Engine.Threading;

namespace Halvora.Engine.Tests.Net;

// The certificate check is process-wide, so these tests do not run beside each other.
[Collection(nameof(WebRequestTests))]
[CollectionDefinition(nameof(WebRequestTests), DisableParallelization = true)]
public sealed class WebRequestTests : IDisposable
{
    private readonly MainThreadQueue _mainThread = new();
    /// <summary>
    /// True only while the test thread is inside Drain, so a continuation can record whether it was
    /// run by the queue.
    /// </summary>
    private bool _draining;

    /// <summary>
    /// xUnit creates an instance per test case and disposes it afterwards, so this runs between
    /// cases and keeps a validator set by one from reaching the next.
    /// </summary>
    public void Dispose() => WebRequest.ResetForTests();

    [Fact]
    public void Send_Form_FieldsArriveInOrderUrlEncoded()
    {
        using var server = new LoopbackServer(body: "thanks");
        // The values hold characters that have meaning in form encoding, plus non-ASCII text and a
        // repeated key. A space becomes '+', '&' becomes %26 and a literal '+' becomes %2B; the
        // second secretKey must be kept as a separate field in its place.
        var form = new WebForm()
            .AddField("secretKey", "x y&z=1")
            .AddField("gameId", 42)
            .AddField("lang", "Türkçe €/+%")
            .AddField("secretKey", "again");

        WebRequest request = Complete(WebRequest.Post(server.Url, form));

        ReceivedRequest received = server.Requests.Take();
        Assert.Equal("secretKey=x+y%26z%3D1&gameId=42&lang=T%C3%BCrk%C3%A7e+%E2%82%AC%2F%2B%25&secretKey=again", received.Body);
        Assert.Equal("application/x-www-form-urlencoded", received.Header("Content-Type"));
        Assert.StartsWith("POST /endpoint ", received.Header("@RequestLine"));
        // Decoding with an independent parser shows that the encoded text also reads back as the
        // values that went in.
        var decoded = HttpUtility.ParseQueryString(received.Body);
        Assert.Equal(["x y&z=1", "again"], decoded.GetValues("secretKey")!);
        Assert.Equal("Türkçe €/+%", decoded["lang"]);
        Assert.Equal((WebRequestResult.Success, 200L, null, "thanks"), (request.Result, request.ResponseCode, request.Error, request.Text));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Send_TransferSwitches_VisibleAtServer(bool chunked, bool expectContinue)
    {
        // All four combinations are tried, because each switch must change only its own header and
        // the body must arrive intact either way.
        using var server = new LoopbackServer();
        var request = WebRequest.Post(server.Url, new WebForm().AddField("playerId", "7"));
        request.UseChunkedTransfer = chunked;
        request.Expect100Continue = expectContinue;

        Complete(request);

        ReceivedRequest received = server.Requests.Take();
        Assert.Equal(chunked ? "chunked" : null, received.Header("Transfer-Encoding"));
        // "playerId=7" is 10 bytes. A chunked request must not announce a length as well.
        Assert.Equal(chunked ? null : "10", received.Header("Content-Length"));
        Assert.Equal(expectContinue ? "100-continue" : null, received.Header("Expect"));
        Assert.Equal("playerId=7", received.Body);
        Assert.Equal(WebRequestResult.Success, request.Result);
    }

    [Theory]
    [InlineData(201, "Created", WebRequestResult.Success, null)]
    [InlineData(404, "Not Found", WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "Internal Server Error", WebRequestResult.ProtocolError, "HTTP/1.1 500 Internal Server Error")]
    public void Send_ServerStatus_DecidesResult(int status, string reason, WebRequestResult result, string? error)
    {
        using var server = new LoopbackServer(status, reason, body: "{\"ServerReturnCode\":3}");

        WebRequest request = Complete(WebRequest.Post(server.Url, new WebForm()));

        Assert.Equal((result, (long)status, error), (request.Result, request.ResponseCode, request.Error));
        // The reply body stays readable for error statuses too, so callers can still parse the
        // server's return code.
        Assert.Equal("{\"ServerReturnCode\":3}", request.Text);
    }

    [Fact]
    public void Send_ServerNeverAnswers_TimesOut()
    {
        // The server reads the request but holds the connection open, so the request's own timeout
        // is what ends it. Response code 0 and empty text mean no reply was received.
        using var server = new LoopbackServer(answer: false);
        var request = WebRequest.Post(server.Url, new WebForm().AddField("a", "b"));
        request.Timeout = 1;

        Complete(request);

        Assert.Equal((WebRequestResult.ConnectionError, 0L, "Request timeout", ""), (request.Result, request.ResponseCode, request.Error, request.Text));
    }

    [Fact]
    public void Send_NothingListening_CannotConnect()
    {
        // Binding to port 0 and releasing it yields a port that was free a moment ago, so
        // connecting there should be refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        WebRequest request = Complete(WebRequest.Post($"http://127.0.0.1:{port}/initialize", new WebForm()));

        Assert.Equal((WebRequestResult.ConnectionError, 0L, "Cannot connect to destination host"), (request.Result, request.ResponseCode, request.Error));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/initialize")]
    public void Send_MalformedUrl_FailsOnNextDrain(string url)
    {
        WebRequest request = WebRequest.Post(url, new WebForm()).Send(_mainThread);
        // Even a failure that needs no network is not reported inside Send; it shows up in the
        // next drain, like any other outcome.
        Assert.False(request.IsDone);

        _mainThread.Drain();

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains("Malformed URL", request.Error);
    }

    [Fact]
    public void Send_AnswerReceived_CompletesOnlyWhenQueueDrains()
    {
        using var server = new LoopbackServer(body: "ok");
        WebRequest request = WebRequest.Post(server.Url, new WebForm()).Send(_mainThread);
        IWait wait = request;

        // The server has answered and the exchange has ended in the background; nothing is visible yet.
        server.Requests.Take();
        // Take returns once the request is recorded, just before the reply is written. The pause
        // gives the reply time to arrive, so that KeepWaiting staying true is down to the missing
        // drain.
        Thread.Sleep(200);
        Assert.True(wait.KeepWaiting);
        Assert.Equal(WebRequestResult.InProgress, request.Result);

        DrainUntil(() => request.IsDone);
        Assert.False(wait.KeepWaiting);
        Assert.Equal("ok", request.Text);
    }

    [Fact]
    public void Await_FromOtherThread_ResumesOnMainThreadDuringDrain()
    {
        using var server = new LoopbackServer(body: "answer");
        (int Thread, bool InDrain, string Text)? resumed = null;

        async Task AwaitAsync()
        {
            WebRequest done = await WebRequest.Post(server.Url, new WebForm()).Send(_mainThread);
            // Runs as the continuation after the await, capturing the thread it resumed on and
            // whether that happened within a drain.
            resumed = (Environment.CurrentManagedThreadId, _draining, done.Text);
        }

        // Starting on a pool thread matters: if the await resumed where it began, the recorded
        // thread id would differ from the test thread's.
        Task awaiting = Task.Run(AwaitAsync);
        DrainUntil(() => resumed is not null);

        Assert.Equal((Environment.CurrentManagedThreadId, true, "answer"), resumed);
        Assert.True(awaiting.IsCompletedSuccessfully);
    }

    [Fact]
    public async Task Await_UnsentRequestOnMainThread_SendsAndResumesInDrain()
    {
        using var server = new LoopbackServer(body: "late");
        SynchronizationContext? previous = SynchronizationContext.Current;
        // Installing the queue as the current context makes the test thread count as the main
        // thread while AwaitAsync runs up to its await. No Send is called here, so awaiting the
        // request has to start it.
        SynchronizationContext.SetSynchronizationContext(_mainThread);
        Task<WebRequest> awaiting;
        try
        {
            awaiting = AwaitAsync(WebRequest.Post(server.Url, new WebForm()));
        }
        finally
        {
            // Restored before any assertion, so the test's own await and xUnit do not post work to
            // a queue that nobody drains any more.
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        Assert.False(awaiting.IsCompleted);
        DrainUntil(() => awaiting.IsCompleted);
        Assert.Equal("late", (await awaiting).Text);

        static async Task<WebRequest> AwaitAsync(WebRequest request) => await request;
    }

    [Fact]
    public void Abort_WhileWaiting_EndsAtOnceAndIgnoresLateOutcome()
    {
        using var server = new LoopbackServer(answer: false);
        WebRequest request = WebRequest.Post(server.Url, new WebForm()).Send(_mainThread);
        // Waits until the server holds the request, so the abort hits an exchange in progress and
        // not one still connecting.
        server.Requests.Take();

        request.Abort();

        // No drain comes between Abort and this check: aborting completes the request on the
        // calling thread.
        Assert.Equal((true, WebRequestResult.ConnectionError, "Request aborted"), (request.IsDone, request.Result, request.Error));
        Thread.Sleep(100);
        // Gives the cancelled exchange time to post its own outcome, then drains it; the result
        // set by Abort must survive.
        _mainThread.Drain();
        Assert.Equal("Request aborted", request.Error);
    }

    [Theory]
    [InlineData("none", WebRequestResult.ConnectionError)]
    [InlineData("accept", WebRequestResult.Success)]
    [InlineData("refuse", WebRequestResult.ConnectionError)]
    [InlineData("throw", WebRequestResult.ConnectionError)]
    public void CertificateValidator_SelfSignedServer_DecidesConnection(string check, WebRequestResult result)
    {
        using X509Certificate2 certificate = SelfSigned();
        using var server = new LoopbackServer(body: "secure", certificate: certificate);
        (string? Subject, SslPolicyErrors Errors)? seen = null;
        // With no validator the platform's normal check refuses the self-signed certificate.
        // Otherwise the callback's answer decides, and a callback that throws counts as a refusal.
        WebRequest.CertificateValidator = check switch
        {
            "none" => null,
            _ => (cert, _, errors) =>
            {
                seen = (cert?.Subject, errors);
                return check == "throw" ? throw new InvalidOperationException("broken check") : check == "accept";
            },
        };
        // Capturing starts before the request is sent, so an error logged from the background
        // handshake is not missed.
        using var log = PlatformLog.Capture();

        WebRequest request = Complete(WebRequest.Post(server.Url, new WebForm()));

        Assert.Equal(result, request.Result);
        Assert.Equal(result == WebRequestResult.Success ? "secure" : "", request.Text);
        if (result != WebRequestResult.Success)
        {
            Assert.Equal("Unable to complete SSL connection", request.Error);
        }

        Assert.Equal(check == "none" ? null : ("CN=127.0.0.1", SslPolicyErrors.RemoteCertificateChainErrors), seen);
        Assert.Equal(check == "throw", log.Contains(LogSeverity.Error, "broken check"));
    }

    /// <summary>
    /// Sends on the test's queue and returns the same request once it is finished, so calls can be
    /// chained with the assertions.
    /// </summary>
    private WebRequest Complete(WebRequest request)
    {
        request.Send(_mainThread);
        DrainUntil(() => request.IsDone);
        return request;
    }

    // Stands in for the host's frame loop; the deadline only guards against a hang.
    private void DrainUntil(Func<bool> done)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(30);
        // The condition is tested before each drain, so a request that is already done causes no
        // further drain. The short sleep leaves the background work time to progress.
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "The request did not complete.");
            _draining = true;
            _mainThread.Drain();
            _draining = false;
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Builds a certificate for the loopback address, valid from a day ago to a day ahead so that
    /// small clock differences do not matter. The caller owns and disposes the result.
    /// </summary>
    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // Clients match an IP address in the URL against this alternative name; without it a name
        // mismatch would join the chain error.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using X509Certificate2 created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The round trip through PFX gives a certificate with a loaded private key that outlives
        // the disposed one. Windows TLS cannot serve with the in-memory key that CreateSelfSigned
        // leaves attached.
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pfx), null);
    }
}
