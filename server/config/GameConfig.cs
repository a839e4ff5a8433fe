using System.Security.Cryptography;
using System.Text;

namespace Kiv.GmServer.Config;

/// <summary>One game the server serves: its id, the SHA-256 of its secret key, the JSON texts it hands out at
/// registration, its A/B tests and its quality table. Immutable once loaded.</summary>
internal sealed class GameConfig
{
    private readonly byte[] _secretSha256;
    private readonly Dictionary<string, int> _qualityByDeviceModel;
    private readonly IReadOnlyList<AbTestConfig> _abTests;

    public GameConfig(
        int id,
        byte[] secretSha256,
        string gameSettingsJson,
        string settingsJson,
        IReadOnlyList<AbTestConfig> abTests,
        IReadOnlyDictionary<string, int> qualityByDeviceModel,
        int learnQualityMinReports)
    {
        if (secretSha256.Length != SHA256.HashSizeInBytes)
        {
            throw new ArgumentException("a secret hash is 32 bytes", nameof(secretSha256));
        }
        Id = id;
        _secretSha256 = secretSha256.ToArray();
        GameSettingsJson = gameSettingsJson;
        SettingsJson = settingsJson;
        _qualityByDeviceModel = new Dictionary<string, int>(qualityByDeviceModel, StringComparer.OrdinalIgnoreCase);
        LearnQualityMinReports = learnQualityMinReports;
        _abTests = abTests.ToArray();
        foreach (var test in abTests)
        {
            if (test.Active)
            {
                ActiveAbTest = test;
                break;
            }
        }
    }

    public int Id { get; }

    /// <summary>The "gameSettings" object as compact JSON text.</summary>
    public string GameSettingsJson { get; }

    /// <summary>The remote "settings" object as compact JSON text.</summary>
    public string SettingsJson { get; }

    /// <summary>The first active test: the one a registering player is assigned to (the client holds one).</summary>
    public AbTestConfig? ActiveAbTest { get; }

    /// <summary>Reports of one device model needed before its learned level is handed out; 0 turns learning off.</summary>
    public int LearnQualityMinReports { get; }

    /// <summary>This game's settings under another id and secret key (the embedded server serves the
    /// app's own game with the secret from the app's settings).</summary>
    public GameConfig WithIdentity(int id, string secretKey)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(id);
        ArgumentException.ThrowIfNullOrEmpty(secretKey);
        return new GameConfig(id, SHA256.HashData(Encoding.UTF8.GetBytes(secretKey)), GameSettingsJson, SettingsJson,
            _abTests, _qualityByDeviceModel, LearnQualityMinReports);
    }

    public bool TryGetConfiguredQuality(string deviceModel, out int level) =>
        _qualityByDeviceModel.TryGetValue(deviceModel, out level);

    /// <summary>Compares the SHA-256 of <paramref name="secretKey"/> with the stored hash in constant time.</summary>
    public bool SecretMatches(string secretKey) => SecretHashMatches(_secretSha256, secretKey);

    public static bool SecretHashMatches(ReadOnlySpan<byte> expectedSha256, string secretKey)
    {
        var maxBytes = Encoding.UTF8.GetMaxByteCount(secretKey.Length);
        var buffer = maxBytes <= 512 ? stackalloc byte[maxBytes] : new byte[maxBytes];
        var length = Encoding.UTF8.GetBytes(secretKey, buffer);
        Span<byte> actual = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(buffer[..length], actual);
        return CryptographicOperations.FixedTimeEquals(actual, expectedSha256);
    }

    public static string HashSecret(string secretKey) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secretKey)));
}
