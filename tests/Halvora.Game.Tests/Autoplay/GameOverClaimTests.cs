/*
 * Checks how the bot's claim helper presses the game-over panel's button: when, how often and with
 * what payment. Each test registers the panels, and those that open one then repeat a fixed pair
 * of calls, BeforeStep on the helper and Step on the scene, so that the pointer it sets is handled
 * in the same frame. Results are read from the helper's claim count, the completion callback and
 * the player's currency.
 */
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Halvora.Game.Flow;
using Halvora.Game.Level.Autoplay;
using Halvora.Game.Tests.UI;
using Halvora.Game.UI;

namespace Halvora.Game.Tests.Autoplay;

/// <summary>
/// The bot's finger on the game's own game-over panel, through the host's pointer and the event system
/// (nothing calls the button directly): it claims once per opening, in both layouts, and pays what the
/// panel offers.
/// </summary>
public sealed class GameOverClaimTests : PanelsFixture
{
    private readonly GameOverClaim _claim = new();

    public GameOverClaimTests()
    {
        new SceneObject(Host, "EventSystem").AddComponent<EventSystem>();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnOpenPanel_IsClaimedOnce_AndPaysItsAmount_InEitherLayout(bool adsAvailable)
    {
        GameOverPanel panel = RegisterPanels(adsAvailable: adsAvailable).GameOver;
        PlayerData.CurrencyAmount = 40;
        int completions = 0;
        Panels.Open(new GameOverPanelParams(true, 150, () => completions++));

        PlayUntil(() => completions > 0);
        // The bot stays active for two more seconds, so a second claim on the same opening would
        // show in the counts. The payment is 40 + 150 = 190.
        StepSecondsWithTheBot(2.0);

        Assert.Equal(1, _claim.Claims);
        Assert.Equal(1, completions);
        Assert.Equal(190, PlayerData.CurrencyAmount);
        Assert.False(_claim.IsPressed);
    }

    [Fact]
    public void TheClaim_WaitsASecondOnTheButton_SoThePanelIsSeenWhole()
    {
        GameOverPanel panel = RegisterPanels().GameOver;
        Panels.Open(new GameOverPanelParams(true, 100, null));
        // The wait is timed from the moment the button can be pressed, not from the opening of the
        // panel.
        PlayUntil(() => panel.ClaimButton!.Interactable);
        double pressable = Now;

        PlayUntil(() => _claim.Claims == 1);

        // The lower bound proves the reading pause; the upper one adds the press itself and four
        // frames of slack, because time moves in whole frames.
        Assert.InRange(Now - pressable, GameOverClaim.ReadSeconds, GameOverClaim.ReadSeconds + GameOverClaim.PressSeconds + (4 * Frame));
    }

    [Fact]
    public void EachOpening_IsClaimedAgain()
    {
        GameOverPanel panel = RegisterPanels().GameOver;
        int completions = 0;
        for (int opening = 1; opening <= 2; opening++)
        {
            Panels.Open(new GameOverPanelParams(true, 100, () => completions++));
            PlayUntil(() => completions == opening);
            panel.Close();
            // The bot is polled for half a second with the panel closed, so the next opening comes
            // after a visible gap.
            StepSecondsWithTheBot(0.5);
        }

        Assert.Equal(2, _claim.Claims);
    }

    [Fact]
    public void WithNoPanelOpen_ThePointerIsLeftAlone()
    {
        RegisterPanels();
        // The pointer is put down first, so a helper that released or moved a finger without need
        // would be noticed.
        Host.Pointer.SetPointer(new System.Numerics.Vector2(10f, 20f), true);

        Assert.False(_claim.BeforeStep(Host, Now, mayLook: true));
        Step();

        Assert.True(Host.Pointer.IsDown);
        Assert.Equal(0, _claim.Claims);
    }

    /// <summary>
    /// The condition is tested before each frame, so nothing is stepped if it already holds. The
    /// limit of 10 s turns a claim that never comes into a failure instead of an endless loop.
    /// </summary>
    private void PlayUntil(Func<bool> done)
    {
        double end = Now + 10;
        while (!done())
        {
            Assert.True(Now < end, $"The panel did not complete within 10 s ({_claim.Claims} claims).");
            _claim.BeforeStep(Host, Now, mayLook: true);
            Step();
        }
    }

    private void StepSecondsWithTheBot(double seconds)
    {
        double end = Now + seconds;
        while (Now < end)
        {
            _claim.BeforeStep(Host, Now, mayLook: true);
            Step();
        }
    }
}
