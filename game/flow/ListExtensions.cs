using Halvora.Engine.Random;
using Halvora.Engine.Scene;

namespace Halvora.Game.Flow;

/// <summary>List helpers the game shares: a random pick that may be asked to satisfy a condition, and a search by identity.</summary>
public static class ListExtensions
{
    /// <summary>Picks tried against <paramref name="predicate"/> before an unchecked pick is taken.</summary>
    public const int MaxPredicateAttempts = 100;

    /// <summary>As <see cref="GetRandomElement{T}(IReadOnlyList{T}, RandomSource, Func{T, bool})"/> with the running host's random source (seeded by the app's seed option).</summary>
    public static T GetRandomElement<T>(this IReadOnlyList<T> list, Func<T, bool>? predicate = null) =>
        GetRandomElement(list, Host.Current.Random, predicate);

    /// <summary>
    /// A uniformly random element: with a predicate, the first of up to 100 random picks that satisfies it,
    /// else (after 100 misses, or with no predicate) one more random pick, unchecked.
    /// </summary>
    /// <exception cref="ArgumentException">The list is empty.</exception>
    public static T GetRandomElement<T>(this IReadOnlyList<T> list, RandomSource random, Func<T, bool>? predicate = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(random);
        if (list.Count == 0)
        {
            throw new ArgumentException("There is no element to pick from an empty list.", nameof(list));
        }

        if (predicate is not null)
        {
            for (int i = 0; i < MaxPredicateAttempts; i++)
            {
                T candidate = list[random.Range(0, list.Count)];
                if (predicate(candidate))
                {
                    return candidate;
                }
            }
        }

        return list[random.Range(0, list.Count)];
    }

    /// <summary>
    /// The index of the first element that is the very object <paramref name="item"/> (not an equal one), −1
    /// when none is. Call it as <c>ListExtensions.IndexOf(list, item)</c> on a <see cref="List{T}"/>, whose own
    /// IndexOf compares by equality.
    /// </summary>
    public static int IndexOf<T>(this IReadOnlyList<T> list, T item)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(list);
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
            {
                return i;
            }
        }

        return -1;
    }
}
