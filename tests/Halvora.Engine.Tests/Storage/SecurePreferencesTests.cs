/*
 * Tests a typed key-value store whose JSON entries carry a code, "mac", that is checked on load
 * with a key kept in a second file. Most tests open the store through Open, save, and open the
 * same folder again, which acts as a restart with the same key. Others edit the saved text, swap
 * the key or copy values between folders, and expect affected entries to read as missing with a
 * warning that names them. A fixed key and file pin the format and the codes, so a change to
 * either shows up here.
 */
using System.Text.RegularExpressions;
using Halvora.Engine.Platform;
using Halvora.Engine.Storage;

namespace Halvora.Engine.Tests.Storage;

public sealed class SecurePreferencesTests
{
    [Fact]
    public void Save_EveryType_ReadBackWithItsTypeByANewInstance()
    {
        using var folder = new TempFolder();
        var store = Open(folder);
        store.SetInt("CurrencyAmount", 150);
        store.SetFloat("ratio", 0.1f);
        store.SetString("name", "é \"x\"\n😀");
        store.SetBool("Vibration", true);
        // About 3.16 × 10^18, far above 2^53, so the last digits would be lost if the number
        // passed through a double.
        store.SetLong("InitialLaunchTime", DateTime.MaxValue.Ticks);
        // A third has no exact binary form, so the text needs enough digits to give back the
        // identical double.
        store.SetDouble("precise", 1.0 / 3.0);
        store.SetFloat("nan", float.NaN);

        Assert.True(store.Save());
        var reopened = Open(folder);

        Assert.Equal(150, reopened.GetInt("CurrencyAmount"));
        Assert.Equal(0.1f, reopened.GetFloat("ratio"));
        Assert.Equal("é \"x\"\n😀", reopened.GetString("name"));
        Assert.True(reopened.GetBool("Vibration"));
        Assert.Equal(DateTime.MaxValue.Ticks, reopened.GetLong("InitialLaunchTime"));
        Assert.Equal(1.0 / 3.0, reopened.GetDouble("precise"));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        // The type is stored with the value: 0.1f must come back as Float and not as Double. A key
        // that does not exist reports None.
        Assert.Equal(SecureValueType.Int, reopened.GetValueType("CurrencyAmount"));
        Assert.Equal(SecureValueType.Float, reopened.GetValueType("ratio"));
        Assert.Equal(SecureValueType.String, reopened.GetValueType("name"));
        Assert.Equal(SecureValueType.Bool, reopened.GetValueType("Vibration"));
        Assert.Equal(SecureValueType.Long, reopened.GetValueType("InitialLaunchTime"));
        Assert.Equal(SecureValueType.Double, reopened.GetValueType("precise"));
        Assert.Equal(SecureValueType.None, reopened.GetValueType("missing"));
    }

    [Fact]
    public void Get_KeyOfAnotherType_ReturnsTheDefault()
    {
        using var folder = new TempFolder();
        var store = Open(folder);
        store.SetLong("ticks", 5);
        store.SetBool("flag", true);

        // Reads are not converted, even where the value would fit: the long 5 is not returned as
        // an int or a double, and true does not become 1.
        Assert.Equal(-1, store.GetInt("ticks", -1));
        Assert.Equal(-1.5, store.GetDouble("ticks", -1.5));
        Assert.Equal(9, store.GetInt("flag", 9));
        Assert.Equal("d", store.GetString("flag", "d"));
        Assert.False(store.GetBool("ticks"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAll_RemoveValuesAndTheirType()
    {
        using var folder = new TempFolder();
        var store = Open(folder);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();

        // Saved and reopened after each deletion, so the entry must be gone from the file and not
        // only from memory.
        store.DeleteKey("a");
        store.Save();
        var afterDelete = Open(folder);
        Assert.False(afterDelete.HasKey("a"));
        Assert.Equal(SecureValueType.None, afterDelete.GetValueType("a"));
        Assert.Equal(2, afterDelete.GetInt("b"));

        afterDelete.DeleteAll();
        afterDelete.Save();
        Assert.False(Open(folder).HasKey("b"));
    }

    /// <summary>
    /// Each edit maps the saved text to a tampered version and leaves "CurrencyAmount" with a code
    /// that does not match its entry. The patterns depend on the exact layout of the file: one
    /// space after each colon, and the order type, value, mac. In the rename row the entry of
    /// "PlayerLevel" ends up under the name "CurrencyAmount" with its own code, which must fail
    /// because the code also covers the key's name. The type row shows the same for the type, as
    /// 150 is a valid long too.
    /// </summary>
    public static TheoryData<string, Func<string, string>> HandEdits => new()
    {
        { "value raised", text => text.Replace("\"value\": 150", "\"value\": 999999") },
        { "type changed", text => Regex.Replace(text, "(\"CurrencyAmount\": \\{\\s*\"type\": )\"int\"", "$1\"long\"") },
        { "code removed", text => Regex.Replace(text, "(\"value\": 150),\\s*\"mac\": \"[^\"]*\"", "$1") },
        { "code garbled", text => Regex.Replace(text, "(\"value\": 150,\\s*\"mac\": \")[^\"]*", "$1not base64!") },
        { "code of another entry", text => CopyMac(text, from: "PlayerLevel", to: "CurrencyAmount") },
        { "entry renamed", text => text.Replace("\"CurrencyAmount\"", "\"CurrencyAmount2\"").Replace("\"PlayerLevel\"", "\"CurrencyAmount\"") },
    };

    [Theory]
    [MemberData(nameof(HandEdits))]
    public void Load_HandEditedValue_ReadsAsMissingWithAWarningNamingTheKey(string edit, Func<string, string> change)
    {
        using var folder = new TempFolder();
        var store = Open(folder);
        store.SetInt("CurrencyAmount", 150);
        store.SetInt("PlayerLevel", 3);
        store.SetBool("Vibration", false);
        store.Save();
        string original = File.ReadAllText(store.FilePath);
        string edited = change(original);
        // Guards against an edit that matches nothing. If the file layout changed, the replacement
        // would do nothing and the test would no longer check tampering.
        Assert.NotEqual(original, edited);
        File.WriteAllText(store.FilePath, edited);
        using var log = PlatformLog.Capture();

        var reopened = Open(folder);

        // The edit name is passed as the message, so a failure tells which row broke.
        Assert.False(reopened.HasKey("CurrencyAmount"), edit);
        Assert.Equal(0, reopened.GetInt("CurrencyAmount"));
        Assert.True(log.Contains(LogSeverity.Warning, "'CurrencyAmount'"), edit);
        // Checked with HasKey because the stored value is false, which GetBool would also return
        // for a missing key.
        Assert.True(reopened.HasKey("Vibration"), "an untouched value stays");
        Assert.Single(folder.FilesStartingWith("secure-preferences.json.rejected-"));
        // Reads the key as text so that the log can be searched for it; no message may contain it.
        // Trim drops surrounding white space, which would keep the search from matching.
        string secret = File.ReadAllText(reopened.KeyFilePath).Trim();
        Assert.DoesNotContain(log.Lines, line => line.Message.Contains(secret, StringComparison.Ordinal));
    }

    // A file and key as saved by earlier builds: every type, with the codes worked out apart from this code.
    private const string EarlierKey = "AQIDBAUGBwgJCgsMDQ4PEBESExQVFhcYGRobHB0eHyA=";
    /// <summary>
    /// Compared character by character with what Save writes, so indentation, the order of entries,
    /// unescaped letters such as "ü" and the missing final line break are all part of the expected
    /// format. The order is ordinal, with capitals before small letters: "Vibration" comes before
    /// "name". Line breaks are those of this source file, so converting its line endings changes
    /// the expected text.
    /// </summary>
    private const string EarlierFile = """
        {
          "format": "halvora-secure-preferences",
          "version": 1,
          "entries": {
            "CurrencyAmount": {
              "type": "int",
              "value": 150,
              "mac": "o0micyP/wtgNeiKqZKQFmoqwiNq/S42O0Vz9zggblqY="
            },
            "InitialLaunchTime": {
              "type": "long",
              "value": -9000000000,
              "mac": "4tPcFj2H2ljoAebzvbZz7XrltTdZ89blYy7mbioPo+Q="
            },
            "Vibration": {
              "type": "bool",
              "value": true,
              "mac": "j5Rd+QqO3OB0HD3PGUkaZo8fGZ0mp/LZfeXibaBWMQM="
            },
            "name": {
              "type": "string",
              "value": "Grüße, Welt",
              "mac": "IwqYdUmsvo9IJ/HZBtu9rdQWy2pQpwik79Swxn/6hQE="
            },
            "nan": {
              "type": "float",
              "value": "NaN",
              "mac": "ZG3xKhccET4wDO5GiNMA6XCJiXQDL6Fz423uRkOHyWM="
            },
            "precise": {
              "type": "double",
              "value": 2.25,
              "mac": "w5NmACkB7T9gdF4ZMsnJwPx6QCwQbU9S+lU3i340+EY="
            },
            "ratio": {
              "type": "float",
              "value": 0.5,
              "mac": "BizxSkrfHc9lzvXEdXOmxmvUVOTICA0m6YZgxRbY34o="
            }
          }
        }
        """;

    [Fact]
    public void Load_FileOfAnEarlierBuild_ReadsAndSavesBackTheSameCodes()
    {
        using var folder = new TempFolder();
        // Ends in a line break to show that white space after the key is accepted.
        File.WriteAllText(folder.File("secure-preferences.key"), EarlierKey + "\n");
        File.WriteAllText(folder.File("secure-preferences.json"), EarlierFile);
        using var log = PlatformLog.Capture();

        var store = Open(folder);

        // An empty log means that all codes matched and nothing was set aside; a rejected entry
        // would have left a warning.
        Assert.Empty(log.Lines);
        Assert.Equal(150, store.GetInt("CurrencyAmount"));
        Assert.Equal(-9_000_000_000L, store.GetLong("InitialLaunchTime"));
        Assert.True(store.GetBool("Vibration"));
        Assert.Equal("Grüße, Welt", store.GetString("name"));
        Assert.True(float.IsNaN(store.GetFloat("nan")));
        Assert.Equal(2.25, store.GetDouble("precise"));
        Assert.Equal(0.5f, store.GetFloat("ratio"));

        // A changed value gets a fresh code; the others keep theirs, and going back gives the first file again.
        store.SetInt("CurrencyAmount", 151);
        // Expects the earlier text with just two differences, the value 151 and its code. The new
        // code is a constant, so the calculation must give the same result in each run.
        Assert.True(store.Save());
        string changed = EarlierFile
            .Replace("\"value\": 150,", "\"value\": 151,", StringComparison.Ordinal)
            .Replace("o0micyP/wtgNeiKqZKQFmoqwiNq/S42O0Vz9zggblqY=", "YtQKZaVqv2MTzTkQ2KrMhugmbRTb1JsocuZwgwY8/MA=", StringComparison.Ordinal);
        Assert.Equal(changed, File.ReadAllText(store.FilePath));
        Assert.Equal(151, Open(folder).GetInt("CurrencyAmount"));

        // Codes depend on the key and the entry alone, with no random part or counter, so setting
        // 150 again has to restore the first file exactly.
        store.SetInt("CurrencyAmount", 150);
        Assert.True(store.Save());
        Assert.Equal(EarlierFile, File.ReadAllText(store.FilePath));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void KeyFile_FirstUse_IsRandomPerInstallAndOwnerOnly()
    {
        // Two folders play two installs, as the key file lies beside the values.
        using var first = new TempFolder();
        using var second = new TempFolder();

        var one = Open(first);
        var two = Open(second);

        // Read before any call to Save, so opening the store must already have created the key
        // file.
        byte[] key = Convert.FromBase64String(File.ReadAllText(one.KeyFilePath).Trim());
        Assert.Equal(32, key.Length);
        Assert.NotEqual(File.ReadAllText(one.KeyFilePath), File.ReadAllText(two.KeyFilePath));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(one.KeyFilePath));
        }

        // The same install reuses its key: what it saved verifies after a restart.
        one.SetInt("a", 1);
        one.Save();
        Assert.Equal(1, Open(first).GetInt("a"));
    }

    [Fact]
    public void Load_ValuesOfAnotherInstall_ReadAsMissing()
    {
        using var first = new TempFolder();
        using var second = new TempFolder();
        var one = Open(first);
        one.SetInt("CurrencyAmount", 5000);
        one.Save();
        // Opening creates the second folder's own key, so the copied values meet a key they were
        // not saved with. The copy allows overwriting in case this save has already written a file
        // there.
        Open(second).Save();
        File.Copy(one.FilePath, Path.Combine(second.Path, "secure-preferences.json"), overwrite: true);
        using var log = PlatformLog.Capture();

        var copied = Open(second);

        Assert.False(copied.HasKey("CurrencyAmount"));
        // Foreign entries are treated like edited ones: dropped one by one with a warning that
        // gives the name.
        Assert.True(log.Contains(LogSeverity.Warning, "'CurrencyAmount'"));
    }

    /// <summary>
    /// The rows are an empty file, text that is not Base64, and valid Base64 that is too short:
    /// eight characters hold at most 6 bytes, while the key needs 32.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not base64 at all")]
    [InlineData("c2hvcnQ=")]
    public void Load_UnusableKeyFile_MovedAsideReportedAndReplaced(string keyText)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("secure-preferences.key"), keyText);
        using var log = PlatformLog.Capture();

        var store = Open(folder);

        // The log names the usual key path, though the bad file has been moved from there by now.
        Assert.True(log.Contains(LogSeverity.Error, store.KeyFilePath));
        Assert.Single(folder.FilesStartingWith("secure-preferences.key.corrupt-"));
        // A new key of full length now lies under the old name, and the values saved below must
        // verify with it after reopening.
        Assert.Equal(32, Convert.FromBase64String(File.ReadAllText(store.KeyFilePath).Trim()).Length);
        store.SetInt("a", 1);
        Assert.True(store.Save());
        Assert.Equal(1, Open(folder).GetInt("a"));
    }

    [Fact]
    public void Load_CorruptFile_MovedAsideReportedStartsEmptyAndSavesAgain()
    {
        using var folder = new TempFolder();
        var store = Open(folder);
        store.SetInt("a", 1);
        store.Save();
        // Cuts the JSON off in the middle of a property name, so the whole file is unreadable,
        // unlike a single entry with a wrong code.
        File.WriteAllText(store.FilePath, "{\"format\":\"halvora-secure-preferences\",\"ver");
        using var log = PlatformLog.Capture();

        var reopened = Open(folder);

        Assert.False(reopened.HasKey("a"));
        Assert.True(log.Contains(LogSeverity.Error, reopened.FilePath));
        Assert.Single(folder.FilesStartingWith("secure-preferences.json.corrupt-"));
        // Uses 2 where the lost file had 1, so the final read proves that the new save was the one
        // loaded.
        reopened.SetInt("a", 2);
        Assert.True(reopened.Save());
        Assert.Equal(2, Open(folder).GetInt("a"));
    }

    /// <summary>
    /// Both names are fixed, so opening the same folder twice shares the values and the key, while
    /// another folder gets its own pair.
    /// </summary>
    private static SecurePreferences Open(TempFolder folder) =>
        new(folder.File("secure-preferences.json"), folder.File("secure-preferences.key"));

    /// <summary>
    /// Puts the code of one entry in place of another's, so that both carry the code of "from".
    /// </summary>
    private static string CopyMac(string text, string from, string to)
    {
        // Finds the entry by its key and captures its code. The part that skips ahead stops at a
        // closing brace, so the match cannot run on into the next entry.
        string Mac(string key) => Regex.Match(text, $"\"{key}\": \\{{[^}}]*\"mac\": \"([^\"]*)\"").Groups[1].Value;
        return text.Replace(Mac(to), Mac(from));
    }
}
