using System.Globalization;
using Halvora.Engine.Assets;
using Halvora.Engine.Json;
using Halvora.Engine.Platform;

namespace Kiv.Sdk.Gm;

/// <summary>
/// Where the backend client talks to and as whom: the backend base URL, the game id, the secret key and the
/// two store base addresses. Read from a JSON settings file ("gm-settings.json" in the assets folder unless
/// told otherwise), then overridden by environment variables and command-line options. The secret key is
/// never part of any text this class produces.
/// </summary>
/// <remarks>
/// File keys: "backendUrl", "gameId", "secretKey", "appStoreUrl", "playStoreUrl" (all optional).
/// Environment: KIV_GM_SETTINGS (file path), KIV_GM_BACKEND_URL, KIV_GM_GAME_ID, KIV_GM_SECRET_KEY,
/// KIV_GM_APP_STORE_URL, KIV_GM_PLAY_STORE_URL. Options: --gm-settings PATH, --gm-url URL,
/// --gm-game-id N, --gm-app-store-url URL, --gm-play-store-url URL. The secret key has no option, so it
/// never shows in a process list.
/// </remarks>
public sealed class KivGmSettings
{
    public const string DefaultFileName = "gm-settings.json";

    private static readonly string[] Keys = ["backendUrl", "gameId", "secretKey", "appStoreUrl", "playStoreUrl"];

    private static KivGmSettings? _current;

    /// <summary>Settings with nothing configured: game id 0, which the client refuses to register with.</summary>
    // Nothing is built in: the store addresses, like the backend, come from the settings file.
    public static KivGmSettings Empty { get; } = new(string.Empty, 0, string.Empty, string.Empty, string.Empty);

    public KivGmSettings(string backendUrl, int gameId, string secretKey, string appStoreUrl, string playStoreUrl)
    {
        BackendUrl = (backendUrl ?? string.Empty).TrimEnd('/');
        GameId = gameId;
        SecretKey = secretKey ?? string.Empty;
        AppStoreUrl = (appStoreUrl ?? string.Empty).TrimEnd('/');
        PlayStoreUrl = (playStoreUrl ?? string.Empty).TrimEnd('/');
    }

    /// <summary>
    /// The settings the client uses: those set by the app, else loaded once from the default sources; when
    /// those are bad the error is logged and <see cref="Empty"/> is used.
    /// </summary>
    public static KivGmSettings Current
    {
        get
        {
            if (_current is not null)
            {
                return _current;
            }

            if (!TryLoad(null, [], System.Environment.GetEnvironmentVariable, out KivGmSettings? loaded, out string? error))
            {
                PlatformLog.Error("The backend client is not configured: " + error);
                loaded = Empty;
            }

            return _current = loaded!;
        }
        set => _current = value;
    }

    /// <summary>The backend base URL without a trailing slash; endpoint paths are appended to it.</summary>
    public string BackendUrl { get; }

    public int GameId { get; }

    public string SecretKey { get; }

    /// <summary>The App Store's base address; the app page is this + "/app/id" + the store id.</summary>
    public string AppStoreUrl { get; }

    /// <summary>The Play Store's base address; the app page is this + "/store/apps/details?id=" + the package id.</summary>
    public string PlayStoreUrl { get; }

    /// <summary>
    /// Loads the settings from the app's command-line <paramref name="options"/>, the environment and the
    /// settings file, and makes them <see cref="Current"/>. False (Current unchanged) with the reason.
    /// </summary>
    public static bool TryConfigure(IReadOnlyList<string> options, out string? error)
    {
        if (!TryLoad(null, options, System.Environment.GetEnvironmentVariable, out KivGmSettings? settings, out error))
        {
            return false;
        }

        Current = settings!;
        return true;
    }

    /// <summary>
    /// Reads the settings file (<paramref name="filePath"/>, else KIV_GM_SETTINGS or --gm-settings, else the
    /// default file in the assets folder, which may be missing), then applies the environment and then
    /// <paramref name="options"/>. False with a message naming the file, key or option at fault.
    /// </summary>
    public static bool TryLoad(string? filePath, IReadOnlyList<string> options, Func<string, string?> environment, out KivGmSettings? settings, out string? error)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(environment);
        settings = null;
        var values = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["backendUrl"] = Empty.BackendUrl,
            ["gameId"] = "0",
            ["secretKey"] = string.Empty,
            ["appStoreUrl"] = Empty.AppStoreUrl,
            ["playStoreUrl"] = Empty.PlayStoreUrl,
        };

        bool fileRequired = filePath is not null;
        filePath ??= OptionValue(options, "--gm-settings") ?? NonEmpty(environment("KIV_GM_SETTINGS"));
        fileRequired |= filePath is not null;
        filePath ??= DefaultFilePath();
        if (filePath is not null && (fileRequired || File.Exists(filePath)) && !TryReadFile(filePath, values, out error))
        {
            return false;
        }

        string[] environmentNames = ["KIV_GM_BACKEND_URL", "KIV_GM_GAME_ID", "KIV_GM_SECRET_KEY", "KIV_GM_APP_STORE_URL", "KIV_GM_PLAY_STORE_URL"];
        for (int i = 0; i < Keys.Length; i++)
        {
            if (NonEmpty(environment(environmentNames[i])) is { } value)
            {
                values[Keys[i]] = value;
            }
        }

        if (!TryApplyOptions(options, values, out error))
        {
            return false;
        }

        if (!int.TryParse(values["gameId"], NumberStyles.None, CultureInfo.InvariantCulture, out int gameId))
        {
            error = $"the game id must be a whole number of 0 or more, not '{values["gameId"]}'.";
            return false;
        }

        foreach (string key in (ReadOnlySpan<string>)["backendUrl", "appStoreUrl", "playStoreUrl"])
        {
            string url = values[key];
            if (url.Length > 0 && !IsWebAddress(url))
            {
                error = $"\"{key}\" must be an absolute http or https address, not '{url}'.";
                return false;
            }
        }

        settings = new KivGmSettings(values["backendUrl"], gameId, values["secretKey"], values["appStoreUrl"], values["playStoreUrl"]);
        error = null;
        return true;
    }

    /// <summary>Forgets the loaded settings so the next read of <see cref="Current"/> loads them again.</summary>
    internal static void ResetForTests() => _current = null;

    /// <summary>The settings for a log line: the secret key only as whether one is set.</summary>
    public override string ToString() =>
        $"backendUrl={BackendUrl}, gameId={GameId.ToString(CultureInfo.InvariantCulture)}, secretKey={(SecretKey.Length > 0 ? "(set)" : "(none)")}, appStoreUrl={AppStoreUrl}, playStoreUrl={PlayStoreUrl}";

    private static bool TryReadFile(string filePath, Dictionary<string, string> values, out string? error)
    {
        string text;
        try
        {
            text = File.ReadAllText(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read the settings file '{filePath}': {e.Message}";
            return false;
        }

        if (!Json.TryParse(text, out object? root, out string? parseError))
        {
            error = $"the settings file '{filePath}' is not valid JSON: {parseError}";
            return false;
        }

        if (root is not Dictionary<string, object?> fields)
        {
            error = $"the settings file '{filePath}' must hold one JSON object.";
            return false;
        }

        foreach ((string key, object? value) in fields)
        {
            if (Array.IndexOf(Keys, key) < 0)
            {
                PlatformLog.Warning($"The settings file '{filePath}' has an unknown key \"{key}\"; it is ignored.");
                continue;
            }

            switch (value)
            {
                case string text1 when key != "gameId":
                    values[key] = text1;
                    break;
                case long number when key == "gameId" && number is >= 0 and <= int.MaxValue:
                    values[key] = number.ToString(CultureInfo.InvariantCulture);
                    break;
                default:
                    error = key == "gameId"
                        ? $"\"gameId\" in the settings file '{filePath}' must be a whole number from 0 to {int.MaxValue}."
                        : $"\"{key}\" in the settings file '{filePath}' must be a text.";
                    return false;
            }
        }

        error = null;
        return true;
    }

    private static bool TryApplyOptions(IReadOnlyList<string> options, Dictionary<string, string> values, out string? error)
    {
        string[] names = ["--gm-url", "--gm-game-id", "--gm-app-store-url", "--gm-play-store-url"];
        string[] keys = ["backendUrl", "gameId", "appStoreUrl", "playStoreUrl"];
        for (int i = 0; i < options.Count; i++)
        {
            int index = Array.IndexOf(names, options[i]);
            if (index < 0)
            {
                continue;
            }

            if (i + 1 >= options.Count || options[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error = $"the option {options[i]} needs a value.";
                return false;
            }

            values[keys[index]] = options[++i];
        }

        error = null;
        return true;
    }

    private static string? OptionValue(IReadOnlyList<string> options, string name)
    {
        for (int i = 0; i + 1 < options.Count; i++)
        {
            if (options[i] == name)
            {
                return options[i + 1];
            }
        }

        return null;
    }

    private static string? DefaultFilePath()
    {
        try
        {
            return Path.Combine(AssetLibrary.Root, DefaultFileName);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or AssetException)
        {
            return null;
        }
    }

    private static string? NonEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;

    private static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? address)
        && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(address.Host);
}
