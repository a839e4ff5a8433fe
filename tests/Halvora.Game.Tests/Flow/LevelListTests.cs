/*
 * Checks how the game flow turns the player's level into a built level: the index that wraps round
 * the list, the skip past levels that fail to load, and the error state when none loads. The list
 * reaches the flow through the overridden LevelList, whose field the private Relaunch swaps before
 * it restarts the fixture. A test then calls BackendReady and steps the clock until a panel opens
 * or the cover times have passed. Levels.Built tells which levels were made, while the log and
 * InGameController.LoadError tell what was refused.
 */
using Halvora.Engine.Assets;
using Halvora.Engine.Platform;
using Halvora.Game.Flow;
using Halvora.Game.UI;

namespace Halvora.Game.Tests.Flow;

public sealed class LevelListTests : FlowFixture
{
    /// <summary>
    /// A null here makes the game read its list from the assets instead. The initialiser runs
    /// before the base constructor, so the fixture already sees these five names while it sets
    /// itself up.
    /// </summary>
    private IEnumerable<string>? _levels = ["Park", "Market", "Harbour", "Downtown", "Suburb"];

    protected override IEnumerable<string>? LevelList => _levels;

    /// <summary>
    /// Player levels count from 1, so the index is the level minus one, wrapped into 0 to 4 for
    /// negative values too: level 0 gives -1 and so 4, level -1 gives -2 and so 3. For int.MinValue
    /// the expected 1 holds only if the subtraction does not overflow; wrapped to int.MaxValue it
    /// would give 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(5, 4)]
    [InlineData(6, 0)]
    [InlineData(10, 4)]
    [InlineData(0, 4)]
    [InlineData(-1, 3)]
    [InlineData(int.MinValue, 1)]
    public void LevelIndex_PlayerLevel_RepeatsTheListForever(int playerLevel, int index) =>
        Assert.Equal(index, InGameController.LevelIndex(playerLevel, 5));

    /// <summary>
    /// Level 6 wraps to index 0, Park, and level 10 to index 4, Suburb. Built must hold a single
    /// path, so one call may not build a second level.
    /// </summary>
    [Theory]
    [InlineData(1, "Levels/Level_Park")]
    [InlineData(6, "Levels/Level_Park")]
    [InlineData(10, "Levels/Level_Suburb")]
    public void GetLevelToLoad_PlayerLevel_BuildsTheListedFile(int playerLevel, string built)
    {
        LevelBehaviour? level = InGame.GetLevelToLoad(playerLevel);

        Assert.NotNull(level);
        Assert.Equal([built], Levels.Built);
    }

    [Fact]
    public void LevelCycle_MissingAndMalformedLevels_AreSkippedToTheNextListedOne()
    {
        // Three ways to fail: this text stops in mid-object and does not parse, the next parses
        // but has no sky, and the third makes the level source throw instead of returning false.
        WriteAsset("Levels/Level_Broken.json", "{\"sky\": ");
        WriteAsset("Levels/Level_Skyless.json", "{\"ground\": 1}");
        WriteAsset("Levels/Level_Faulty.json", "{\"fault\": 1}");
        Relaunch(["Park", "Missing", "Broken", "Skyless", "Faulty", "../Park", "Market"]);
        // Level 2 starts at index 1, Missing, so the flow passes five bad names in list order
        // before it reaches Market at index 6.
        PlayerData.PlayerLevel = 2;

        BackendReady();
        StepUntil(() => InGamePanel.SceneObject.ActiveSelf);

        Assert.Equal(["Levels/Level_Market"], Levels.Built);
        Assert.Null(InGameController.LoadError);
        string[] errors = [.. Log.Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Message)];
        Assert.Equal(5, errors.Length);
        Assert.Contains("Level_Missing", errors[0], StringComparison.Ordinal);
        Assert.Contains("not found", errors[0], StringComparison.Ordinal);
        Assert.Contains("Level_Broken", errors[1], StringComparison.Ordinal);
        Assert.Contains("Level_Skyless", errors[2], StringComparison.Ordinal);
        Assert.Contains("Level_Faulty' could not be built: InvalidOperationException", errors[3], StringComparison.Ordinal);
        Assert.Contains("'../Park'", errors[4], StringComparison.Ordinal);
        Assert.All(errors, e => Assert.EndsWith("Skipping to the next listed level.", e, StringComparison.Ordinal));
        // Skipping moves on in the list without touching the player's progress: Market was played,
        // yet the level is still 2.
        Assert.Equal(2, PlayerData.PlayerLevel);
    }

    [Theory]
    [InlineData(new string[0], "names no level")]
    [InlineData(new[] { "Missing", "Gone" }, "Level_Gone")]
    public void LevelCycle_NoLevelLoads_LoadingPanelStaysWithTheError(string[] levels, string expected)
    {
        Relaunch(levels);
        var failures = new List<string>();
        // Subscribed after the relaunch and before BackendReady, so the handler is in place when
        // the load fails.
        InGameController.LevelLoadFailed += failures.Add;

        BackendReady();
        // No game panel will open to wait for, so the clock runs a second past both cover times
        // and the checks look at the state that remains.
        StepSeconds(CoverIn + CoverOut + 1);

        Assert.True(LoadingPanel.SceneObject.ActiveSelf);
        Assert.False(InGamePanel.SceneObject.ActiveSelf);
        Assert.False(Cover.SceneObject.ActiveSelf);
        Assert.DoesNotContain("GameStarted", Names());
        string error = Assert.Single(failures);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.Equal(error, InGameController.LoadError);
        Assert.Contains(Log.Lines, l => l.Severity == LogSeverity.Error && l.Message.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void LevelList_ReadFromTheAssets_LeavesOutBadEntriesWithTheirPosition()
    {
        Directory.CreateDirectory(Path.Combine(AssetLibrary.Root, "levels"));
        // Entry 1 is a number and entry 2 contains a slash. The log must name their positions in
        // the file's array, not in the filtered list, which keeps Harbour and Park.
        WriteAsset("levels/level-list.json", "{\"levels\": [\"Harbour\", 3, \"a/b\", \"Park\"]}");
        Relaunch(null);

        Assert.Equal(["Harbour", "Park"], InGame.Levels);
        Assert.Contains(Log.Lines, l => l.Severity == LogSeverity.Error && l.Message.Contains("$.levels[1]", StringComparison.Ordinal));
        Assert.Contains(Log.Lines, l => l.Severity == LogSeverity.Error && l.Message.Contains("$.levels[2]", StringComparison.Ordinal) && l.Message.Contains("\"a/b\"", StringComparison.Ordinal));
        BackendReady();
        StepUntil(() => InGamePanel.SceneObject.ActiveSelf);
        Assert.Equal(["Levels/Level_Harbour"], Levels.Built);
    }

    /// <summary>
    /// Null writes no file at all, the second text is a bare array where an object with "levels" is
    /// expected, and the third is never closed. In each case the list ends up empty, not null, and
    /// nothing is built.
    /// </summary>
    [Theory]
    [InlineData(null, "levels/level-list.json")]
    [InlineData("[\"Park\"]", "array \"levels\"")]
    [InlineData("{\"levels\": [\"Park\"", "not valid JSON")]
    public void LevelList_FileMissingOrMalformed_LoadingPanelShowsWhy(string? text, string expected)
    {
        if (text is not null)
        {
            Directory.CreateDirectory(Path.Combine(AssetLibrary.Root, "levels"));
            WriteAsset("levels/level-list.json", text);
        }

        Relaunch(null);
        BackendReady();
        StepSeconds(CoverIn + CoverOut + 1);

        Assert.Empty(InGame.Levels);
        Assert.Contains(expected, InGameController.LoadError, StringComparison.Ordinal);
        Assert.True(LoadingPanel.SceneObject.ActiveSelf);
        Assert.Empty(Levels.Built);
    }

    private void Relaunch(IEnumerable<string>? levels)
    {
        // Must come before the base Relaunch, so that the restarted flow reads the new list.
        _levels = levels;
        Relaunch();
    }
}
