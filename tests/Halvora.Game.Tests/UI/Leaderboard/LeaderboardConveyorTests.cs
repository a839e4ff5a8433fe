/*
 * Checks how the leaderboard's five rows act as an endless conveyor while the player climbs, and
 * how rows get their names, flags and looks. Tests build the block through the fixture, give the
 * frame a place, a duration and a gain with UpdateProgress, then start the climb with
 * ReorderCompetitors and step time. Rows lie 55.5 units apart from 111 down to -111, and one that
 * leaves the bottom comes back at the top with a better place.
 */
using System.Numerics;
using Halvora.Engine.Platform;
using Halvora.Engine.UI;
using Halvora.Game.UI.Leaderboard;

namespace Halvora.Game.Tests.UI.Leaderboard;

public sealed class LeaderboardConveyorTests : LeaderboardFixture
{
    [Fact]
    public void FiveRows_GainOfThree_PlayerOnRowTwo_RowsZeroOneAndFourArePassed()
    {
        LeaderboardCompetitorsFrame frame = Build().CompetitorsFrame!;
        frame.UpdateProgress(50, 1f, 3);

        Assert.Equal(2, frame.PlayerArrayPosition);
        // A gain of three passes the two rows above the player and then row 4, which wraps round
        // to the top. Row 3 stays below and keeps 0; the player's own entry is 1.
        Assert.Equal([1, 1, 1, 0, 1], Enumerable.Range(0, 5).Select(frame.GetCompetitorCycleMarginToPlayer));
        // The five rows span 277.5 units, so one place is 55.5 and three places are 166.5.
        Assert.Equal(3 * 277.5f / 5, frame.MovementAmount, 4);
    }

    /// <summary>
    /// The final place is the place less the gain: 10 - 9 = 1 and 10 - 8 = 2 put the player on
    /// index 1, while 10 - 7 = 3 gives index 2.
    /// </summary>
    [Theory]
    [InlineData(10, 9, 1)]
    [InlineData(10, 8, 1)]
    [InlineData(10, 7, 2)]
    [InlineData(100, 3, 2)]
    public void PlayerRow_IsTheSecondWhenTheClimbEndsFirstOrSecond_ElseTheThird(int place, int gain, int row)
    {
        LeaderboardCompetitorsFrame frame = Build().CompetitorsFrame!;
        frame.UpdateProgress(place, 1f, gain);

        Assert.Equal(row, frame.PlayerArrayPosition);
        Assert.Same(frame.CompetitorElements[row], frame.PlayerElement);

        // Drawn over the other rows.
        Assert.Same(frame.PlayerElement!.SceneObject, frame.SceneObject.Children[^1]);
    }

    [Fact]
    public void RowWrappingToTheTop_StandsForAPlaceFiveBetter_WithAFreshName()
    {
        LeaderboardCompetitorsFrame frame = Build().CompetitorsFrame!;
        frame.UpdateProgress(80, 1f, 1);
        // With the player at 80 on the middle row, the bottom row stands for 82; wrapping takes
        // five off, hence 77 below.
        LeaderboardCompetitorElement bottom = frame.CompetitorElements[4];
        var wrapped = new List<int>();
        bottom.SentToTop += r => wrapped.Add(r.Position);

        // One place: 55.5 units, enough to carry the bottom row (at −111) past −138.75.
        frame.ReorderCompetitors();
        StepSeconds(1.6);

        Assert.Equal([77], wrapped);
        Assert.True(bottom.SelfRect.AnchoredPosition.Y > 100f);
        Assert.Equal("#77", bottom.PlayerPositionText!.Value);
    }

    [Fact]
    public void LongFrame_CarriesAFastRowPastMoreThanOneTurn_AndItStillEndsOnItsPlace()
    {
        LeaderboardCompetitorsFrame frame = Build().CompetitorsFrame!;
        frame.UpdateProgress(500, 0.5f, 40);
        frame.ReorderCompetitors();
        StepSeconds(0.5);

        // 40 places in half a second: 4,440 units, several turns of the conveyor in each tenth of a second.
        for (int i = 0; i < 6; i++)
        {
            // Steps of 0.1 s replace the usual 1/60 s, so a row can cross the bottom limit more
            // than once within one frame.
            Host.Step(0.1f);
        }

        // Sorted because only the set of resting places matters here, not which row ends on which.
        float[] rows = [.. frame.CompetitorElements.Select(r => MathF.Round(r.SelfRect.AnchoredPosition.Y, 2)).Order()];
        Assert.Equal([-111f, -55.5f, 0f, 55.5f, 111f], rows);
        // The limits lie half a row beyond the outermost rows: 111 + 55.5 / 2 = 138.75.
        Assert.All(frame.CompetitorElements, r => Assert.InRange(r.SelfRect.AnchoredPosition.Y, -138.75f, 138.75f));
    }

    [Fact]
    public void Rows_AreMaskedCompetitors_AndTheGrowingPlayerRowDrawsOverTheMask()
    {
        LeaderboardCompetitorsFrame frame = Build().CompetitorsFrame!;
        frame.UpdateProgress(50, 1f, 3);

        Assert.NotNull(frame.SceneObject.GetComponent<RectMask>());
        Assert.All(frame.CompetitorElements.Where(r => !r.IsPlayer), r => Assert.True(r.Background!.Maskable));
        // The player's row grows during the climb and must not be cut off at the frame's edge.
        Assert.False(frame.PlayerElement!.Background!.Maskable);
        Assert.False(frame.CompetitorElements[0].OuterFrame!.Enabled);
        Assert.Equal("leaderboard/row_frame", frame.PlayerElement.OuterFrame!.Sprite!.Name);
        Assert.Equal(LeaderboardBuilder.PlayerRowColor, frame.PlayerElement.Background.Color);
        Assert.True(frame.PlayerElement.PlayerNameText!.FontSize > frame.CompetitorElements[0].PlayerNameText!.FontSize);
    }

    [Fact]
    public void Competitors_CarryNamesOfTheTableAndShippedFlags_ThePlayerIsYouUnderTheRowFlag()
    {
        LeaderboardCompetitorsFrame frame = Build().CompetitorsFrame!;
        // Names and flags are drawn at random, so several refreshes are checked.
        for (int i = 0; i < 20; i++)
        {
            frame.UpdateProgress(300, 1f, 5);
            foreach (LeaderboardCompetitorElement row in frame.CompetitorElements.Where(r => !r.IsPlayer))
            {
                Assert.Contains(row.PlayerNameText!.Value, LeaderboardDatabase.Names);
                string flag = row.CountryFlag!.Sprite!.Name;
                // Cuts the folder from the sprite's name, so "flags/de" is looked up as "de".
                Assert.Contains(flag["flags/".Length..], LeaderboardBuilder.CountryCodes);
            }
        }

        Assert.True(LeaderboardBuilder.CountryCodes.Length >= 20);
    }

    [Theory]
    [InlineData("de", "flags/de")]
    [InlineData("DE", "flags/de")]
    [InlineData("zz", "flags/row")]
    public void FlagLookup_IgnoresCase_AndAnUnknownCodeGetsTheDefaultSilently(string code, string sprite)
    {
        CountryFlagsContainer flags = LeaderboardBuilder.BuildFlags(Sprite);

        Assert.Equal(sprite, flags.GetFlag(code)!.Name);
        Assert.DoesNotContain(Log.Lines, l => l.Severity >= LogSeverity.Warning);
    }

    [Fact]
    public void FlagLookup_WithAnEmptyCodeOrNoFlags_LogsTheErrorAndGivesTheDefault()
    {
        CountryFlagsContainer flags = LeaderboardBuilder.BuildFlags(Sprite);
        Assert.Equal("flags/row", flags.GetFlag("")!.Name);
        Assert.True(Log.Contains(LogSeverity.Error, "Country Code is NULL or EMPTY!!!"));

        // The default flag is held apart from the list, so it is still found when the list is
        // null; a random code then comes back as "NaN".
        flags.Flags = null;
        Assert.Equal("flags/row", flags.GetFlag("de")!.Name);
        Assert.Equal("NaN", flags.GetRandomCountryCode());
    }

    [Fact]
    public void WithoutTheAtlas_TheBlockIsStillBuiltAndClimbs()
    {
        // Calls the builder directly, as the fixture's Build always supplies sprites and here each
        // lookup must give null.
        LeaderboardTableElement table = LeaderboardBuilder.Build(Canvas, null, _ => null);
        bool done = false;
        table.ProgressUpdateCompleted += () => done = true;
        table.Initialize();
        table.UpdateLeaderboard();
        table.PlayUpdateAnimation();
        StepSeconds(3.5);

        Assert.True(done);
        Assert.Null(table.CompetitorsFrame!.CompetitorElements[0].CountryFlag!.Sprite);
        Assert.Equal(new Vector2(440f, 450f), table.SceneObject.RectTransform!.SizeDelta);
    }
}
