using Halvora.Engine.Routines;
using Halvora.Engine.Scene;
using Halvora.Engine.Time;

namespace Kiv.Sdk.Coroutine;

/// <summary>
/// A wait that ends when its predicate is true or when its timeout, counted down in scaled frame time on
/// each once-a-frame poll, has run out, whichever comes first.
/// </summary>
public sealed class WaitUntilWithTimeout : IWait
{
    private readonly Func<bool> _predicate;
    private readonly FrameTime _time;
    private float _remaining;

    /// <summary>A wait of at most <paramref name="timeout"/> seconds of scaled time on the current host's clock.</summary>
    public WaitUntilWithTimeout(float timeout, Func<bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        _predicate = predicate;
        _remaining = timeout;
        _time = Host.Current.Time;
    }

    /// <summary>Whether the wait ended because its time ran out rather than because the predicate held.</summary>
    public bool IsTimedOut { get; private set; }

    public bool KeepWaiting
    {
        get
        {
            _remaining -= _time.DeltaTime;
            if (_remaining <= 0f)
            {
                IsTimedOut = true;
                return false;
            }

            return !_predicate();
        }
    }
}
