using Kiv.Sdk.Log;

namespace Kiv.Sdk.Gm;

/// <summary>
/// A value bound to one remote-settings key: it holds its built-in default until a set holding the key is
/// received (from the server or the cache) and refreshes on every later receive. An empty key makes a plain
/// constant. <see cref="Dispose"/> stops the refreshing.
/// </summary>
public abstract class RemoteVariable : IDisposable
{
    private readonly KivLog _log = new("RemoteVariable", DebugLevels.Info);
    private KivRemoteSettingsProvider? _provider;

    protected RemoteVariable(string remoteKey, object defaultValue)
    {
        RemoteKey = remoteKey ?? string.Empty;
        DefaultValue = defaultValue;
        Value = defaultValue;
        if (RemoteKey.Length == 0)
        {
            return;
        }

        _provider = KivGm.RemoteSettings;
        TryUpdateValue(false);
        _provider.RemoteSettingsReceived += TryUpdateValue;
    }

    /// <summary>Raised after each applied update.</summary>
    public event Action? ValueUpdated;

    public string RemoteKey { get; }

    public object DefaultValue { get; }

    public object Value { get; protected set; }

    /// <summary>True once a received value has been applied.</summary>
    public bool IsUpdated { get; private set; }

    /// <summary>The provider the value is read from.</summary>
    protected KivRemoteSettingsProvider Provider => _provider ?? KivGm.RemoteSettings;

    public static implicit operator string(RemoteVariable variable) => variable.ConvertToString();

    public override string ToString() => ConvertToString();

    public abstract string ConvertToString();

    public void Dispose()
    {
        if (_provider is not null)
        {
            _provider.RemoteSettingsReceived -= TryUpdateValue;
            _provider = null;
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Reads the kind's value for <see cref="RemoteKey"/> from <see cref="Provider"/> into <see cref="Value"/>.</summary>
    protected abstract void UpdateValue();

    private void TryUpdateValue(bool isSuccess)
    {
        KivRemoteSettingsProvider provider = Provider;
        if (!provider.IsRemoteSettingsReceived)
        {
            return;
        }

        if (!provider.HasKey(RemoteKey))
        {
            _log.Error("Key: '" + RemoteKey + "' does not exist in VeyRemoteSettings.");
            return;
        }

        UpdateValue();
        IsUpdated = true;
        ValueUpdated?.Invoke();
    }
}
