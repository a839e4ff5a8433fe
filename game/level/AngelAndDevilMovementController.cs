using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.Splines;
using Halvora.Engine.Tweening;
using Halvora.Engine.UI;

namespace Halvora.Game.Level;

/// <summary>
/// Flies the guardian pair along the path and steers it sideways from horizontal drags: each drag event
/// moves the pair's offset by the change of the pointer's x (as a share of the screen width) ×
/// <see cref="XMaxRange"/> × <see cref="InputMultiplier"/>, clamped to the range. The first drag starts
/// play (through the drag tutorial); at the finish the losing guardian stays behind and the winner flies on.
/// </summary>
public class AngelAndDevilMovementController : Component
{
    /// <summary>Seconds the forward speed takes to change.</summary>
    public const float SpeedChangeSeconds = 0.5f;

    private SplineFollower? _splineController;
    private AngelAndDevilAnimationController? _animationController;
    private SplineFollower? _endListened;
    private bool _registered;
    private bool _waitingForFirstDrag;
    private bool _playStarted;
    private bool _dragStarted;
    private float _lastInputXAxis;
    private float _xMove;

    /// <summary>
    /// Shows the drag hint and calls the given action once, on the player's first drag. None: play starts
    /// on the first drag that passes the input threshold, without a hint.
    /// </summary>
    public static Action<Action>? ShowDragTutorial { get; set; }

    public Transform? Angel { get; set; }

    public Transform? Devil { get; set; }

    /// <summary>The pair's forward speed along the path.</summary>
    public float MaxSpeed { get; set; }

    public float XMinRange { get; set; } = -2f;

    public float XMaxRange { get; set; } = 2f;

    /// <summary>Steering sensitivity.</summary>
    public float InputMultiplier { get; set; } = 1f;

    /// <summary>The last lateral step.</summary>
    public float XMove => _xMove;

    /// <summary>Whether drags steer the pair: from its creation until the finish.</summary>
    public bool IsSteering => _registered;

    /// <summary>Whether play has begun (the first drag came).</summary>
    public bool PlayStarted => _playStarted;

    public SplineFollower? Follower => _splineController;

    public void RegisterEvents()
    {
        if (_registered)
        {
            return;
        }

        _registered = true;
        InputController.ScaledDragging += OnDragging;
        InputController.DragEnd += OnDragEnd;
    }

    public void UnRegisterEvents()
    {
        _registered = false;
        InputController.ScaledDragging -= OnDragging;
        InputController.DragEnd -= OnDragEnd;
    }

    public void OnDragging(Vector3 dragVector)
    {
        if (_splineController is null)
        {
            return;
        }

        if (!_dragStarted)
        {
            _dragStarted = true;
            _lastInputXAxis = dragVector.X;
        }

        float step = Math.Clamp(_lastInputXAxis - dragVector.X, -1f, 1f);
        _lastInputXAxis = dragVector.X;
        _xMove = step * XMaxRange * InputMultiplier;
        _splineController.OffsetRadius = Math.Clamp(_splineController.OffsetRadius + _xMove, XMinRange, XMaxRange);
    }

    public void OnDragEnd(PointerEventData eventData)
    {
        _xMove = 0f;
        _dragStarted = false;
    }

    /// <summary>The first drag: the pair speeds up, both guardians run, and the level's play begins.</summary>
    public void OnTutorialEnd()
    {
        if (_playStarted)
        {
            return;
        }

        _playStarted = true;
        StopWaitingForFirstDrag();
        SetSplineSpeed(MaxSpeed);
        _animationController?.ChangeAngelAnimation(AnimationType.Running);
        _animationController?.ChangeDevilAnimation(AnimationType.Running);
        HalvoraLevelBehaviour.Of(this)?.RaiseGameStarted();
    }

    public void SetSplineSpeed(float speed) => _splineController?.TweenSpeed(speed, SpeedChangeSeconds);

    /// <summary>At the finish: steering ends, the loser is left where he is, the winner flies on.</summary>
    public void StartEndGame()
    {
        UnRegisterEvents();
        bool heaven = DeedsMeter.IsHeaven(HalvoraLevelBehaviour.Of(this)?.Mortal?.AmelMeter ?? 0f);
        Transform? left = heaven ? Devil : Angel;
        left?.SetParent(SceneObject.Parent?.Transform, keepWorldPosition: true);
        _splineController?.TweenOffsetRadius(heaven ? -0.5f : 0.5f, SpeedChangeSeconds);
        SetSplineSpeed(MaxSpeed);
    }

    public void OnEndReached(SplineEndReached reached)
    {
        if (!reached.ControlPoint.CompareTag(LevelTags.HeavenEnd) && !reached.ControlPoint.CompareTag(LevelTags.HellEnd))
        {
            return;
        }

        Angel?.TweenLocalRotation(new Vector3(0f, 180f, 0f), SpeedChangeSeconds);
        Devil?.TweenLocalRotation(new Vector3(0f, 180f, 0f), SpeedChangeSeconds);
        _animationController?.ChangeAngelAnimation(AnimationType.Idle);
        _animationController?.ChangeDevilAnimation(AnimationType.Idle);
    }

    protected override void OnCreated()
    {
        _splineController = SceneObject.GetComponent<SplineFollower>();
        _animationController = SceneObject.GetComponent<AngelAndDevilAnimationController>();
        RegisterEvents();
        if (_splineController is not null)
        {
            _splineController.Speed = 0f;
            _splineController.EndReached += OnEndReached;
            _endListened = _splineController;
        }

        if (ShowDragTutorial is { } show)
        {
            show(OnTutorialEnd);
        }
        else
        {
            _waitingForFirstDrag = true;
            InputController.DragBegin += OnFirstDragBegin;
        }
    }

    protected override void OnDestroyed()
    {
        UnRegisterEvents();
        StopWaitingForFirstDrag();
        if (_endListened is not null)
        {
            _endListened.EndReached -= OnEndReached;
            _endListened = null;
        }
    }

    private void OnFirstDragBegin(Vector3 pressPosition) => OnTutorialEnd();

    private void StopWaitingForFirstDrag()
    {
        if (_waitingForFirstDrag)
        {
            _waitingForFirstDrag = false;
            InputController.DragBegin -= OnFirstDragBegin;
        }
    }
}
