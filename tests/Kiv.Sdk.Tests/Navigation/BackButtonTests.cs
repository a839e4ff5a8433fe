/*
 * Covers what the escape button does, depending on the active panel and popup. On another panel it
 * leads back to the main menu, on the main menu a second press in time quits, and a popup with a
 * close button is closed. The tests set the UTC clock by hand, because the quit window is measured
 * on it and not in frames.
 */
using Halvora.Engine.UI;
using Halvora.Engine.Scene;
using Kiv.Sdk.Navigation;

namespace Kiv.Sdk.Tests.Navigation;

public sealed class BackButtonTests : NavigationFixture
{
    private static readonly DateTime Noon = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public BackButtonTests()
    {
        AddPanel(CommonContentTypes.MainMenuPanel);
        AddPanel("Shop");
        Step();
    }

    [Fact]
    public void BackPress_OnAnotherPanel_ChangesToTheMainMenu()
    {
        Panels.Open("Shop");

        Nav.HandleEscapeButton();
        Step(2);

        Assert.Equal(CommonContentTypes.MainMenuPanel, Panels.ActivePanelView?.ContentType);
        Assert.Equal(0, Quits);
    }

    /// <summary>
    /// The window includes 0 and excludes 1000 milliseconds. A clock that has moved backwards, as
    /// with -500, does not count as a quick second press.
    /// </summary>
    [Theory]
    [InlineData(999, 1)]
    [InlineData(1000, 0)]
    [InlineData(0, 1)]
    [InlineData(-500, 0)]
    public void SecondBackPress_OnTheMainMenu_QuitsOnlyWithinOneSecond(int millisecondsLater, int quits)
    {
        Panels.Open(CommonContentTypes.MainMenuPanel);
        Host.Time.SetUtcNow(Noon);
        Nav.HandleEscapeButton();
        Assert.Equal(0, Quits);

        Host.Time.SetUtcNow(Noon.AddMilliseconds(millisecondsLater));
        Nav.HandleEscapeButton();

        Assert.Equal(quits, Quits);
    }

    /// <summary>
    /// The press at 1500 ms comes too late to quit but starts a new window, so the one at 2400 ms
    /// is only 900 ms after it and quits.
    /// </summary>
    [Fact]
    public void BackPress_AfterOneSecond_ArmsTheTimerAgain()
    {
        Panels.Open(CommonContentTypes.MainMenuPanel);
        Host.Time.SetUtcNow(Noon);
        Nav.HandleEscapeButton();
        Host.Time.SetUtcNow(Noon.AddMilliseconds(1500));
        Nav.HandleEscapeButton();

        Host.Time.SetUtcNow(Noon.AddMilliseconds(2400));
        Nav.HandleEscapeButton();

        Assert.Equal(1, Quits);
    }

    /// <summary>
    /// Without a close button the popup does not absorb the press, which goes on to change the
    /// panel beneath it.
    /// </summary>
    [Fact]
    public void BackPress_WithAPopupWithoutCloseButton_LeavesThePopupButStillActsOnThePanel()
    {
        Panels.Open("Shop");
        var popup = AddPopup("Rate");
        Popups.Open("Rate");
        StepSeconds(0.4f);

        Nav.HandleEscapeButton();
        StepSeconds(0.4f);

        Assert.Same(popup, Popups.ActiveView);
        Assert.Equal(CommonContentTypes.MainMenuPanel, Panels.ActivePanelView?.ContentType);
    }

    [Fact]
    public void BackPress_WithAPopupWithCloseButton_ClosesThePopup()
    {
        Panels.Open(CommonContentTypes.MainMenuPanel);
        var popup = AddPopup("Rate");
        popup.CloseButton = SceneObject.CreateUi("Close", popup.SceneObject).AddComponent<Button>();
        Popups.Open("Rate");
        // Lets the opening animation finish, so the press meets a fully open popup.
        StepSeconds(0.4f);
        Host.Time.SetUtcNow(Noon);

        Nav.HandleEscapeButton();
        StepSeconds(0.4f);

        Assert.Null(Popups.ActiveView);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Equal(0, Quits);
    }
}
