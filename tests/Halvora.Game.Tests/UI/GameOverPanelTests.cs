/*
 * Drives the game-over panel through whole openings on a stepped host clock and checks what the
 * player would see: the reveal, the claim, the coin flight, the payment and the completion
 * callback. Each test registers the panels first, opens one with a parameter object, steps frames
 * until a condition holds, then compares elapsed time, shown text and the stored currency. The ad
 * layout adds a sweeping multiplier gauge and a reject button, and a leaderboard can take the
 * emoji's place. Later tests measure screen rectangles at many window sizes. Registration must
 * come before opening, and a click counts only once the claim button is interactable.
 */
using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Halvora.Game.Flow;
using Halvora.Game.UI;
using Kiv.Sdk.Navigation;

namespace Halvora.Game.Tests.UI;

public sealed class GameOverPanelTests : PanelsFixture
{
    /// <summary>
    /// Moments recorded by Note and read back by At, in the order they happened, so delays between
    /// callbacks can be measured after the run has finished.
    /// </summary>
    private readonly List<(string What, double At)> _events = [];

    [Fact]
    public void Open_PlainLayout_DropsTheStripThenGrowsTheElementsThenEnablesTheClaim()
    {
        GameOverPanel panel = RegisterPanels().GameOver;
        PlayerData.PlayerLevel = 3;
        // Taken before the opening, so the times below include whatever the opening itself does.
        double opened = Now;
        Panels.Open(new GameOverPanelParams(true, 150, null));

        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal("LEVEL 3\nCOMPLETED!", panel.LevelCompleteMessage!.Value);
        Assert.Equal("+150", panel.UiGroupWithNoAd!.EarnedAmountText.Value);
        Assert.Equal(150, panel.ResultEarnedAmount);
        Assert.True(panel.UiGroupWithNoAd.GroupMainObject.ActiveSelf);
        Assert.False(panel.UiGroupWithAd!.GroupMainObject.ActiveSelf);
        Assert.False(panel.RejectButton!.SceneObject.ActiveSelf);
        Assert.Same(panel.UiGroupWithNoAd.ClaimButton, panel.ClaimButton);

        // Everything that must wait for the strip and then grow to full size; the last entry is
        // the no-ad group's claim button, as asserted just above.
        Transform[] grown = [panel.LevelCompleteMessage.Transform, panel.CurrencyElement!, panel.EmojiArea!, panel.UiGroupWithNoAd.EarnedAmountArea, panel.ClaimButton!.Transform];
        StepUntil(() => panel.TopArea!.AnchoredPosition.Y == 0f);
        // Time is seen only at frame ends, so the landing may be noticed up to a frame away from
        // the exact moment.
        Assert.InRange(Now - opened, GameOverPanel.TopPanelDropTime - Frame, GameOverPanel.TopPanelDropTime + Frame);
        // The limit is 0.2 and not zero because growth may already have begun in the frame that
        // sees the strip land.
        Assert.All(grown, t => Assert.True(t.LocalScale.X < 0.2f, t.SceneObject.Name + " grew before the strip landed"));
        Assert.False(panel.ClaimButton.Interactable);

        StepUntil(() => panel.ClaimButton.Interactable);
        Assert.InRange(Now - opened, 0.55 - Frame, 0.55 + 2 * Frame);
        Assert.All(grown, t => Assert.Equal(Vector3.One, t.LocalScale));
    }

    [Fact]
    public void Claim_PlainLayout_CountsDownPaysOnceOnTheFirstCoinAndCompletesASecondAfterTheLast()
    {
        // The stored 40 makes the payment an addition: 40 + 150 = 190 at the end, where an
        // overwrite would leave 150.
        GameOverPanel panel = RegisterPanels().GameOver;
        PlayerData.CurrencyAmount = 40;
        int completions = 0;
        Panels.Open(new GameOverPanelParams(true, 150, () => { completions++; Note("completed"); }));
        StepUntil(() => panel.ClaimButton!.Interactable);

        double clicked = Now;
        panel.ClaimButton!.PerformClick();
        // Subscribing after the click is early enough, as no frame is stepped in between and the
        // first coin lands about 1.75 s later.
        panel.MovingCoin!.FirstCoinCollected += () => Note("first coin");
        panel.MovingCoin.LastCoinCollected += () => Note("last coin");
        Assert.False(panel.ClaimButton.SceneObject.ActiveSelf);

        // A second click on the hidden button changes nothing.
        panel.ClaimButton.PerformClick();

        // The amount counts down on real time while the coins burst out.
        StepSeconds(GameOverPanel.ScoreCountTime + Frame);
        Assert.Equal("0", panel.UiGroupWithNoAd!.EarnedAmountText.Value);
        // The shown amount has reached zero but the balance still holds its old value: the payment
        // waits for the first coin, not for the countdown.
        Assert.Equal(40, PlayerData.CurrencyAmount);

        StepUntil(() => completions > 0);
        Assert.Equal(190, PlayerData.CurrencyAmount);
        double firstCoin = At("first coin") - clicked;
        double lastCoin = At("last coin") - clicked;
        Assert.InRange(firstCoin, 1.75 - Frame, 1.75 + 3 * Frame);
        // Each coin adds 0.05 s to a base of 1.7 s. A single coin would land at 0.05 + 1.7 = 1.75
        // s, which is the first coin's time above; the upper bound allows three frames of drift.
        Assert.InRange(lastCoin, 0.05 * GameOverPanelBuilder.CoinCount + 1.7 - Frame, (0.05 * GameOverPanelBuilder.CoinCount) + 1.7 + (3 * Frame));
        Assert.InRange(At("completed") - At("last coin"), GameOverPanel.CompletionDelay - Frame, GameOverPanel.CompletionDelay + 2 * Frame);

        // Runs on well past the completion so that a second callback or a late second payment
        // would show up in the counts.
        StepSeconds(3);
        Assert.Equal(1, completions);
        Assert.Equal(190, PlayerData.CurrencyAmount);
    }

    /// <summary>
    /// With one coin the first to land is also the last, so payment and completion both hang on the
    /// same landing; the full count covers the case where they are apart.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(GameOverPanelBuilder.CoinCount)]
    public void Claim_AnyNumberOfCoins_PaysTheResultExactlyOnce(int coins)
    {
        GameOverPanel panel = RegisterPanels().GameOver;
        List<SceneObject> flying = panel.MovingCoin!.Coins;
        // Keeps the first coins in the list and drops the rest: for 1, everything from index 1 on
        // goes. The count asked for must not exceed the list's length, or the negative range makes
        // RemoveRange throw.
        flying.RemoveRange(coins, flying.Count - coins);
        int payments = 0;
        // Counts changes of the stat itself, so two part payments adding up to 120 would fail as
        // well as one payment made twice.
        CurrencyStat().Changed += () => payments++;
        bool completed = false;
        Panels.Open(new GameOverPanelParams(true, 120, () => completed = true));
        StepUntil(() => panel.ClaimButton!.Interactable);

        panel.ClaimButton!.PerformClick();
        StepUntil(() => completed);

        Assert.Equal(1, payments);
        Assert.Equal(120, PlayerData.CurrencyAmount);
    }

    [Fact]
    public void Open_LostLevel_SaysTryAgainWithTheDefeatEmojiAndStillPays()
    {
        // A win is opened before the loss on the same panel, so the loss has to undo the win's
        // text, sprite and rays and cannot pass on a fresh panel's defaults.
        GameOverPanel panel = RegisterPanels().GameOver;
        Panels.Open(new GameOverPanelParams(true, 100, null));
        Step(60);
        Assert.True(panel.EmojiBackground!.ActiveSelf);
        Assert.Same(panel.VictoryEmoji, panel.EmojiImage!.Sprite);
        Assert.True(panel.EmojiBackground.Transform.LocalEulerAngles.Z != 0f, "the rays turn on a win");
        // The win is closed without a claim, so its 100 is not paid and the final balance is the
        // loss's 130 alone.
        Panels.Close();

        bool completed = false;
        Panels.Open(new GameOverPanelParams(false, 130, () => completed = true));
        Assert.Equal("TRY\nAGAIN", panel.LevelCompleteMessage!.Value);
        Assert.False(panel.EmojiBackground.ActiveSelf);
        Assert.Same(panel.DefeatEmoji, panel.EmojiImage.Sprite);
        StepUntil(() => panel.ClaimButton!.Interactable);
        panel.ClaimButton!.PerformClick();
        StepUntil(() => completed);
        Assert.Equal(130, PlayerData.CurrencyAmount);
    }

    [Fact]
    public void Open_ThePanelChoosesTheCoins_WritesAMultipleOfTenFrom1000To1990BackIntoTheParameters()
    {
        GameOverPanel panel = RegisterPanels().GameOver;
        var seen = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            // A new object is needed for each round, because the opening replaces the request
            // value in EarnedCoin with the drawn amount.
            var parameters = new GameOverPanelParams(true, GameOverPanelParams.PanelChoosesCoins, null);
            Panels.Open(parameters);
            Assert.InRange(parameters.EarnedCoin, 1000, 1990);
            Assert.Equal(0, parameters.EarnedCoin % 10);
            Assert.Equal(parameters.EarnedCoin, panel.ResultEarnedAmount);
            seen.Add(parameters.EarnedCoin);
            Panels.Close();
        }

        // Tens from 1000 to 1990 give (1990 - 1000) / 10 + 1 = 100 possible amounts, so 40 evenly
        // spread draws land on far more than ten different ones.
        Assert.True(seen.Count > 10, "the amount is drawn, not fixed");
    }

    [Fact]
    public void Open_WithoutItsParameters_LogsAndStaysClosed()
    {
        GameOverPanel panel = RegisterPanels().GameOver;
        // The debug switch is static and would outlast this test, hence the finally block that
        // turns it off even if the opening throws.
        Kiv.Sdk.Log.KivLog.IsDebugModeOn = true;
        try
        {
            // The base parameter type names the right panel but carries no amount or result, which
            // is the case the panel has to refuse.
            Panels.Open(new PanelParams(GameContentTypes.GameOverPanel));
        }
        finally
        {
            Kiv.Sdk.Log.KivLog.IsDebugModeOn = false;
        }

        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Contains(Log.Lines, l => l.Message.Contains("Panel params required for opening the GameOverPanel.", StringComparison.Ordinal));
    }

    [Fact]
    public void Close_AfterAnOpening_ReportsOnceAndResetsSoTheNextOpeningRevealsAgain()
    {
        GameOverPanel panel = RegisterPanels().GameOver;
        int closes = 0;
        // The callback is counted and not just flagged, so a close reported twice fails.
        var parameters = new GameOverPanelParams(true, 150, null) { CloseCallback = _ => closes++ };
        Panels.Open(parameters);
        StepUntil(() => panel.ClaimButton!.Interactable);

        Panels.Close();
        Assert.Equal(1, closes);
        Assert.False(panel.SceneObject.ActiveSelf);
        // The start pose must be back as soon as the panel closes: strip up in its hidden place
        // and claim button at zero scale, ready to be revealed again.
        Assert.Equal(GameOverPanel.TopAreaHiddenPosition, panel.TopArea!.AnchoredPosition);
        Assert.Equal(Vector3.Zero, panel.ClaimButton!.Transform.LocalScale);
        Assert.Null(Panels.ActivePanelView);

        double opened = Now;
        Panels.Open(new GameOverPanelParams(true, 150, null));
        Assert.True(panel.ClaimButton.SceneObject.ActiveSelf);
        Assert.False(panel.ClaimButton.Interactable);
        StepUntil(() => panel.ClaimButton.Interactable);
        // The same 0.55 s as on a first opening, which shows that no progress is carried over from
        // the earlier reveal.
        Assert.InRange(Now - opened, 0.55 - Frame, 0.55 + 2 * Frame);
    }

    /// <summary>
    /// The cases read the segments from left to right as 2, 3, 5, 3, 2. At -430 the first segment
    /// is still to the right and gives 2; at -300 that one has been passed, so the second gives 3;
    /// from 300 on the last one gives 2.
    /// </summary>
    [Theory]
    [InlineData(-430f, 2)]
    [InlineData(-300f, 3)]
    [InlineData(-100f, 5)]
    [InlineData(100f, 3)]
    [InlineData(300f, 2)]
    [InlineData(430f, 2)]
    public void ChooseMultiplier_GaugeAt_TakesTheFirstSegmentRightOfIt(float gaugeX, int expected)
    {
        GameOverPanel panel = RegisterPanels(adsAvailable: true).GameOver;
        Panels.Open(new GameOverPanelParams(true, 100, null));
        StepUntil(() => panel.ClaimButton!.Interactable);
        RectTransform gauge = panel.UiGroupWithAd!.MultiplierGauge;
        // The sweep is stopped first so that the position set next is the one that holds when the
        // multiplier is read.
        gauge.KillTweensOf();
        gauge.AnchoredPosition = new Vector2(gaugeX, gauge.AnchoredPosition.Y);

        Assert.Equal(expected, panel.ChooseMultiplier());
    }

    [Fact]
    public void ChooseMultiplier_GaugeBeyondEitherEnd_TakesTheFirstOrTheLastSegment()
    {
        GameOverPanel panel = RegisterPanels(adsAvailable: true).GameOver;
        // Both end segments normally carry 2, so a wrong end could not be told from the right one.
        // Numbering the fields 1 to 5 makes the first and the last distinct.
        panel.MultiplierFields = [.. panel.MultiplierFields.Select((f, i) => f with { MultiplierValue = i + 1 })];
        Panels.Open(new GameOverPanelParams(true, 100, null));
        StepUntil(() => panel.ClaimButton!.Interactable);
        RectTransform gauge = panel.UiGroupWithAd!.MultiplierGauge;
        gauge.KillTweensOf();

        // Far left of every segment the first one is chosen; far right, where none is left to the
        // right, the choice falls back to the last.
        gauge.AnchoredPosition = new Vector2(-2000f, 0f);
        Assert.Equal(1, panel.ChooseMultiplier());
        gauge.AnchoredPosition = new Vector2(2000f, 0f);
        Assert.Equal(5, panel.ChooseMultiplier());
    }

    [Fact]
    public void AdLayout_GaugeSweepsOnRealTimeAndTheClaimableAmountFollowsIt()
    {
        GameOverPanel panel = RegisterPanels(adsAvailable: true).GameOver;
        Panels.Open(new GameOverPanelParams(true, 100, null));
        Assert.Equal("x5", panel.MultiplierFields[2].FieldText.Value);
        StepUntil(() => panel.ClaimButton!.Interactable);
        // Stops game time, so whatever still moves in the loop below must run on real time.
        Host.Time.TimeScale = 0f;

        RectTransform gauge = panel.UiGroupWithAd!.MultiplierGauge;
        var amounts = new HashSet<int>();
        float start = gauge.AnchoredPosition.X;
        for (int i = 0; i < 36; i++)
        {
            Step();
            amounts.Add(panel.ResultEarnedAmount);
            // Checked in each frame: the claimable amount is the multiplier under the gauge times
            // the 100 earned, for example 3 * 100 = 300, and the shown text agrees with it.
            Assert.Equal(panel.ChooseMultiplier() * 100, panel.ResultEarnedAmount);
            Assert.Equal(panel.ResultEarnedAmount.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.MultipliedAmountText!.Value);
        }

        Assert.NotEqual(start, gauge.AnchoredPosition.X);
        // Thirty-six frames must be enough for the gauge to pass over each of the three different
        // multipliers.
        Assert.Equal([200, 300, 500], amounts.Order());
        // The gauge rests on whole units even in mid-sweep, so its X equals its own rounded value.
        Assert.Equal(MathF.Round(gauge.AnchoredPosition.X), gauge.AnchoredPosition.X);
    }

    [Fact]
    public void AdLayout_RejectGrowsLateOnlyOnTheFirstOpeningAndPaysThePlainAmount()
    {
        GameOverPanel panel = RegisterPanels(adsAvailable: true).GameOver;
        Button reject = panel.RejectButton!;
        Panels.Open(new GameOverPanelParams(true, 100, null));
        Assert.True(reject.SceneObject.ActiveSelf);
        // Stops 0.1 s short of the delay, where the button is active but must still have no size;
        // the next step crosses the delay and the whole growth, plus a frame for rounding.
        StepSeconds(GameOverPanel.RejectButtonDelay - 0.1);
        Assert.Equal(Vector3.Zero, reject.Transform.LocalScale);
        StepSeconds(0.1 + GameOverPanel.RejectButtonGrowTime + Frame);
        Assert.Equal(Vector3.One, reject.Transform.LocalScale);

        // The ad layout's claim has no ad service behind it: it does nothing.
        panel.ClaimButton!.PerformClick();
        Step(5);
        Assert.True(panel.ClaimButton.SceneObject.ActiveSelf);
        Panels.Close();

        bool completed = false;
        Panels.Open(new GameOverPanelParams(true, 100, () => completed = true));
        // No frame has been stepped since the second opening, so the reject button is at full size
        // at once and does not wait out its delay again.
        Assert.Equal(Vector3.One, reject.Transform.LocalScale);
        // Full size does not mean ready: the button may still be locked by the reveal, and a click
        // before that would prove nothing.
        StepUntil(() => reject.Interactable);
        reject.PerformClick();
        // Rejecting drops the multiplier, so the amount returns to the plain 100 wherever the
        // gauge happened to be.
        Assert.Equal(100, panel.ResultEarnedAmount);
        Assert.False(panel.UiGroupWithAd!.MultiplierArea.SceneObject.ActiveSelf);
        StepUntil(() => completed);
        Assert.Equal(100, PlayerData.CurrencyAmount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaderboard_Hosted_IsPlacedRefreshedReorderedAfterTheDropAndResetOnClose(bool adsAvailable)
    {
        var board = new CountingLeaderboard(Canvas);
        GameOverPanel panel = RegisterPanels(board, adsAvailable).GameOver;
        // Forgets calls made while the panels were registered, so the expected lists begin with
        // the opening.
        board.Calls.Clear();
        double opened = Now;
        Panels.Open(new GameOverPanelParams(true, 100, null));

        // The block was created under the canvas; opening moves it into the panel's own
        // leaderboard area, where it shows in place of the emoji.
        Assert.Same(panel.LeaderboardArea!.SceneObject, board.SceneObject.Parent);
        Assert.Same(panel.SceneObject, panel.LeaderboardArea.SceneObject.Parent);
        Assert.True(board.SceneObject.ActiveSelf);
        Assert.False(panel.EmojiArea!.SceneObject.ActiveSelf);
        // Data is refreshed at once, whereas the reorder animation is held back until the strip
        // has dropped, as the third call shows.
        Assert.Equal(["Initialize", "UpdateLeaderboard"], board.Calls);
        StepUntil(() => board.Calls.Count > 2);
        Assert.Equal("PlayUpdateAnimation", board.Calls[2]);
        Assert.InRange(Now - opened, GameOverPanel.TopPanelDropTime - Frame, GameOverPanel.TopPanelDropTime + Frame);

        Panels.Close();
        Panels.Open(new GameOverPanelParams(true, 100, null));
        // Initialize appears only once: closing calls Reset, and the second opening goes straight
        // to UpdateLeaderboard.
        Assert.Equal(["Initialize", "UpdateLeaderboard", "PlayUpdateAnimation", "Reset", "UpdateLeaderboard"], board.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClaimButton_PressesInToNineTenthsUnderThePointer_AndClicksOnRelease(bool adsAvailable)
    {
        // Supplies the component that turns the host's pointer into presses; the other tests call
        // PerformClick and do without it.
        new SceneObject(Host, "Event System").AddComponent<EventSystem>();
        GameOverPanel panel = RegisterPanels(adsAvailable: adsAvailable).GameOver;
        Panels.Open(new GameOverPanelParams(true, 100, null));
        KivButton claim = Assert.IsAssignableFrom<KivButton>(panel.ClaimButton);
        // Waits for the full size too, because a claim button still growing would blur the press
        // scale measured below.
        StepUntil(() => claim.Interactable && claim.Transform.LocalScale.X >= 1f);
        int clicks = 0;
        claim.OnClick.AddListener(() => clicks++);

        Vector2 centre = claim.SceneObject.RectTransform!.ScreenRect.Center;
        // Rests the pointer on the button for a frame before pressing, so that the press starts
        // over it.
        Host.Pointer.SetPointer(centre, false);
        Step();
        Host.Pointer.SetPointer(centre, true);
        StepSeconds(KivButton.ScaleDuration + 0.05);
        Assert.Equal(KivButton.PressedScale, claim.Transform.LocalScale.X, 3);
        Assert.Equal(0, clicks);

        Host.Pointer.SetPointer(centre, false);
        Step();
        Assert.Equal(1, clicks);
        if (adsAvailable)
        {
            Assert.IsAssignableFrom<KivButton>(panel.RejectButton);
        }
    }

    // Square and landscape windows used to squeeze the block into the gap of the portrait stack (a few pixels per row).
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(540, 960, true)]
    [InlineData(540, 700, false)]
    [InlineData(900, 960, false)]
    [InlineData(360, 960, false)]
    [InlineData(400, 900, true)]
    [InlineData(1080, 1920, false)]
    [InlineData(720, 720, false)]
    [InlineData(720, 720, true)]
    [InlineData(960, 540, false)]
    [InlineData(960, 540, true)]
    [InlineData(1280, 540, true)]
    public void Leaderboard_RealBlock_FitsInsideThePanelReadablyClearOfItsTextsAndButtons(int width, int height, bool adsAvailable)
    {
        // The window size is set before anything is built, so the first layout already works with
        // it.
        Host.Screen.Width = width;
        Host.Screen.Height = height;
        var board = Halvora.Game.UI.Leaderboard.LeaderboardBuilder.Build(Canvas, null, _ => null);
        GameOverPanel panel = RegisterPanels(board, adsAvailable).GameOver;
        Panels.Open(new GameOverPanelParams(true, 100, null));
        // Lets the reveal and the row animation play out, since rectangles measured earlier would
        // be those of half-grown elements.
        Step(150);

        UiRect block = UiLayout.GetScreenRect(board.SceneObject);
        // The upper limit is the window less the block's own size, so the whole block must fit;
        // one wider than the window makes the limit negative and fails.
        Assert.InRange(block.X, 0f, width - block.Width);
        Assert.InRange(block.Y, 0f, height - block.Height);
        var texts = new List<Text>();
        board.SceneObject.GetComponentsInChildren(texts);
        float[] rowText = texts.Where(t => t.SceneObject.Name is "Name" or "Place").Select(ScreenFontSize).ToArray();
        Assert.NotEmpty(rowText);
        // Judges the smallest text, since shrinking the block to fit would otherwise satisfy the
        // position checks while being unreadable.
        Assert.True(rowText.Min() >= MinRowTextPixels, $"the leaderboard's row text is {rowText.Min():0.0} px high at {width}x{height}");

        // The parts that must keep clear of one another; those of the ad layout are added only
        // when it is in use, as they are hidden otherwise.
        var parts = new List<SceneObject> { board.SceneObject, panel.LevelCompleteMessage!.SceneObject, panel.ClaimButton!.SceneObject, panel.TopArea!.SceneObject };
        if (adsAvailable)
        {
            parts.Add(panel.UiGroupWithAd!.MultiplierArea.SceneObject);
            parts.Add(panel.UiGroupWithAd.EarnedAmountArea.SceneObject);
            parts.Add(panel.RejectButton!.SceneObject);
        }
        else
        {
            parts.Add(panel.UiGroupWithNoAd!.EarnedAmountArea.SceneObject);
        }

        for (int i = 0; i < parts.Count; i++)
        {
            UiRect a = UiLayout.GetScreenRect(parts[i]);
            // Sideways only the centre has to be in the window, so a part may reach past the
            // edges; the next check holds top and bottom inside to within half a pixel.
            Assert.True(a.X + (a.Width / 2f) is var centre && centre > 0f && centre < width, $"{parts[i].Name} {a} is off the {width}x{height} window");
            Assert.True(a.Y >= -0.5f && a.Y + a.Height <= height + 0.5f, $"{parts[i].Name} {a} runs off the {width}x{height} window");
            // Starting after i compares each pair once and keeps a part from being tested against
            // itself.
            for (int j = i + 1; j < parts.Count; j++)
            {
                UiRect b = UiLayout.GetScreenRect(parts[j]);
                // Two rectangles are apart if one ends where the other begins or sooner, on either
                // axis. Touching is allowed: one from 0 to 100 and another starting at 100 do not
                // overlap.
                bool apart = a.X >= b.X + b.Width || b.X >= a.X + a.Width || a.Y >= b.Y + b.Height || b.Y >= a.Y + a.Height;
                Assert.True(apart, $"{parts[i].Name} {a} overlaps {parts[j].Name} {b} at {width}x{height}");
            }
        }
    }

    [Fact]
    public void Layout_FollowsAResize_BetweenOneAndTwoColumns()
    {
        var board = Halvora.Game.UI.Leaderboard.LeaderboardBuilder.Build(Canvas, null, _ => null);
        GameOverPanel panel = RegisterPanels(board).GameOver;
        GameOverPanelLayout layout = panel.SceneObject.GetComponent<GameOverPanelLayout>()!;
        Panels.Open(new GameOverPanelParams(true, 100, null));
        Step(150);
        Assert.False(layout.IsTwoColumn);
        // Kept as the reference for the return trip at the end of the test.
        UiRect portrait = UiLayout.GetScreenRect(board.SceneObject);

        Host.Screen.Width = 720;
        Host.Screen.Height = 720;
        Step(2);
        Assert.True(layout.IsTwoColumn);
        UiRect block = UiLayout.GetScreenRect(board.SceneObject);
        UiRect claim = UiLayout.GetScreenRect(panel.ClaimButton!.SceneObject);
        // 360 is half of the 720 window: the block must lie wholly in the right half and the claim
        // button wholly in the left.
        Assert.True(block.X >= 360f && claim.X + claim.Width <= 360f, $"the block {block} and the claim button {claim} are not side by side");

        Host.Screen.Width = 540;
        Host.Screen.Height = 960;
        Step(2);
        Assert.False(layout.IsTwoColumn);
        block = UiLayout.GetScreenRect(board.SceneObject);
        // Going back to the first size must restore the first placement to within half a pixel, so
        // a resize leaves nothing behind.
        Assert.Equal(portrait.X, block.X, 0.5f);
        Assert.Equal(portrait.Width, block.Width, 0.5f);
    }

    // The least height of a leaderboard row's text on screen that still reads at a glance.
    private const float MinRowTextPixels = 12f;

    // A text's size in window pixels: its font size times the scale its rectangle is drawn at.
    private static float ScreenFontSize(Text text)
    {
        // Screen height over local height is the drawn scale: a font size of 20 in a rectangle 30
        // units high that shows 15 pixels high gives 20 * 15 / 30 = 10. The local height must not
        // be zero.
        UiRect local = UiLayout.GetLocalRect(text.SceneObject);
        UiRect screen = UiLayout.GetScreenRect(text.SceneObject);
        return text.FontSize * screen.Height / local.Height;
    }

    private static Kiv.Sdk.Stats.BaseStat CurrencyStat() => Kiv.Sdk.Stats.PlayerStats.GetStat(StatKeys.CurrencyAmount)!;

    private void Note(string what) => _events.Add((what, Now));

    /// <summary>
    /// Takes the latest entry of that name, and throws if there is none, so an event that never
    /// came fails the test.
    /// </summary>
    private double At(string what) => _events.Last(e => e.What == what).At;

    /// <summary>A leaderboard block that notes what the panel asked of it.</summary>
    private sealed class CountingLeaderboard : IGameOverLeaderboard
    {
        /// <summary>
        /// Starts hidden, so finding it active after an opening proves that the panel switched it
        /// on.
        /// </summary>
        public CountingLeaderboard(SceneObject parent)
        {
            SceneObject = SceneObject.CreateUi(parent.Host, "Leaderboard", parent);
            SceneObject.SetActive(false);
        }

        /// <summary>
        /// Kept in call order, which lets a test compare the sequence and not only the counts.
        /// </summary>
        public List<string> Calls { get; } = [];

        public SceneObject SceneObject { get; }

        public void Initialize() => Calls.Add("Initialize");

        public void UpdateLeaderboard() => Calls.Add("UpdateLeaderboard");

        public void PlayUpdateAnimation() => Calls.Add("PlayUpdateAnimation");

        public void Reset() => Calls.Add("Reset");
    }
}

internal static class GaugeTestExtensions
{
    /// <summary>Stops the gauge's sweep so a test can put it where it likes.</summary>
    public static void KillTweensOf(this RectTransform gauge) => Halvora.Engine.Tweening.TransformTweens.KillTweens(gauge);
}
