/*
 * Opens, taps and closes the common overlays and the update popup through Nav and the UI
 * controllers, stepping frames until their animations end. The pre-prompt tests cover its whole
 * life: queued behind another overlay, shown, answered, counted and reported. Others raise the
 * backend client's static events through reflection, swap the reachability reader, or tap inside
 * laid-out link text. Much of the state involved is static, such as Nav, the show count and the
 * controllers' events, so the exact counts asserted here depend on each test starting from a fresh
 * fixture.
 */
using System.Numerics;
using Halvora.Engine.Platform;
using Halvora.Engine.Storage;
using Halvora.Engine.Tweening;
using Halvora.Engine.UI;
using Halvora.Game.UI;
using Kiv.Sdk.Analytics;
using Kiv.Sdk.Gm;
using Kiv.Sdk.Navigation;
using Kiv.Sdk.Utils;

namespace Halvora.Game.Tests.UI;

public sealed class CommonOverlaysTests : ViewsFixture
{
    [Theory]
    [InlineData(CommonContentTypes.IDFAAuthorizationOverlay, typeof(IDFAAuthorizationOverlay))]
    [InlineData(CommonContentTypes.LoadingOverlay, typeof(LoadingOverlay))]
    [InlineData(CommonContentTypes.NoInternetOverlay, typeof(NoInternetOverlay))]
    [InlineData(GameContentTypes.ConsentOverlay, typeof(ConsentOverlay))]
    [InlineData(AdContentTypes.AdsNotReadyOverlay, typeof(AdsNotReadyOverlay))]
    public void Overlay_OpenedAndClosedThroughNavByItsKey_ActivatesGrowsAndDeactivates(string key, Type viewType)
    {
        var events = new List<string>();
        Nav.Overlay!.Opened += k => events.Add("opened " + k);
        Nav.Overlay.Closed += k => events.Add("closed " + k);

        OverlayView view = OpenOverlay(key);

        Assert.IsType(viewType, view);
        Assert.True(view.SceneObject.ActiveInHierarchy);
        // Opened has been raised once by the time OpenOverlay returns.
        Assert.Equal(["opened " + key], events);
        Assert.Same(view, Nav.Overlay.ActiveView);

        Nav.Overlay.Close();
        // Closing is animated, so the Closed event arrives some frames after the call and the view
        // stays active until then.
        StepUntil(() => events.Count == 2);

        Assert.Equal("closed " + key, events[1]);
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.Null(Nav.Overlay.ActiveView);
    }

    [Fact]
    public void Overlay_WithoutBackgroundImage_HidesItsDimAndShowsItAgainWhenAsked()
    {
        // Animations are off here because the test never steps: the close must take effect before
        // the same overlay is opened again.
        Nav.Overlay!.Open(new OverlayParams(CommonContentTypes.LoadingOverlay, showBackgroundImage: false, animationEnabled: false));
        Assert.False(Views.Loading.Backdrop!.SceneObject.ActiveSelf);
        Nav.Overlay.Close();

        Nav.Overlay.Open(new LoadingOverlayParams(animationEnabled: false));

        // The dim hidden by the first opening must be shown again by the second, since both use
        // the same view object.
        Assert.True(Views.Loading.Backdrop.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Backdrop_WhileTheOverlayGrowsIn_KeepsCoveringTheWholeWindow()
    {
        Nav.Overlay!.Open(CommonContentTypes.NoInternetOverlay);
        Step(3);
        // Makes sure the growth is still running; on a fully grown overlay the checks below would
        // prove nothing.
        Assert.True(Views.NoInternet.Transform.LocalScale.X < 0.9f, "the overlay should still be growing");

        UiRect dim = Views.NoInternet.Backdrop!.SceneObject.RectTransform!.ScreenRect;

        Assert.Equal(0f, dim.X, 0.5f);
        Assert.Equal(0f, dim.Y, 0.5f);
        // The fixture's window measures 540 by 960. At a scale of 0.5, a dim that merely shrank
        // with its overlay would be only 270 wide.
        Assert.Equal(540f, dim.Width, 0.5f);
        Assert.Equal(960f, dim.Height, 0.5f);
    }

    [Fact]
    public void PrePrompt_RequestedWhileAnOverlayIsOpen_OpensRightAfterItClosesWithTheLatestFlags()
    {
        OpenOverlay(CommonContentTypes.LoadingOverlay);

        // Two requests with opposite flags, so the parameters checked later show which one was
        // kept.
        CommonUiController.OnIDFACustomUiAuthorizationInitiated(openedAtStart: false, isInitial: true);
        CommonUiController.OnIDFACustomUiAuthorizationInitiated(openedAtStart: true, isInitial: false);
        // A few frames in which the waiting request must neither open nor replace the open
        // overlay.
        Step(5);
        Assert.Same(Views.Loading, Nav.Overlay!.ActiveView);
        Assert.False(Views.PrePrompt.SceneObject.ActiveSelf);

        Nav.Overlay.Close();
        StepUntil(() => Views.PrePrompt.SceneObject.ActiveSelf);

        var shown = Assert.IsType<IDFAAuthorizationOverlayParams>(Views.PrePrompt.Params);
        // These are the flags of the second request, which replaced the first.
        Assert.True(shown.OpenedAtStart);
        Assert.False(shown.IsInitial);
        Assert.True(shown.AnimationEnabled);
        Assert.Same(Views.PrePrompt, Nav.Overlay.ActiveView);
        // Two requests but one opening: the count follows what was shown, not what was asked for.
        Assert.Equal(1, IDFAAuthorizationOverlay.TotalShowCount);

        // Waiting once: the next overlay that closes opens nothing more.
        Nav.Overlay.Close();
        StepUntil(() => Nav.Overlay.ActiveView is null);
        OpenOverlay(CommonContentTypes.LoadingOverlay);
        Nav.Overlay.Close();
        StepUntil(() => Nav.Overlay.ActiveView is null);
        Step(5);
        Assert.False(Views.PrePrompt.SceneObject.ActiveSelf);
    }

    [Fact]
    public void PrePrompt_RequestedWithNothingOpen_OpensAtOnceShowingTheRemoteDefaults()
    {
        CommonUiController.OnIDFACustomUiAuthorizationInitiated(openedAtStart: true, isInitial: true);
        // A local scale of one means the overlay has finished growing.
        StepUntil(() => Views.PrePrompt.Transform.LocalScale == Vector3.One);

        Assert.Same(Views.PrePrompt, Nav.Overlay!.ActiveView);
        Assert.Contains("Allow now", Views.PrePrompt.HeaderText!.Value, StringComparison.Ordinal);
        Assert.Equal("97% of users want to see tailored ads.", Views.PrePrompt.DescriptionText!.Value);
        Assert.True(Views.PrePrompt.IsGlowing);
        Assert.True(Views.PrePrompt.AllowButton!.IsInteractable);
    }

    [Fact]
    public void PrePrompt_Later_ClosesCountsTheOpeningAndReportsOnlyOnceTheBackendIsReady()
    {
        var reports = new List<string>();
        KivAnalyticsController.ReportSent += (name, _, _) => reports.Add(name);
        CommonUiController.OnIDFACustomUiAuthorizationInitiated(false, false);
        // Waits for full size and for the end of any tween, so that the tap meets a settled
        // layout.
        StepUntil(() => Views.PrePrompt.Transform.LocalScale == Vector3.One && !Views.PrePrompt.Transform.IsTweening());

        Tap(Views.PrePrompt.LaterButton!);
        StepUntil(() => !Views.PrePrompt.SceneObject.ActiveSelf);

        Assert.Null(Nav.Overlay!.ActiveView);
        Assert.False(Views.PrePrompt.IsGlowing);
        // Read from the preferences rather than the static property, to prove that the count was
        // stored.
        Assert.Equal(1, Preferences.Default.GetInt(IDFAAuthorizationOverlay.TotalShowCountKey));
        // No player id is set in this test, so the backend does not count as ready and the
        // decision goes unreported, while the opening is still counted.
        Assert.Empty(reports);
    }

    [Fact]
    public void PrePrompt_Allow_StopsTheGlowDisablesTheButtonsAndClosesWhereNoDialogueWillAnswer()
    {
        // The controller has to be initialised before the tap, since Allow hands the request to
        // it.
        KivGmIDFAController.Initialize();
        CommonUiController.OnIDFACustomUiAuthorizationInitiated(false, true);
        StepUntil(() => Views.PrePrompt.Transform.LocalScale == Vector3.One && !Views.PrePrompt.Transform.IsTweening());

        Tap(Views.PrePrompt.AllowButton!);

        Assert.False(Views.PrePrompt.IsGlowing);
        // The glow must stop at full opacity, not at whatever alpha its pulse had reached.
        Assert.Equal(1f, Views.PrePrompt.GlowImage!.Color.A);
        // Both buttons are switched off by the first tap, so a second tap cannot decide again
        // while the overlay closes.
        Assert.False(Views.PrePrompt.AllowButton!.Interactable);
        Assert.False(Views.PrePrompt.LaterButton!.Interactable);
        Assert.True(KivGmIDFAController.IDFAAuthorizationRequested);
        StepUntil(() => !Views.PrePrompt.SceneObject.ActiveSelf);
        Assert.Null(Nav.Overlay!.ActiveView);
    }

    [Fact]
    public void PrePrompt_AllowWhereADialogueWillAnswer_StaysOpenUntilTheStatusChanges()
    {
        KivGmIDFAController.Initialize();
        // Sets the static property by reflection, hence the null target. With the status
        // NotDetermined an answer is still to come, so Allow must leave the overlay open.
        typeof(KivGmIDFAController).GetProperty(nameof(KivGmIDFAController.IDFAAuthorizationStatus))!.SetValue(null, IDFAAuthorizationStatus.NotDetermined);
        CommonUiController.OnIDFACustomUiAuthorizationInitiated(false, true);
        StepUntil(() => Views.PrePrompt.Transform.LocalScale == Vector3.One && !Views.PrePrompt.Transform.IsTweening());

        Tap(Views.PrePrompt.AllowButton!);
        // A full second passes to show that only the status change closes the overlay, not the
        // passing of time.
        StepSeconds(1);
        Assert.Same(Views.PrePrompt, Nav.Overlay!.ActiveView);
        Assert.False(Views.PrePrompt.AllowButton!.IsInteractable);

        // Code outside the owning class cannot raise its event, so the delegate is fetched from
        // the private field and invoked directly.
        Raise<Action<IDFAAuthorizationStatus>>(typeof(KivGmIDFAController), "_authorizationStatusChanged").Invoke(IDFAAuthorizationStatus.Denied);

        StepUntil(() => Nav.Overlay.ActiveView is null);
        Assert.False(Views.PrePrompt.SceneObject.ActiveSelf);
    }

    [Fact]
    public void PrePrompt_OpenedTwice_CountsTwoAndWiresEachButtonOnce()
    {
        CommonUiController.OnIDFACustomUiAuthorizationInitiated(false, false);
        StepUntil(() => !Views.PrePrompt.Transform.IsTweening());
        Nav.Overlay!.Close();
        StepUntil(() => Nav.Overlay.ActiveView is null);
        CommonUiController.OnIDFACustomUiAuthorizationInitiated(false, false);
        StepUntil(() => Views.PrePrompt.SceneObject.ActiveSelf && !Views.PrePrompt.Transform.IsTweening());

        Assert.Equal(2, IDFAAuthorizationOverlay.TotalShowCount);
        // A second listener left over from the first opening would make one tap decide twice.
        Assert.Equal(1, Views.PrePrompt.LaterButton!.OnClick.ListenerCount);
        Assert.Equal(1, Views.PrePrompt.AllowButton!.OnClick.ListenerCount);
    }

    [Fact]
    public void PrePrompt_SecondOpeningDecided_ReportsOnceWithItsSixParametersInOrder()
    {
        // A registered player: the backend client counts as ready, so the decision is reported at once.
        typeof(KivGm).GetProperty(nameof(KivGm.PlayerId))!.SetValue(null, 77L);
        var reports = new List<string>();
        // Flattens a report into one line: name, value or "-" when there is none, then the
        // parameters in the order sent, so one string comparison checks names, values and order.
        KivAnalyticsController.ReportSent += (name, value, parameters) =>
            reports.Add($"{name} {value?.ToString() ?? "-"} " + string.Join(", ", parameters!.Select(p => $"{p.Key}={p.Value}")));
        CommonUiController.OnIDFACustomUiAuthorizationInitiated(false, false);
        StepUntil(() => !Views.PrePrompt.Transform.IsTweening());
        Nav.Overlay!.Close();
        StepUntil(() => Nav.Overlay.ActiveView is null);
        CommonUiController.OnIDFACustomUiAuthorizationInitiated(openedAtStart: true, isInitial: false);
        StepUntil(() => Views.PrePrompt.SceneObject.ActiveSelf && !Views.PrePrompt.Transform.IsTweening());

        Tap(Views.PrePrompt.LaterButton!);

        // The first opening was closed without a choice and must not appear; Count=2 still
        // includes it.
        Assert.Equal(["ATTCustomOverlay - AbTestId=0, AbTestGroup=0, Result=Later, AtStart=True, IsInitial=False, Count=2"], reports);
    }

    [Fact]
    public void UpdateRequired_RegistersThePopupAndItsButtonOpensTheStorePage()
    {
        CommonUiController.OnUpdateRequired();
        // The popup must have finished its opening animation before the button is tapped.
        StepUntil(() => Views.UpdateRequired.SceneObject.ActiveSelf && !Views.UpdateRequired.Transform.IsTweening());
        Assert.Same(Views.UpdateRequired, Nav.Popup!.ActiveView);

        Tap(Views.UpdateRequired.OkButton!);

        List<string> opened = OpenedUrls(1);
        // Exactly one address may have been opened, and it must be the one the backend client
        // gives for the store page.
        Assert.Equal([KivGm.StorePageUrl()], opened);
        Assert.StartsWith("https://", opened[0], StringComparison.Ordinal);

        // No way out: the popup stays until the player has updated.
        Assert.Same(Views.UpdateRequired, Nav.Popup.ActiveView);
    }

    [Fact]
    public void Initialize_WiresTheBackendClientsRequestsToTheViewsOnceHoweverOftenItRuns()
    {
        // The repeated call is the point of the test: the second must not subscribe the handlers
        // again.
        CommonUiController.Initialize();
        CommonUiController.Initialize();
        AdUiController.Initialize();

        // The backend client raises these after its registration; here they are raised as it would.
        Raise<Action>(typeof(KivGmControllerBase), nameof(KivGmControllerBase.UpdateRequired)).Invoke();
        Raise<Action<bool, bool>>(typeof(KivGmIDFAController), nameof(KivGmIDFAController.IDFACustomUiAuthorizationInitiated)).Invoke(true, true);
        // The popup and the overlay belong to different parts of Nav, so both can be open at the
        // same time.
        StepUntil(() => Views.UpdateRequired.SceneObject.ActiveSelf && Views.PrePrompt.SceneObject.ActiveSelf);

        // Reads the event's invocation list, which would hold two entries if both Initialize calls
        // had subscribed.
        Assert.Single(Raise<Action>(typeof(KivGmControllerBase), nameof(KivGmControllerBase.UpdateRequired)).GetInvocationList());
        Assert.Equal(1, IDFAAuthorizationOverlay.TotalShowCount);
        // A second handler for the update event could have left another popup waiting in the
        // queue.
        Assert.True(Nav.Popup!.IsQueueStackEmpty);
    }

    [Fact]
    public void NoInternet_ClosesItselfWhenTheConnectionComesBack()
    {
        // The lambda captures the variable, not its value, so the assignment further down changes
        // what the controller reads from then on.
        var reachability = NetworkReachability.NotReachable;
        // Replaced before Initialize, so the controller never reads the real network state of the
        // test machine.
        InternetConnectionController.ReadReachability = () => reachability;
        InternetConnectionController.Initialize();
        OpenOverlay(CommonContentTypes.NoInternetOverlay);

        // While there is no connection, time alone must not close the overlay.
        StepSeconds(2.5);
        Assert.True(Views.NoInternet.SceneObject.ActiveSelf);

        reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The return is noticed within three seconds of stepping, not necessarily on the next
        // frame.
        StepUntil(() => !Views.NoInternet.SceneObject.ActiveSelf, maxSeconds: 3);
        Assert.Null(Nav.Overlay!.ActiveView);
    }

    [Fact]
    public void Consent_TapOnALink_OpensItsAddressAndATapBesideTheLinksOpensNothing()
    {
        OpenOverlay(GameContentTypes.ConsentOverlay);
        Text text = Views.Consent.LinkText!;
        TextLayout layout = text.Layout;
        UiSpace space = UiLayout.GetSpace(text.SceneObject, out UiRect rect);
        // Segment rectangles are measured from the corner of the text's own rectangle, so rect.Min
        // is added before the conversion to the screen. With a corner at (-200, -50), a segment
        // centre of (30, 10) becomes (-170, -40) in the element's space.
        Vector2 ScreenOf(TextSegment segment) => space.ToScreen(segment.Rect.Center + rect.Min);
        // A default segment has a null Text, which serves below as the mark for "not found yet".
        TextSegment privacy = default, plain = default;
        foreach (TextSegment segment in layout.Segments)
        {
            // Takes the first matching segment only, as one link can be laid out in several
            // pieces.
            if (segment.LinkId == ConsentOverlay.DefaultPrivacyUrl && privacy.Text is null)
            {
                privacy = segment;
            }
            else if (segment.LinkId is null && segment.Text.Trim().Length > 3 && plain.Text is null)
            {
                // Short pieces between links are passed over: " and " trims to three characters
                // and is not longer than 3. A longer piece gives the tap a centre that is well
                // away from the links.
                plain = segment;
            }
        }

        Assert.NotNull(privacy.Text);
        Assert.NotNull(plain.Text);
        // The plain text is tapped first, so an address opened by mistake would stand in the list
        // beside the privacy address and fail the comparison.
        Tap(ScreenOf(plain));
        Tap(ScreenOf(privacy));

        Assert.Equal([ConsentOverlay.DefaultPrivacyUrl], OpenedUrls(1));
        // Following a link must not count as giving consent, so the overlay stays open.
        Assert.Same(Views.Consent, Nav.Overlay!.ActiveView);
    }

    [Theory]
    [InlineData(GameContentTypes.ConsentOverlay)]
    [InlineData(AdContentTypes.AdsNotReadyOverlay)]
    public void OkButton_OnceOpened_ClosesTheOverlay(string key)
    {
        OverlayView view = OpenOverlay(key);
        // The button has to be visible, or the tap would hit nothing.
        Assert.True(view.CloseButton!.SceneObject.ActiveInHierarchy);

        Tap(view.CloseButton);

        StepUntil(() => !view.SceneObject.ActiveSelf);
        Assert.Null(Nav.Overlay!.ActiveView);
    }

    [Fact]
    public void UnregisteredKey_IsRefusedWithAnErrorAndTheViewsKeepWorking()
    {
        // Open answers null for an unknown key and does not throw.
        Assert.Null(Nav.Overlay!.Open("NoSuchOverlay"));
        Nav.Popup!.Register("NoSuchPopup");
        // Frames pass before the log is read, which gives the registered popup time to be taken up
        // and refused.
        Step(5);

        Assert.True(Logged(LogSeverity.Error, "Content Definition could NOT be found! Nothing is registered under the key 'NoSuchOverlay'."));
        Assert.True(Logged(LogSeverity.Error, "Content Definition could NOT be found! Nothing is registered under the key 'NoSuchPopup'."));
        Assert.Null(Nav.Overlay.ActiveView);
        // Neither refused key may block the queue, so a known overlay must still open.
        OpenOverlay(CommonContentTypes.LoadingOverlay);
        Assert.Same(Views.Loading, Nav.Overlay.ActiveView);
    }

    /// <summary>
    /// Fetches the delegate stored in a private static field; for an event declared without
    /// accessors that field has the event's own name. The delegate is returned rather than invoked,
    /// so callers can also count its subscribers. With no subscriber the field is null, and using
    /// the result fails with a null reference.
    /// </summary>
    private static T Raise<T>(Type owner, string eventName) where T : Delegate =>
        (T)owner.GetField(eventName, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
}
