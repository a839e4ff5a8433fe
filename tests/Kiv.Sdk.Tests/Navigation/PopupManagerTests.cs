/*
 * Exercises PopupManager's waiting list: where an entry is placed, when the front one opens, and
 * what holds it back. Register adds an entry, and the front one opens at the end of a frame if no
 * popup is shown, ShouldOpenPopup is true, and the active panel neither blacklists it nor is still
 * animating in. Open bypasses the list. After a close, the next entry waits a physics step and one
 * more frame. Opened holds the opening order, while the fixture's Events holds the incoming and
 * all-closed signals.
 */
using Halvora.Engine.Platform;
using Kiv.Sdk.Navigation;

namespace Kiv.Sdk.Tests.Navigation;

public sealed class PopupManagerTests : NavigationFixture
{
    public PopupManagerTests()
    {
        // Registered before the first frame, like the panels, so the managers start with their
        // definitions in place. Home is then opened as the active panel that the blacklist tests
        // refer to.
        foreach (var key in new[] { "A", "B", "C", "D", "X", "Y" })
        {
            AddPopup(key);
        }

        AddPanel("Home");
        AddPanel("Game");
        Step();
        Panels.Open("Home");
        Popups.Opening += key => Opened.Add(key);
        Popups.IncomingPopupScreen += () => Events.Add("incoming");
        Popups.AllPopupsClosed += () => Events.Add("all closed");
    }

    /// <summary>The popups in the order they were opened.</summary>
    private List<string> Opened { get; } = [];

    /// <summary>
    /// Register never opens inside the call, which lets several registrations in one frame settle
    /// their order first. The opened entry gets the canvas order plus 5, here 10 + 5 = 15, written
    /// back into its parameters.
    /// </summary>
    [Fact]
    public void Register_WithNothingShown_OpensAtTheEndOfTheNextFrame()
    {
        Popups.Register(new PopupParams("A"));
        Assert.Empty(Opened);

        Step();

        Assert.Equal(["A"], Opened);
        Assert.Equal("A", Popups.ActiveView?.ContentType);
        Assert.Equal(PopupCanvasOrder + 5, ((PopupParams)Popups.ActiveParams!).SortingOrder);
        Assert.Equal(PopupCanvasOrder + 5, Popups.CurrentOrder);
    }

    /// <summary>
    /// Parameters default to Queue, while registering by bare key goes to the front. The list
    /// behind A thus grows as B, then C B, then C B D, then C B D X.
    /// </summary>
    [Fact]
    public void Register_WhileAPopupIsShown_StackEntriesGoAheadAndQueueEntriesBehind()
    {
        Popups.Register(new PopupParams("A"));
        Step();

        Popups.Register(new PopupParams("B"));
        Popups.Register("C");
        Popups.Register(new PopupParams("D", NavigationType.Queue));
        Popups.Register("X", NavigationType.Queue);
        CloseEachInTurn(4);

        Assert.Equal(["A", "C", "B", "D", "X"], Opened);
    }

    [Fact]
    public void Close_NextEntryOpensOnePhysicsStepAndAFrameAfterTheCloseWasReported()
    {
        Popups.Register(new PopupParams("A"));
        Popups.Register(new PopupParams("B"));
        Step();

        Popups.CloseNow();
        // Two frames cover the 0.02 s physics step; the opening itself comes one frame later, on
        // the third.
        Step(2);
        Assert.Equal(["A"], Opened);
        Step();

        Assert.Equal(["A", "B"], Opened);
    }

    [Fact]
    public void AllPopupsClosed_IsRaisedOnceAfterTheLastPopupClosed()
    {
        Popups.Register(new PopupParams("A"));
        Step();

        Popups.Close();
        StepUntil(() => Popups.ActiveView is null);
        // The signal is held back in case another entry follows, so it must still be missing two
        // frames after the view is gone.
        Step(2);
        Assert.DoesNotContain("all closed", Events);
        Step(10);

        Assert.Equal(["incoming", "all closed"], Events);
    }

    [Fact]
    public void Blacklisted_GoesToTheFrontAndBlocksTheEntriesBehindItUntilAPanelAllowsIt()
    {
        // Keys listed under Home may not open while that panel is active.
        Popups.PanelBlackList.Add("Home", new ListContainer("X"));
        Popups.Register("D");
        Step();
        Popups.Register(new PopupParams("A"));
        var blocked = new PopupParams("X");

        Popups.Register(blocked);
        Popups.CloseNow();
        Step(20);
        Assert.Equal(["D"], Opened);
        // The manager rewrites the caller's object from Queue to Stack, which is why X stands
        // before A. The blocked front entry is not skipped, so A waits as well although it is
        // allowed.
        Assert.Equal(NavigationType.Stack, blocked.NavigationType);

        Panels.ChangePanel("Game");
        Step(3);
        Assert.Equal(["D", "X"], Opened);
        CloseEachInTurn(1);

        Assert.Equal(["D", "X", "A"], Opened);
    }

    /// <summary>
    /// A blocked front entry turns a later Queue request into a Stack one, so the new popup is
    /// placed before it and can open on the next frame.
    /// </summary>
    [Fact]
    public void Register_BehindABlockedFront_GoesAheadOfIt()
    {
        Popups.PanelBlackList.Add("Home", new ListContainer("X"));
        Popups.Register(new PopupParams("X"));
        var later = new PopupParams("A");

        Popups.Register(later);
        Step();

        Assert.Equal(NavigationType.Stack, later.NavigationType);
        Assert.Equal(["A"], Opened);
    }

    [Fact]
    public void ForceShow_AtTheFrontOpensDespiteTheBlacklistButStillWaitsForThePopupOnScreen()
    {
        Popups.PanelBlackList.Add("Home", new ListContainer("X", "Y"));
        // Open ignores the blacklist, which puts Y on screen although Home lists it.
        Popups.Open("Y");
        StepSeconds(0.4f);

        Popups.Register(new PopupParams("X", NavigationType.Stack, forceShow: true));
        // ForceShow overrides the blacklist but not the popup on screen, so nothing more opens
        // until Y is closed.
        Step(20);
        Assert.Equal(["Y"], Opened);
        CloseEachInTurn(1);

        Assert.Equal(["Y", "X"], Opened);
        Assert.Equal("Home", Panels.ActivePanelView?.ContentType);
    }

    /// <summary>
    /// While opening is switched off, default Queue requests are placed in front too, so B,
    /// registered last, comes out first.
    /// </summary>
    [Fact]
    public void ShouldOpenPopup_False_EveryRegistrationGoesToTheFrontAndNothingOpensUntilTrue()
    {
        Popups.ShouldOpenPopup = false;
        Popups.Register(new PopupParams("A"));
        Popups.Register(new PopupParams("B"));
        Step(20);
        Assert.Empty(Opened);

        Popups.ShouldOpenPopup = true;
        Step(2);
        Assert.Equal(["B"], Opened);
        CloseEachInTurn(1);

        Assert.Equal(["B", "A"], Opened);
    }

    [Fact]
    public void NoDuplicate_SecondRequestWhileWaitingOrShown_IsDroppedWithTheError()
    {
        Popups.NoDuplicateList = new ListContainer("A");
        Popups.ShouldOpenPopup = false;

        Popups.Register(new PopupParams("A"));
        Popups.Register(new PopupParams("A"));
        Popups.ShouldOpenPopup = true;
        Step();
        // A is on screen by now and no longer waiting, so this checks the second half of the rule;
        // the dropped requests raise no incoming signal either.
        Popups.Register("A");
        CloseEachInTurn(1, expectOpening: false);

        Assert.Equal(["A"], Opened);
        Assert.Equal(["incoming", "all closed"], Events);
        Assert.Equal(2, Log.Lines.Count(l => l.Message == "[PopupManager] : Same content with type A exists in queue. Discarding..."));
    }

    [Fact]
    public void ExistsInQueue_FindsAnEntryAtAnyPosition()
    {
        Popups.ShouldOpenPopup = false;
        Popups.Register("A");
        Popups.Register("B");
        Popups.Register("C");

        Assert.True(Popups.ExistsInQueue("A"));
        Assert.True(Popups.ExistsInQueue("B"));
        Assert.True(Popups.ExistsInQueue("C"));
        Assert.False(Popups.ExistsInQueue("D"));
        Assert.False(Popups.IsQueueStackEmpty);

        Popups.EmptyQueue();

        Assert.True(Popups.IsQueueStackEmpty);
        Assert.False(Popups.ExistsInQueue("A"));
    }

    /// <summary>
    /// Unlike an overlay opened with parameters, the second popup does not close the first; it just
    /// takes over as the active view.
    /// </summary>
    [Fact]
    public void Open_WhileAPopupIsShown_MakesTheSecondActiveAndLeavesTheFirstOnScreen()
    {
        var a = Popups.GetPopupView("A")!;
        Popups.Open("A");

        ContentBase? b = Popups.Open("B");

        Assert.Same(Popups.GetPopupView("B"), b);
        Assert.Same(b, Popups.ActiveView);
        Assert.True(a.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ReplacedPopup_ClosingLater_DoesNotReportInPlaceOfTheActiveOne()
    {
        var a = Popups.GetPopupView("A")!;
        var closed = new List<string>();
        Popups.Closed += closed.Add;
        Popups.Open("A");
        Popups.Open("B");

        // A is still on screen but no longer active, so its report must not close B's entry in the
        // manager or raise Closed.
        a.ClosePopupNow();

        Assert.Empty(closed);
        Assert.Equal("B", Popups.ActiveView?.ContentType);
    }

    [Fact]
    public void Open_SamePopupAgainBeforeItReported_RaisesOpenedOnce()
    {
        var opened = new List<string>();
        Popups.Opened += opened.Add;
        Popups.Open("A");
        Step();

        // The second call lands one frame into the growth, before A has reported; 32 further
        // frames would expose a second report.
        Popups.Open("A");
        StepSeconds(0.5f);

        Assert.Equal(["A"], opened);
    }

    [Fact]
    public void Restore_APopupOpenedBefore_ComesBackFirstWithItsOldParametersAndTheArguments()
    {
        var first = new PopupParams("A");
        Popups.Register(first);
        Step();
        Popups.CloseNow();
        // Set straight after the close, before the next entry could open, so B and the restored A
        // are both waiting when opening is allowed again.
        Popups.ShouldOpenPopup = false;
        Popups.Register("B");
        var arguments = new object();

        bool accepted = Popups.Restore("A", arguments);
        Popups.ShouldOpenPopup = true;
        StepUntil(() => Opened.Count == 2);

        Assert.True(accepted);
        Assert.Equal(["A", "A"], Opened);
        Assert.Same(first, Popups.ActiveParams);
        Assert.Equal([arguments], ((TestPopup)Popups.GetPopupView("A")!).RestoredWith);
        // One signal for each of the two registrations and one for the restore; all closed is
        // missing because B is still waiting.
        Assert.Equal(["incoming", "incoming", "incoming"], Events);
    }

    [Fact]
    public void Restore_APopupNeverOpened_IsRefusedWithTheError()
    {
        bool accepted = Popups.Restore("A");
        Step(5);

        Assert.False(accepted);
        Assert.Empty(Opened);
        Assert.DoesNotContain("incoming", Events);
        Assert.True(Logged(LogSeverity.Error, "PopupManager", "ATTEMPTED TO RESTORE A POPUP NEVER OPENED BEFORE! THIS IS NOT ALLOWED!"));
    }

    [Fact]
    public void Entry_WithAnUndefinedKey_IsLostAndTheNextRegistrationStillOpens()
    {
        Popups.Register("Nope");
        Step(5);
        Assert.True(Logged(LogSeverity.Error, "ContentManagerBase", "Content Definition could NOT be found! Nothing is registered under the key 'Nope'."));

        Popups.Register("A");
        Step();

        Assert.Equal(["A"], Opened);
    }

    [Fact]
    public void PanelWithEntranceAnimations_HoldsTheListUntilTheyFinish()
    {
        // The panel counts as animating until Finish is called, and the list stays shut for that
        // long even with no popup on screen.
        var animated = AddPanel<AnimatedPanel>("Intro");
        Panels.ChangePanel("Intro");
        Step(3);

        Popups.Register("A");
        Step(10);
        Assert.Empty(Opened);

        animated.Finish();
        Step();

        Assert.Equal(["A"], Opened);
    }

    [Fact]
    public void CloseByKey_OfAPopupThatIsNotActive_WarnsAndClosesNothing()
    {
        Popups.Open("A");

        Popups.Close("B");
        // Both ways of closing by key check the active view first, hence two warnings and an
        // untouched A.
        Popups.CloseNow("B");

        Assert.Equal("A", Popups.ActiveView?.ContentType);
        Assert.Equal(2, Log.Lines.Count(l => l.Severity == LogSeverity.Warning && l.Message == "[PopupManager] : Popup is NOT active: B"));
    }

    [Fact]
    public void CloseNowByKey_OfTheActivePopup_ClosesItInsideTheCall()
    {
        Popups.Open("A");

        Popups.CloseNow("A");

        Assert.Null(Popups.ActiveView);
        Assert.Contains(Log.Lines, l => l.Severity == LogSeverity.Warning && l.Message == "[PopupManager] [Close]: Closing active view Now!");
    }

    [Fact]
    public void CloseButtonClicked_WithNoPopup_WritesTheError()
    {
        Popups.CloseButtonClicked();

        Assert.True(Logged(LogSeverity.Error, "PopupManager", "ActivePopupView is NULL!"));
    }

    [Fact]
    public void CloseAndDo_AskedTwiceDuringTheClosingAnimation_RunsBothActions()
    {
        Popups.Open("A");
        StepSeconds(0.4f);

        Popups.CloseAndDo(() => Events.Add("first"));
        // Arrives while A is still shrinking; the second action has to be added to the first, not
        // replace it.
        Popups.CloseAndDo(() => Events.Add("second"));
        StepSeconds(0.5f);

        // Filtered because the constructor's handlers write their signals into the same list.
        Assert.Equal(["first", "second"], Events.Where(e => e is "first" or "second"));
    }

    /// <summary>Closes the popup on screen and waits for the next one, <paramref name="times"/> times.</summary>
    private void CloseEachInTurn(int times, bool expectOpening = true)
    {
        for (int i = 0; i < times; i++)
        {
            int before = Opened.Count;
            Popups.Close();
            if (expectOpening)
            {
                // Compares with the count taken before the close, so an opening inside that call
                // would count too; the test fails after 2 s without one.
                StepUntil(() => Opened.Count > before, 2f);
            }
            else
            {
                // No opening is expected, so it waits a fixed 64 frames, enough for the shrink and
                // the all-closed signal.
                StepSeconds(1f);
            }
        }
    }
    [Theory]
    [InlineData("Missing")]
    [InlineData("AnOverlay")]
    public void Entry_ThatCannotOpen_IsLoggedAndTheNextEntryOpens(string badKey)
    {
        // Gives the popup manager a key whose view is an overlay, so the entry fails on its class
        // rather than on a missing key.
        Popups.AddDefinition("AnOverlay", AddOverlay("AnOverlay"));
        Popups.Open("A");
        Popups.Register(badKey, NavigationType.Queue);
        Popups.Register("B", NavigationType.Queue);
        Popups.CloseNow();
        StepSeconds(0.2f);

        Assert.Equal(["A", "B"], Opened);
        Assert.Equal("B", Popups.ActiveView?.ContentType);
        Assert.True(Logged(LogSeverity.Error, "PopupManager", "Popup " + badKey + " could not be opened; moving on to the next one."));

        Popups.CloseNow();
        StepSeconds(0.2f);
        // The failed entry must not raise the signal early, so it is counted after B, the last
        // popup, has closed.
        Assert.Equal(1, Events.Count(e => e == "all closed"));
        Assert.True(Popups.IsQueueStackEmpty);
    }

    /// <summary>
    /// Nothing was ever shown here, yet the signal still has to come, or a listener waiting for the
    /// list to run dry would wait forever.
    /// </summary>
    [Fact]
    public void OnlyEntry_ThatCannotOpen_StillEndsWithAllPopupsClosed()
    {
        Popups.Register("Missing");
        StepSeconds(0.2f);

        Assert.Empty(Opened);
        Assert.Contains("all closed", Events);
    }
}
