/*
 * Drives two pieces of the coin display frame by frame on the panels fixture: MovingCoinAnimator,
 * which flies coins to a target and calls back on the first and last landing, and CurrencyElement,
 * which shows the balance, shakes and slides. Flight builds a small animator with its own coins
 * and target, while InGameCounter opens the real in-game panel and returns its counter. The tests
 * then change the balance or call a method, step time, and read the text, angles or screen
 * positions.
 */
using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Halvora.Game.Flow;
using Halvora.Game.UI;

namespace Halvora.Game.Tests.UI;

/// <summary>The coin counter and the coin flight, on the in-game panel's counter and a small flight of their own.</summary>
public sealed class CoinTests : PanelsFixture
{
    [Fact]
    public void Move_FiveCoins_LandOneAfterAnotherOnTheTargetAndHideAgain()
    {
        var (animator, target) = Flight(5);
        var landings = new List<(string What, double At, Vector2 Where)>();
        double moved = Now;
        animator.Move(
            () => landings.Add(("first", Now - moved, ScreenPoint(animator.Coins[0]))),
            () => landings.Add(("last", Now - moved, ScreenPoint(animator.Coins[4]))));
        Assert.All(animator.Coins, c => Assert.True(c.ActiveSelf));
        // Right after Move the duration still reads zero; it equals FlightTime once the coins have
        // landed, as checked at the end.
        Assert.Equal(0f, animator.GetDuration());

        // The target moves while the coins burst: the flights, read as they start, follow it.
        Step(10);
        // The target is moved before any flight has started, so a target position stored at the
        // call to Move would make the coins miss.
        UiLayout.SetPivotScreenPosition(target, new Vector2(430f, 900f));
        StepUntil(() => landings.Count == 2);

        Assert.Equal("first", landings[0].What);
        // The last of five coins lands 0.2 s after the first, an average of 0.05 s for each of the
        // four gaps. One frame early and three late are allowed, because landings are only seen on
        // whole frames.
        Assert.InRange(landings[0].At, 1.75 - Frame, 1.75 + 3 * Frame);
        Assert.InRange(landings[1].At, 1.95 - Frame, 1.95 + 3 * Frame);
        Assert.All(landings, l => Assert.True(Vector2.Distance(l.Where, new Vector2(430f, 900f)) < 0.5f, $"{l.What} coin landed at {l.Where}"));
        Assert.All(animator.Coins, c => Assert.False(c.ActiveSelf));
        Assert.Equal(MovingCoinAnimator.FlightTime, animator.GetDuration());
    }

    [Fact]
    public void Move_OneCoin_RaisesFirstThenLastOnTheSameLanding()
    {
        var (animator, _) = Flight(1);
        var order = new List<string>();
        animator.Move(() => order.Add("first"), () => order.Add("last"));
        // With one coin the first landing is also the last, so both callbacks are due, and in this
        // order.
        StepUntil(() => order.Count == 2);
        Assert.Equal(["first", "last"], order);
    }

    [Fact]
    public void Move_DuringAFlight_RestartsAndTellsOnlyTheNewestCaller()
    {
        var (animator, _) = Flight(3);
        var told = new List<string>();
        animator.Move(() => told.Add("old first"), () => told.Add("old last"));
        Step(60);
        // Called before the first coin has landed, so neither of the old callbacks has been raised
        // yet.
        animator.Move(() => told.Add("new first"), () => told.Add("new last"));
        // Long enough for both flights to have ended, so a late call from the replaced one would
        // still show in the list.
        StepSeconds(4);
        Assert.Equal(["new first", "new last"], told);
    }

    [Fact]
    public void Counter_BalanceCrossesTenThousand_CountsThroughThePlainRangeAndSettlesOnTheShortForm()
    {
        // Set before the panel opens, so that the counter starts from 9999 instead of counting up
        // to it.
        PlayerData.CurrencyAmount = 9999;
        CurrencyElement counter = InGameCounter();
        Step();
        Assert.Equal(Halvora.Game.UI.Numbers.KiloFormatter.KiloFormat(9999), counter.CurrencyText!.Value);

        var shown = new List<string> { counter.CurrencyText.Value };
        PlayerData.CurrencyAmount = 10020;
        // Changing the balance must not touch the text until a frame has passed.
        Assert.Equal(shown[0], counter.CurrencyText.Value);
        for (int i = 0; i < 70; i++)
        {
            Step();
            // Records a text only when it differs from the previous one, so the list is the
            // sequence the player sees.
            if (shown.Count == 0 || shown[^1] != counter.CurrencyText.Value)
            {
                shown.Add(counter.CurrencyText.Value);
            }
        }

        Assert.Equal("10K", shown[^1]);
        Assert.Equal(10020, counter.CurrentCoin);
        // Just two texts may appear: every value from 10000 to 10020 is shown as 10K, so the count
        // leaves no other text on the way.
        Assert.Equal([KiloFormatterText(9999), "10K"], shown);
    }

    [Fact]
    public void Counter_InsufficientFunds_ShakesFiveDegreesEitherWayThenStandsStraight()
    {
        CurrencyElement counter = InGameCounter();
        Step();
        RaiseInsufficientFunds();
        RectTransform container = counter.CoinContainer!;
        var angles = new List<float>();
        for (int i = 0; i < 15; i++)
        {
            Step();
            float z = container.LocalEulerAngles.Z;
            // Euler angles may be reported from 0 to 360, so a lean of -5 degrees can read 355;
            // 355 - 360 brings it back to -5.
            angles.Add(z > 180f ? z - 360f : z);
        }

        // The lower limit of 2 degrees each way proves a visible shake; the extra 0.01 is for
        // rounding.
        Assert.InRange(angles.Max(), 2f, 5.01f);
        Assert.InRange(angles.Min(), -5.01f, -2f);
        StepSeconds(0.2);
        Assert.Equal(System.Numerics.Quaternion.Identity, container.LocalRotation);
    }

    [Fact]
    public void Counter_SlideLeftTwice_SlidesOnceAndSettlesOnTheLeftAnchor()
    {
        CurrencyElement counter = InGameCounter();
        Step();
        RectTransform container = counter.CoinContainer!;
        float start = container.AnchoredPosition.X;

        counter.TweenLeftCoinView();
        // The second call comes while the first slide is pending and must not add another
        // SlideDistance.
        counter.TweenLeftCoinView();
        StepSeconds(CurrencyElement.SlideTime + Frame);
        Assert.Equal(start - CurrencyElement.SlideDistance, container.AnchoredPosition.X, 0.01f);
        Assert.Equal(CoinBarPos.CoinBarLeft, counter.CoinBarPos);

        StepSeconds(CurrencyElement.SlideSnapDelay + (2 * Frame));
        // After the snap delay the container must coincide on screen with the left parent,
        // wherever the slide alone had left it.
        Assert.True(Vector2.Distance(ScreenPoint(container.SceneObject), ScreenPoint(counter.TweenLeftParent!.SceneObject)) < 0.5f);

        counter.TweenRightCoinView();
        // The side changes as soon as the call is made, without a step.
        Assert.Equal(CoinBarPos.CoinBarRight, counter.CoinBarPos);
    }

    private static string KiloFormatterText(int coins) => Halvora.Game.UI.Numbers.KiloFormatter.KiloFormat(coins);

    // The game controller's report, without the start-up a controller in the scene would run.
    private static void RaiseInsufficientFunds() => new GameController().InsufficientFunds();

    /// <summary>
    /// The panels have to be registered before one can be opened by its key.
    /// </summary>
    private CurrencyElement InGameCounter()
    {
        InGamePanel panel = RegisterPanels().InGame;
        Panels.Open(GameContentTypes.InGamePanel);
        return panel.SceneObject.GetComponentInChildren<CurrencyElement>()!;
    }

    /// <summary>
    /// Adds the coins to the animator before its first step, and that step hides them. The check at
    /// the end makes sure each test starts with hidden coins, so that seeing them active after Move
    /// means something.
    /// </summary>
    private (MovingCoinAnimator Animator, SceneObject Target) Flight(int coins)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var burst = ViewBuilder.Element(Canvas, "Burst", centre, new Vector2(0f, -400f), new Vector2(10f, 10f));
        MovingCoinAnimator animator = burst.AddComponent<MovingCoinAnimator>();
        for (int i = 0; i < coins; i++)
        {
            var coin = ViewBuilder.Element(burst, "Coin", centre, Vector2.Zero, new Vector2(96f, 96f));
            coin.AddComponent<Image>();
            animator.Coins.Add(coin);
        }

        var target = ViewBuilder.Element(Canvas, "Target", new Vector2(1f, 1f), new Vector2(-100f, -60f), new Vector2(50f, 50f));
        animator.TargetPosition = target.Transform;
        Step();
        Assert.All(animator.Coins, c => Assert.False(c.ActiveSelf));
        return (animator, target);
    }
}
