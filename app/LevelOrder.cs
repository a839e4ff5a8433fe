using Halvora.Game.Flow;

namespace Halvora.App;

/// <summary>
/// The play order for <c>--level NAME</c>: the level list turned so that the player's current level plays
/// NAME and the list then goes on in its own order. A name the list lacks is played at that place, before
/// the level that would have come. The player's stored progress is left as it is.
/// </summary>
internal static class LevelOrder
{
    public static List<string> StartingAt(IReadOnlyList<string> levels, string? start, int playerLevel)
    {
        var order = new List<string>(levels);
        if (start is null)
        {
            return order;
        }

        if (order.Count == 0)
        {
            return [start];
        }

        int here = InGameController.LevelIndex(playerLevel, order.Count);
        int found = order.FindIndex(name => string.Equals(name, start, StringComparison.OrdinalIgnoreCase));
        if (found < 0)
        {
            order.Insert(here, start);
            return order;
        }

        var turned = new List<string>(order.Count);
        for (int k = 0; k < order.Count; k++)
        {
            turned.Add(order[((k - here + found) % order.Count + order.Count) % order.Count]);
        }

        return turned;
    }
}
