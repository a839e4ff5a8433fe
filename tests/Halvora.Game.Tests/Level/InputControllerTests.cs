/*
 * Checks which events the input controller raises for taps, drags and toggles, and in what order.
 * The constructor resets the static state, builds the canvas, event system and controller, and
 * subscribes a handler to each event that adds one line of text to _events. Tests drive the scene
 * through Pointer, one frame for each call, and compare the recorded lines, often after clearing
 * those of the set-up steps.
 */
using System.Globalization;
using System.Numerics;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Halvora.Game.Level;
using Kiv.Sdk.Coroutine;

namespace Halvora.Game.Tests.Level;

/// <summary>
/// The controller on a full-screen catcher of a 540×960 window, fed by the engine's event system through the
/// host's pointer, as the mouse feeds it in the window. The event system passes on every move (threshold 0),
/// so the controller's own threshold is what decides.
/// </summary>
public sealed class InputControllerTests : IDisposable
{
    private readonly Host _host = new();
    private readonly InputController _input;
    private readonly List<string> _events = [];

    public InputControllerTests()
    {
        CoroutineController.ResetForTests();
        InputController.ResetForTests();
        _host.Screen.Width = 540;
        _host.Screen.Height = 960;
        // At 400 dots per inch the drag threshold, a two-hundredth of an inch, is 2 pixels.
        _host.Screen.Dpi = 400f;
        var canvas = SceneObject.CreateUi(_host, "Canvas");
        canvas.AddComponent<Canvas>().ReferenceResolution = new Vector2(540f, 960f);
        new SceneObject(_host, "EventSystem").AddComponent<EventSystem>().DragThreshold = 0f;
        _input = InputController.CreateOn(canvas);

        InputController.Pressed += down => _events.Add("Pressed " + down);
        InputController.PointerDown += at => _events.Add("PointerDown " + Text(at));
        InputController.PointerUp += () => _events.Add("PointerUp");
        InputController.DragBegin += at => _events.Add("DragBegin " + Text(at));
        InputController.Dragging += (at, delta) => _events.Add($"Dragging {Text(at)} by {Text(delta)}");
        InputController.DragInProgress += (world, direction) => _events.Add($"DragInProgress {Text(world)} {Text(direction)}");
        InputController.ScaledDragging += scaled => _events.Add("ScaledDragging " + Text(scaled));
        InputController.DragEnd += _ => _events.Add("DragEnd");
        _host.Step(1f / 60f);
    }

    public void Dispose()
    {
        InputController.ResetForTests();
        CoroutineController.ResetForTests();
    }

    [Fact]
    public void Tap_WithinTheThreshold_IsNeverADrag()
    {
        // The event system's own threshold is the same fraction of an inch, as in the window.
        UiSystem.Of(_host).EventSystem!.DragThreshold = null;
        Pointer(100f, 200f, true);
        // A move of 1.5 pixels, short of the 2 that count as a drag on this screen.
        Pointer(101.5f, 200f, true);
        Pointer(101.5f, 200f, false);

        Assert.Equal(["PointerDown 100,200", "Pressed True", "PointerUp", "Pressed False"], _events);
        Assert.False(InputController.IsPressed);
    }

    /// <summary>
    /// The move must exceed dpi / 200 pixels: at 400 dpi exactly 2 is not enough and 2.25 is, at
    /// 200 dpi the limit is 1, and at 0 dpi a quarter pixel already begins a drag.
    /// </summary>
    [Theory]
    [InlineData(400f, 2f, false)]
    [InlineData(400f, 2.25f, true)]
    [InlineData(200f, 1.25f, true)]
    [InlineData(0f, 0.25f, true)]
    public void DragBegin_NeedsMoreThanAFiveThousandthOfAnInch(float dpi, float moved, bool begins)
    {
        _host.Screen.Dpi = dpi;
        Pointer(100f, 200f, true);
        Pointer(100.25f, 200f, true);
        Pointer(100f + moved, 200f, true);
        Pointer(100f + moved, 200f, true);

        Assert.Equal(begins ? 1 : 0, _events.Count(e => e == "DragBegin 100,200,0"));
    }

    [Fact]
    public void Drag_OnA400DpiScreen_BeginsOncePastTwoPixelsAndEndsWithTheRelease()
    {
        Pointer(100f, 200f, true);
        Pointer(102f, 200f, true);
        Assert.DoesNotContain(_events, e => e.StartsWith("DragBegin", StringComparison.Ordinal));

        Pointer(102.5f, 200f, true);
        Pointer(140f, 300f, true);
        Pointer(140f, 300f, false);

        // The later move to 140,300 continues the same drag and must not begin another.
        Assert.Single(_events, e => e.StartsWith("DragBegin", StringComparison.Ordinal));
        // DragBegin reports the press point, not the place where the threshold was passed. The
        // scaled position is a fraction of the screen: 140 / 540 = 0.259 and 300 / 960 = 0.3125,
        // rounded to 0.313. On release DragEnd comes last, after PointerUp and Pressed.
        Assert.Equal(["DragBegin 100,200,0", "ScaledDragging 0.259,0.313,0", "PointerUp", "Pressed False", "DragEnd"], _events.Skip(_events.IndexOf("DragBegin 100,200,0")));
        Assert.True(_input.Idle);
    }

    [Fact]
    public void ScaledDragging_WhileInputIsOff_KeepsComingButDragBeginNeedsInputOn()
    {
        Pointer(270f, 480f, true);
        _input.Toggle(false);
        // Toggling off deactivates the catcher, yet the press that began on it goes on feeding the
        // controller.
        Assert.False(_input.RaycastCatcher!.SceneObject.ActiveSelf);
        _events.Clear();

        Pointer(271f, 480f, true);
        Pointer(540f, 960f, true);
        // The pointer stays where it was, so this frame adds no event.
        Pointer(540f, 960f, true);
        Pointer(540f, 960f, false);

        // The moves are far past the threshold, but with input off there is no DragBegin,
        // PointerUp or DragEnd. 271 / 540 gives 0.502.
        Assert.Equal(["ScaledDragging 0.502,0.5,0", "ScaledDragging 1,1,0", "Pressed False"], _events);
    }

    [Fact]
    public void ToggleOff_DuringADrag_NoDragEndAtItsEnd()
    {
        _input.InputType = InputType.ScreenSpace;
        Pointer(270f, 480f, true);
        Pointer(280f, 480f, true);
        Pointer(280f, 480f, true);
        Assert.Contains("DragBegin 270,480,0", _events);

        _input.Toggle(false);
        _events.Clear();
        Pointer(290f, 480f, true);
        Pointer(290f, 480f, false);

        // The drag had begun, yet its end passes without PointerUp or DragEnd. A listener that
        // waits for DragEnd gets none after a toggle; the controller itself still returns to idle.
        Assert.Equal(["Pressed False"], _events);
        Assert.True(_input.Idle);
    }

    [Fact]
    public void ToggleOn_WhileThePointerIsDown_NextDragRaisesDragBeginBeforeDragging()
    {
        _input.InputType = InputType.ScreenSpace;
        Pointer(270f, 480f, true);
        _input.Toggle(false);
        Pointer(280f, 480f, true);
        Pointer(280f, 480f, true);
        // The prefix covers DragBegin, Dragging, DragInProgress and DragEnd, but not
        // ScaledDragging.
        Assert.DoesNotContain(_events, e => e.StartsWith("Drag", StringComparison.Ordinal));

        _input.Toggle(true);
        _events.Clear();
        Pointer(290f, 490f, true);

        // DragBegin still gives the press point from before the toggle. The delta 10,10 runs from
        // the last position, 280,480, while the direction 20,10 runs from the press; on the ground
        // its y of 10 becomes a z of -10.
        Assert.Equal(["DragBegin 270,480,0", "Dragging 290,490 by 10,10", "DragInProgress 20,0,-10 20,10,0"], _events);
    }

    [Fact]
    public void LocalJoystick_DirectionFromThePressPoint_TurnedOntoTheGroundByTheCameraYaw()
    {
        var camera = new SceneObject(_host, "Camera").AddComponent<Camera>();
        // With the camera turned a quarter, a world direction that ignored its yaw would differ
        // from the expected one.
        camera.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        _input.InputType = InputType.LocalJoystick;

        Pointer(100f, 100f, true);
        Pointer(101f, 100f, true);
        Assert.DoesNotContain(_events, e => e.StartsWith("Drag", StringComparison.Ordinal));
        // The delta is taken from 101,100 and so is -1,10, but the joystick direction is taken
        // from the press point and is 0,10. Straight up the screen becomes 10 units along the
        // camera's forward.
        Pointer(100f, 110f, true);

        Assert.Contains("Dragging 100,110 by -1,10", _events);
        Assert.Contains($"DragInProgress {Text(camera.Transform.Forward * 10f)} 0,10,0", _events);
    }

    private static string Text(Vector2 v) => Format(v.X) + "," + Format(v.Y);

    private static string Text(Vector3 v) => Format(v.X) + "," + Format(v.Y) + "," + Format(v.Z);

    private static string Format(float value)
    {
        // Rounding away from zero makes 0.3125 read 0.313, where the default rounding to even
        // would give 0.312. The invariant culture keeps the decimal point the same on any machine.
        string text = Math.Round(value, 3, MidpointRounding.AwayFromZero).ToString(CultureInfo.InvariantCulture);
        // A tiny negative value rounds to negative zero, which prints as "-0" and would not match
        // the expected text.
        return text == "-0" ? "0" : text;
    }

    private void Pointer(float x, float y, bool down)
    {
        // Setting the pointer raises nothing by itself; the events come during the step that
        // follows.
        _host.Pointer.SetPointer(new Vector2(x, y), down);
        _host.Step(1f / 60f);
    }
}
