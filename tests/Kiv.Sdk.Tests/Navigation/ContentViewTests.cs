/*
 * Drives single popups, overlays and panels directly and checks their reports, scale, close button
 * and callbacks, then how parameter classes compare and default. NavigationFixture supplies the
 * views, the managers and the shared Events list; a test calls a view method, advances simulated
 * frames of 1/64 s and compares what was recorded. Time bounds therefore amount to whole frames: a
 * 0.3 s growth takes about 20 and a 0.2 s shrink about 13. Record merely subscribes, so it has to
 * precede the call whose events matter.
 */
using System.Numerics;
using Halvora.Engine.Tweening;
using Halvora.Engine.UI;
using Halvora.Engine.Scene;
using Kiv.Sdk.Navigation;

namespace Kiv.Sdk.Tests.Navigation;

public sealed class ContentViewTests : NavigationFixture
{
    [Fact]
    public void PopupOpening_FromAuthoredScale_GrowsForThreeTenthsThenReportsAndShowsCloseButton()
    {
        var popup = AddPopup("A");
        Button closeButton = AddCloseButton(popup, out SceneObject element);
        // Set before opening because growth starts from the scale the view already has; 0.5 also
        // makes the final Vector3.One a real change.
        popup.Transform.LocalScale = new Vector3(0.5f);
        Record(popup, "A");

        popup.OpenPopup(new PopupParams("A"));
        Assert.Equal(["A.Opening active=True"], Events);
        Assert.False(closeButton.SceneObject.ActiveSelf);
        Assert.False(element.ActiveSelf);

        float took = StepUntil(() => Events.Contains("A.Opened"));

        // The range admits 19 to 21 frames; frame 20 (0.3125 s) is the first past 0.3 s.
        Assert.InRange(took, 0.29f, 0.34f);
        Assert.Equal(Vector3.One, popup.Transform.LocalScale);
        Assert.True(closeButton.SceneObject.ActiveSelf);
        Assert.True(element.ActiveSelf);
        Assert.Equal(1, closeButton.OnClick.ListenerCount);
    }

    [Fact]
    public void PopupClosing_Animated_ShrinksToThreeTenthsThenDeactivatesAndReports_AndReopeningGrowsFromThere()
    {
        var popup = AddPopup("A");
        Button closeButton = AddCloseButton(popup, out _);
        popup.OpenPopup(new PopupParams("A"));
        StepSeconds(0.4f);
        // Subscribed after 26 frames (0.406 s), when the opening is over, so the first entry in
        // Events has to come from the close.
        Record(popup, "A");

        popup.ClosePopup();
        Assert.False(closeButton.SceneObject.ActiveSelf);
        // Hiding and unhooking are done before ClosePopup returns, so a click during the shrink
        // finds no handler.
        Assert.Equal(0, closeButton.OnClick.ListenerCount);
        float took = StepUntil(() => Events.Count > 0);

        Assert.InRange(took, 0.19f, 0.24f);
        Assert.Equal(["A.Closed active=False"], Events);
        Assert.Equal(new Vector3(0.3f), popup.Transform.LocalScale);

        popup.OpenPopup(new PopupParams("A"));
        // The closed view keeps its 0.3 scale and reopening does not reset it, so growth resumes
        // from there.
        Assert.Equal(new Vector3(0.3f), popup.Transform.LocalScale);
        Step();
        Assert.InRange(popup.Transform.LocalScale.X, 0.3f, 0.9f);
        StepUntil(() => Events.Contains("A.Opened"));
        Assert.Equal(Vector3.One, popup.Transform.LocalScale);
    }

    [Fact]
    public void ClosePopupNow_ReportsInsideTheCallWithoutTween()
    {
        var popup = AddPopup("A");
        popup.OpenPopup(new PopupParams("A"));
        StepSeconds(0.4f);
        Record(popup, "A");

        popup.ClosePopupNow();

        Assert.Equal(["A.Closed active=False"], Events);
        Assert.False(popup.Transform.IsTweening());
    }

    [Fact]
    public void PopupClose_DuringOpeningAnimation_NeverReportsTheOpening()
    {
        var popup = AddPopup("A");
        Button closeButton = AddCloseButton(popup, out _);
        Record(popup, "A");
        popup.OpenPopup(new PopupParams("A"));
        StepSeconds(0.1f);

        popup.ClosePopup();
        // 64 frames outlast both animations, so a leftover opening tween would have had time to
        // add A.Opened or show the button again.
        StepSeconds(1f);

        Assert.Equal(["A.Opening active=True", "A.Closed active=False"], Events);
        Assert.False(closeButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Callbacks_AreTakenFromEachOpening_SoParametersWithoutThemClearTheOldOnes()
    {
        var popup = AddPopup("A");
        var withCallbacks = new PopupParams("A")
        {
            OpenCallback = () => Events.Add("open callback"),
            CloseCallback = success => Events.Add("close callback " + success),
        };
        popup.Opened += () => Events.Add("Opened");
        popup.Closed += success => Events.Add("Closed " + success);
        popup.Succeeds = true;

        popup.OpenPopup(withCallbacks);
        StepSeconds(0.4f);
        popup.ClosePopupNow();
        popup.OpenPopup(new PopupParams("A"));
        StepSeconds(0.4f);
        popup.ClosePopupNow();

        // The view's event comes before the matching parameter callback. The second opening yields
        // Opened and Closed alone, because its parameters carry no callbacks and replace the
        // earlier ones.
        Assert.Equal(["Opened", "open callback", "Closed True", "close callback True", "Opened", "Closed True"], Events);
    }

    [Fact]
    public void CleanCloseCallback_DropsTheCallbackOfTheCurrentOpening()
    {
        var popup = AddPopup("A");
        popup.OpenPopup(new PopupParams("A") { CloseCallback = _ => Events.Add("close callback") });

        popup.CleanCloseCallback();
        popup.ClosePopupNow();

        Assert.Empty(Events);
    }

    [Fact]
    public void CloseButton_WhileAnimatingIsHiddenAndDoesNothing_OnceOpenedAClickClosesThroughThePopupManager()
    {
        var popup = AddPopup("A");
        Button closeButton = AddCloseButton(popup, out _);
        Record(Popups, "Popups");
        Popups.Open("A");
        StepSeconds(0.1f);

        closeButton.PerformClick();
        // Calls the handler directly as well, since it has to refuse by itself 7 frames into the
        // growth, whatever the button does.
        popup.CloseButtonClicked();
        Assert.DoesNotContain("Popups.Closing A", Events);

        StepSeconds(0.3f);
        closeButton.PerformClick();

        Assert.Contains("Popups.Closing A", Events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Overlay_OpensAndClosesAnimatedOrAtOnce(bool animationEnabled)
    {
        var overlay = AddOverlay("O");
        Record(overlay, "O");

        overlay.OpenOverlay(new OverlayParams("O", animationEnabled: animationEnabled));
        Assert.Equal(animationEnabled, !Events.Contains("O.Opened"));
        Assert.Equal(animationEnabled ? new Vector3(0.3f) : Vector3.One, overlay.Transform.LocalScale);
        float opening = StepUntil(() => Events.Contains("O.Opened"));

        overlay.CloseOverlay();
        Assert.Equal(animationEnabled, !Events.Contains("O.Closed active=False"));
        float closing = StepUntil(() => Events.Contains("O.Closed active=False"));

        // StepUntil returns 0 when its condition already holds, so the 0 to 0 range demands that
        // the report came inside the call.
        Assert.InRange(opening, animationEnabled ? 0.29f : 0f, animationEnabled ? 0.34f : 0f);
        Assert.InRange(closing, animationEnabled ? 0.19f : 0f, animationEnabled ? 0.24f : 0f);
        Assert.False(overlay.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// TestPanel does not report its own opening, so neither Opened nor the OpenCallback in its
    /// parameters fires, even after three frames.
    /// </summary>
    [Fact]
    public void Panel_OpenedThroughOpen_RaisesOpeningButNeverOpened()
    {
        var panel = AddPanel("P");
        Record(panel, "P");

        panel.OpenPanel(new PanelParams("P") { OpenCallback = () => Events.Add("open callback") });
        Step(3);

        Assert.Equal(["P.Opening active=True"], Events);
    }

    [Fact]
    public void GetParameters_GivesANewCopyEachTime()
    {
        var panel = AddPanel("P");
        var parameters = new PanelParams("P");
        panel.OpenPanel(parameters);

        PanelParams copy = panel.GetParameters()!;
        copy.ContentType = "changed";

        Assert.NotSame(copy, panel.GetParameters());
        Assert.Equal("P", panel.GetParameters()!.ContentType);
        Assert.Equal("P", parameters.ContentType);
    }

    /// <summary>
    /// The first pair differs in navigation type and ForceShow yet counts as equal; a different
    /// key, null, a derived class or a foreign type breaks equality.
    /// </summary>
    public static TheoryData<PopupParams?, object?, bool> EqualityCases => new()
    {
        { new PopupParams("A"), new PopupParams("A", NavigationType.Stack, forceShow: true), true },
        { new PopupParams("A"), new PopupParams("B"), false },
        { new PopupParams("A"), null, false },
        { new PopupParams("A"), new AsyncPopupParams("A"), false },
        { new PopupParams("A"), "A", false },
    };

    [Theory]
    [MemberData(nameof(EqualityCases))]
    public void PopupParams_EqualByContentKeyAndClass(PopupParams? left, object? right, bool equal)
    {
        Assert.Equal(equal, left!.Equals(right));
        if (equal)
        {
            // Equal objects need equal hash codes or hash-based collections would miss them;
            // unequal ones may collide, so that case goes unchecked.
            Assert.Equal(left.GetHashCode(), right!.GetHashCode());
        }
    }

    [Fact]
    public void PopupParams_TypedComparison_SkipsTheClassTest()
    {
        PopupParams plain = new("A");
        // Declared as the base type so that the plain call binds to the PopupParams overload,
        // which ignores the class; casting the argument to object selects the stricter overload.
        PopupParams asynchronous = new AsyncPopupParams("A");

        Assert.True(plain.Equals(asynchronous));
        Assert.False(plain.Equals((object)asynchronous));
    }

    [Fact]
    public void ParameterDefaults_AreTheDocumentedOnes()
    {
        var popup = new PopupParams("A");
        var overlay = new OverlayParams("O");
        var loading = new LoadingOverlayParams(animationEnabled: false);
        // SortingOrder and OpenCallback get non-default values to show what the conversion drops:
        // key, navigation type and ForceShow survive, while the order becomes 0 and the callback
        // null.
        var fromPlain = new AsyncPopupParams(new PopupParams("A", NavigationType.Stack, true) { SortingOrder = 7, OpenCallback = () => { } });

        Assert.Equal((NavigationType.Queue, false), (popup.NavigationType, popup.ForceShow));
        Assert.Equal((false, true, true), (overlay.IgnoreCloseButton, overlay.ShowBackgroundImage, overlay.AnimationEnabled));
        Assert.Equal(("LoadingOverlay", false, true, false), (loading.ContentType, loading.IgnoreCloseButton, loading.ShowBackgroundImage, loading.AnimationEnabled));
        Assert.Equal(("A", NavigationType.Stack, true, 0, -1, true, "LoadingOverlay"),
            (fromPlain.ContentType, fromPlain.NavigationType, fromPlain.ForceShow, fromPlain.SortingOrder, fromPlain.WaitTimeInSeconds, fromPlain.ShowLoadingOverlay, fromPlain.LoadingOverlayContentType));
        Assert.Null(fromPlain.OpenCallback);
        Assert.Equal("LoadingOverlay", new AsyncPopupParams("A", loadingOverlayContentType: "").LoadingOverlayContentType);
        Assert.Equal("Spinner", new AsyncPopupParams("A", loadingOverlayContentType: "Spinner").LoadingOverlayContentType);
    }

    /// <summary>
    /// Must run before OpenPopup, which hides the button and the elements listed with it until the
    /// growth ends.
    /// </summary>
    private static Button AddCloseButton(PopupView popup, out SceneObject element)
    {
        var button = SceneObject.CreateUi("Close", popup.SceneObject).AddComponent<Button>();
        element = SceneObject.CreateUi("CloseIcon", popup.SceneObject);
        popup.CloseButton = button;
        popup.CloseButtonElements.Add(element);
        return button;
    }
}
