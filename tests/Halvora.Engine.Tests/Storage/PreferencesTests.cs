/*
 * Tests a typed key-value store kept in a JSON file, mostly by setting values in one Preferences
 * instance, calling Save and reading them through a second instance opened on the same path, so
 * that the result comes from disk and not from memory. The load tests write a damaged file by hand
 * first, capture the log, and then check what was kept, what was set aside under a new name and
 * what was reported. A directory placed at the file's path stands in for a save that fails.
 */
using Halvora.Engine.Platform;
using Halvora.Engine.Storage;

namespace Halvora.Engine.Tests.Storage;

using JsonText = Halvora.Engine.Json.Json;

public sealed class PreferencesTests
{
    [Fact]
    public void Save_ManyValues_ReadBackByANewInstance()
    {
        using var folder = new TempFolder();
        string path = folder.File("preferences.json");
        var prefs = new Preferences(path);
        // Covers values that are easy to damage in text. The ints run from -1,000,000 at i = 0 to
        // 1,367,781 at i = 299, most sevenths have no exact binary form, and the strings mix a
        // line break, quotes, a backslash and an emoji that takes two UTF-16 units.
        for (int i = 0; i < 300; i++)
        {
            prefs.SetInt($"int{i}", i * 7919 - 1_000_000);
            prefs.SetFloat($"float{i}", i / 7f);
            prefs.SetString($"text{i}", $"line {i}\n\"quoted\" \\ é 😀 {i}");
        }

        // Edge values: JSON has no number for NaN or infinity, so those two need another form in
        // the file, and negative zero loses its sign if it is written as a plain 0.
        prefs.SetInt("min", int.MinValue);
        prefs.SetFloat("tiny", float.Epsilon);
        prefs.SetFloat("negativeZero", -0f);
        prefs.SetFloat("nan", float.NaN);
        prefs.SetFloat("infinity", float.PositiveInfinity);
        prefs.SetString("empty", "");
        prefs.SetString("null", null);

        Assert.True(prefs.Save());
        var reopened = new Preferences(path);

        for (int i = 0; i < 300; i++)
        {
            Assert.Equal(i * 7919 - 1_000_000, reopened.GetInt($"int{i}"));
            Assert.Equal(i / 7f, reopened.GetFloat($"float{i}"));
            Assert.Equal($"line {i}\n\"quoted\" \\ é 😀 {i}", reopened.GetString($"text{i}"));
        }

        Assert.Equal(int.MinValue, reopened.GetInt("min", 1));
        Assert.Equal(float.Epsilon, reopened.GetFloat("tiny"));
        // Negative zero compares equal to zero, so the sign is tested directly; the default of 1
        // is positive, which makes a missing key fail as well.
        Assert.True(float.IsNegative(reopened.GetFloat("negativeZero", 1)));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal(float.PositiveInfinity, reopened.GetFloat("infinity"));
        Assert.True(reopened.HasKey("empty"));
        // Storing null creates an entry that reads as the empty string, so the default is not
        // used.
        Assert.Equal("", reopened.GetString("null", "default"));
        // Loading entries does not count as changing them.
        Assert.False(reopened.HasUnsavedChanges);
    }

    /// <summary>
    /// Pairs each stored kind with the two others it could be read as; the rows with null never set
    /// the key.
    /// </summary>
    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "string")]
    [InlineData("float", "int")]
    [InlineData("float", "string")]
    [InlineData("string", "int")]
    [InlineData("string", "float")]
    [InlineData(null, "int")]
    [InlineData(null, "float")]
    [InlineData(null, "string")]
    public void Get_KeyOfAnotherKindOrMissing_ReturnsTheDefault(string? storedKind, string readKind)
    {
        using var folder = new TempFolder();
        var prefs = new Preferences(folder.File("preferences.json"));
        // A null kind matches no case, so the store stays without the key.
        switch (storedKind)
        {
            case "int": prefs.SetInt("k", 5); break;
            case "float": prefs.SetFloat("k", 5f); break;
            case "string": prefs.SetString("k", "5"); break;
        }

        prefs.Save();
        var reopened = new Preferences(prefs.FilePath);

        // The rule has to hold both for the instance that set the value and for one that loaded
        // it. The defaults differ from the stored 5 and from zero, so a converted value or a plain
        // zero would be noticed.
        foreach (Preferences store in new[] { prefs, reopened })
        {
            switch (readKind)
            {
                case "int": Assert.Equal(-3, store.GetInt("k", -3)); break;
                case "float": Assert.Equal(-3.5f, store.GetFloat("k", -3.5f)); break;
                default: Assert.Equal("fallback", store.GetString("k", "fallback")); break;
            }

            // HasKey ignores the kind: an int under "k" is reported as present even though
            // GetString returns the fallback.
            Assert.Equal(storedKind is not null, store.HasKey("k"));
        }
    }

    [Fact]
    public void Set_SameKeyAnotherKind_ReplacesTheKind()
    {
        using var folder = new TempFolder();
        var prefs = new Preferences(folder.File("preferences.json"));

        prefs.SetInt("k", 1);
        prefs.SetString("k", "one");

        Assert.Equal("one", prefs.GetString("k"));
        // A key holds one entry, not one for each kind, so the earlier 1 is gone and the int read
        // falls back to 0.
        Assert.Equal(0, prefs.GetInt("k"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAll_AfterSave_AreGoneInANewInstance()
    {
        using var folder = new TempFolder();
        string path = folder.File("preferences.json");
        var prefs = new Preferences(path);
        prefs.SetInt("a", 1);
        prefs.SetInt("b", 2);
        prefs.SetString("c", "3");
        prefs.Save();

        prefs.DeleteKey("a");
        // Deleting an absent key must neither throw nor hide the pending removal of "a".
        prefs.DeleteKey("missing");
        Assert.True(prefs.HasUnsavedChanges);
        prefs.Save();
        var afterDelete = new Preferences(path);
        Assert.False(afterDelete.HasKey("a"));
        Assert.Equal(2, afterDelete.GetInt("b"));
        Assert.Equal("3", afterDelete.GetString("c"));

        // Runs on the reopened instance, so it has to clear entries that came from the file, not
        // only ones set in memory.
        afterDelete.DeleteAll();
        afterDelete.Save();
        var afterDeleteAll = new Preferences(path);

        Assert.False(afterDeleteAll.HasKey("b"));
        Assert.False(afterDeleteAll.HasKey("c"));
    }

    [Fact]
    public void Save_File_IsReadableJsonWithTypedEntries()
    {
        using var folder = new TempFolder();
        var prefs = new Preferences(folder.File("preferences.json"));
        prefs.SetInt("gmProgressLevel", 3);
        prefs.SetFloat("CustomBuildNumber", 1.5f);
        prefs.SetString("gmDeviceId", "abc");

        prefs.Save();

        var root = Assert.IsType<Dictionary<string, object?>>(JsonText.Parse(File.ReadAllText(prefs.FilePath)));
        var entries = Assert.IsType<Dictionary<string, object?>>(root["entries"]);
        // The keys were set in another order, so this also fixes that they are written sorted by
        // name. The check relies on the parsed dictionary listing its keys in the order they were
        // added.
        Assert.Equal(["CustomBuildNumber", "gmDeviceId", "gmProgressLevel"], entries.Keys);
        // The parser returns boxed double and long values, so the expected ones must be 1.5 and
        // 3L; a boxed int 3 would not equal 3L.
        Assert.Equal(Entry("float", 1.5), entries["CustomBuildNumber"]);
        Assert.Equal(Entry("string", "abc"), entries["gmDeviceId"]);
        Assert.Equal(Entry("int", 3L), entries["gmProgressLevel"]);
    }

    [Fact]
    public void Load_LeftoverTemporaryFileOfAKilledSave_IsDiscardedAndLastSaveKept()
    {
        using var folder = new TempFolder();
        string path = folder.File("preferences.json");
        var prefs = new Preferences(path);
        prefs.SetInt("level", 4);
        prefs.Save();

        // What a kill in the middle of the next save leaves: half a temporary file beside the good one.
        string temporary = AtomicFile.TemporaryPathFor(path);
        File.WriteAllText(temporary, "{\"format\":\"halvora-preferences\",\"version\":1,\"entries\":{\"level\":{\"ty");
        // Capturing starts before the load, because the warning is written while the constructor
        // runs.
        using var log = PlatformLog.Capture();

        var reopened = new Preferences(path);

        Assert.Equal(4, reopened.GetInt("level"));
        Assert.False(File.Exists(temporary));
        Assert.True(log.Contains(LogSeverity.Warning, temporary));
        // The leftover is dropped without treating the good file as corrupt, so nothing is set
        // aside.
        Assert.Empty(folder.FilesStartingWith("preferences.json.corrupt"));
    }

    /// <summary>
    /// Each row fails a different check while loading: no text, broken JSON, wrong top level, wrong
    /// format name, version missing or unsupported, entries not an object, unreadable characters,
    /// and a key with an unpaired surrogate. The second argument is a piece of the message that
    /// must reach the log, so rewording those messages breaks these rows.
    /// </summary>
    [Theory]
    [InlineData("", "the file is empty")]
    [InlineData("{\"format\":\"halvora-preferences\",\"version\":1,\"entries\":{\"a\":{", "not valid JSON at line 1")]
    [InlineData("[1,2]", "top level is not a JSON object")]
    [InlineData("{\"format\":\"something-else\",\"version\":1,\"entries\":{}}", "does not say \"format\"")]
    [InlineData("{\"format\":\"halvora-preferences\",\"entries\":{}}", "no \"version\"")]
    [InlineData("{\"format\":\"halvora-preferences\",\"version\":2,\"entries\":{}}", "version 2")]
    [InlineData("{\"format\":\"halvora-preferences\",\"version\":1,\"entries\":[]}", "no \"entries\" object")]
    [InlineData("\u0000\u0001binary\uFFFD", "not valid JSON")]
    [InlineData("{\"format\":\"halvora-preferences\",\"version\":1,\"entries\":{\"a\\ud800\":{\"type\":\"int\",\"value\":1}}}", "half a character pair")]
    public void Load_CorruptFile_MovedAsideReportedStartsEmptyAndSavesAgain(string contents, string reason)
    {
        using var folder = new TempFolder();
        string path = folder.File("preferences.json");
        File.WriteAllText(path, contents);
        using var log = PlatformLog.Capture();

        var prefs = new Preferences(path);

        Assert.False(prefs.HasKey("a"));
        string aside = Assert.Single(folder.FilesStartingWith("preferences.json.corrupt-"));
        // The file is set aside with its text unchanged, so its contents can still be recovered by
        // hand.
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.True(log.Contains(LogSeverity.Error, path), "the error names the file");
        Assert.True(log.Contains(LogSeverity.Error, reason), "the error says what was wrong");
        Assert.True(log.Contains(LogSeverity.Error, aside), "the error says where the file went");

        // The path is free again after the move, so the same instance can save a new file there.
        prefs.SetInt("a", 1);
        Assert.True(prefs.Save());
        Assert.Equal(1, new Preferences(path).GetInt("a"));
    }

    [Fact]
    public void Load_UnusableEntries_ReadAsMissingOthersKeptAndFileCopiedAside()
    {
        using var folder = new TempFolder();
        string path = folder.File("preferences.json");
        // One good entry beside four bad ones: text where an int belongs, 3,000,000,000, which is
        // above the int limit of 2,147,483,647, a type this store does not have, and a bare number
        // in place of an object.
        File.WriteAllText(path, """
            {"format":"halvora-preferences","version":1,"entries":{
              "good":{"type":"int","value":7},
              "words":{"type":"int","value":"seven"},
              "tooBig":{"type":"int","value":3000000000},
              "flag":{"type":"bool","value":true},
              "bare":12
            }}
            """);
        using var log = PlatformLog.Capture();

        var prefs = new Preferences(path);

        Assert.Equal(7, prefs.GetInt("good"));
        foreach (string key in new[] { "words", "tooBig", "flag", "bare" })
        {
            Assert.False(prefs.HasKey(key));
            Assert.True(log.Contains(LogSeverity.Warning, $"'{key}'"), key);
        }

        // The name differs from that of a corrupt file, because the file as a whole was usable.
        // The copy still holds the rejected text, which the loaded store no longer has.
        string copy = Assert.Single(folder.FilesStartingWith("preferences.json.rejected-"));
        Assert.Contains("seven", File.ReadAllText(copy));
        // Single entries are logged as warnings, while the copy is announced as an error.
        Assert.True(log.Contains(LogSeverity.Error, copy));
    }

    [Fact]
    public void Save_TargetCannotBeReplaced_ReturnsFalseKeepsValuesAndRetries()
    {
        using var folder = new TempFolder();
        string path = folder.File("preferences.json");
        var prefs = new Preferences(path);
        prefs.SetInt("coins", 10);
        // The directory takes the target's name after the store was opened, so loading is
        // unaffected and only the save fails.
        Directory.CreateDirectory(path);
        using var log = PlatformLog.Capture();

        bool saved = prefs.Save();

        Assert.False(saved);
        Assert.True(log.Contains(LogSeverity.Error, path));
        // A failed save must leave the change marked as pending and the value readable, so that a
        // later save can write it.
        Assert.True(prefs.HasUnsavedChanges);
        Assert.Equal(10, prefs.GetInt("coins"));

        Directory.Delete(path);
        // No value is set again in between; the retry works from what the store still holds.
        Assert.True(prefs.Save());
        Assert.Equal(10, new Preferences(path).GetInt("coins"));
    }

    /// <summary>
    /// Builds the shape in which the parser returns one entry. Assert.Equal compares dictionaries
    /// by content, so a new instance can serve as the expected value.
    /// </summary>
    private static Dictionary<string, object?> Entry(string type, object value) =>
        new() { ["type"] = type, ["value"] = value };
}
