using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Log;

namespace Kiv.Sdk.Gm;

/// <summary>
/// Named values sent by the server, read through typed getters with defaults. A receive (from the server or
/// from the cache) raises <see cref="RemoteSettingsReceived"/> at once and, one physics step of game time
/// later, marks the provider initialised and raises <see cref="Initialized"/>.
/// </summary>
public abstract class KivRemoteSettingsProvider
{
    private const string InitializationKey = "gmRemoteSettingsInitialization";

    /// <summary>True once a receive has finished, online or offline.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>True when a settings set is available, from the server or from the cache.</summary>
    public bool IsRemoteSettingsReceived { get; private set; }

    /// <summary>Raised one physics step after each receive, with whether a set was available.</summary>
    public event Action<bool>? Initialized;

    /// <summary>Raised at once on each receive, with whether a set was available.</summary>
    public event Action<bool>? RemoteSettingsReceived;

    protected KivLog Log { get; } = new("KivRemoteSettingsProvider", DebugLevels.Info);

    /// <summary>Runs <paramref name="action"/> now when initialised, else once on <see cref="Initialized"/> whatever its flag.</summary>
    public void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action();
            return;
        }

        Action<bool>? handler = null;
        handler = _ =>
        {
            Initialized -= handler;
            action();
        };
        Initialized += handler;
    }

    /// <summary>Completes a receive: stores the flag, announces it, and becomes initialised one physics step later.</summary>
    public void SetRemoteSettingsReceived(bool isSuccess = true)
    {
        IsRemoteSettingsReceived = isSuccess;
        RemoteSettingsReceived?.Invoke(isSuccess);
        CoroutineController.DoAfterFixedUpdate(
            () =>
            {
                IsInitialized = true;
                Initialized?.Invoke(isSuccess);
            },
            InitializationKey,
            ignoreTimeScale: false);
    }

    public abstract bool HasKey(string key);

    public abstract int GetInt(string key, int defaultValue = 0);

    public abstract float GetFloat(string key, float defaultValue = 0f);

    public abstract bool GetBool(string key, bool defaultValue = false);

    public abstract string GetString(string key, string defaultValue = "");

    public abstract Dictionary<string, object?> GetObject(string key, Dictionary<string, object?>? defaultValue);

    public abstract List<T> GetArray<T>(string key, List<T>? defaultValue);
}
