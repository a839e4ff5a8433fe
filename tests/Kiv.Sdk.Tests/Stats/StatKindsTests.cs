/*
 * Tests the stat classes on their own, without a store: how Set limits a value, what counts as a
 * change, and which text represents a list, dictionary or model. The container stats keep two
 * views in step, a live object and its JSON in Current. A change inside the object rewrites the
 * text and marks the stat dirty, while new text given to Set or Reconstruct is read into the
 * object. Each test creates its own stats.
 */
using Halvora.Engine.Json;
using Kiv.Sdk.Stats;

namespace Kiv.Sdk.Tests.Stats;

public sealed class StatKindsTests
{
    /// <summary>
    /// The comparison comes after clamping. In the second row 99 becomes 10, which differs from 5
    /// and counts; in the last row 0 becomes 1, which is already held, so nothing is reported.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 5, 0, 1, true)]
    [InlineData(1, 10, 5, 99, 10, true)]
    [InlineData(1, 10, 5, 5, 5, false)]
    [InlineData(1, 10, 1, 0, 1, false)]
    public void IntStat_Set_ClampsAndReportsOnlyEffectiveChanges(int min, int max, int current, int value, int stored, bool changed)
    {
        var stat = new IntStat(min, max, current);
        int raised = 0;
        stat.Changed += () => raised++;

        Assert.Equal(changed, stat.Set(value));

        Assert.Equal(stored, stat.Get<int>());
        Assert.Equal(changed, stat.IsDirty);
        Assert.Equal(changed ? 1 : 0, raised);
    }

    [Fact]
    public void FloatStat_Set_ChangeBelowTheSmallestFloatOrNaN_IsNone()
    {
        var stat = new FloatStat(-1f, 1f, 0f);

        Assert.False(stat.Set(0f));
        Assert.False(stat.Set(float.NaN));
        // This is the smallest positive float, so even the least possible step away from 0 counts
        // as a change.
        Assert.True(stat.Set(float.Epsilon));
        Assert.True(stat.Set(5f));
        Assert.Equal(1f, stat.Current);
    }

    [Fact]
    public void DateStat_HoldsTicks_ClampedToTheDateRange()
    {
        var date = new DateTime(2030, 1, 2, 3, 4, 5);
        var stat = new DateStat();

        // Without an argument the stat holds 0 ticks, which is DateTime.MinValue.
        Assert.Equal(DateTime.MinValue, stat.Get<DateTime>());
        Assert.True(stat.Set(date));
        Assert.Equal(date.Ticks, stat.Current);
        // Current is a long, yet Get accepts the date type and refuses long, so raw ticks must be
        // read through Current.
        Assert.Throws<InvalidCastException>(() => stat.Get<long>());
    }

    [Fact]
    public void Stats_WrongType_IsAnInvalidCast()
    {
        // The type must match exactly: even the widening from int to long, which C# does
        // implicitly, is refused.
        Assert.Throws<InvalidCastException>(() => new IntStat(0, 1).Get<long>());
        Assert.Throws<InvalidCastException>(() => new BoolStat(true).Set(1));
        Assert.Throws<InvalidCastException>(() => new StringStat("x").Get<int>());
        Assert.Throws<InvalidCastException>(() => new ListStat<int>(string.Empty).Get<List<int>>());
        var error = Assert.Throws<InvalidCastException>(() => new ObjectStat<TestModel>(string.Empty).Set(3));
        Assert.Equal("Cannot cast value of type Int32 to type TestModel", error.Message);
    }

    [Fact]
    public void ListStat_BareArray_IsWrappedAndKeptAsTheListObject()
    {
        var stat = new ListStat<int>("[1,2]");

        Assert.Equal([1, 2], stat.Get<ObservableList<int>>());
        Assert.Equal("{\"_list\":[1,2]}", stat.Current);
        // Wrapping the bare array rewrites the text but is not a change, so merely creating the
        // stat gives no reason to save.
        Assert.False(stat.IsDirty);
    }

    /// <summary>
    /// The items contain the member name and the second text starts with a space, so neither
    /// searching for _list nor looking at the first character alone would reliably recognise a bare
    /// array.
    /// </summary>
    [Theory]
    [InlineData("[\"my_list\"]")]
    [InlineData(" [\"_list\"]")]
    public void ListStat_BareArrayWhoseItemsMentionTheMemberName_IsStillWrapped(string json)
    {
        var stat = new ListStat<string>(json);

        Assert.Single(stat.List);
        Assert.EndsWith("_list", stat.List[0], StringComparison.Ordinal);
        Assert.True(stat.Set("[\"other_list\"]"));
        Assert.Equal(["other_list"], stat.List);
    }

    [Fact]
    public void ListStat_ChangeInsideTheList_MarksDirtyWithTheNewTextAlreadySet()
    {
        var stat = new ListStat<string>("[\"a\"]");
        string? seen = null;
        // The handler reads Current while the event is being raised, so the stat must update its
        // text before it announces the change.
        stat.Changed += () => seen = stat.Current;

        stat.List.Add("b");

        Assert.True(stat.IsDirty);
        Assert.Equal("{\"_list\":[\"a\",\"b\"]}", seen);
        Assert.False(stat.Set(stat.Current));
        Assert.True(stat.Set("[\"c\"]"));
        Assert.Equal(["c"], stat.List);
    }

    [Fact]
    public void DictStat_RoundTripsThroughItsText_KeyWithoutValueGetsTheDefault()
    {
        var stat = new DictStat<string, int>(string.Empty);
        stat.Dict["halo"] = 3;
        stat.Dict["horn"] = 1;

        var copy = new DictStat<string, int>(stat.Current);
        Assert.Equal(3, copy.Dict["halo"]);
        Assert.Equal(1, copy.Dict["horn"]);

        // Two keys but one value: a takes 7 and b, left without a value, gets the int default 0.
        var uneven = new DictStat<string, int>("{\"_keys\":[\"a\",\"b\"],\"_values\":[7]}");
        Assert.Equal(7, uneven.Dict["a"]);
        Assert.Equal(0, uneven.Dict["b"]);
    }

    [Fact]
    public void Reconstruct_KeepsTheLiveListAndDictionary_SoChangesThroughEarlierReferencesAreStillSaved()
    {
        var list = new ListStat<int>("[1]");
        // Stands for a caller that fetched the list earlier. If Reconstruct swapped in a new list,
        // the later Add(7) would go to a detached one and be lost; refilling the same list turns
        // [1] into [5,6] and then [5,6,7].
        ObservableList<int> heldList = list.List;
        var dict = new DictStat<string, int>(string.Empty);
        ObservableDict<string, int> heldDict = dict.Dict;

        list.Reconstruct("{\"_list\":[5,6]}");
        dict.Reconstruct("{\"_keys\":[\"halo\"],\"_values\":[2]}");
        heldList.Add(7);
        heldDict["horn"] = 4;

        Assert.Same(heldList, list.List);
        Assert.Equal("{\"_list\":[5,6,7]}", list.Current);
        Assert.True(list.IsDirty);
        Assert.Same(heldDict, dict.Dict);
        // Reading the text back through a new stat checks the content without depending on the
        // order in which keys are written.
        Assert.Equal(2, new DictStat<string, int>(dict.Current).Dict["halo"]);
        Assert.Equal(4, new DictStat<string, int>(dict.Current).Dict["horn"]);
        Assert.True(dict.IsDirty);
    }

    [Fact]
    public void DictStat_Reconstruct_UnreadableText_LeavesTheStatAsItWas()
    {
        var stat = new DictStat<string, int>("{\"_keys\":[\"a\"],\"_values\":[1]}");
        string before = stat.Current;

        // The text breaks off after the first key name, so parsing must fail before either the old
        // text or the live dictionary is touched.
        Assert.Throws<JsonFormatException>(() => stat.Reconstruct("{\"_keys\":"));

        Assert.Equal(before, stat.Current);
        Assert.Equal(1, stat.Dict["a"]);
    }

    [Fact]
    public void ObjectStat_ModelChange_StoresItsJsonAndMarksDirty()
    {
        var stat = new ObjectStat<TestModel>("{\"Name\":\"Ada\",\"Score\":1}");
        Assert.Equal("Ada", stat.ObjectModel.Name);

        stat.ObjectModel.SetScore(9);

        Assert.True(stat.IsDirty);
        Assert.Equal("{\"Name\":\"Ada\",\"Score\":9}", stat.Current);
        // The model is the one already held and its JSON is the same, so setting it again is no
        // change.
        Assert.False(stat.Set(stat.ObjectModel));
        var replaced = new TestModel { Name = "Bo" };
        Assert.True(stat.Set(replaced));
        Assert.Same(replaced, stat.Get<TestModel>());
        // The stat must listen to the replacement model as well, or Current would keep the score
        // from the moment of the Set.
        replaced.SetScore(2);
        Assert.Equal("{\"Name\":\"Bo\",\"Score\":2}", stat.Current);
    }
}
