using Kiv.Sdk.Utils;

namespace Kiv.Sdk.Tests.Utils;

public sealed class SerializableDictionaryTests
{
    [Fact]
    public void Load_RepeatedKey_LastValueWinsAndSaveWritesLiveOrder()
    {
        var dictionary = new SerializableDictionary<string, int>
        {
            StoredKeys = ["a", "b", "a"],
            StoredValues = [1, 2, 3],
        };

        dictionary.OnAfterDeserialize();

        Assert.Equal(2, dictionary.Count);
        Assert.Equal(3, dictionary["a"]);
        Assert.Equal(2, dictionary["b"]);
        Assert.Null(dictionary.StoredKeys);
        Assert.Null(dictionary.StoredValues);

        dictionary.OnBeforeSerialize();
        Assert.Equal(["a", "b"], dictionary.StoredKeys!);
        Assert.Equal([3, 2], dictionary.StoredValues!);
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(2, 3)]
    [InlineData(-1, 2)]
    [InlineData(2, -1)]
    public void Load_MissingOrUnequalArrays_KeepsContentsAndArrays(int keyCount, int valueCount)
    {
        string[]? keys = keyCount < 0 ? null : [.. Enumerable.Range(0, keyCount).Select(i => "k" + i)];
        int[]? values = valueCount < 0 ? null : [.. Enumerable.Range(0, valueCount)];
        var dictionary = new SerializableDictionary<string, int> { ["kept"] = 9 };
        dictionary.StoredKeys = keys;
        dictionary.StoredValues = values;

        dictionary.OnAfterDeserialize();

        Assert.Equal(new Dictionary<string, int> { ["kept"] = 9 }, dictionary);
        Assert.Same(keys, dictionary.StoredKeys);
        Assert.Same(values, dictionary.StoredValues);
    }

    [Fact]
    public void Load_NullKey_SkipsThatEntryOnly()
    {
        var dictionary = new SerializableDictionary<string, int>
        {
            StoredKeys = ["a", null!, "c"],
            StoredValues = [1, 2, 3],
        };

        dictionary.OnAfterDeserialize();

        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["c"] = 3 }, dictionary);
    }
}
