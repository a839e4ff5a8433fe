/*
 * Checks how client settings are put together from a JSON file, environment variables and
 * command-line options, with later sources overriding earlier ones. The environment is passed in
 * as a lookup function backed by a dictionary, so the tests never touch the variables of the real
 * process. Files are written to a temporary folder that belongs to one test and is deleted
 * afterwards. A refused input must return false with an error that names the culprit.
 */
using Kiv.Sdk.Gm;

namespace Kiv.Sdk.Tests.Gm;

public sealed class KivGmSettingsTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each test its own folder, so parallel runs do not collide and the
    /// recursive delete removes only this test's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kiv-gm-settings-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, string> _environment = [];

    public KivGmSettingsTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void TryLoad_FileEnvironmentAndOptions_LaterSourcesWin()
    {
        string file = Write("{\"backendUrl\":\"http://file.test/gm/\",\"gameId\":4,\"secretKey\":\"from-file\",\"appStoreUrl\":\"https://apps.file.test\"}");
        _environment["KIV_GM_GAME_ID"] = "5";
        _environment["KIV_GM_SECRET_KEY"] = "from-env";

        // The url goes from file to option, the game id from 4 in the file to 5 in the
        // environment, and the store url comes from the file alone. The unrelated "--seed 3" pair
        // must be passed over without an error.
        Assert.True(KivGmSettings.TryLoad(file, ["--seed", "3", "--gm-url", "http://option.test:8080"], Environment, out KivGmSettings? settings, out string? error), error);

        Assert.Equal("http://option.test:8080", settings!.BackendUrl);
        Assert.Equal(5, settings.GameId);
        Assert.Equal("from-env", settings.SecretKey);
        Assert.Equal("https://apps.file.test", settings.AppStoreUrl);
        Assert.Equal(string.Empty, settings.PlayStoreUrl);
        // The secret must not show up when the settings are printed, for example in a log line.
        Assert.DoesNotContain("from-env", settings.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void TryLoad_FileNamedByEnvironment_IsRead()
    {
        // No file is passed as an argument, so the path can only come from this variable.
        _environment["KIV_GM_SETTINGS"] = Write("{\"backendUrl\":\"http://127.0.0.1:5080\",\"gameId\":1}");

        Assert.True(KivGmSettings.TryLoad(null, [], Environment, out KivGmSettings? settings, out string? error), error);
        Assert.Equal("http://127.0.0.1:5080", settings!.BackendUrl);
        Assert.Equal(1, settings.GameId);
    }

    /// <summary>
    /// A game id must be a non-negative JSON number, so the text "1" is refused as well as -2. The
    /// last row pairs a valid empty object with an option that has no value, leaving the option as
    /// the only culprit.
    /// </summary>
    [Theory]
    [InlineData("{\"gameId\":1,", null, "is not valid JSON")]
    [InlineData("[1]", null, "must hold one JSON object")]
    [InlineData("{\"gameId\":\"1\"}", null, "\"gameId\" in the settings file")]
    [InlineData("{\"gameId\":-2}", null, "\"gameId\" in the settings file")]
    [InlineData("{\"secretKey\":7}", null, "\"secretKey\" in the settings file")]
    [InlineData("{\"backendUrl\":\"ftp://files.test\"}", null, "\"backendUrl\" must be an absolute http or https address")]
    [InlineData("{}", "--gm-url", "the option --gm-url needs a value")]
    public void TryLoad_BadInput_RefusedWithTheCulpritNamed(string text, string? option, string expected)
    {
        string file = Write(text);
        string[] options = option is null ? [] : [option];

        Assert.False(KivGmSettings.TryLoad(file, options, Environment, out _, out string? error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void TryLoad_GameIdOptionNotANumber_Refused()
    {
        Assert.False(KivGmSettings.TryLoad(Write("{}"), ["--gm-game-id", "one"], Environment, out _, out string? error));
        Assert.Contains("'one'", error);
    }

    [Fact]
    public void TryLoad_NamedFileMissing_RefusedWithItsPath()
    {
        // The folder exists but the file does not. A file that is named and missing is an error,
        // not an empty source.
        string missing = Path.Combine(_folder, "absent.json");

        Assert.False(KivGmSettings.TryLoad(missing, [], Environment, out _, out string? error));
        Assert.Contains(missing, error);
    }

    /// <summary>
    /// Returns null for a name the test did not set, as the real environment lookup does for an
    /// unset variable.
    /// </summary>
    private string? Environment(string name) => _environment.GetValueOrDefault(name);

    private string Write(string text)
    {
        string file = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, text);
        return file;
    }
}
