using System.Numerics;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;

namespace Halvora.Engine.UI;

/// <summary>
/// Turns the host's pointer into UI events, once per frame in its update. Each frame, in this order:
/// the top-most raycast target under the pointer is found (<see cref="UiSystem.Raycast"/>); enter and
/// exit go to the objects the pointer came over or left (the hit and its ancestors, up to what the old and
/// new hit share); a press that moved beyond <see cref="EffectiveDragThreshold"/> begins a drag and every
/// frame it moves gets a drag; a release sends the up to the press's target, the click when the release
/// is over the same click handler that the press found, then the end of a drag; a new press sends the down.
/// Each event goes to the first object, walking up from the hit, that has a handler for it (every active,
/// enabled handler on that object gets it). One pointer; only the event system enabled last handles it.
/// </summary>
public sealed class EventSystem : Component
{
    /// <summary>
    /// The default drag threshold, in inches: small, so a game can apply a coarser threshold of its own
    /// to the drag events and still see them as early as it needs. A screen that reports 0 dpi drags at
    /// any movement.
    /// </summary>
    public const float DefaultDragThresholdInches = 0.005f;

    /// <summary>Clicks closer together than this (unscaled seconds) count up <see cref="PointerEventData.ClickCount"/>.</summary>
    public const float MultiClickSeconds = 0.3f;

    private readonly PointerEventData _pointer = new();
    private bool _pressActive;
    private float? _dragThreshold;
    private UiSystem? _ui;
    private Host? _uiHost;

    /// <summary>Pixels the pointer must move from its press position before a drag begins; none means <see cref="DefaultDragThresholdInches"/> × the screen's dpi.</summary>
    public float? DragThreshold
    {
        get => _dragThreshold;
        set => _dragThreshold = value is { } pixels && !(pixels >= 0f && float.IsFinite(pixels))
            ? throw new ArgumentOutOfRangeException(nameof(value), value, "A drag threshold is a finite number of pixels, 0 or more.")
            : value;
    }

    public float EffectiveDragThreshold => _dragThreshold ?? MathF.Max(0f, Host.Screen.Dpi * DefaultDragThresholdInches);

    /// <summary>The pointer as of this frame's update.</summary>
    public PointerEventData PointerData => _pointer;

    /// <summary>Whether a raycast target was under the pointer at this frame's update.</summary>
    public bool IsPointerOverUi => _pointer.PointerCurrentRaycast.IsValid;

    public SceneObject? HoveredObject => _pointer.PointerEnter;

    public RaycastResult Raycast(Vector2 screenPoint) => Ui.Raycast(screenPoint);

    // Looked up once: the update asks for it twice a frame. Checked against the host, as a copy may live on another.
    private UiSystem Ui
    {
        get
        {
            if (_ui is null || !ReferenceEquals(_uiHost, Host))
            {
                _uiHost = Host;
                _ui = UiSystem.Of(Host);
            }

            return _ui;
        }
    }

    protected override void OnEnabled()
    {
        var ui = Ui;
        if (ui.EventSystem is { } other && !ReferenceEquals(other, this))
        {
            PlatformLog.Warning($"A second event system on '{SceneObject.Name}' takes the pointer from the one on '{other.SceneObject.Name}'.");
        }

        ui.SetEventSystem(this);
    }

    protected override void OnDisabled()
    {
        Ui.ClearEventSystem(this);
        _pressActive = false;
        _pointer.PointerEnter = null;
        _pointer.PointerPress = null;
        _pointer.PointerClick = null;
        _pointer.PointerDrag = null;
        _pointer.PointerUpTarget = null;
        _pointer.Dragging = false;
        _pointer.PointerCurrentRaycast = default;
    }

    protected override void OnUpdate()
    {
        if (!ReferenceEquals(Ui.EventSystem, this))
        {
            return;
        }

        var input = Host.Pointer;
        _pointer.Position = input.Position;
        _pointer.Delta = input.Delta;
        _pointer.Button = PointerButton.Left;
        RaycastResult hit = Raycast(input.Position);
        _pointer.PointerCurrentRaycast = hit;
        UpdateHover(hit.SceneObject);

        if (_pressActive)
        {
            ProcessDrag();
            if (input.WentUp || !input.IsDown)
            {
                Release(hit);
            }
        }

        if (input.WentDown)
        {
            Press(hit);
            if (!input.IsDown)
            {
                // Pressed and released between two frames: a whole tap.
                Release(hit);
            }
        }
    }

    private static bool Usable(SceneObject? target) => target is { IsDestroyed: false, ActiveInHierarchy: true };

    private static bool HasHandler<T>(SceneObject sceneObject) where T : class
    {
        var components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (SceneObject? current = start; current is not null; current = current.Parent)
        {
            if (HasHandler<T>(current))
            {
                return current;
            }
        }

        return null;
    }

    private static SceneObject? FindDragHandler(SceneObject? start)
    {
        for (SceneObject? current = start; current is not null; current = current.Parent)
        {
            if (HasHandler<IDragHandler>(current) || HasHandler<IBeginDragHandler>(current) || HasHandler<IEndDragHandler>(current))
            {
                return current;
            }
        }

        return null;
    }

    private static SceneObject? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        for (SceneObject? x = a; x is not null; x = x.Parent)
        {
            for (SceneObject? y = b; y is not null; y = y.Parent)
            {
                if (ReferenceEquals(x, y))
                {
                    return x;
                }
            }
        }

        return null;
    }

    private void Execute<T>(SceneObject? target, Action<T, PointerEventData> call) where T : class
    {
        if (!Usable(target))
        {
            return;
        }

        var components = target!.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i].IsActiveAndEnabled)
            {
                try
                {
                    call(handler, _pointer);
                }
                catch (Exception e)
                {
                    PlatformLog.Exception(e, $"{components[i].GetType().Name} on '{target.Name}' handling the pointer");
                }
            }
        }
    }

    private void UpdateHover(SceneObject? entered)
    {
        SceneObject? previous = _pointer.PointerEnter;
        if (ReferenceEquals(previous, entered))
        {
            return;
        }

        SceneObject? shared = CommonAncestor(previous, entered);
        for (SceneObject? current = previous; current is not null && !ReferenceEquals(current, shared); current = current.Parent)
        {
            Execute<IPointerExitHandler>(current, static (h, e) => h.OnPointerExit(e));
        }

        _pointer.PointerEnter = entered;
        for (SceneObject? current = entered; current is not null && !ReferenceEquals(current, shared); current = current.Parent)
        {
            Execute<IPointerEnterHandler>(current, static (h, e) => h.OnPointerEnter(e));
        }
    }

    private void Press(RaycastResult hit)
    {
        SceneObject? target = hit.SceneObject;
        _pressActive = true;
        _pointer.PressPosition = _pointer.Position;
        _pointer.PointerPressRaycast = hit;
        _pointer.EligibleForClick = true;
        _pointer.Dragging = false;
        _pointer.PointerPress = FindHandler<IPointerDownHandler>(target);
        _pointer.PointerUpTarget = FindHandler<IPointerUpHandler>(target);
        _pointer.PointerClick = FindHandler<IPointerClickHandler>(target);
        _pointer.PointerDrag = FindDragHandler(target);
        Execute<IPointerDownHandler>(_pointer.PointerPress, static (h, e) => h.OnPointerDown(e));
    }

    private void ProcessDrag()
    {
        if (!Usable(_pointer.PointerDrag))
        {
            return;
        }

        if (!_pointer.Dragging)
        {
            float threshold = EffectiveDragThreshold;
            if (Vector2.DistanceSquared(_pointer.Position, _pointer.PressPosition) <= threshold * threshold)
            {
                return;
            }

            _pointer.Dragging = true;
            Execute<IBeginDragHandler>(_pointer.PointerDrag, static (h, e) => h.OnBeginDrag(e));
        }

        if (_pointer.Dragging && _pointer.IsPointerMoving)
        {
            Execute<IDragHandler>(_pointer.PointerDrag, static (h, e) => h.OnDrag(e));
        }
    }

    private void Release(RaycastResult hit)
    {
        _pressActive = false;
        Execute<IPointerUpHandler>(_pointer.PointerUpTarget, static (h, e) => h.OnPointerUp(e));

        SceneObject? clickTarget = _pointer.PointerClick;
        if (clickTarget is not null && _pointer.EligibleForClick && ReferenceEquals(FindHandler<IPointerClickHandler>(hit.SceneObject), clickTarget))
        {
            double now = Host.Time.UnscaledTime;
            _pointer.ClickCount = now - _pointer.ClickTime < MultiClickSeconds ? _pointer.ClickCount + 1 : 1;
            _pointer.ClickTime = now;
            Execute<IPointerClickHandler>(clickTarget, static (h, e) => h.OnPointerClick(e));
        }

        if (_pointer.Dragging)
        {
            Execute<IEndDragHandler>(_pointer.PointerDrag, static (h, e) => h.OnEndDrag(e));
        }

        _pointer.Dragging = false;
        _pointer.EligibleForClick = false;
        _pointer.PointerPress = null;
        _pointer.PointerUpTarget = null;
        _pointer.PointerClick = null;
        _pointer.PointerDrag = null;
    }
}
