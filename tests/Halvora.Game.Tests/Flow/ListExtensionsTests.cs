/*
 * Checks the random pick from a list, with and without a predicate, and the search for an object
 * by reference. Fixed seeds make the picks repeatable, so a test that passes once keeps passing.
 */
using Halvora.Engine.Random;
using Halvora.Game.Flow;

namespace Halvora.Game.Tests.Flow;

public sealed class ListExtensionsTests
{
    /// <summary>
    /// A record, so two entries with the same name are equal by value and the IndexOf test can tell
    /// equality from identity.
    /// </summary>
    private sealed record Entry(string Name);

    [Fact]
    public void GetRandomElement_WithAPredicate_ReturnsAMatchWhenOneCanBeFound()
    {
        var random = new RandomSource(5);
        int[] numbers = [1, 2, 3, 4, 5, 6, 7, 8];

        for (int i = 0; i < 50; i++)
        {
            Assert.Equal(0, numbers.GetRandomElement(random, n => n % 2 == 0) % 2);
        }
    }

    [Fact]
    public void GetRandomElement_PredicateNeverMet_GivesUpAfterAHundredPicksAndTakesAnyElement()
    {
        var random = new RandomSource(5);
        int asked = 0;

        // The predicate counts its calls and is never true, since asked is at least 1 after the
        // increment.
        int picked = new[] { 1, 2, 3 }.GetRandomElement(random, _ => ++asked < 0);

        Assert.Equal(ListExtensions.MaxPredicateAttempts, asked);
        Assert.InRange(picked, 1, 3);
    }

    [Fact]
    public void GetRandomElement_WithoutAPredicate_ReachesEveryElement()
    {
        var random = new RandomSource(9);
        string[] names = ["a", "b", "c"];

        var seen = Enumerable.Range(0, 200).Select(_ => names.GetRandomElement(random)).ToHashSet();

        Assert.Equal(names, seen.Order());
    }

    [Fact]
    public void GetRandomElement_OfTheHost_ReplaysWithTheSameSeed()
    {
        int[] numbers = [.. Enumerable.Range(0, 1000)];
        // A new host with a seed restarts the source behind the overload that takes no random
        // argument, so both runs of five picks must agree.
        _ = new Halvora.Engine.Scene.Host(seed: 4);
        int[] first = [.. Enumerable.Range(0, 5).Select(_ => numbers.GetRandomElement())];
        _ = new Halvora.Engine.Scene.Host(seed: 4);
        int[] again = [.. Enumerable.Range(0, 5).Select(_ => numbers.GetRandomElement())];

        Assert.Equal(first, again);
    }

    [Fact]
    public void IndexOf_FindsTheSameObjectNotAnEqualOne()
    {
        var first = new Entry("x");
        var twin = new Entry("x");
        IReadOnlyList<Entry> list = [first, twin];

        // A search by value would stop at index 0, because twin equals first.
        Assert.Equal(1, ListExtensions.IndexOf(list, twin));
        Assert.Equal(0, ListExtensions.IndexOf(list, first));
        Assert.Equal(-1, ListExtensions.IndexOf(list, new Entry("x")));
    }
}
