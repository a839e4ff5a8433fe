using System.Runtime.CompilerServices;

namespace Halvora.Engine.Net;

/// <summary>Lets async code <c>await</c> a sent web request; the continuation runs on the main thread when the
/// host drains its queue, and the await yields the request itself.</summary>
public readonly struct WebRequestAwaiter : INotifyCompletion
{
    private readonly WebRequest _request;

    internal WebRequestAwaiter(WebRequest request) => _request = request;

    public bool IsCompleted => _request.IsDone;

    public void OnCompleted(Action continuation) => _request.OnDone(continuation);

    public WebRequest GetResult() => _request;
}
