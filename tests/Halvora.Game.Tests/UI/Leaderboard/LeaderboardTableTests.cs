/*
 * Checks the leaderboard table from the stored place it starts at to the end of a climb. A test
 * builds a table from a few leagues, writes the stored league and place to PlayerData where the
 * start matters, and calls UpdateLeaderboard, which settles the league, the gain and the rows.
 * PlayUpdateAnimation comes after it: it stores the new place at once and starts the climb, which
 * advances as the test steps the host's clock. PlayerData is shared static state, so what one
 * opening stores is where the next begins.
 */
using Halvora.Engine.Platform;
using Halvora.Game.Flow;
using Halvora.Game.UI.Leaderboard;

namespace Halvora.Game.Tests.UI.Leaderboard;

public sealed class LeaderboardTableTests : LeaderboardFixture
{
    [Fact]
    public void FirstOpening_StartsAtTheBottomOfTheFirstLeague_AndGainsWithinItsRange()
    {
        // With nothing stored, the start is league 0 at the place equal to its player count, here
        // 100. A gain of 5 to 9 then leaves a stored place from 95 down to 91.
        LeaderboardTableElement table = Build(new LeagueData("Bronze", 100, 5, 9), new LeagueData("Silver", 50, 3, 4));
        table.Initialize();
        table.UpdateLeaderboard();

        Assert.Equal((0, 100), (table.CurrentLeagueDataIndex, table.PlayerCurrentPosition));
        Assert.Equal(0, PlayerData.LeaderboardLeagueIndex);
        Assert.InRange(table.ProgressAmount, 5, 9);
        Assert.Equal("BRONZE LEAGUE", table.LeagueIndicatorText!.Value);

        // The place is stored when the climb starts, not when it ends.
        table.PlayUpdateAnimation();
        Assert.Equal(100 - table.ProgressAmount, PlayerData.LeaderboardPosition);
    }

    [Fact]
    public void GainsOverManyOpenings_CoverTheWholeRangeAndNothingOutsideIt()
    {
        // The league is far larger than 200 openings can use up: at most 200 × 6 = 1,200 places
        // are gained, so first place never comes near enough to cut a gain short.
        LeaderboardTableElement table = Build(new LeagueData("Bronze", 100_000, 3, 6));
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            table.UpdateLeaderboard();
            seen.Add(table.ProgressAmount);
            table.PlayUpdateAnimation();
            // Ends the climb just started, so the next round opens on a table at rest. The stored
            // place stays lowered.
            table.Reset();
        }

        // Comparing the whole set proves that both ends of the range can be drawn and that nothing
        // outside it is.
        Assert.Equal([3, 4, 5, 6], seen.Order());
    }

    [Fact]
    public void FromPlaceFour_WithAMinimumGainOfFive_GainsThreeAndEndsFirstInTheFirstPlaceFrame()
    {
        // Place 4 has only 4 - 1 = 3 places above it, so the league's minimum gain of 5 cannot be
        // met and the gain is cut to 3.
        LeaderboardTableElement table = Build(new LeagueData("Bronze", 100, 5, 9), new LeagueData("Silver", 50, 3, 4));
        PlayerData.LeaderboardLeagueIndex = 0;
        PlayerData.LeaderboardPosition = 4;

        table.UpdateLeaderboard();

        Assert.Equal(3, table.ProgressAmount);
        LeaderboardCompetitorElement player = table.CompetitorsFrame!.PlayerElement!;
        Assert.True(player.IsPlayer);
        Assert.Equal(1, table.CompetitorsFrame.PlayerArrayPosition);
        Assert.True(player.OuterFrame!.Enabled);
        // The first-place frame is already on the player's row here, before the climb has been
        // started.
        Assert.Equal("leaderboard/row_frame_first", player.OuterFrame.Sprite!.Name);
        Assert.Equal("YOU", player.PlayerNameText!.Value);
        Assert.Equal("flags/row", player.CountryFlag!.Sprite!.Name);

        table.PlayUpdateAnimation();
        Assert.Equal(1, PlayerData.LeaderboardPosition);
        // Reaching first place does not promote by itself. The league changes at the next opening
        // that finds place 1 stored.
        Assert.Equal(0, PlayerData.LeaderboardLeagueIndex);
    }

    [Fact]
    public void OpeningAtFirstPlace_PromotesToTheBottomOfTheNextLeague_AndTheBadgesFollow()
    {
        LeaderboardTableElement table = Build(new LeagueData("Bronze", 100, 5, 9), new LeagueData("Silver", 60, 4, 6), new LeagueData("Gold", 30, 2, 3));
        PlayerData.LeaderboardLeagueIndex = 0;
        PlayerData.LeaderboardPosition = 1;

        table.UpdateLeaderboard();

        // UpdateLeaderboard stores the new league at once, but the stored place stays 1 until the
        // climb starts. In between, PlayerData holds the new league with the old place, while the
        // table itself already works from place 60.
        Assert.Equal(1, PlayerData.LeaderboardLeagueIndex);
        Assert.Equal((1, 60), (table.CurrentLeagueDataIndex, table.PlayerCurrentPosition));
        Assert.Equal(1, PlayerData.LeaderboardPosition);
        Assert.Equal(
            [LeagueIndicatorState.Passed, LeagueIndicatorState.Current, LeagueIndicatorState.Locked],
            table.LeagueIndicatorElements.Select(b => b.State));
        Assert.Equal("SILVER LEAGUE", table.LeagueIndicatorText!.Value);
        Assert.True(table.LeagueIndicatorElements[1].OuterFrame!.Enabled);
        Assert.False(table.LeagueIndicatorElements[2].EnabledCupImage!.Enabled);
        Assert.True(table.LeagueIndicatorElements[2].DisabledCupImage!.Enabled);

        table.PlayUpdateAnimation();
        // The climb starts from the bottom of Silver, so a gain of 4 to 6 stores 60 - 6 = 54 up to
        // 60 - 4 = 56.
        Assert.InRange(PlayerData.LeaderboardPosition, 54, 56);
    }

    [Fact]
    public void FirstPlaceInTheLastLeague_IsTheEnd_NoGainNoClimbNoEvent()
    {
        LeaderboardTableElement table = Build(new LeagueData("Bronze", 100, 5, 9), new LeagueData("Silver", 50, 3, 4));
        // Index 1 is the last of the two leagues, so place 1 there has nowhere to be promoted to.
        PlayerData.LeaderboardLeagueIndex = 1;
        PlayerData.LeaderboardPosition = 1;
        int completed = 0;
        table.ProgressUpdateCompleted += () => completed++;

        table.UpdateLeaderboard();
        table.PlayUpdateAnimation();
        // A climb of the shortest kind is over after about 1.5 s, so 3 s would be enough for a
        // wrongly started one to raise its event.
        StepSeconds(3);

        Assert.True(table.IsLeaderboardCompleted());
        // A gain of zero still gives the shortest movement time, because the time has a floor of
        // half a second.
        Assert.Equal((0, 0.5f), (table.ProgressAmount, table.GetMovementTime()));
        Assert.Equal((1, 1), (PlayerData.LeaderboardLeagueIndex, PlayerData.LeaderboardPosition));
        Assert.Equal(0, completed);
        Assert.False(table.CompetitorsFrame!.IsReordering);
        Assert.Equal([LeagueIndicatorState.Passed, LeagueIndicatorState.Current], table.LeagueIndicatorElements.Select(b => b.State));
        Assert.Equal("#1", table.CompetitorsFrame.PlayerElement!.PlayerPositionText!.Value);
    }

    /// <summary>
    /// The time grows evenly between its two ends: 0.5 + 1.5 × (places - 1) / 19. Ten places give
    /// 0.5 + 1.5 × 9 / 19, about 1.21 s. Below one place and above twenty it stays at 0.5 s and 2
    /// s.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(1, 0.5f)]
    [InlineData(10, 0.5f + (1.5f * 9f / 19f))]
    [InlineData(20, 2f)]
    [InlineData(45, 2f)]
    public void MovementTime_RunsFromHalfASecondForOnePlaceToTwoSecondsForTwenty(int places, float seconds)
    {
        Assert.Equal(seconds, LeaderboardTableElement.MovementTime(places), 5);
    }

    [Fact]
    public void Climb_GrowsScrollsAndShrinks_OnTime_AndEndsWithEveryRowOnItsPlace()
    {
        // Equal lower and upper gains take the chance out of the test: from place 60 the climb
        // always ends at 53, and t is 0.5 + 1.5 × 6 / 19, about 0.97 s.
        LeaderboardTableElement table = Build(new LeagueData("Bronze", 100, 7, 7));
        PlayerData.LeaderboardLeagueIndex = 0;
        PlayerData.LeaderboardPosition = 60;
        double? completedAt = null;
        table.ProgressUpdateCompleted += () => completedAt = Host.Time.Time;

        table.UpdateLeaderboard();
        Assert.Equal(["#58", "#59", "#60", "#61", "#62"], ShownPlaces(table));
        float t = table.GetMovementTime();
        LeaderboardCompetitorElement player = table.CompetitorsFrame!.PlayerElement!;
        double start = Host.Time.Time;
        table.PlayUpdateAnimation();

        // Growing: nothing scrolls yet.
        StepSeconds(0.45);
        // At 0.45 s the half second of growing is nearly over, so the player's row is close to its
        // full size of 1.1 but not yet required to be there.
        Assert.InRange(player.Transform.LocalScale.X, 1.08f, 1.1f);
        Assert.DoesNotContain(table.CompetitorsFrame.CompetitorElements, r => r.IsMoving);

        // Mid-scroll: the rows move and the player's number is on its way down.
        StepSeconds(0.05 + (t / 2));
        // The clock now stands at 0.5 s of growing plus half of the scroll. The player's own row
        // is left out, as only the others are required to move.
        Assert.All(table.CompetitorsFrame.CompetitorElements.Where(r => !r.IsPlayer), r => Assert.True(r.IsMoving));
        int shown = int.Parse(player.PlayerPositionText!.Value[1..], System.Globalization.CultureInfo.InvariantCulture);
        // The bounds leave out both 60 and 53, so the number must have left its start without
        // having jumped to its end.
        Assert.InRange(shown, 54, 59);

        StepUntil(() => completedAt is not null, 5);
        // The whole climb lasts half a second of growing, t of scrolling and half a second of
        // shrinking. The event can only be seen on a frame, hence the margin of a frame or two.
        Assert.InRange(completedAt!.Value - start, 1.0 + t - Frame, 1.0 + t + (2 * Frame));
        Assert.Equal(1f, player.Transform.LocalScale.X, 4);
        Assert.Equal(["#51", "#52", "#53", "#54", "#55"], ShownPlaces(table));
        // Sorting the heights makes the check independent of the order the rows have in the list
        // after scrolling. They must end 55.5 apart and centred on zero.
        float[] rows = [.. table.CompetitorsFrame.CompetitorElements.Select(r => r.SelfRect.AnchoredPosition.Y).Order()];
        Assert.Equal([-111f, -55.5f, 0f, 55.5f, 111f], rows.Select(y => MathF.Round(y, 2)));
        Assert.True(player.Background!.Maskable);
    }

    [Fact]
    public void ClimbToFirstPlace_TheRowAboveStandsForNoPlaceAndShowsNothing()
    {
        // The gain of 9 is cut to the 4 places above place 5. The player then stands in the second
        // row, which leaves one row above first place.
        LeaderboardTableElement table = Build(new LeagueData("Bronze", 100, 9, 9));
        PlayerData.LeaderboardLeagueIndex = 0;
        PlayerData.LeaderboardPosition = 5;
        bool done = false;
        table.ProgressUpdateCompleted += () => done = true;

        table.UpdateLeaderboard();
        table.PlayUpdateAnimation();
        StepUntil(() => done, 5);

        Assert.Equal(["-", "#1", "#2", "#3", "#4"], ShownPlaces(table));
    }

    [Fact]
    public void AtTheBottomOfALeague_RowsPastTheLastPlaceShowNothing()
    {
        LeaderboardTableElement table = Build(new LeagueData("Bronze", 100, 3, 3));
        table.UpdateLeaderboard();

        // The player at place 100 takes the middle row, so the two rows below would be 101 and
        // 102, which a league of 100 does not have.
        Assert.Equal(["#98", "#99", "#100", "-", "-"], ShownPlaces(table));
    }

    [Fact]
    public void Reset_PutsEveryRowBackWhereItWasBuilt_EvenMidClimb()
    {
        LeaderboardTableElement table = Build(new LeagueData("Bronze", 100, 7, 7));
        float[] built = [.. table.CompetitorsFrame!.CompetitorElements.Select(r => r.SelfRect.AnchoredPosition.Y)];
        table.UpdateLeaderboard();
        table.PlayUpdateAnimation();
        // At 0.9 s growing is over and the scroll is about 0.4 s in, so the rows are off their
        // built positions when Reset comes.
        StepSeconds(0.9);

        table.Reset();
        // Thirty more frames would show a climb that Reset had left running, since it would carry
        // the rows away again.
        Step(30);

        Assert.Equal(built, table.CompetitorsFrame.CompetitorElements.Select(r => r.SelfRect.AnchoredPosition.Y));
        Assert.DoesNotContain(table.CompetitorsFrame.CompetitorElements, r => r.IsMoving);
    }

    [Theory]
    [MemberData(nameof(BadTables))]
    public void BadLeagueTable_IsReportedWithEveryProblem_AndTheDefaultLeaguesAreUsed(LeagueData[] leagues, string[] problems)
    {
        LeaderboardTableElement table = Build(leagues.Length == 0 ? [default] : leagues);
        table.UpdateLeaderboard();

        Assert.Equal(LeagueTable.Default, table.LeagueData);
        // One error line must carry all the problems of the table, so a league with two faults
        // does not produce two entries.
        LogEntry error = Assert.Single(Log.Lines, l => l.Severity == LogSeverity.Error);
        Assert.All(problems, p => Assert.Contains(p, error.Message, StringComparison.Ordinal));
        Assert.Contains("default leagues are used", error.Message, StringComparison.Ordinal);
        Assert.Equal("BRONZE LEAGUE", table.LeagueIndicatorText!.Value);
        Assert.Equal(LeagueTable.Default.Length, table.LeagueIndicatorElements.Count);
    }

    /// <summary>
    /// One bad league is enough to reject the whole table: in the second case Bronze is sound and
    /// is still replaced by the defaults. The default value fails twice, for its missing name and
    /// its zero players; the third case has a range that runs backwards and a negative count.
    /// </summary>
    public static TheoryData<LeagueData[], string[]> BadTables() => new()
    {
        { [default], ["league 0 has no name", "league 0 has 0 players"] },
        { [new("Bronze", 100, 5, 9), new("", 50, 3, 4)], ["league 1 has no name"] },
        { [new("Bronze", 100, 9, 5), new("Silver", -3, 3, 4)], ["league 0 (\"Bronze\") gains 9 to 5 places", "league 1 (\"Silver\") has -3 players"] },
    };

    [Fact]
    public void StoredLeaguePastTheTable_ShowsTheLastLeague_WithAWarning()
    {
        // Index 7 is taken back to the last league, 1, and place 400 to its bottom, 50. A gain of
        // 3 or 4 then stores 47 or 46.
        LeaderboardTableElement table = Build(new LeagueData("Bronze", 100, 5, 9), new LeagueData("Silver", 50, 3, 4));
        PlayerData.LeaderboardLeagueIndex = 7;
        PlayerData.LeaderboardPosition = 400;

        table.UpdateLeaderboard();
        table.PlayUpdateAnimation();
        StepSeconds(3);

        Assert.Equal((1, "SILVER LEAGUE"), (table.CurrentLeagueDataIndex, table.LeagueIndicatorText!.Value));
        Assert.InRange(PlayerData.LeaderboardPosition, 46, 47);
        Assert.Contains(Log.Lines, l => l.Severity == LogSeverity.Warning && l.Message.Contains("stored league 7", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limit is counted on the host's clock, not in real time, so a slow machine cannot make a
    /// test fail. The condition is tested before each frame, and one that already holds takes no
    /// step.
    /// </summary>
    private void StepUntil(Func<bool> condition, double maxSeconds)
    {
        double end = Host.Time.Time + maxSeconds;
        while (!condition())
        {
            Assert.True(Host.Time.Time < end, $"Nothing happened within {maxSeconds} s.");
            Host.Step(Frame);
        }
    }
}
