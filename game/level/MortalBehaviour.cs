using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.Splines;
using Halvora.Engine.Tweening;
using Halvora.Game.Level.Characters;

namespace Halvora.Game.Level;

/// <summary>
/// The mortal: walks the level's path on his spline follower once play begins, owns the deeds meter
/// (<see cref="AmelMeter"/>, its title, halo and horns, and the walking style it picks), hands each deed to
/// his <see cref="MortalAnimationController"/>, stops at the finish and walks on down the branch the meter
/// chose, and turns to the camera at the end of it.
/// </summary>
public class MortalBehaviour : RelatedEventBase
{
    private const float SpeedTweenSeconds = 0.5f;
    private const float TurnSeconds = 0.5f;
    private static readonly Vector3 FacingCamera = new(0f, 180f, 0f);

    /// <summary>The deeds meter: 0 when the mortal starts, unbounded; the bar shows −50 … +50.</summary>
    public float AmelMeter;

    // Set by the character factory and the level builder.
    internal MortalAnimationController? _animationController;
    internal SplineFollower? _spline;
    internal float _speed;
    internal ProgressBehaviour? _progress;
    internal SceneObject? _horn;
    internal SceneObject? _hare;
    internal SceneObject? _currentObject;

    private IMortalLevel? _level;
    private bool _started;
    private bool _subscribed;
    private IMortalLevel? _subscribedLevel;
    private SplineFollower? _subscribedSpline;
    private TweenHandle _speedTween;
    private readonly Action _onGameStarted;
    private readonly Action<SplineEndReached> _onEndReached;

    public MortalBehaviour()
    {
        _onGameStarted = OnGameStarted;
        _onEndReached = OnEndReached;
    }

    /// <summary>
    /// The level he walks in: its start of play sets him walking; his deeds' props go under its object.
    /// When none is set, the first <see cref="IMortalLevel"/> among his parents is taken when he starts.
    /// </summary>
    public IMortalLevel? Level
    {
        get => _level;
        set
        {
            _level = value;
            if (_subscribed)
            {
                Subscribe();
            }
        }
    }

    public MortalAnimationController? AnimationController
    {
        get => _animationController;
        set => _animationController = value;
    }

    /// <summary>The follower that moves him along the path; set before play begins.</summary>
    public SplineFollower? Spline
    {
        get => _spline;
        set
        {
            _spline = value;
            if (_subscribed)
            {
                Subscribe();
            }
        }
    }

    /// <summary>His walking speed along the path, in units per second.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? Math.Max(value, 0f) : _speed;
    }

    /// <summary>The meter's display; none shows nothing (the meter still counts).</summary>
    public ProgressBehaviour? Progress
    {
        get => _progress;
        set => _progress = value;
    }

    /// <summary>The devil's horns over his head, shown below −40.</summary>
    public SceneObject? Horn
    {
        get => _horn;
        set => _horn = value;
    }

    /// <summary>The angel's halo over his head, shown from 40 up.</summary>
    public SceneObject? Hare
    {
        get => _hare;
        set => _hare = value;
    }

    /// <summary>The walking style last asked for (1 … 5; 0 before play).</summary>
    public int WalkLevel { get; private set; }

    /// <summary>Whether he was last told to idle rather than walk.</summary>
    public bool IsIdle { get; private set; }

    /// <summary>
    /// Where the props of his deeds go: the level's object, else the root he stands under, else the scene
    /// itself (none), so that a tree never walks off with him.
    /// </summary>
    internal SceneObject? PropParent => _level?.SceneObject is { IsDestroyed: false } level
        ? level
        : SceneObject.Root is var root && root != SceneObject ? root : null;

    public override void ApplyEvent(Acts act)
    {
        base.ApplyEvent(act);
        if (act.IsGood)
        {
            ApplyGoodAct(act.GoodAct);
        }
        else
        {
            ApplyBadAct(act.BadAct);
        }
    }

    public void ApplyGoodAct(GoodActs act) => _animationController?.PlayGoodAnimation(act);

    public void ApplyBadAct(BadActs act) => _animationController?.PlayBadAnimation(act);

    public void OnGameStarted() => Initialize();

    /// <summary>Shows the meter at its start value (empty, "Neutral", walking style 3) and sets him walking at once.</summary>
    public void Initialize()
    {
        AddAmelProgress(AmelMeter);
        if (_spline is not null)
        {
            _speedTween.Kill();
            _spline.Speed = _speed;
        }
    }

    /// <summary>Moves the meter by <paramref name="value"/>: the bar, the title, then the walking style.</summary>
    public void AddAmelProgress(float value)
    {
        AmelMeter += value;
        _progress?.FillProgress(AmelMeter);
        ChangeProgressName();
        if (DeedsMeter.TryGetWalkStyle(AmelMeter, out int style))
        {
            WalkAnim(style);
        }
    }

    /// <summary>The title for the meter now, with the halo set first, then the horns.</summary>
    public void ChangeProgressName()
    {
        _progress?.ChangeText(DeedsMeter.TitleFor(AmelMeter));
        _hare?.SetActive(DeedsMeter.ShowsHalo(AmelMeter));
        _horn?.SetActive(DeedsMeter.ShowsHorns(AmelMeter));
    }

    /// <summary>Tweens the follower's speed from where it is to <paramref name="speed"/> over half a second.</summary>
    public void SetSplineSpeed(float speed)
    {
        if (_spline is null)
        {
            return;
        }

        _speedTween.Kill();
        _speedTween = _spline.TweenSpeed(speed, SpeedTweenSeconds);
    }

    public void SetIdleAnim()
    {
        IsIdle = true;
        _animationController?.SetIdle();
    }

    /// <summary>After the stop at the finish: walk on, down the branch the meter chose.</summary>
    public void StartEndGame()
    {
        IsIdle = false;
        _animationController?.PlayCurrentWalkAnim();
        SetSplineSpeed(_speed);
    }

    public void WalkAnim(int level)
    {
        WalkLevel = level;
        IsIdle = false;
        _animationController?.PlayWalkAnim(level, false);
    }

    public void ToggleProgress(bool state) => _progress?.ToggleProgress(state);

    /// <summary>At the end of a final branch he turns to the camera and idles; other ends change nothing.</summary>
    public void OnEndReached(SplineEndReached reached)
    {
        if (reached.ControlPoint is not { } point || !(point.CompareTag(Data.LevelLoader.HeavenEndTag) || point.CompareTag(Data.LevelLoader.HellEndTag)))
        {
            return;
        }

        IsIdle = true;
        if (_animationController is { } controller)
        {
            controller.Transform.TweenLocalRotation(FacingCamera, TurnSeconds);
            controller.SetIdle();
        }
    }

    protected override void OnStarted()
    {
        AmelMeter = 0f;
        _started = true;
        _level ??= SceneObject.Parent?.GetComponentInParent<IMortalLevel>();
        Subscribe();
    }

    protected override void OnEnabled()
    {
        // Enabled again after a pause in the level: listen again (the first time, the start does it).
        if (_started)
        {
            Subscribe();
        }
    }

    protected override void OnDisabled() => Unsubscribe();

    protected override void OnDestroyed() => _speedTween.Kill();

    protected override void OnUpdate()
    {
        if (_animationController is not { } controller)
        {
            return;
        }

        if (DeedDebugKeys.Pressed(Host, 'Q'))
        {
            controller.PlantTrees();
        }

        if (DeedDebugKeys.Pressed(Host, 'W'))
        {
            controller.ThrowDumb();
        }
    }

    private void Subscribe()
    {
        Unsubscribe();
        _subscribed = true;
        _subscribedLevel = _level;
        if (_subscribedLevel is not null)
        {
            _subscribedLevel.GameStarted += _onGameStarted;
        }

        _subscribedSpline = _spline;
        if (_subscribedSpline is not null)
        {
            _subscribedSpline.EndReached += _onEndReached;
        }
    }

    private void Unsubscribe()
    {
        if (_subscribedLevel is not null)
        {
            _subscribedLevel.GameStarted -= _onGameStarted;
        }

        if (_subscribedSpline is not null)
        {
            _subscribedSpline.EndReached -= _onEndReached;
        }

        _subscribed = false;
        _subscribedLevel = null;
        _subscribedSpline = null;
    }
}
