/*
 * Checks how SerializableDictionary travels through JSON as two parallel arrays, m_keys and
 * m_values. A load with arrays of equal length replaces them by live entries and leaves StoredKeys
 * and StoredValues null; missing or unequal arrays leave both the entries and the arrays as they
 * are. Saving writes the arrays from the live entries.
 */
using Halvora.Engine.Json;
using Halvora.Engine.Platform;
using Kiv.Sdk.Utils;

namespace Kiv.Sdk.Tests.Utils;

public sealed class SerializableDictionaryTests
{
    [Fact]
    public void Load_RepeatedKey_LastValueWinsAndSaveWritesLiveOrder()
    {
        var dictionary = JsonObjects.FromJson<SerializableDictionary<string, int>>("""{"m_keys":["a","b","a"],"m_values":[1,2,3]}""");

        Assert.Equal(new Dictionary<string, int> { ["a"] = 3, ["b"] = 2 }, dictionary);
        Assert.Null(dictionary.StoredKeys);
        Assert.Null(dictionary.StoredValues);
        // The third pair overwrites the value of "a" without moving it, so "a" keeps its place
        // before "b" and each key is written once.
        Assert.Equal("""{"m_keys":["a","b"],"m_values":[3,2]}""", JsonObjects.ToJson(dictionary));
    }

    /// <summary>
    /// A count of -1 means the array is null, which sets a missing array apart from an empty one.
    /// </summary>
    [Theory]
    [InlineData("""{"m_keys":["x","y","z"],"m_values":[1,2]}""", 3, 2)]
    [InlineData("""{"m_keys":["x"],"m_values":[1,2]}""", 1, 2)]
    [InlineData("""{"m_values":[1,2]}""", -1, 2)]
    [InlineData("""{"m_keys":["x","y"]}""", 2, -1)]
    [InlineData("""{"m_keys":null,"m_values":null}""", -1, -1)]
    public void Load_MissingOrUnequalArrays_KeepsContentsAndArrays(string json, int keyCount, int valueCount)
    {
        var dictionary = new SerializableDictionary<string, int> { ["kept"] = 9 };

        JsonObjects.FromJsonOverwrite(json, dictionary);

        Assert.Equal(new Dictionary<string, int> { ["kept"] = 9 }, dictionary);
        Assert.Equal(keyCount, dictionary.StoredKeys?.Length ?? -1);
        Assert.Equal(valueCount, dictionary.StoredValues?.Length ?? -1);
    }

    [Fact]
    public void Load_NullKey_SkipsThatEntryWithAWarning()
    {
        using var log = PlatformLog.Capture();

        var dictionary = JsonObjects.FromJson<SerializableDictionary<string, int>>("""{"m_keys":["a",null,"c"],"m_values":[1,2,3]}""");

        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["c"] = 3 }, dictionary);
        // The number in the warning counts from zero: the null is the second key. Its value 2 is
        // dropped with it, so "c" still pairs with 3.
        Assert.True(log.Contains(LogSeverity.Warning, "stored key number 1 is null"));
    }

    [Fact]
    public void SaveAndLoad_NestedInARecordWithObjectValues_RoundTrips()
    {
        var holder = new Holder();
        holder.Steps["L001"] = new Step { stepName = "L001", stepCount = 2 };
        holder.Steps["GameStart"] = new Step { stepName = "GameStart", stepCount = 1 };

        string json = JsonObjects.ToJson(holder);
        var loaded = JsonObjects.FromJson<Holder>(json);

        Assert.StartsWith("""{"Steps":{"m_keys":["L001","GameStart"],"m_values":[{"stepName":"L001","stepCount":2}""", json);
        // Compared as a sequence, so the order of insertion has to survive the round trip too.
        Assert.Equal(["L001", "GameStart"], loaded.Steps.Keys);
        Assert.Equal(2, loaded.Steps["L001"].stepCount);
    }

    public sealed class Holder
    {
        public SerializableDictionary<string, Step> Steps = new();
    }

    public sealed class Step
    {
        public string stepName = "";
        public int stepCount;
    }
}
