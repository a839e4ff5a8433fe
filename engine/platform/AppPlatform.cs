using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Halvora.Engine.Threading;

namespace Halvora.Engine.Platform;

/// <summary>
/// The device and application services of the desktop build: platform kind, version and identifier,
/// opening a web address, the quit request, system language, device model and OS text, network
/// reachability and the (absent) advertising identifier. Process-wide; main-thread use unless stated.
/// </summary>
public static partial class AppPlatform
{
    private const string DefaultVersion = "1.0";
    private const string DefaultIdentifier = "com.kivstudio.halvora";
    private const int MaxDeviceTextLength = 128;

    private static string _version = DefaultVersion;
    private static string _identifier = DefaultIdentifier;
    private static string? _deviceModel;
    private static string? _operatingSystem;
    private static string? _deviceUniqueIdentifier;

    /// <summary>Raised by <see cref="Quit"/>; the app closes its window and ends the frame loop.</summary>
    public static event Action? QuitRequested;

    /// <summary>
    /// The main thread's queue, set by the host. Asynchronous answers (web requests, the advertising id)
    /// are delivered through it when the caller's thread has no <see cref="MainThreadQueue"/> context.
    /// </summary>
    public static MainThreadQueue? MainThread { get; set; }

    public static RuntimePlatform Platform => RuntimePlatform.Desktop;

    public static bool IsAndroid => Platform == RuntimePlatform.Android;

    public static bool IsIos => Platform == RuntimePlatform.IPhone;

    /// <summary>The application's version, a plain decimal such as "1.0" (the backend reads it as a number).</summary>
    public static string Version
    {
        get => _version;
        set
        {
            if (value is null || !PlainDecimal().IsMatch(value))
            {
                throw new ArgumentException($"The application version must be a plain decimal such as \"1.0\", not '{value}'.", nameof(value));
            }

            _version = value;
        }
    }

    /// <summary>The application's package identifier, such as "com.kivstudio.halvora".</summary>
    public static string Identifier
    {
        get => _identifier;
        set
        {
            if (string.IsNullOrWhiteSpace(value) || value.Any(char.IsWhiteSpace))
            {
                throw new ArgumentException($"The application identifier must be non-empty text without blanks, not '{value}'.", nameof(value));
            }

            _identifier = value;
        }
    }

    /// <summary>The English name of the system's UI language, such as "English" or "German"; "English" when none is set.</summary>
    public static string SystemLanguageName => LanguageNameOf(CultureInfo.CurrentUICulture);

    /// <summary>The machine's model as its firmware names it, or "Unknown".</summary>
    public static string DeviceModel => _deviceModel ??= ReadDeviceModel();

    /// <summary>The operating system's name and version as the runtime reports it.</summary>
    public static string OperatingSystem => _operatingSystem ??= Clean(RuntimeInformation.OSDescription) is { Length: > 0 } os ? os : "Unknown";

    /// <summary>
    /// A stable identifier of this machine for this application: 32 hex digits derived from the machine id
    /// keyed by <see cref="Identifier"/>, so the raw machine id never leaves the device.
    /// </summary>
    public static string DeviceUniqueIdentifier => _deviceUniqueIdentifier ??= DeriveDeviceIdentifier(ReadMachineId(), Identifier);

    /// <summary>
    /// What the network interfaces offer right now: a local network when an interface other than loopback
    /// is up with a routable address, the carrier's data network when only a mobile-data link is. Reading
    /// the interfaces costs about 70 KB of garbage, so the answer is kept until the system reports that an
    /// address or the network's availability changed (the connectivity monitor asks once a second, and a
    /// frame of play then allocates nothing); where the system cannot report changes, every call reads anew.
    /// </summary>
    public static NetworkReachability Reachability
    {
        get
        {
            int cached = _cachedReachability;
            if (cached >= 0)
            {
                return (NetworkReachability)cached;
            }

            // Cleared by a change that comes while reading: the next call reads again.
            bool watching = WatchNetworkChanges();
            _cachedReachability = Unknown;
            NetworkReachability read = ReadReachability();
            if (watching)
            {
                Interlocked.CompareExchange(ref _cachedReachability, (int)read, Unknown);
            }

            return read;
        }
    }

    private const int Unknown = -1;
    private const int Reading = -2;

    private static int _cachedReachability = Unknown;
    private static int _watchingNetwork;

    private static bool WatchNetworkChanges()
    {
        int state = Volatile.Read(ref _watchingNetwork);
        if (state != 0)
        {
            return state == 1;
        }

        try
        {
            NetworkChange.NetworkAddressChanged += static (_, _) => Volatile.Write(ref _cachedReachability, Reading);
            NetworkChange.NetworkAvailabilityChanged += static (_, _) => Volatile.Write(ref _cachedReachability, Reading);
            Volatile.Write(ref _watchingNetwork, 1);
            return true;
        }
        catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException or InvalidOperationException)
        {
            Volatile.Write(ref _watchingNetwork, 2);
            return false;
        }
    }

    private static NetworkReachability ReadReachability()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException e)
        {
            PlatformLog.Warning($"Cannot read the network interfaces: {e.Message}");
            return NetworkReachability.NotReachable;
        }

        var links = new List<NetworkLink>(interfaces.Length);
        foreach (NetworkInterface candidate in interfaces)
        {
            try
            {
                links.Add(new NetworkLink(candidate.Name, candidate.NetworkInterfaceType, candidate.OperationalStatus, HasRoutableAddress(candidate)));
            }
            catch (NetworkInformationException)
            {
                // An interface that vanished while being read offers nothing.
            }
        }

        return Classify(links);
    }

    /// <summary>Opens an http or https address in the user's browser. Anything else is refused and logged; returns whether a browser was launched.</summary>
    public static bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? address)
            || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(address.Host))
        {
            PlatformLog.Warning($"OpenUrl refused '{Clean(url ?? string.Empty)}': only http and https addresses are opened.");
            return false;
        }

        // The address is one argument of the opener, never part of a shell command line.
        var start = new ProcessStartInfo(OpenUrlCommand) { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            using Process? process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            PlatformLog.Error($"Cannot open '{address.AbsoluteUri}' with {OpenUrlCommand}: {e.Message}");
            return false;
        }
    }

    /// <summary>Asks the app to quit by raising <see cref="QuitRequested"/>.</summary>
    public static void Quit()
    {
        Action? handlers = QuitRequested;
        if (handlers is null)
        {
            PlatformLog.Warning("Quit was requested but nothing handles it.");
            return;
        }

        handlers();
    }

    /// <summary>
    /// Asks for the advertising identifier. The desktop has none: <paramref name="callback"/> gets an empty
    /// id, tracking off and an error text, on the main thread at the next drain of the queue, never inside
    /// this call. Returns false (and never answers) when there is no main-thread queue.
    /// </summary>
    public static bool RequestAdvertisingIdentifierAsync(Action<string, bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        MainThreadQueue? queue = SynchronizationContext.Current as MainThreadQueue ?? MainThread;
        if (queue is null)
        {
            PlatformLog.Error("The advertising identifier was requested without a main-thread queue to answer on.");
            return false;
        }

        queue.Post(() => callback(string.Empty, false, "Advertising identifiers are not available on this platform"));
        return true;
    }

    /// <summary>The program that opens web addresses; tests point it at a recorder.</summary>
    internal static string OpenUrlCommand { get; set; } = "xdg-open";

    internal static void ResetForTests()
    {
        _version = DefaultVersion;
        _identifier = DefaultIdentifier;
        MainThread = null;
        QuitRequested = null;
        OpenUrlCommand = "xdg-open";
        _deviceUniqueIdentifier = null;
    }

    internal static string LanguageNameOf(CultureInfo culture)
    {
        CultureInfo language = culture;
        while (!string.IsNullOrEmpty(language.Parent.Name))
        {
            language = language.Parent;
        }

        if (string.IsNullOrEmpty(language.Name))
        {
            return "English";
        }

        if (language.TwoLetterISOLanguageName == "zh")
        {
            return IsTraditionalChinese(culture) ? "ChineseTraditional" : "ChineseSimplified";
        }

        // "Norwegian Bokmål" -> "NorwegianBokmål": the language list writes names as single words.
        string english = language.EnglishName;
        int detail = english.IndexOf(" (", StringComparison.Ordinal);
        if (detail >= 0)
        {
            english = english[..detail];
        }

        var name = new StringBuilder(english.Length);
        foreach (char c in english)
        {
            if (char.IsLetter(c))
            {
                name.Append(c);
            }
        }

        return name.Length > 0 ? name.ToString() : "English";
    }

    internal static NetworkReachability Classify(IReadOnlyList<NetworkLink> links)
    {
        bool carrier = false;
        foreach (NetworkLink link in links)
        {
            // Tunnels and some virtual links report "unknown" while they carry traffic.
            bool up = link.Status is OperationalStatus.Up or OperationalStatus.Unknown;
            if (!up || link.Type == NetworkInterfaceType.Loopback || !link.HasRoutableAddress)
            {
                continue;
            }

            if (IsCarrierLink(link))
            {
                carrier = true;
            }
            else
            {
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }

        return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }

    private static bool IsCarrierLink(NetworkLink link) =>
        link.Type is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
        || link.Name.StartsWith("ppp", StringComparison.OrdinalIgnoreCase)
        || link.Name.StartsWith("wwan", StringComparison.OrdinalIgnoreCase)
        || link.Name.StartsWith("rmnet", StringComparison.OrdinalIgnoreCase)
        || link.Name.StartsWith("cellular", StringComparison.OrdinalIgnoreCase);

    // Link-local addresses (169.254.x.x, fe80::) come up without any network behind them.
    private static bool HasRoutableAddress(NetworkInterface candidate)
    {
        foreach (UnicastIPAddressInformation unicast in candidate.GetIPProperties().UnicastAddresses)
        {
            IPAddress address = unicast.Address;
            if (IPAddress.IsLoopback(address))
            {
                continue;
            }

            if (address.AddressFamily == AddressFamily.InterNetworkV6 && address.IsIPv6LinkLocal)
            {
                continue;
            }

            if (address.AddressFamily == AddressFamily.InterNetwork)
            {
                Span<byte> bytes = stackalloc byte[4];
                if (address.TryWriteBytes(bytes, out _) && bytes[0] == 169 && bytes[1] == 254)
                {
                    continue;
                }
            }

            return true;
        }

        return false;
    }

    private static bool IsTraditionalChinese(CultureInfo culture)
    {
        for (CultureInfo c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            if (c.Name.Contains("Hant", StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    internal static string DeriveDeviceIdentifier(string machineId, string applicationIdentifier)
    {
        byte[] hash = HMACSHA256.HashData(Encoding.UTF8.GetBytes(applicationIdentifier), Encoding.UTF8.GetBytes(machineId));
        return Convert.ToHexStringLower(hash, 0, 16);
    }

    // The systemd machine id, else the host name: both survive restarts of the game.
    private static string ReadMachineId()
    {
        foreach (string path in (ReadOnlySpan<string>)["/etc/machine-id", "/var/lib/dbus/machine-id"])
        {
            try
            {
                if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } id)
                {
                    return id;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Try the next source.
            }
        }

        return Environment.MachineName;
    }

    private static string ReadDeviceModel()
    {
        foreach (string path in (ReadOnlySpan<string>)["/sys/devices/virtual/dmi/id/product_name", "/sys/firmware/devicetree/base/model"])
        {
            try
            {
                if (File.Exists(path) && Clean(File.ReadAllText(path)) is { Length: > 0 } model)
                {
                    return model;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Unreadable firmware data: try the next source.
            }
        }

        return "Unknown";
    }

    // Device texts and refused addresses end up in log lines and requests: one line, bounded.
    private static string Clean(string text)
    {
        var clean = new StringBuilder(Math.Min(text.Length, MaxDeviceTextLength));
        foreach (char c in text)
        {
            if (clean.Length == MaxDeviceTextLength)
            {
                break;
            }

            clean.Append(char.IsControl(c) ? ' ' : c);
        }

        return clean.ToString().Trim();
    }

    [GeneratedRegex(@"^[0-9]+(\.[0-9]+)?$")]
    private static partial Regex PlainDecimal();

    internal readonly record struct NetworkLink(string Name, NetworkInterfaceType Type, OperationalStatus Status, bool HasRoutableAddress);
}
