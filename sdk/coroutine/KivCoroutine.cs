using System.Collections;
using Halvora.Engine.Platform;

namespace Kiv.Sdk.Coroutine;

/// <summary>
/// The handle of one keyed routine. Its wrapper waits one frame, then steps the wrapped routine, waiting for
/// whatever each step yields; when the routine ends or the handle was stopped it calls
/// <see cref="Callback"/> with whether it was stopped and then raises its finished event. A stop is noticed
/// only when the wrapper is next resumed.
/// </summary>
public sealed class KivCoroutine
{
    /// <summary>The caller's completion callback, given whether the routine was stopped.</summary>
    public Action<bool>? Callback;

    /// <summary>The key under which the routine is registered.</summary>
    public string Key;

    private readonly IEnumerator? _iEnumerator;
    private bool _running;
    private bool _stopped;
    private bool _ended;

    public KivCoroutine(string key, IEnumerator? iEnumerator, Action<bool>? callback = null)
    {
        Key = key;
        _iEnumerator = iEnumerator;
        Callback = callback;
    }

    /// <summary>Raised by the wrapper when it ends, with whether the end was forced.</summary>
    internal event Action<KivCoroutine, bool>? Finished;

    /// <summary>True from <see cref="Start"/> until the routine ends or is stopped.</summary>
    public bool Running => _running;

    /// <summary>The worker the wrapper runs on.</summary>
    internal CoroutineWorker? Worker { get; private set; }

    /// <summary>Starts the wrapper on the scheduler's worker; the wrapped routine's first step comes a frame later.</summary>
    public void Start()
    {
        _running = true;
        Worker = CoroutineWorker.Instance;
        Worker.StartRoutine(Run());
    }

    /// <summary>The worker is gone and the wrapper with it: ends now as a stopped routine.</summary>
    internal void Abandon()
    {
        Stop();
        End();
    }

    /// <summary>Marks the routine stopped; it takes no further step and ends when its current wait is over.</summary>
    public void Stop()
    {
        _running = false;
        _stopped = true;
    }

    private IEnumerator Run()
    {
        yield return null;
        while (_running)
        {
            if (!TryAdvance())
            {
                _running = false;
                break;
            }

            yield return _iEnumerator!.Current;
        }

        End();
    }

    private bool TryAdvance()
    {
        if (_iEnumerator is null)
        {
            return false;
        }

        try
        {
            return _iEnumerator.MoveNext();
        }
        catch (Exception e)
        {
            // A failing routine ends like a finished one, so its key is released instead of held forever.
            PlatformLog.Exception(e, "Coroutine failed. Key: " + Key);
            return false;
        }
    }

    private void End()
    {
        if (_ended)
        {
            return;
        }

        _ended = true;

        // A stopped iterator's finally blocks (open requests, files) run now rather than never.
        if (_stopped && _iEnumerator is IDisposable disposable)
        {
            try
            {
                disposable.Dispose();
            }
            catch (Exception e)
            {
                PlatformLog.Exception(e, "Stopped coroutine failed while cleaning up. Key: " + Key);
            }
        }

        try
        {
            Callback?.Invoke(_stopped);
        }
        catch (Exception e)
        {
            // The registry must still hear of the end, or the key would stay taken.
            PlatformLog.Exception(e, "Coroutine's finish callback failed. Key: " + Key);
        }

        // Read again: the callback may have overridden this key, which stops this handle.
        Finished?.Invoke(this, _stopped);
    }
}
