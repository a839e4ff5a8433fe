/*
 * Checks that the level list is reordered so that the named level falls on the index the player's
 * level selects, and is left as it is when no name is given.
 */
using Halvora.Game.Flow;

namespace Halvora.App.Tests;

public sealed class LevelOrderTests
{
    private static readonly string[] List = ["Park", "Market", "Harbour", "Downtown"];

    /// <summary>
    /// With player level 6 and four levels, harbour is expected at index 1, which is (6 - 1) mod 4.
    /// Fairground is not in the list, so the expected order grows to five.
    /// </summary>
    [Theory]
    [InlineData("Harbour", 1, "Harbour Downtown Park Market")]
    [InlineData("harbour", 6, "Market Harbour Downtown Park")]
    [InlineData("Park", 4, "Market Harbour Downtown Park")]
    [InlineData("Fairground", 2, "Park Fairground Market Harbour Downtown")]
    public void StartingAt_PlaysTheNamedLevelAtThePlayersLevelThenGoesOnInOrder(string start, int playerLevel, string expected)
    {
        List<string> order = LevelOrder.StartingAt(List, start, playerLevel);

        Assert.Equal(expected, string.Join(' ', order));
        // Case is ignored because the order keeps the list's spelling: "harbour" comes back as
        // "Harbour".
        Assert.Equal(start, order[InGameController.LevelIndex(playerLevel, order.Count)], StringComparer.OrdinalIgnoreCase);
    }

    [Fact]
    public void StartingAt_NoName_KeepsTheList()
    {
        Assert.Equal(List, LevelOrder.StartingAt(List, null, 3));
    }
}
