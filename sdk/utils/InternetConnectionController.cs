using System.Collections;
using Halvora.Engine.Platform;
using Halvora.Engine.Routines;
using Kiv.Sdk.Coroutine;

namespace Kiv.Sdk.Utils;

/// <summary>
/// Connectivity monitor: after <see cref="Initialize"/> it reads the platform's network reachability at once
/// and then once a second of real time, and raises <see cref="StatusChanged"/> when the device goes on- or
/// offline. Connected means any reachable network; no request tests the internet itself. Main thread only.
/// </summary>
public static class InternetConnectionController
{
    private static readonly WaitForSecondsRealtime PollInterval = new(1f);
    private static readonly Func<NetworkReachability> PlatformReachability = static () => AppPlatform.Reachability;

    private static bool _hasConnection;
    private static NetworkReachability _internetReachability = NetworkReachability.NotReachable;
    private static bool _isInitialized;

    /// <summary>Raised with the new connectivity when <see cref="HasConnection"/> changes.</summary>
    public static event Action<bool>? StatusChanged;

    /// <summary>Whether a network is reachable; false before <see cref="Initialize"/>.</summary>
    public static bool HasConnection
    {
        get => _hasConnection;
        private set
        {
            if (value == _hasConnection)
            {
                return;
            }

            _hasConnection = value;
            RaiseStatusChanged(value);
        }
    }

    /// <summary>Where the reachability is read from: the platform, or a test's hand-set value.</summary>
    internal static Func<NetworkReachability> ReadReachability { get; set; } = PlatformReachability;

    /// <summary>Starts the monitor; only the first call has an effect.</summary>
    public static void Initialize()
    {
        if (_isInitialized)
        {
            return;
        }

        _isInitialized = true;
        ApplyReachability(ReadReachability());
        CoroutineController.StartCoroutine(Poll());
    }

    /// <summary>Runs <paramref name="action"/> now when connected, otherwise once, on the next change to connected.</summary>
    public static void DoAfterConnectionAvailable(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_hasConnection)
        {
            action();
            return;
        }

        Action<bool>? handler = null;
        handler = connected =>
        {
            if (!connected)
            {
                return;
            }

            try
            {
                action();
            }
            finally
            {
                // Even a failing action is run only once.
                StatusChanged -= handler;
            }
        };
        StatusChanged += handler;
    }

    internal static void ResetForTests()
    {
        _hasConnection = false;
        _internetReachability = NetworkReachability.NotReachable;
        _isInitialized = false;
        StatusChanged = null;
        ReadReachability = PlatformReachability;
    }

    private static IEnumerator Poll()
    {
        while (true)
        {
            ApplyReachability(ReadReachability());
            yield return PollInterval;
        }
    }

    private static void ApplyReachability(NetworkReachability reachability)
    {
        if (reachability == _internetReachability)
        {
            return;
        }

        _internetReachability = reachability;
        HasConnection = reachability != NetworkReachability.NotReachable;
    }

    private static void RaiseStatusChanged(bool connected)
    {
        Action<bool>? handlers = StatusChanged;
        if (handlers is null)
        {
            return;
        }

        // One failing subscriber must neither silence the others nor end the polling routine.
        foreach (Delegate handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<bool>)handler)(connected);
            }
            catch (Exception e)
            {
                PlatformLog.Exception(e, "A connectivity subscriber failed");
            }
        }
    }
}
