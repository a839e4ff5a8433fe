using System.Collections.Concurrent;

namespace Halvora.Engine.Threading;

/// <summary>
/// Work posted from other threads (web-request completions, async continuations) that the host runs on
/// the main thread at the start of the next frame. Doubles as the main thread's synchronisation context,
/// so an <c>await</c> started on the main thread resumes there.
/// </summary>
public sealed class MainThreadQueue : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _work = new();

    public int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _work.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Post(_ => { try { d(state); } finally { done.Set(); } }, null);
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    public void Post(Action action) => _work.Enqueue((static s => ((Action)s!)(), action));

    /// <summary>Runs what was posted before this call; work posted while draining waits for the next frame.</summary>
    public void Drain()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        int count = _work.Count;
        for (int i = 0; i < count && _work.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Platform.PlatformLog.Exception(e, "Main-thread work failed");
            }
        }
    }
}
