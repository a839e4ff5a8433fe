/*
 * Exercises OverlayManager through its events, its active and previous view, and its error lines.
 * Opening by key yields to an overlay that is already active, while opening with parameters
 * replaces it. Closing reports in two stages, Closing inside the call and Closed when the shrink
 * ends, so tests step frames between the two.
 */
using Halvora.Engine.Platform;
using Kiv.Sdk.Navigation;

namespace Kiv.Sdk.Tests.Navigation;

public sealed class OverlayManagerTests : NavigationFixture
{
    /// <summary>
    /// Runs after the fixture has built the managers and gives them one frame before a test uses
    /// them.
    /// </summary>
    public OverlayManagerTests() => Step();

    [Fact]
    public void OpenByKey_WhileAnOverlayIsActive_IsRefused_OpenWithParametersIsNot()
    {
        var loading = AddOverlay("Loading");
        var other = AddOverlay("Other");
        Overlays.Open("Loading");

        Assert.Null(Overlays.Open("Other"));
        Assert.True(Logged(LogSeverity.Error, "ContentManagerBase", "Can NOT open Other overlay because Loading is ALREADY active!"));
        Assert.Same(loading, Overlays.ActiveView);

        Assert.Same(other, Overlays.Open(new OverlayParams("Other")));
        Assert.Same(other, Overlays.ActiveOverlayView);
    }

    [Fact]
    public void OpenWithParameters_OverAnotherOverlay_ClosesTheFirstAtOnce()
    {
        var first = AddOverlay("First");
        var second = AddOverlay("Second");
        Overlays.Open("First");
        StepSeconds(0.5f);
        Record(Overlays, "Overlays");

        // The first overlay skips its shrink here: both its closing events precede the second
        // one's Opening, so two overlays never overlap on screen.
        Overlays.Open(new OverlayParams("Second"));
        StepSeconds(0.5f);

        Assert.False(first.SceneObject.ActiveSelf);
        Assert.True(second.SceneObject.ActiveSelf);
        Assert.Same(first, Overlays.PreviousOverlayView);
        Assert.Equal(
            ["Overlays.Closing First", "Overlays.Closed First", "Overlays.Opening Second", "Overlays.ActiveViewChanged Second", "Overlays.Opened Second"],
            Events);

        // The one on screen is the one a close reaches.
        Overlays.Close();
        StepSeconds(0.5f);
        Assert.False(second.SceneObject.ActiveSelf);
        Assert.Null(Overlays.ActiveView);
    }

    [Fact]
    public void OpenByKey_IsAnimated_CloseReportsAfterTheClosingAnimation()
    {
        var overlay = AddOverlay("O");
        Record(Overlays, "Overlays");

        Overlays.Open("O");
        StepUntil(() => Events.Contains("Overlays.Opened O"));
        Overlays.Close();
        // No frame has passed since Close, so Closed must still be missing from the list.
        Assert.Equal(["Overlays.Opening O", "Overlays.ActiveViewChanged O", "Overlays.Opened O", "Overlays.Closing O"], Events);
        StepUntil(() => Events.Contains("Overlays.Closed O"));

        Assert.Same(overlay, Overlays.PreviousOverlayView);
        Assert.Null(Overlays.ActiveView);
    }

    [Fact]
    public void CloseButtonClicked_WithNoOverlay_WritesTheError()
    {
        Overlays.CloseButtonClicked();

        Assert.True(Logged(LogSeverity.Error, "ContentManagerBase", "ActivePopupView is NULL!"));
    }

    /// <summary>
    /// An unknown key gives null plus an error line here, whereas PanelManager.GetPanelView throws
    /// for one.
    /// </summary>
    [Fact]
    public void GetOverlayView_UnknownKey_GivesNoneWithTheErrorLine()
    {
        Assert.Null(Overlays.GetOverlayView("Nope"));
        Assert.True(Logged(LogSeverity.Error, "ContentManagerBase", "Content Definition could NOT be found! Nothing is registered under the key 'Nope'."));
    }
}
