/*
 * Checks JsonObjects, which maps typed C# objects to JSON text and back by their fields. The
 * nested types are fixtures whose fields, attributes and defaults each probe a rule about what is
 * stored, skipped or kept. Most tests write a fixture with ToJson, read it with FromJson, and
 * compare both the text and the copy. Others feed hand-written text to the throwing, Try and
 * overwrite forms to pin down error messages and what happens to the target. Field names and their
 * order are part of the expected text, so renaming or moving a fixture's fields breaks tests.
 */
using System.Diagnostics;
using System.Numerics;
using Halvora.Engine.Json;

namespace Halvora.Engine.Tests.Json;

public sealed class JsonObjectsTests
{
    public enum Outcome
    {
        Failure,
        Success,
    }

    public sealed class Step
    {
        public string stepName = "";
        public int stepCount;
        public int stepDuration;
        public int status;
        /// <summary>
        /// Private and unmarked, so it stays out of the JSON; the exact text expected for a Step
        /// has no trace of it.
        /// </summary>
        private readonly Stopwatch _stopwatch = new();

        public bool IsTiming => _stopwatch.IsRunning;
    }

    public sealed class StepCollection
    {
        public List<Step> ProgressList = [];
    }

    /// <summary>
    /// Has no fields declared by hand, so its JSON names have to come from the positional
    /// properties n, f, c and r.
    /// </summary>
    public sealed record Impression(string n, string f, int c, float r);

    public sealed class Inner
    {
        /// <summary>
        /// Non-default initial values let a test tell a member that was read from one that was left
        /// alone.
        /// </summary>
        public int level = 7;
        public string? label = "inner default";
    }

    public class Base
    {
        public int baseValue;
        public string shadowed = "base";
    }

    /// <summary>
    /// Mixes fields that are stored with ones that are not: private without a mark, readonly,
    /// NonSerialized, dictionary and delegate fields must all stay out of the JSON.
    /// </summary>
    public sealed class Everything : Base
    {
        /// <summary>
        /// Hides the base field of the same name, so an object has two. The JSON carries this one,
        /// and the base's copy is not stored.
        /// </summary>
        public new string shadowed = "derived";
        public bool flag;
        public long big;
        public ulong huge;
        public float ratio;
        public double precise;
        public decimal money;
        public char letter;
        public Outcome outcome;
        public int? maybe;
        public string? nothing;
        public Vector3 position;
        public Inner inner = new();
        public int[] numbers = [];
        public List<Inner> inners = [];
        public List<List<string>> grid = [];
        /// <summary>
        /// The attribute opts a private field in; _unmarked next to it is the counter-example.
        /// </summary>
        [SerializeField] private int _secret;
        private int _unmarked;
        public readonly int fixedValue = 3;
        [NonSerialized] public int skipped;
        public Dictionary<string, int> lookup = [];
        public Action? callback;

        public int Secret { get => _secret; set => _secret = value; }

        /// <summary>
        /// The field: target puts the attribute on the property's backing field. The value is
        /// nevertheless written under the property name, AutoStored.
        /// </summary>
        [field: SerializeField]
        public int AutoStored { get; set; }

        public int AutoPlain { get; set; }

        public int Unmarked { get => _unmarked; set => _unmarked = value; }
    }

    /// <summary>A live dictionary stored as parallel arrays, as the studio's serialisable dictionary is.</summary>
    public abstract class PairedDictionaryBase<TKey, TValue> : ISerializationCallbacks
        where TKey : notnull
    {
        /// <summary>
        /// These are private to a generic base class, and reflection on a derived type does not
        /// return private fields of its bases, so the serialiser has to look at the base type too.
        /// </summary>
        [SerializeField] private TKey[]? m_keys;
        [SerializeField] private TValue[]? m_values;

        public Dictionary<TKey, TValue> Live { get; } = [];

        /// <summary>
        /// Lets a test prove that one ToJson call runs the callback exactly once.
        /// </summary>
        public int BeforeCalls { get; private set; }

        /// <summary>
        /// Keys and Values of an unchanged Dictionary enumerate in matching order, so index i in
        /// both arrays belongs to the same entry.
        /// </summary>
        public void OnBeforeSerialize()
        {
            BeforeCalls++;
            m_keys = [.. Live.Keys];
            m_values = [.. Live.Values];
        }

        public void OnAfterDeserialize()
        {
            // Missing arrays or arrays of unequal length cannot be paired up, so Live is left as
            // it was.
            if (m_keys is null || m_values is null || m_keys.Length != m_values.Length)
            {
                return;
            }

            // Clearing first makes the result equal the stored arrays even if Live already had
            // entries. The indexer lets a later duplicate key replace an earlier one where Add
            // would throw.
            Live.Clear();
            for (int i = 0; i < m_keys.Length; i++)
            {
                Live[m_keys[i]] = m_values[i];
            }

            // The arrays are just a transport form; once Live is rebuilt, it alone holds the data.
            m_keys = null;
            m_values = null;
        }
    }

    /// <summary>
    /// Closes the generic base with concrete types and adds no fields, so whatever is stored for it
    /// is inherited.
    /// </summary>
    public sealed class PairedDictionary : PairedDictionaryBase<string, Step>
    {
    }

    public sealed class Holder
    {
        public PairedDictionary dictionary = new();
        public string note = "";
    }

    /// <summary>
    /// Can point back to itself through next, which the cycle test needs.
    /// </summary>
    public sealed class Node
    {
        public string name = "";
        public Node? next;
    }

    [Fact]
    public void ToJson_Fields_WrittenByNameInDeclarationOrderCompact()
    {
        var collection = new StepCollection();
        collection.ProgressList.Add(new Step { stepName = "L001", stepCount = 1, stepDuration = 12, status = 1 });
        collection.ProgressList.Add(new Step { stepName = "GameStart", stepCount = 2, stepDuration = 0, status = 0 });

        string json = JsonObjects.ToJson(collection);

        Assert.Equal(
            """{"ProgressList":[{"stepName":"L001","stepCount":1,"stepDuration":12,"status":1},{"stepName":"GameStart","stepCount":2,"stepDuration":0,"status":0}]}""",
            json);
    }

    [Fact]
    public void FromJson_WrittenObject_ReadsBackEveryStoredField()
    {
        // The values sit at the edges of their types: long.MinValue and ulong.MaxValue would lose
        // digits or overflow if numbers went through double, and the label mixes quotes with a
        // non-ASCII letter.
        var original = new Everything
        {
            baseValue = -4,
            shadowed = "mine",
            flag = true,
            big = long.MinValue,
            huge = ulong.MaxValue,
            ratio = 0.1f,
            precise = 1.0 / 3.0,
            money = 12.345m,
            letter = 'ß',
            outcome = Outcome.Success,
            maybe = 5,
            nothing = null,
            position = new Vector3(1.5f, -2f, 3.25f),
            inner = new Inner { level = 9, label = null },
            numbers = [3, 1, 2],
            inners = [new Inner { level = 1, label = "a \"quoted\" é" }, new Inner { level = 2 }],
            grid = [["x", "y"], []],
            Secret = 42,
            Unmarked = 13,
            skipped = 99,
            AutoStored = 21,
            AutoPlain = 22,
        };
        ((Base)original).shadowed = "hidden";

        string json = JsonObjects.ToJson(original);
        var copy = JsonObjects.FromJson<Everything>(json);

        Assert.Equal(original.baseValue, copy.baseValue);
        Assert.Equal("mine", copy.shadowed);
        Assert.True(copy.flag);
        Assert.Equal(long.MinValue, copy.big);
        Assert.Equal(ulong.MaxValue, copy.huge);
        Assert.Equal(0.1f, copy.ratio);
        Assert.Equal(1.0 / 3.0, copy.precise);
        Assert.Equal(12.345m, copy.money);
        Assert.Equal('ß', copy.letter);
        Assert.Equal(Outcome.Success, copy.outcome);
        Assert.Equal(5, copy.maybe);
        Assert.Null(copy.nothing);
        Assert.Equal(original.position, copy.position);
        Assert.Equal(9, copy.inner.level);
        // The constructor sets a label, so null here proves that a null string is written and read
        // back rather than left out.
        Assert.Null(copy.inner.label);
        Assert.Equal([3, 1, 2], copy.numbers);
        Assert.Equal(["a \"quoted\" é", "inner default"], copy.inners.Select(i => i.label));
        Assert.Equal([1, 2], copy.inners.Select(i => i.level));
        Assert.Equal([["x", "y"], []], copy.grid);
        Assert.Equal(42, copy.Secret);
        Assert.Equal(21, copy.AutoStored);
        Assert.Contains("\"AutoStored\":21", json);

        // What is not stored keeps the constructor's value.
        Assert.Equal(0, copy.Unmarked);
        Assert.Equal(0, copy.skipped);
        Assert.Equal(0, copy.AutoPlain);
        Assert.Equal("base", ((Base)copy).shadowed);
        Assert.DoesNotContain("_unmarked", json);
        Assert.DoesNotContain("fixedValue", json);
        Assert.DoesNotContain("skipped", json);
        Assert.DoesNotContain("lookup", json);
        Assert.DoesNotContain("callback", json);
        // Base class fields come first, then the derived ones in declaration order.
        Assert.StartsWith("""{"baseValue":-4,"shadowed":"mine","flag":true""", json);
    }

    [Fact]
    public void ToJsonAndFromJson_PositionalRecord_UseItsPropertyNames()
    {
        var impression = new Impression("net", "banner", 3, 0.25f);

        string json = JsonObjects.ToJson(impression);

        Assert.Equal("""{"n":"net","f":"banner","c":3,"r":0.25}""", json);
        Assert.Equal(impression, JsonObjects.FromJson<Impression>(json));
    }

    [Fact]
    public void FromJson_ListRoot_ReadsEachElement()
    {
        // The elements omit different members. Those come out as null or 0, since the record
        // declares no defaults.
        var list = JsonObjects.FromJson<List<Impression>>("""[{"n":"a","c":1},{"f":"b","r":2}]""");

        Assert.Equal([new Impression("a", null!, 1, 0), new Impression(null!, "b", 0, 2)], list);
    }

    [Fact]
    public void FromJson_MissingAndUnknownMembers_KeepDefaultsAndAreIgnored()
    {
        // The unknown member holds nested values, which have to be skipped as a whole for status
        // to be read after it. A status of 1.0 fits an int because it has no fractional part.
        var step = JsonObjects.FromJson<Step>("""{"stepCount":4,"somethingElse":{"deep":[1,2]},"status":1.0}""");

        Assert.Equal("", step.stepName);
        Assert.Equal(4, step.stepCount);
        Assert.Equal(1, step.status);
        Assert.False(step.IsTiming);
    }

    [Fact]
    public void Callbacks_StoreAndRebuildParallelArraysOfAGenericBase()
    {
        var holder = new Holder { note = "n" };
        holder.dictionary.Live["L0011"] = new Step { stepName = "L001", stepCount = 2, status = 1 };
        holder.dictionary.Live["GameStart1"] = new Step { stepName = "GameStart", stepCount = 1, status = 1 };

        string json = JsonObjects.ToJson(holder);
        // Live has no attribute and is not stored, so the copy's entries can come only from
        // OnAfterDeserialize pairing the two arrays.
        var copy = JsonObjects.FromJson<Holder>(json);

        Assert.StartsWith("""{"dictionary":{"m_keys":["L0011","GameStart1"],"m_values":[{"stepName":"L001","stepCount":2,""", json);
        Assert.Equal(1, holder.dictionary.BeforeCalls);
        Assert.Equal(["L0011", "GameStart1"], copy.dictionary.Live.Keys);
        Assert.Equal(2, copy.dictionary.Live["L0011"].stepCount);
        Assert.Equal("GameStart", copy.dictionary.Live["GameStart1"].stepName);
        Assert.Equal("n", copy.note);
    }

    [Fact]
    public void FromJsonOverwrite_NamedFieldsReplaced_OthersKept()
    {
        var target = new Everything { flag = true, big = 5, numbers = [1], inner = new Inner { level = 3, label = "keep" } };

        // Nested objects are merged while arrays are replaced: inner takes level 4 and keeps its
        // label, whereas numbers becomes [7, 8] with nothing left of [1].
        JsonObjects.FromJsonOverwrite("""{"big":6,"numbers":[7,8],"inner":{"level":4}}""", target);

        Assert.True(target.flag);
        Assert.Equal(6, target.big);
        Assert.Equal([7, 8], target.numbers);
        Assert.Equal(4, target.inner.level);
        Assert.Equal("keep", target.inner.label);
    }

    [Fact]
    public void FromJsonOverwrite_ValueThatDoesNotFit_LeavesTargetUntouched()
    {
        var target = new Step { stepName = "L002", stepCount = 1 };

        // stepName comes first and would fit, yet it must not change. The whole text therefore has
        // to be checked before the first field is assigned.
        bool ok = JsonObjects.TryFromJsonOverwrite("""{"stepName":"L003","stepCount":"many"}""", target, out string? error);

        Assert.False(ok);
        Assert.Contains("$.stepCount", error);
        Assert.Equal("L002", target.stepName);
        Assert.Equal(1, target.stepCount);
    }

    /// <summary>
    /// Syntax errors report a position counted from 1: the brace after the trailing comma is the
    /// 34th byte. Well-formed text with a wrong value reports a path instead, with $ as the root
    /// and [0] as a list index. 3000000000 fails because Int32 ends at 2147483647.
    /// </summary>
    [Theory]
    [InlineData("", "No JSON text")]
    [InlineData("{\"ProgressList\":[", "Malformed JSON at line 1")]
    [InlineData("{\"ProgressList\":[{\"stepName\":\"a\",}]}", "Malformed JSON at line 1, byte 34")]
    [InlineData("{\"ProgressList\":{}}", "$.ProgressList: expected an array")]
    [InlineData("{\"ProgressList\":[{\"status\":1.5}]}", "$.ProgressList[0].status: 1.5 is not a whole number in the range of Int32")]
    [InlineData("{\"ProgressList\":[{\"stepCount\":3000000000}]}", "$.ProgressList[0].stepCount: 3000000000 is not a whole number")]
    [InlineData("{\"ProgressList\":[{\"stepCount\":null}]}", "$.ProgressList[0].stepCount: expected a whole number for Int32, found null")]
    [InlineData("{\"ProgressList\":[{\"stepName\":5}]}", "$.ProgressList[0].stepName: expected a string for String, found the number 5")]
    [InlineData("{\"ProgressList\":[7]}", "$.ProgressList[0]: expected an object")]
    [InlineData("[]", "$: expected an object for StepCollection, found an array")]
    [InlineData("{\"ProgressList\":[{\"stepName\":\"\\ud800\"}]}", "Malformed JSON")]
    public void FromJson_BadText_ThrowsFormatErrorNamingWhere(string json, string fragment)
    {
        var error = Assert.Throws<JsonFormatException>(() => JsonObjects.FromJson<StepCollection>(json));

        Assert.Contains(fragment, error.Message);
        // The throwing and Try forms must agree on the message, so callers can switch between them
        // without losing detail.
        Assert.False(JsonObjects.TryFromJson(json, out StepCollection? _, out string? message));
        Assert.Equal(error.Message, message);
    }

    /// <summary>
    /// A null expectation means the text must be rejected. The string "1" is such a case, although
    /// Enum.Parse would accept it: numbers have to be JSON numbers and strings have to be names.
    /// </summary>
    [Theory]
    [InlineData("""{"outcome":"Success"}""", Outcome.Success)]
    [InlineData("""{"outcome":1}""", Outcome.Success)]
    [InlineData("""{"outcome":"1"}""", null)]
    [InlineData("""{"outcome":"Maybe"}""", null)]
    public void FromJson_Enum_ReadsNumberOrName(string json, Outcome? expected)
    {
        bool ok = JsonObjects.TryFromJson(json, out Everything? value, out string? error);

        Assert.Equal(expected.HasValue, ok);
        if (expected.HasValue)
        {
            Assert.Equal(expected.Value, value!.outcome);
        }
        else
        {
            Assert.Contains("$.outcome", error);
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void ToJsonAndFromJson_NonFiniteFloat_RoundTripsAsName(float ratio)
    {
        string json = JsonObjects.ToJson(new Everything { ratio = ratio });

        // Assert.Equal treats NaN as equal to NaN, unlike the == operator, so one assertion covers
        // the three values.
        Assert.Equal(ratio, JsonObjects.FromJson<Everything>(json).ratio);
    }

    [Fact]
    public void ToJson_PrettyPrint_IsIndentedAndReadsBack()
    {
        string json = JsonObjects.ToJson(new Step { stepName = "L010" }, prettyPrint: true);

        // Line endings are normalised first, so the check for two-space indentation does not
        // depend on the platform.
        Assert.Contains("\n  \"stepName\": \"L010\"", json.ReplaceLineEndings("\n"));
        Assert.Equal("L010", JsonObjects.FromJson<Step>(json).stepName);
    }

    [Fact]
    public void ToJson_ObjectInsideItself_ThrowsNamingThePath()
    {
        var node = new Node { name = "a", next = new Node { name = "b" } };
        // Closes a loop of two nodes: the root turns up again at $.next.next, the path that the
        // error must name.
        node.next.next = node;

        var error = Assert.Throws<ArgumentException>(() => JsonObjects.ToJson(node));

        Assert.Contains("$.next.next", error.Message);
    }

    [Fact]
    public void ToJsonAndFromJson_TypeWithoutJsonForm_ThrowArgumentError()
    {
        // As a field a dictionary is silently left out, but as the root it is an error, because
        // nothing could be written.
        Assert.Throws<ArgumentException>(() => JsonObjects.ToJson(new Dictionary<string, int>()));
        Assert.Throws<ArgumentException>(() => JsonObjects.FromJson<Dictionary<string, int>>("{}"));
        // A struct argument is passed as a copy, so an overwrite could not reach the caller's
        // value. The text is valid, and Assert.Throws wants exactly ArgumentException, so the type
        // itself must be refused.
        Assert.Throws<ArgumentException>(() => JsonObjects.FromJsonOverwrite("{}", new Vector3()));
    }
}
