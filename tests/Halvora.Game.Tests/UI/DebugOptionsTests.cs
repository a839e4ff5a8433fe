/*
 * Checks the game's debug options by operating them as a debug menu would: each is looked up in
 * KivDebugRegistry by category and name, then read, written or run. The effects are verified where
 * they land, in player stats, preferences, version check settings, analytics reports or the log.
 * The league tests also register a game over panel, because the LeagueData text is taken from that
 * panel's table.
 */
using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.Storage;
using Halvora.Game.Flow;
using Halvora.Game.UI;
using Halvora.Game.UI.Leaderboard;
using Kiv.Sdk.Analytics;
using Kiv.Sdk.Debugging;
using Kiv.Sdk.Gm;
using Kiv.Sdk.Navigation;
using Kiv.Sdk.Stats;

namespace Halvora.Game.Tests.UI;

public sealed class DebugOptionsTests : ViewsFixture
{
    /// <summary>
    /// Runs before each test, as xUnit creates a new instance per test. The stats are initialized
    /// first because options such as Level read and write them.
    /// </summary>
    public DebugOptionsTests()
    {
        PlayerStats.Initialize(PlayerData.Stats);
        DebugOptions.RegisterOptions();
    }

    [Fact]
    public void Registered_ListsItsSixCategoriesInOrderWithTheAbTestOptionsBySortPriority()
    {
        Assert.Equal(
            ["AbTest", "AnalyticsTest", "Device Options", "GamePlay", "Leaderboard", "Project Settings"],
            KivDebugRegistry.Categories.Select(c => c.Name));
        // Index 0 is AbTest, the first category in the list checked above; here the order of its
        // options is pinned too.
        Assert.Equal(
            ["ABTestId", "ABTestGroup", "Update AbTest", "Clear AbTest"],
            KivDebugRegistry.Categories[0].Options.Select(o => o.Name));
        Assert.Equal(["PlayerId", "ConnectedServer", "Level"], Category("GamePlay").Options.Select(o => o.Name));
        // Registering the same instance again is refused with false and leaves the container count
        // at one, so options cannot be listed twice.
        Assert.False(KivDebugRegistry.Register(DebugOptions.Instance));
        Assert.Equal(1, KivDebugRegistry.ContainerCount);
    }

    [Fact]
    public void BeforeTheBackendHasAPlayer_PlayerIdSaysSo()
    {
        Assert.Equal("Not Initialized yet.", Option("GamePlay", "PlayerId").ReadText());
        Assert.StartsWith("GM : ", Option("GamePlay", "ConnectedServer").ReadText(), StringComparison.Ordinal);
    }

    [Fact]
    public void Level_League_AndPlace_ReadAndWriteThePlayersStats()
    {
        // Nudge moves the level relative to its current value, so the expected 3 depends on the
        // level a new player starts with. SetInt writes the value as given.
        Option("GamePlay", "Level").Nudge(2);
        Option("Leaderboard", "League").SetInt(3);
        Option("Leaderboard", "PositionInTheLeague").SetInt(12);

        Assert.Equal(3, PlayerData.PlayerLevel);
        Assert.Equal(3, PlayerData.LeaderboardLeagueIndex);
        Assert.Equal(12, PlayerData.LeaderboardPosition);
        Assert.Equal("3", Option("GamePlay", "Level").ReadText());
    }

    [Fact]
    public void BuildNumberOptions_ReadAndWriteTheVersionCheckSettings()
    {
        Option("Project Settings", "ForceCustomBuildNumberUsage").SetBool(true);
        Option("Project Settings", "CustomBuildNumber").SetFloat(2.5f);

        Assert.True(KivGmControllerBase.IsCustomBuildNumberUsageForced);
        Assert.Equal(2.5f, KivGmControllerBase.CustomBuildNumber);
    }

    [Fact]
    public void ClearPreferences_EmptiesBothStoresOnDiskAndQuits()
    {
        PlayerData.PlayerLevel = 9;
        PlayerStats.SaveDirtyStats();
        // Set after the save, so one stat is already stored and another is still pending when the
        // stores are cleared. Both must be gone at the end.
        PlayerData.CurrencyAmount = 40;
        Preferences.Default.SetInt("gmSomething", 4);
        Preferences.Default.Save();

        Option("Device Options", "ClearPreferences").Run();

        Assert.Equal(1, Quits);
        Assert.False(Preferences.Default.HasKey("gmSomething"));
        Assert.False(SecurePreferences.Default.HasKey(Halvora.Game.Flow.StatKeys.PlayerLevel));

        // The quit path saves the dirty stats again; nothing is left to bring back.
        PlayerStats.SaveDirtyStats();
        // New store objects over the same files, with the same key file for the secure one, show
        // what is on disk instead of what the live stores hold in memory.
        var reopened = new SecurePreferences(SecurePreferences.Default.FilePath, SecurePreferences.Default.KeyFilePath);
        Assert.False(reopened.HasKey(Halvora.Game.Flow.StatKeys.PlayerLevel));
        Assert.False(reopened.HasKey(Halvora.Game.Flow.StatKeys.CurrencyAmount));
        Assert.False(new Preferences(Preferences.Default.FilePath).HasKey("gmSomething"));
    }

    [Fact]
    public void AnalyticsActions_SendTheTwoTestEvents()
    {
        var sent = new List<string>();
        // Flattens each report into "name: key=value, key=value", so a single list comparison
        // covers event names, parameter order, values and the number of events sent.
        KivAnalyticsController.ReportSent += (name, _, parameters) =>
            sent.Add(name + ": " + string.Join(", ", parameters!.Select(p => $"{p.Key}={p.Value}")));

        Option("AnalyticsTest", "SendStringAndIntParameter").Run();
        Option("AnalyticsTest", "SendOnlyStringParameter").Run();

        Assert.Equal(["Test Event 1: TestKey1=TestValue1, TestKey2=33", "Test Event 2: TestKey1=TestValue1, TestKey2=TestValue2"], sent);
    }

    [Fact]
    public void LeagueData_ListsOneBlockPerLeagueOfTheGameOverPanel_AndIsEmptyWithoutIt()
    {
        // With no panel registered the option yields an empty string instead of failing.
        Assert.Equal(string.Empty, Option("Leaderboard", "LeagueData").ReadText());
        var panels = new Halvora.Engine.Scene.SceneObject(Host, "Panels").AddComponent<PanelManager>();
        var holder = new Halvora.Engine.Scene.SceneObject(Host, GameContentTypes.GameOverPanel);
        // Deactivated before the component is added, so the league table has to be readable from a
        // panel that is not showing.
        holder.SetActive(false);
        panels.AddDefinition(GameContentTypes.GameOverPanel, holder.AddComponent<LeaguePanel>());

        string text = Option("Leaderboard", "LeagueData").ReadText();

        // Each block opens and closes with a line break, which leaves a blank line between
        // neighbouring leagues.
        Assert.Equal(
            "\nLeague Name: Bronze\nTotal Competitors: 30\nMin Progress: 1\nMax Progress: 3\n"
            + "\nLeague Name: Silver\nTotal Competitors: 40\nMin Progress: 2\nMax Progress: 5\n"
            + "\nLeague Name: Gold\nTotal Competitors: 50\nMin Progress: 4\nMax Progress: 8\n",
            text);
    }

    [Fact]
    public void LeagueData_ShowsTheTableOfTheRealGameOverPanelsLeaderboard()
    {
        SceneObject canvas = ViewBuilder.Canvas(Host, "Game Ui", 10);
        var panels = ViewBuilder.Element(canvas, "Panels", ViewBuilder.Center, Vector2.Zero, Vector2.One).AddComponent<PanelManager>();
        // The arguments are name, competitors, minimum and maximum progress: "Wood", 20, 1, 2
        // becomes the first block asserted below.
        LeagueData[] leagues = [new("Wood", 20, 1, 2), new("Stone", 60, 3, 6), new("Iron", 90, 5, 9), new("Steel", 120, 6, 12), new("Crystal", 200, 10, 20)];
        LeaderboardTableElement board = LeaderboardBuilder.Build(canvas, leagues, _ => null);
        GamePanels.Register(canvas, panels, board);

        string text = Option("Leaderboard", "LeagueData").ReadText();

        Assert.StartsWith("\nLeague Name: Wood\nTotal Competitors: 20\nMin Progress: 1\nMax Progress: 2\n", text, StringComparison.Ordinal);
        Assert.EndsWith("\nLeague Name: Crystal\nTotal Competitors: 200\nMin Progress: 10\nMax Progress: 20\n", text, StringComparison.Ordinal);
        // Splitting on a marker that occurs five times gives six pieces, hence the subtraction.
        // This catches missing or repeated leagues between the first and last blocks.
        Assert.Equal(5, text.Split("League Name: ").Length - 1);
    }

    [Fact]
    public void LeagueData_ARefusedTableOrNoLeaderboard_ShowsTheTableInUseOrNothing()
    {
        SceneObject canvas = ViewBuilder.Canvas(Host, "Game Ui", 10);
        var panels = ViewBuilder.Element(canvas, "Panels", ViewBuilder.Center, Vector2.Zero, Vector2.One).AddComponent<PanelManager>();
        // Registered without a leaderboard: the panel exists but has no table to offer, so the
        // text stays empty until SetLeaderboard is called.
        GameOverPanel panel = GamePanels.Register(canvas, panels).GameOver;
        Assert.Equal(string.Empty, Option("Leaderboard", "LeagueData").ReadText());

        // A league without players is refused: the block plays the default table, and that is what is listed.
        LeaderboardTableElement board = LeaderboardBuilder.Build(canvas, [new("Wood", 0, 1, 2)], _ => null);
        panel.SetLeaderboard(board);

        Assert.Equal(DebugOptions.FormatLeagues(LeagueTable.Default.Select(l => new LeagueSummary(l.LeagueName, l.PlayerCount, l.MINProgressAmount, l.MAXProgressAmount))), Option("Leaderboard", "LeagueData").ReadText());
        // The comparison above uses the game's own formatter for the expected text, so a literal
        // block is checked as well to pin the layout and the default Bronze values.
        Assert.Contains("\nLeague Name: Bronze\nTotal Competitors: 100\nMin Progress: 8\nMax Progress: 15\n", Option("Leaderboard", "LeagueData").ReadText(), StringComparison.Ordinal);
    }

    [Fact]
    public void AbTestActions_BeforeTheBackendIsReady_SendNothingAndWipeNothing()
    {
        Preferences.Default.SetInt("keep", 1);

        Option("AbTest", "Clear AbTest").Run();
        // A few frames give deferred work a chance to run before the test concludes that nothing
        // quit and nothing was wiped.
        Step(3);

        Assert.Equal(0, Quits);
        Assert.True(Preferences.Default.HasKey("keep"));
        Assert.True(Logged(Halvora.Engine.Platform.LogSeverity.Error, "NOT initialized"));
    }

    private static KivDebugCategory Category(string name) => KivDebugRegistry.Categories.Single(c => c.Name == name);

    /// <summary>
    /// Single throws when a name is missing or occurs twice, so every lookup also asserts that the
    /// option exists exactly once in its category.
    /// </summary>
    private static KivDebugOption Option(string category, string name) => Category(category).Options.Single(o => o.Name == name);

    /// <summary>
    /// A minimal stand-alone panel that offers its leagues through ILeagueTableSource. It shows
    /// that the option depends on that interface and not on the concrete GameOverPanel type.
    /// </summary>
    private sealed class LeaguePanel : PanelView, ILeagueTableSource
    {
        public IEnumerable<LeagueSummary> LeagueSummaries =>
            [new("Bronze", 30, 1, 3), new("Silver", 40, 2, 5), new("Gold", 50, 4, 8)];
    }
}
