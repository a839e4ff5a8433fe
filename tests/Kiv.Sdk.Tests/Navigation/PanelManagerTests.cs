/*
 * Exercises PanelManager together with the definition, variation and logging behaviour it shares
 * with the other managers. At most one panel is active: Open refuses a second one, and ChangePanel
 * closes the current panel at once and opens the next through a delayed step. That delay is one
 * physics step of real time, 0.02 s by default, which takes two frames of 1/64 s. Tests therefore
 * assert once right after the call and again after counted frames.
 */
using Halvora.Engine.Platform;
using Kiv.Sdk.Log;
using Kiv.Sdk.Navigation;

namespace Kiv.Sdk.Tests.Navigation;

public sealed class PanelManagerTests : NavigationFixture
{
    /// <summary>
    /// One frame lets the managers start before any test; the class lookup test below builds its
    /// own manager later to get in ahead of that frame.
    /// </summary>
    public PanelManagerTests() => Step();

    [Fact]
    public void ChangePanel_FromAToB_ClosesAAtOnceAndOpensBOnePhysicsStepAfterItsClose()
    {
        var a = AddPanel("A");
        var b = AddPanel("B");
        Panels.Open("A");
        Record(Panels, "Panels");
        Record(b, "B");
        // Subscribed after Record, so its line follows Panels.Closed and captures the state at
        // that moment: the old panel is already inactive and no view is active.
        Panels.Closed += key => Events.Add($"  A active={a.SceneObject.ActiveSelf} ActiveView={Panels.ActiveView?.ContentType ?? "none"}");

        Panels.ChangePanel("B");
        Assert.Equal(["Panels.Closing A", "Panels.Closed A", "  A active=False ActiveView=none"], Events);

        // After one frame 0.0156 s have passed, short of 0.02 s, so B must still be inactive; the
        // second frame reaches 0.031 s.
        Step();
        Assert.False(b.SceneObject.ActiveSelf);
        Step();

        Assert.Equal(
            ["Panels.Closing A", "Panels.Closed A", "  A active=False ActiveView=none", "Panels.Opening B", "Panels.ActiveViewChanged B", "B.Opening active=True"],
            Events);
        Assert.Same(b, Panels.ActivePanelView);
        Assert.Same(a, Panels.PreviousPanelView);
    }

    [Fact]
    public void ChangePanel_ToTheActiveKey_DoesNothing()
    {
        AddPanel("A");
        Panels.Open("A");
        Record(Panels, "Panels");

        Panels.ChangePanel("A");
        Step(4);

        Assert.Empty(Events);
    }

    [Fact]
    public void ChangePanel_WithNoActivePanel_OpensInsideTheCall()
    {
        var a = AddPanel("A");

        // With nothing to close there is no delay, so the asserts follow without a Step.
        Panels.ChangePanel(new PanelParams("A"));

        Assert.Same(a, Panels.ActivePanelView);
        Assert.True(a.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The frame count is the step length divided by 1/64 s, rounded up: 0.02 gives 1.28, so 2
    /// frames, and 0.05 gives 3.2, so 4. The last case sets the time scale to 0, which would stall
    /// a wait measured in scaled time.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 2)]
    [InlineData(0.05f, 1f, 4)]
    [InlineData(0.02f, 0f, 2)]
    public void CloseAndDo_RunsTheActionOnePhysicsStepOfRealTimeAfterTheClose(float fixedDeltaTime, float timeScale, int frames)
    {
        AddPanel("A");
        Panels.Open("A");
        Host.Time.FixedDeltaTime = fixedDeltaTime;
        Host.Time.TimeScale = timeScale;
        int runs = 0;

        Panels.CloseAndDo(() => runs++);
        Assert.Null(Panels.ActiveView);
        Step(frames - 1);
        Assert.Equal(0, runs);
        Step();
        Assert.Equal(1, runs);
        // Ten further frames would reveal an action that is run again instead of being dropped
        // after its first run.
        Step(10);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void CloseAndDo_WithNoActiveView_RunsTheActionInsideTheCall()
    {
        int runs = 0;

        Panels.CloseAndDo(() => runs++);

        Assert.Equal(1, runs);
    }

    [Fact]
    public void CloseAndDo_ActionThatAsksForAnotherCloseAndDo_BothActionsRun()
    {
        AddPanel("A");
        AddPanel("B");
        Panels.Open("A");

        // The nested request arrives while the first action is still running, so clearing the
        // pending action after running it, rather than before, would lose the second one. Six
        // frames cover two waits of two frames.
        Panels.CloseAndDo(() =>
        {
            Events.Add("first");
            Panels.Open("B");
            Panels.CloseAndDo(() => Events.Add("second"));
        });
        Step(6);

        Assert.Equal(["first", "second"], Events);
    }

    [Fact]
    public void Open_WhileAnotherPanelIsActive_IsRefusedAndTheActivePanelStays()
    {
        var a = AddPanel("A");
        var b = AddPanel("B");
        Panels.Open("A");

        ContentBase? result = Panels.Open("B");

        Assert.Null(result);
        Assert.Same(a, Panels.ActiveView);
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.True(Logged(LogSeverity.Error, "PanelManager", "A is ALREADY opened. Close it or use ChangePanel"));
    }

    /// <summary>
    /// The active view itself decides when it has opened: ReportingPanel passes that on and
    /// TestPanel does not, so the manager's event and its info line appear or stay away together.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Opened_IsRaisedOnlyForPanelsWhoseClassReportsItsOpening(bool reports)
    {
        if (reports)
        {
            AddPanel<ReportingPanel>("A");
        }
        else
        {
            AddPanel("A");
        }

        Record(Panels, "Panels");

        Panels.Open("A");
        Step(3);

        Assert.Equal(reports, Events.Contains("Panels.Opened A"));
        Assert.Equal(reports, Logged(LogSeverity.Info, "ContentManagerBase", "Content Opened: A"));
    }

    [Fact]
    public void GetPanelView_UnknownKey_RaisesTheInvalidArgumentError()
    {
        AddPanel("A");

        var error = Assert.Throws<ArgumentException>(() => Panels.GetPanelView("Nope"));

        Assert.Equal("Content type Nope is not defined as a panel!", error.Message);
    }

    [Fact]
    public void GetPanelView_DefinedViewThatIsNoPanel_GivesNone()
    {
        var panel = AddPanel("A");
        var popup = AddPopup("X");
        // Registers a popup with the panel manager, so the key is found but the view has the wrong
        // class. That gives null, unlike an unknown key, which throws.
        Panels.AddDefinition("X", popup);

        Assert.Same(panel, Panels.GetPanelView("A"));
        Assert.Null(Panels.GetPanelView("X"));
        Assert.Null(Panels.Open("X"));
        Assert.Null(Panels.ActiveView);
    }

    /// <summary>
    /// Null parameters, an unregistered key and a null key; the last is written as (none) in the
    /// message.
    /// </summary>
    public static TheoryData<PanelParams?, string> RefusedOpenings => new()
    {
        { null, "Content Params could NOT be found!" },
        { new PanelParams("Nope"), "Content Definition could NOT be found! Nothing is registered under the key 'Nope'." },
        { new PanelParams(null), "Content Definition could NOT be found! Nothing is registered under the key (none)." },
    };

    [Theory]
    [MemberData(nameof(RefusedOpenings))]
    public void Open_BadParameters_WritesTheErrorAndRaisesNothing(PanelParams? parameters, string error)
    {
        Record(Panels, "Panels");

        ContentBase? result = Panels.Open(parameters!);

        Assert.Null(result);
        Assert.Empty(Events);
        Assert.True(Logged(LogSeverity.Error, "ContentManagerBase", error));
    }

    /// <summary>
    /// The missing-definition error is written even with debug mode off, and just once. The refusal
    /// to open A a second time serves as the contrast, since that line follows the switch.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Open_AnUnregisteredKey_ReachesThePlatformLogOnceAtErrorNamingTheKey_DebugModeOnOrOff(bool debugMode)
    {
        AddPanel("A");
        KivLog.IsDebugModeOn = debugMode;

        Assert.Null(Panels.Open("ShopPanel"));

        var lines = Log.Lines.Where(l => l.Message.Contains("could NOT be found", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.Equal(LogSeverity.Error, line.Severity);
        Assert.Equal("[ContentManagerBase] : Content Definition could NOT be found! Nothing is registered under the key 'ShopPanel'.", line.Message);

        // The switch still rules the manager's other lines.
        Assert.NotNull(Panels.Open("A"));
        Assert.Null(Panels.Open("A"));
        Assert.Equal(debugMode, Logged(LogSeverity.Error, "PanelManager", "A is ALREADY opened. Close it or use ChangePanel"));
    }

    /// <summary>
    /// A view that reports late must not raise events for a view that is no longer there, so both
    /// reports end in the same error line.
    /// </summary>
    [Fact]
    public void Reports_WithNoActiveView_AreIgnoredWithAnError()
    {
        Record(Panels, "Panels");

        Panels.ContentOpened();
        Panels.ContentClosed(true);

        Assert.Empty(Events);
        Assert.Equal(2, Log.Lines.Count(l => l.Severity == LogSeverity.Error && l.Message == "[ContentManagerBase] : ActiveView is NULL!"));
    }

    [Fact]
    public void AddDefinition_DuplicateKeyKeepsTheFirst_UnknownVariationIsAdded()
    {
        var first = AddPanel("A");
        var second = AddPanel<ReportingPanel>("B");

        // A taken key leaves the existing view in place, but the same key may be used again under
        // another variation, which is created on first use with a warning.
        Panels.AddDefinition("A", second);
        Panels.AddDefinition("A", second, "Holiday");

        Assert.Same(first, Panels.Definitions["A"]);
        Assert.Same(second, Panels.Variations["Holiday"]["A"]);
        Assert.True(Logged(LogSeverity.Error, "ContentManagerBase", "A alreadys EXISTS in definitions!"));
        Assert.True(Logged(LogSeverity.Warning, "ContentManagerBase", "Variation Holiday does not exist. Adding new."));
    }

    [Fact]
    public void Definitions_WithoutTheDefaultVariation_WritesTheErrorAndFindsNothing()
    {
        AddPanel("A");
        // Without this entry Definitions gives an empty collection rather than failing, so Open
        // ends in the ordinary not-found error.
        Panels.Variations.Remove("Default");

        ContentBase? result = Panels.Open("A");

        Assert.Null(result);
        Assert.Empty(Panels.Definitions);
        Assert.True(Logged(LogSeverity.Error, "ContentManagerBase", "Variation Default definitions does not exist. Fallback to Default."));
        Assert.True(Logged(LogSeverity.Error, "ContentManagerBase", "Content Definition could NOT be found! Nothing is registered under the key 'A'."));
    }

    [Fact]
    public void GetDefinition_FindsTheViewOfAClassDefinedBeforeStartUp_FirstKeyWinsForARepeatedClass()
    {
        // Created after the constructor's frame, so this manager has not started when its
        // definitions are added; the Step below then starts it. A and A2 share the class
        // TestPanel, and the lookup by class keeps A, the key added first.
        var manager = new Halvora.Engine.Scene.SceneObject("Second", Ui).AddComponent<PanelManager>();
        var first = AddPanel("A");
        var reporting = AddPanel<ReportingPanel>("R");
        manager.AddDefinition("A", first);
        manager.AddDefinition("R", reporting);
        manager.AddDefinition("A2", AddPanel("A2"));
        Step();

        Assert.Same(first, manager.GetDefinition<TestPanel>());
        Assert.Same(reporting, manager.GetDefinition<ReportingPanel>());
        Assert.Null(manager.GetDefinition<AnimatedPanel>());
        Assert.True(Logged(LogSeverity.Warning, "ContentManagerBase", "TestPanel is defined under A and A2; A is kept."));
        Assert.True(Logged(LogSeverity.Error, "ContentManagerBase", "Content Definition could NOT be found! Nothing is registered for the view class AnimatedPanel."));
    }

    [Fact]
    public void CompareActiveContentType_FalseWithNothingActive()
    {
        AddPanel("A");
        Assert.False(Panels.CompareActiveContentType("A"));

        Panels.Open("A");

        Assert.True(Panels.CompareActiveContentType("A"));
        Assert.False(Panels.CompareActiveContentType("B"));
    }
}
