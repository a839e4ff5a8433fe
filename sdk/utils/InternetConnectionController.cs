using System.Collections;
using System.Net;
using Halvora.Engine.Platform;
using Halvora.Engine.Routines;
using Kiv.Sdk.Coroutine;

namespace Kiv.Sdk.Utils;

/// <summary>
/// Connectivity monitor: after <see cref="Initialize"/> it reads the platform's network reachability at once
/// and then once a second of real time, and raises <see cref="StatusChanged"/> when the device goes on- or
/// offline. Connected means any reachable network, or a <see cref="ServerAddress"/> on this machine (a
/// loopback address or "localhost"), which needs no network at all; no request tests the internet itself.
/// Main thread only.
/// </summary>
public static class InternetConnectionController
{
    private static readonly WaitForSecondsRealtime PollInterval = new(1f);
    private static readonly Func<NetworkReachability> PlatformReachability = static () => AppPlatform.Reachability;

    private static bool _hasConnection;
    private static NetworkReachability _internetReachability = NetworkReachability.NotReachable;
    private static bool _isInitialized;
    private static string _serverAddress = string.Empty;
    private static bool _serverOnThisMachine;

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

    /// <summary>
    /// The address of the server the app talks to (the backend's base address), empty for none. A server on
    /// this machine is reachable with no network up, so while one is set the monitor reports a connection.
    /// </summary>
    public static string ServerAddress
    {
        get => _serverAddress;
        set
        {
            _serverAddress = value ?? string.Empty;
            _serverOnThisMachine = ClassifyServer(_serverAddress);
            if (_isInitialized)
            {
                HasConnection = IsConnected(_internetReachability);
            }
        }
    }

    /// <summary>Whether <paramref name="address"/> (an absolute address) names this machine: a loopback address or "localhost".</summary>
    public static bool IsOnThisMachine(string? address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || uri.HostNameType == UriHostNameType.Unknown || uri.Host.Length == 0)
        {
            return false;
        }

        if (uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6 && IPAddress.TryParse(uri.IdnHost, out IPAddress? ip))
        {
            return IPAddress.IsLoopback(ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip);
        }

        // Names under "localhost" always resolve to this machine; other names are not looked up here.
        string host = uri.IdnHost.TrimEnd('.');
        return host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Whether a server address is on this machine: <see cref="IsOnThisMachine"/>, or a test's rule (one that plays a remote server on loopback).</summary>
    internal static Func<string, bool> ClassifyServer { get; set; } = IsOnThisMachine;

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
        _serverAddress = string.Empty;
        _serverOnThisMachine = false;
        ClassifyServer = IsOnThisMachine;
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
        // The status only changes (and is only announced) when connected turns; a switch between networks is no change.
        _internetReachability = reachability;
        HasConnection = IsConnected(reachability);
    }

    private static bool IsConnected(NetworkReachability reachability) => reachability != NetworkReachability.NotReachable || _serverOnThisMachine;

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
