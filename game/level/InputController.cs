using System.Collections;
using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Log;
using Kiv.Sdk.Utils;

namespace Halvora.Game.Level;

/// <summary>
/// Turns the one pointer on the full-screen raycast catcher into the game's input events. A drag counts as
/// begun (<see cref="DragBegin"/>, once per drag) only after the pointer has moved more than
/// <see cref="InitialInputTreshold"/> inch from where it went down, so a tap stays a tap. While input is
/// off (<see cref="Toggle"/>), only <see cref="Pressed"/> and <see cref="ScaledDragging"/> are raised.
/// The component sits on the catcher's parent, so hiding the catcher does not cut off a press in progress.
/// </summary>
public sealed class InputController : SingletonBehaviour<InputController>,
    IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The key of the routine that waits for the drag threshold.</summary>
    public const string WaitJoystickCoroutineKey = "WaitForJoystick";

    private static readonly Action<bool> JoystickWaitFinished = OnJoystickWaitFinished;

    private readonly KivLog _log = new("InputController", DebugLevels.Info);
    private Camera? _mainCamera;
    private bool _active = true;
    private Vector2 _dragStart;
    private Vector2 _halfScreen;
    private bool _joystickEnabled;
    private bool _idle;
    private PointerEventData? _cachedEvent;
    private PointerEventData? _lastBeginEvent;
    private PointerEventData? _beginEvent;

    /// <summary>True on pointer down, false on pointer up and on <see cref="Reset"/>; raised active or not.</summary>
    public static event Action<bool>? Pressed;

    /// <summary>The press position, on pointer down.</summary>
    public static event Action<Vector2>? PointerDown;

    public static event Action? PointerUp;

    /// <summary>(press x, press y, 0), once per drag, when the threshold is passed.</summary>
    public static event Action<Vector3>? DragBegin;

    /// <summary>Position and this event's delta, each drag event in the two pixel modes.</summary>
    public static event Action<Vector2, Vector2>? Dragging;

    /// <summary>The direction turned onto the ground by the camera's yaw, and (direction x, direction y, 0); the two pixel modes.</summary>
    public static event Action<Vector3, Vector3>? DragInProgress;

    /// <summary>(x / screen width, y / screen height, 0), each drag event in <see cref="InputType.ScaledScreenSpace"/>, active or not.</summary>
    public static event Action<Vector3>? ScaledDragging;

    /// <summary>The pointer event at the end of a drag.</summary>
    public static event Action<PointerEventData>? DragEnd;

    /// <summary>Whether a pointer is down.</summary>
    public static bool IsPressed { get; set; }

    /// <summary>The drag threshold, in inches; the screen's dpi turns it into pixels.</summary>
    public static float InitialInputTreshold => 0.005f;

    /// <summary>The direction mode; the game steers with <see cref="InputType.ScaledScreenSpace"/>.</summary>
    public InputType InputType { get; set; } = InputType.ScaledScreenSpace;

    /// <summary>The full-screen receiver; its object is shown and hidden by <see cref="Toggle"/>.</summary>
    public Image? RaycastCatcher { get; set; }

    /// <summary>The camera whose yaw turns drags onto the ground: the live one, looked up on first use unless set.</summary>
    public Camera? MainCamera
    {
        get => Component.IsAlive(_mainCamera) ? _mainCamera : _mainCamera = FindLiveCamera();
        set => _mainCamera = value;
    }

    /// <summary>No drag is in progress (true once a drag has ended).</summary>
    public bool Idle => _idle;

    /// <summary>Whether input is on.</summary>
    public bool Active => _active;

    /// <summary>Where the last drag began.</summary>
    public Vector2 DragStart => _dragStart;

    /// <summary>
    /// Puts the controller on a new object under <paramref name="canvas"/>, with a transparent full-screen
    /// catcher image below it.
    /// </summary>
    public static InputController CreateOn(SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = SceneObject.CreateUi(canvas.Host, "InputController", canvas);
        root.RectTransform!.StretchToParent();
        var catcherObject = SceneObject.CreateUi(canvas.Host, "RaycastCatcher", root);
        catcherObject.RectTransform!.StretchToParent();
        var catcher = catcherObject.AddComponent<Image>();
        catcher.Color = Color.Clear;
        var controller = root.AddComponent<InputController>();
        controller.RaycastCatcher = catcher;
        return controller;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_active)
        {
            PointerDown?.Invoke(eventData.PressPosition);
        }

        IsPressed = true;
        Pressed?.Invoke(true);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _dragStart = eventData.Position;
        _beginEvent = eventData;
        CoroutineController.StartCoroutine(WaitForJoystick(), WaitJoystickCoroutineKey, overrideIfExists: true, JoystickWaitFinished);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_joystickEnabled && Vector2.Distance(eventData.Position, eventData.PressPosition) > Host.Screen.Dpi * InitialInputTreshold)
        {
            _joystickEnabled = true;
        }

        if (InputType == InputType.ScaledScreenSpace)
        {
            var screen = Host.Screen;
            ScaledDragging?.Invoke(new Vector3(eventData.Position.X / Math.Max(1, screen.Width), eventData.Position.Y / Math.Max(1, screen.Height), 0f));
            return;
        }

        if (InputType == InputType.LocalJoystick && !_joystickEnabled)
        {
            return;
        }

        Vector2 direction = Direction(eventData);
        if (!_active)
        {
            return;
        }

        if (_cachedEvent is not null)
        {
            _cachedEvent = null;
            DragBegin?.Invoke(new Vector3(eventData.PressPosition, 0f));
        }

        Dragging?.Invoke(eventData.Position, eventData.Delta);
        DragInProgress?.Invoke(OnGround(direction), new Vector3(direction, 0f));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        _joystickEnabled = false;
        _idle = true;
        if (_active)
        {
            DragEnd?.Invoke(eventData);
        }
        else
        {
            _cachedEvent = null;
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_active)
        {
            PointerUp?.Invoke();
        }

        StopJoystickWait();
        IsPressed = false;
        Pressed?.Invoke(false);
        _cachedEvent = null;
    }

    /// <summary>
    /// Turns input on or off and shows or hides the catcher. Turned on while the pointer is down, the drag
    /// that began earlier is fed once more and the next drag event raises <see cref="DragBegin"/> first.
    /// </summary>
    public void Toggle(bool on)
    {
        _joystickEnabled = false;
        _active = on;
        ShowCatcher(on);
        if (on && IsPressed)
        {
            if (_lastBeginEvent is { } begun)
            {
                OnDrag(begun);
            }

            _cachedEvent = new PointerEventData();
        }

        StopJoystickWait();
    }

    /// <summary>Releases the pointer and turns input off.</summary>
    public void Reset()
    {
        IsPressed = false;
        Pressed?.Invoke(false);
        Toggle(false);
    }

    /// <summary>Forgets every listener and the pressed state, for a test's fresh start.</summary>
    internal static void ResetForTests()
    {
        Pressed = null;
        PointerDown = null;
        PointerUp = null;
        DragBegin = null;
        Dragging = null;
        DragInProgress = null;
        ScaledDragging = null;
        DragEnd = null;
        IsPressed = false;
        Instance = null;
    }

    protected override void OnAwake()
    {
    }

    protected override void OnStarted()
    {
        _joystickEnabled = false;
        _idle = false;
        _halfScreen = new Vector2(Host.Screen.Width * 0.5f, Host.Screen.Height * 0.5f);
    }

    private static void OnJoystickWaitFinished(bool isStopped)
    {
        if (isStopped || Instance is not { } controller)
        {
            return;
        }

        controller.DragBegun();
    }

    private void DragBegun()
    {
        _idle = false;
        if (_active)
        {
            _lastBeginEvent = _beginEvent;
            if (_beginEvent is { } begun)
            {
                DragBegin?.Invoke(new Vector3(begun.PressPosition, 0f));
            }
        }
        else
        {
            _cachedEvent = _beginEvent;
        }

        _log.Debug("Drag begun");
    }

    private IEnumerator WaitForJoystick()
    {
        while (!_joystickEnabled)
        {
            yield return null;
        }
    }

    private static void StopJoystickWait()
    {
        if (CoroutineController.IsCoroutineRunning(WaitJoystickCoroutineKey))
        {
            CoroutineController.StopCoroutine(WaitJoystickCoroutineKey);
        }
    }

    private Vector2 Direction(PointerEventData eventData)
    {
        if (InputType == InputType.LocalJoystick)
        {
            return eventData.Position - eventData.PressPosition;
        }

        // The window can be resized after the start; the centre follows it.
        _halfScreen = new Vector2(Host.Screen.Width * 0.5f, Host.Screen.Height * 0.5f);
        return eventData.Position - _halfScreen;
    }

    // Screen right and up become the camera's right and forward on the ground; the scene's forward is −z.
    private Vector3 OnGround(Vector2 direction)
    {
        float yaw = MainCamera is { } camera ? camera.Transform.EulerAngles.Y * (MathF.PI / 180f) : 0f;
        return Vector3.Transform(new Vector3(direction.X, 0f, -direction.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
    }

    private void ShowCatcher(bool on)
    {
        if (RaycastCatcher is not { } catcher || catcher.IsDestroyed)
        {
            return;
        }

        // On the controller's own object, hiding it would switch the controller off too; the catcher stops catching instead.
        if (catcher.SceneObject == SceneObject)
        {
            catcher.RaycastTarget = on;
        }
        else
        {
            catcher.SceneObject.SetActive(on);
        }
    }

    private Camera? FindLiveCamera()
    {
        var cameras = new List<Camera>();
        Host.Scene.FindAll(cameras);
        Camera? live = null;
        foreach (Camera camera in cameras)
        {
            if (camera.IsActiveAndEnabled && (live is null || camera.Priority > live.Priority))
            {
                live = camera;
            }
        }

        return live;
    }
}
