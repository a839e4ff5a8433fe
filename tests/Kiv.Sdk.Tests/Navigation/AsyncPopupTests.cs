/*
 * Exercises a popup that must finish a preparation before it is shown, usually behind a loading
 * overlay. Tests set the preparation time, register or open the popup, step simulated time, and
 * then compare the recorded events, the active views and the popup's visibility. While it
 * prepares, the popup is already the active view although its scene object is inactive, so the
 * tests check those two states separately. The cases cover normal opening, giving up after the
 * wait time, a failed precondition, closing midway and interference from another overlay.
 */
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Kiv.Sdk.Navigation;

namespace Kiv.Sdk.Tests.Navigation;

public sealed class AsyncPopupTests : NavigationFixture
{
    private readonly PreparingPopup _popup;
    private readonly Button _closeButton;

    public AsyncPopupTests()
    {
        _popup = AddPopup<PreparingPopup>("Async");
        _closeButton = SceneObject.CreateUi("Close", _popup.SceneObject).AddComponent<Button>();
        _popup.CloseButton = _closeButton;
        AddOverlay(CommonContentTypes.LoadingOverlay);
        AddOverlay("Other");
        // Recording starts only after this step, so whatever the setup raises stays out of the
        // event lists the tests compare exactly.
        Step();
        Record(Overlays, "Overlays");
        Record(_popup, "Async");
    }

    /// <summary>
    /// The overlay opens and closes without animation, while the popup still animates for about 0.3
    /// seconds after its one second of preparation. The order of events matters: the overlay has to
    /// be closed before the popup starts opening.
    /// </summary>
    [Fact]
    public void Popup_OpensAfterItsPreparation_BehindAnUnanimatedLoadingOverlay()
    {
        _popup.PreparationSeconds = 1f;
        Popups.Register(new AsyncPopupParams("Async", waitTimeInSeconds: 5));
        Step();

        Assert.Same(_popup, Popups.ActiveView);
        Assert.False(_popup.SceneObject.ActiveSelf);
        Assert.Equal(CommonContentTypes.LoadingOverlay, Overlays.ActiveView?.ContentType);
        Assert.Contains("Overlays.Opened LoadingOverlay", Events);

        float preparing = StepUntil(() => _popup.SceneObject.ActiveSelf);
        // Clicked in the middle of the opening animation, this must have no effect; the popup is
        // still the active view at the end.
        _popup.CloseButtonClicked();
        float animating = StepUntil(() => Events.Contains("Async.Opened"));

        Assert.InRange(preparing, 1f, 1.1f);
        Assert.InRange(animating, 0.29f, 0.34f);
        Assert.Equal(
            ["Overlays.Opening LoadingOverlay", "Overlays.ActiveViewChanged LoadingOverlay", "Overlays.Opened LoadingOverlay",
             "Overlays.Closing LoadingOverlay", "Overlays.Closed LoadingOverlay", "Async.Opening active=True", "Async.Opened"],
            Events);
        Assert.True(_closeButton.SceneObject.ActiveSelf);
        Assert.Same(_popup, Popups.ActiveView);
    }

    /// <summary>
    /// The expected time is the 5 second wait plus a closing animation of about 0.2 seconds, which
    /// runs although the popup was never visible.
    /// </summary>
    [Fact]
    public void Popup_PreparingLongerThanItsWaitTime_GivesUpUnseenAndClosesTheOverlay()
    {
        _popup.PreparationSeconds = 10f;
        Popups.Register(new AsyncPopupParams("Async", waitTimeInSeconds: 5));
        Step();

        float took = StepUntil(() => Events.Contains("Async.Closed active=False"), 7f);
        // Runs to about 11 seconds in total, past the 10 second preparation, so a preparation that
        // was not stopped would show itself here.
        StepSeconds(6f);

        Assert.InRange(took, 5.2f, 5.45f);
        Assert.DoesNotContain(Events, e => e.StartsWith("Async.Opening", StringComparison.Ordinal));
        Assert.Contains("Overlays.Closed LoadingOverlay", Events);
        Assert.Null(Overlays.ActiveView);
        Assert.Null(Popups.ActiveView);
        Assert.True(Logged(LogSeverity.Info, "AsyncPopupView", "Waiting timer has finished. Closing popup!"));
        Assert.DoesNotContain(Log.Lines, l => l.Severity == LogSeverity.Error);
    }

    /// <summary>
    /// The wait is measured against the UTC clock, not against stepped time: a jump of 6 seconds
    /// exceeds a limit of 5 and closes the popup after barely any frames. A limit of -1 means none,
    /// so even a ten-year jump leaves the popup preparing.
    /// </summary>
    [Theory]
    [InlineData(5, 6.0, true)]
    [InlineData(-1, 3650.0 * 24 * 3600, false)]
    public void GiveUpTimer_FollowsTheUtcClock_AndNeverFiresWithoutALimit(int waitTimeInSeconds, double secondsJumped, bool givesUp)
    {
        _popup.PreparationSeconds = 2f;
        Popups.Register(new AsyncPopupParams("Async", waitTimeInSeconds));
        Step();

        Host.Time.SetUtcNow(Host.Time.UtcNow.AddSeconds(secondsJumped));
        StepSeconds(0.5f);

        Assert.Equal(givesUp, Events.Contains("Async.Closed active=False"));
        // Brings the stepped time to 2.5 seconds, beyond the 2 second preparation, so the popup is
        // visible by now unless it gave up.
        StepSeconds(2f);
        Assert.Equal(!givesUp, _popup.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Plain parameters are replaced by AsyncPopupParams with a wait time of -1, and the open
    /// callback is not carried over. The precondition check receives null in place of the caller's
    /// plain parameters.
    /// </summary>
    [Fact]
    public void PlainPopupParams_GetALoadingOverlayAndNoTimeLimitAndLoseTheirCallbacks()
    {
        _popup.PreparationSeconds = 0.5f;
        Popups.Register(new PopupParams("Async") { OpenCallback = () => Events.Add("open callback") });
        Step();
        Assert.Equal(CommonContentTypes.LoadingOverlay, Overlays.ActiveView?.ContentType);

        StepUntil(() => Events.Contains("Async.Opened"));

        Assert.Equal([null], _popup.ConditionsCheckedWith);
        Assert.DoesNotContain("open callback", Events);
        Assert.Equal(-1, Assert.IsType<AsyncPopupParams>(_popup.Params).WaitTimeInSeconds);
    }

    /// <summary>
    /// With no overlay to wait for, the popup shows within a frame or so of the 0.5 second
    /// preparation. Parameters that are already of the async type reach the precondition check as
    /// the same instance.
    /// </summary>
    [Fact]
    public void WithoutLoadingOverlay_ThePopupShowsAsSoonAsThePreparationEnds()
    {
        _popup.PreparationSeconds = 0.5f;
        var parameters = new AsyncPopupParams("Async", showLoadingOverlay: false);

        Popups.Register(parameters);
        Step();
        float took = StepUntil(() => _popup.SceneObject.ActiveSelf);

        Assert.InRange(took, 0.5f, 0.6f);
        Assert.DoesNotContain(Events, e => e.StartsWith("Overlays.", StringComparison.Ordinal));
        Assert.Same(parameters, _popup.ConditionsCheckedWith.Single());
    }

    /// <summary>
    /// Open returns null and neither the preparation nor the overlay starts, yet Closed is still
    /// raised, about 0.2 seconds later. Code waiting for that event is therefore not left hanging.
    /// </summary>
    [Fact]
    public void FailedPrecondition_OpensNothingAndReportsTheCloseAfterTheClosingAnimation()
    {
        _popup.ConditionsMet = false;

        ContentBase? opened = Popups.Open("Async");
        float took = StepUntil(() => Events.Contains("Async.Closed active=False"));

        Assert.Null(opened);
        Assert.InRange(took, 0.19f, 0.24f);
        Assert.Equal(0, _popup.PreparationsStarted);
        Assert.DoesNotContain(Events, e => e.StartsWith("Overlays.", StringComparison.Ordinal));
        Assert.Null(Popups.ActiveView);
    }

    /// <summary>
    /// The overlay goes away within the Close call itself, before any further step. The 2 seconds
    /// that follow outlast the 1 second preparation, to prove that it cannot open the popup
    /// afterwards.
    /// </summary>
    [Fact]
    public void Close_WhilePreparing_StopsThePreparationAndClosesTheLoadingOverlay()
    {
        _popup.PreparationSeconds = 1f;
        Popups.Register(new AsyncPopupParams("Async"));
        Step(3);

        Popups.Close();
        Assert.Null(Overlays.ActiveView);
        StepSeconds(2f);

        Assert.Contains("Async.Closed active=False", Events);
        Assert.DoesNotContain(Events, e => e.StartsWith("Async.Opening", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Lines, l => l.Severity == LogSeverity.Error);
    }

    /// <summary>
    /// A popup that asked for no loading overlay must not close one that somebody else opened.
    /// </summary>
    [Fact]
    public void Close_WhilePreparingWithoutLoadingOverlay_LeavesAnotherOverlayOpen()
    {
        _popup.PreparationSeconds = 1f;
        Overlays.Open(new OverlayParams("Other", animationEnabled: false));
        Popups.Register(new AsyncPopupParams("Async", showLoadingOverlay: false));
        Step(3);

        Popups.Close();
        StepSeconds(1f);

        Assert.Equal("Other", Overlays.ActiveView?.ContentType);
        Assert.Contains("Async.Closed active=False", Events);
    }

    /// <summary>
    /// The same close action is tried twice: during the opening animation it is ignored, and after
    /// Opened it closes the popup. The final 0.3 seconds leave room for the closing animation.
    /// </summary>
    [Fact]
    public void CloseButton_DoesNothingUntilTheOpeningAnimationHasFinished()
    {
        _popup.PreparationSeconds = 0.1f;
        Popups.Register(new AsyncPopupParams("Async"));
        Step();
        StepUntil(() => _popup.SceneObject.ActiveSelf);

        _popup.CloseButtonClicked();
        Assert.Same(_popup, Popups.ActiveView);
        StepUntil(() => Events.Contains("Async.Opened"));
        _closeButton.PerformClick();
        StepSeconds(0.3f);

        Assert.Null(Popups.ActiveView);
        Assert.Contains("Async.Closed active=False", Events);
    }

    /// <summary>
    /// The popup waits for the Closed event of the loading overlay in particular, so the closing of
    /// "Other" leaves it hidden.
    /// </summary>
    [Fact]
    public void AnotherOverlayClosing_WhileThePopupWaitsForTheLoadingOverlay_IsIgnored()
    {
        _popup.PreparationSeconds = 0.5f;
        Popups.Register(new AsyncPopupParams("Async"));
        Step();

        // The other overlay takes the loading overlay's place as the active one, so the ready popup closes it.
        Overlays.Open(new OverlayParams("Other", animationEnabled: false));
        StepSeconds(1f);
        Assert.Contains("Overlays.Closed Other", Events);
        Assert.False(_popup.SceneObject.ActiveSelf);

        // Opening and closing the loading overlay raises the awaited event. Neither is animated,
        // so the popup turns visible without another step.
        Overlays.Open(new OverlayParams(CommonContentTypes.LoadingOverlay, animationEnabled: false));
        Overlays.Close();

        Assert.True(_popup.SceneObject.ActiveSelf);
    }
    /// <summary>
    /// CloseNow must also end the pending preparation, or the async popup would appear over its
    /// successor. Counting the openings of "Next" guards against it being opened twice, and 2
    /// seconds is long enough for the abandoned 1 second preparation to have run out.
    /// </summary>
    [Fact]
    public void CloseNow_WhilePreparing_StaysClosed_AndTheNextPopupIsManagedAlone()
    {
        var next = AddPopup("Next");
        var nextClose = SceneObject.CreateUi("Close", next.SceneObject).AddComponent<Button>();
        next.CloseButton = nextClose;
        int nextOpenings = 0;
        Popups.Opened += key => nextOpenings += key == "Next" ? 1 : 0;
        _popup.PreparationSeconds = 1f;
        Popups.Register(new AsyncPopupParams("Async"));
        Step(3);

        Popups.CloseNow();
        Assert.Null(Overlays.ActiveView);
        Popups.Register("Next");
        StepSeconds(2f);

        Assert.False(_popup.SceneObject.ActiveSelf);
        Assert.DoesNotContain(Events, e => e.StartsWith("Async.Opening", StringComparison.Ordinal));
        Assert.Same(next, Popups.ActiveView);
        Assert.Equal(1, nextOpenings);

        // The async popup's close button is not live, so clicking it cannot close the popup on screen.
        _closeButton.PerformClick();
        StepSeconds(0.5f);
        Assert.Same(next, Popups.ActiveView);
    }
}
