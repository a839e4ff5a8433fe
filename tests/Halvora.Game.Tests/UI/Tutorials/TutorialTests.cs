/*
 * Exercises TutorialController through its whole contract: one tutorial at a time, an end by
 * gesture, by stop or by destruction, and one callback for each accepted request. The constructor
 * builds the canvas, input catcher and tutorials on a private host; the tests call Play, move the
 * pointer or the clock with the helpers at the bottom, and read the state back. Controllers are
 * reset before and after each test because they keep static state that would otherwise leak into
 * the next one.
 */
using System.Numerics;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Halvora.Game.Level;
using Halvora.Game.UI.Tutorials;
using Kiv.Sdk.Coroutine;

namespace Halvora.Game.Tests.UI.Tutorials;

/// <summary>
/// The tutorials as the builder makes them, over the input controller's full-screen catcher of a 540 × 960
/// window; gestures come through the host's pointer and the event system, as the mouse gives them.
/// </summary>
public sealed class TutorialTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly Host _host = new(seed: 3);
    /// <summary>
    /// Capturing starts before the constructor body, so lines logged while the scene is built count
    /// too.
    /// </summary>
    private readonly LogCapture _log = PlatformLog.Capture();
    private readonly TutorialController _controller;

    public TutorialTests()
    {
        CoroutineController.ResetForTests();
        InputController.ResetForTests();
        TutorialController.ResetForTests();
        _host.Screen.Width = 540;
        _host.Screen.Height = 960;
        _host.Screen.Dpi = 96f;
        var canvas = SceneObject.CreateUi(_host, "Game Canvas");
        canvas.AddComponent<Canvas>().ReferenceResolution = new Vector2(540f, 960f);
        new SceneObject(_host, "EventSystem").AddComponent<EventSystem>();
        InputController.CreateOn(canvas);
        // The sprite source makes a 192 by 192 sprite for whatever name it is asked for, so no
        // image files are needed.
        _controller = TutorialBuilder.Build(_host, sortingOrder: 5, name => new Sprite(name, new Vector2(192f, 192f), name: name));
        _host.Step(Frame);
    }

    public void Dispose()
    {
        _log.Dispose();
        InputController.ResetForTests();
        CoroutineController.ResetForTests();
        TutorialController.ResetForTests();
    }

    private DragTutorial Drag => (DragTutorial)_controller.TutorialDictionary[TutorialType.Drag];

    [Fact]
    public void DragTutorial_IsEndedByTheFirstDrag_AndCallsTheRequesterBackOnce()
    {
        int calls = 0;
        _controller.Play(TutorialType.Drag, () => calls++, "", 1f);
        Step(20);

        Assert.True(Drag.SceneObject.ActiveInHierarchy);
        Assert.Equal(TutorialBuilder.DragCaption, Drag.Text!.Value);
        Assert.Same(Drag, _controller.ActiveTutorial);

        // A tap is not a drag: the hint stays.
        Pointer(270f, 300f, true);
        Pointer(270f, 300f, false);
        Step(5);
        Assert.True(Drag.SceneObject.ActiveSelf);

        // The press and the two moves come in separate frames, 30 and then 70 units further right,
        // which makes this a drag where the tap above had no movement.
        Pointer(200f, 300f, true);
        Pointer(230f, 300f, true);
        Pointer(300f, 310f, true);
        Step(2);
        Pointer(300f, 310f, false);
        Step(10);

        Assert.Equal(1, calls);
        Assert.False(Drag.SceneObject.ActiveSelf);
        Assert.Null(_controller.ActiveTutorial);

        // A later drag reaches no finished tutorial.
        Pointer(100f, 300f, true);
        Pointer(160f, 300f, true);
        Pointer(160f, 300f, false);
        Step(5);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void DragTutorial_HandTravelsThePathOnceASecond_FromTheFirstMarker()
    {
        _controller.Play(TutorialType.Drag, null, "", 1f);
        RectTransform hand = Drag.HandImage!;
        Vector2[] path = TutorialBuilder.DragPath;
        // Checked before any frame is stepped: Play itself must put the hand on the first marker.
        Assert.Equal(path[0], hand.AnchoredPosition);

        var xs = new List<float>();
        // Sample i is taken after i + 1 frames, so xs[29] is at 0.5 s, xs[59] at 1 s and xs[89] at
        // 1.5 s.
        for (int i = 0; i < 120; i++)
        {
            _host.Step(Frame);
            xs.Add(hand.AnchoredPosition.X);
        }

        // Left to right in the first half second, back in the second, the same again in the next second.
        Assert.InRange(xs[29], path[1].X - 20f, path[1].X);
        Assert.InRange(xs[59], path[0].X - 1f, path[0].X + 20f);
        Assert.InRange(xs[89], path[1].X - 20f, path[1].X);
        Assert.All(xs, x => Assert.InRange(x, path[0].X - 0.01f, path[1].X + 0.01f));
        var graphics = new List<Graphic>();
        Drag.SceneObject.GetComponentsInChildren(graphics, includeInactive: true);
        Assert.NotEmpty(graphics);
        // A graphic that took raycasts would catch the pointer above the input catcher, and the
        // gesture meant to end the tutorial might not reach it.
        Assert.All(graphics, g => Assert.False(g.RaycastTarget));
    }

    [Fact]
    public void PlayWhileATutorialRuns_IsRefused_AndItsCallbackNeverRuns()
    {
        int first = 0, second = 0;
        _controller.Play(TutorialType.Drag, () => first++, "", 1f);
        _controller.Play(TutorialType.Tap, () => second++, "Tap!", 1f);

        Assert.True(_log.Contains(LogSeverity.Error, "There is a tutorial which is currently running!"));
        Assert.False(_controller.TutorialDictionary[TutorialType.Tap].SceneObject.ActiveSelf);

        // Stopping counts as an end, so the first requester is called back here.
        _controller.StopActiveTutorial();
        Step(3);
        // This press would end a tap tutorial, had the refused request been queued to start after
        // the drag one.
        Pointer(100f, 100f, true);
        Pointer(100f, 100f, false);
        Step(3);

        Assert.Equal((1, 0), (first, second));
        Assert.Null(_controller.ActiveTutorial);
    }

    [Fact]
    public void StopActiveTutorial_WithNothingPlaying_OnlyWarns()
    {
        _controller.StopActiveTutorial();

        // Single also proves that building the scene logged nothing.
        LogEntry line = Assert.Single(_log.Lines);
        Assert.Equal((LogSeverity.Warning, "There is not an active tutorial!"), (line.Severity, line.Message));
    }

    [Fact]
    public void TapTutorial_AtSpeedTwo_PulsesInPointThreeSeconds_AndTheFirstPressEndsIt()
    {
        int calls = 0;
        _controller.Play(TutorialType.Tap, () => calls++, "Tap to Go", 2f);
        TutorialBase tap = _controller.ActiveTutorial!;
        Assert.Equal("Tap to Go", tap.Text!.Value);

        // A pulse takes 0.6 s down to 0.8 at speed 1, so 0.3 s at speed 2: halfway it is at 0.9,
        // then 0.8, and back at 1 after another 0.3 s.
        StepSeconds(0.15);
        Assert.Equal(0.9f, tap.HandImage!.LocalScale.X, 2);
        StepSeconds(0.15);
        Assert.Equal(0.8f, tap.HandImage.LocalScale.X, 2);
        StepSeconds(0.3);
        Assert.Equal(1f, tap.HandImage.LocalScale.X, 2);

        Pointer(50f, 50f, true);
        Step(2);
        Pointer(50f, 50f, false);
        Assert.Equal(1, calls);
        // The hand must be back at full size however far the pulse had got, or the next play would
        // start from a shrunken hand.
        Assert.Equal(Vector3.One, tap.HandImage.LocalScale);
        Assert.False(tap.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// NaN has its own row because each ordered comparison with it is false: a test for speed &lt;=
    /// 0 alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void TapTutorial_WithASpeedThatIsNotPositive_PulsesAtSpeedOne(float speed)
    {
        _controller.Play(TutorialType.Tap, null, "", speed);
        TutorialBase tap = _controller.ActiveTutorial!;

        StepSeconds(0.6);

        // 0.8 after 0.6 s is the low point of a pulse at speed 1; at speed 2 the hand would be
        // back at 1 by now.
        Assert.Equal(0.8f, tap.HandImage!.LocalScale.X, 2);
        Assert.True(_log.Contains(LogSeverity.Warning, "is not a positive number; 1 is used"));
    }

    [Fact]
    public void HoldTutorial_AtSpeedTwo_PressesThenSwellsInPointFourFiveSecondsEach()
    {
        _controller.Play(TutorialType.Hold, null, "", 2f);
        var hold = (HoldTutorial)_controller.ActiveTutorial!;

        // The two movements follow each other: by 0.45 s the hand has shrunk to 0.9 with the hold
        // point untouched, and by 0.9 s the hold point has grown to 1.5.
        StepSeconds(0.45);
        Assert.Equal(0.9f, hold.HandImage!.LocalScale.X, 2);
        Assert.Equal(1f, hold.HoldPoint!.LocalScale.X, 2);
        StepSeconds(0.45);
        Assert.Equal(1.5f, hold.HoldPoint.LocalScale.X, 2);

        // Held half a second, then both relax together over 0.3 s.
        StepSeconds(0.5);
        Assert.Equal(1.5f, hold.HoldPoint.LocalScale.X, 2);
        StepSeconds(0.3);
        Assert.Equal((1f, 1f), (MathF.Round(hold.HandImage.LocalScale.X, 2), MathF.Round(hold.HoldPoint.LocalScale.X, 2)));

        _controller.StopActiveTutorial();
        Step(2);
        Assert.Null(_controller.ActiveTutorial);
        Assert.False(hold.SceneObject.ActiveSelf);
    }

    [Fact]
    public void StoppedTutorial_NoLongerListens_SoAGestureLaterEndsNothingElse()
    {
        int tapCalls = 0, dragCalls = 0;
        _controller.Play(TutorialType.Tap, () => tapCalls++, "", 1f);
        _controller.StopActiveTutorial();
        Step(2);
        _controller.Play(TutorialType.Drag, () => dragCalls++, "", 1f);

        // The stopped tap tutorial would end on this press if it still listened; the drag one must not.
        Pointer(80f, 80f, true);
        Pointer(80f, 80f, false);
        Step(3);

        // The single tap call comes from stopping it, not from the press; the drag tutorial
        // ignores a press without movement and stays active.
        Assert.Equal((1, 0), (tapCalls, dragCalls));
        Assert.Same(Drag, _controller.ActiveTutorial);
    }

    /// <summary>
    /// Hold has no entry and Tap has a null one; both count as missing, in the report on setting
    /// and again when played.
    /// </summary>
    [Fact]
    public void DictionaryWithoutAKind_IsReportedWhenSet_AndThatRequestIsSkipped()
    {
        var dictionary = new TutorialDictionary
        {
            [TutorialType.Drag] = Drag,
            [TutorialType.Tap] = null!,
        };
        _controller.TutorialDictionary = dictionary;
        Assert.True(_log.Contains(LogSeverity.Error, "has no tutorial for Tap, Hold"));

        // All three requests share this counter, so the final 1 can come only from the drag
        // tutorial that really played.
        int calls = 0;
        _controller.Play(TutorialType.Hold, () => calls++, "", 1f);
        _controller.Play(TutorialType.Tap, () => calls++, "", 1f);
        Step(3);

        Assert.True(_log.Contains(LogSeverity.Error, "There is not a tutorial with type: Hold"));
        Assert.True(_log.Contains(LogSeverity.Error, "There is not a tutorial with type: Tap"));
        Assert.Null(_controller.ActiveTutorial);
        Assert.Equal(0, calls);

        // The kinds it has still play.
        _controller.Play(TutorialType.Drag, () => calls++, "", 1f);
        _controller.StopActiveTutorial();
        Step(2);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Destroying the tutorial's object ends it like a stop does: the requester is still called
    /// once, and the controller accepts the next request instead of refusing it as busy.
    /// </summary>
    [Fact]
    public void TutorialRemovedWhilePlaying_LeavesTheControllerFree()
    {
        int calls = 0;
        _controller.Play(TutorialType.Drag, () => calls++, "", 1f);
        Drag.SceneObject.Destroy();
        Step(3);

        Assert.Equal(1, calls);
        Assert.Null(_controller.ActiveTutorial);
        _controller.Play(TutorialType.Tap, null, "", 1f);
        Assert.NotNull(_controller.ActiveTutorial);
    }

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _host.Step(Frame);
        }
    }

    /// <summary>
    /// The small margin absorbs rounding in the summed frame times. 0.15 s is 9 frames, and without
    /// it a sum just under 0.15 would cost a tenth.
    /// </summary>
    private void StepSeconds(double seconds)
    {
        double end = _host.Time.Time + seconds - 1e-6;
        while (_host.Time.Time < end)
        {
            _host.Step(Frame);
        }
    }

    /// <summary>
    /// Each call is one frame of input, so two calls with the button down at different points make
    /// a move.
    /// </summary>
    private void Pointer(float x, float y, bool down)
    {
        _host.Pointer.SetPointer(new Vector2(x, y), down);
        _host.Step(Frame);
    }
}
