using Halvora.Engine.Scene;
using Halvora.Engine.Splines;
using Halvora.Engine.Tweening;

namespace Halvora.Game.Level;

/// <summary>
/// The mortal: walks the level's path on his spline follower once play begins, owns the deeds meter
/// (<see cref="AmelMeter"/>) and shows it through his <see cref="ProgressBehaviour"/>. This is the meter's
/// side of him; his deed animations come with his modelled body.
/// </summary>
public class MortalBehaviour : RelatedEventBase
{
    private HalvoraLevelBehaviour? _level;

    /// <summary>The deeds meter: 0 when he starts, unbounded; the bar shows −50 … +50.</summary>
    public float AmelMeter;

    /// <summary>The follower that moves him along the path.</summary>
    public SplineFollower? Spline { get; set; }

    /// <summary>Walking speed along the path, metres per second.</summary>
    public float Speed { get; set; }

    /// <summary>The meter's display above his head.</summary>
    public ProgressBehaviour? Progress { get; set; }

    /// <summary>Devil horns, shown below −40.</summary>
    public SceneObject? Horn { get; set; }

    /// <summary>Angel halo, shown from 40 up.</summary>
    public SceneObject? Hare { get; set; }

    /// <summary>The walking style last asked for (1 … 5; 0 before play).</summary>
    public int WalkLevel { get; private set; }

    /// <summary>Whether he was last told to idle rather than walk.</summary>
    public bool IsIdle { get; private set; }

    public void AddAmelProgress(float value)
    {
        AmelMeter += value;
        Progress?.FillProgress(AmelMeter);
        ChangeProgressName();
        if (DeedsMeter.TryGetWalkStyle(AmelMeter, out int style))
        {
            WalkAnim(style);
        }
    }

    public void ChangeProgressName()
    {
        Hare?.SetActive(DeedsMeter.ShowsHalo(AmelMeter));
        Horn?.SetActive(DeedsMeter.ShowsHorns(AmelMeter));
        Progress?.ChangeText(DeedsMeter.TitleFor(AmelMeter));
    }

    public void WalkAnim(int level)
    {
        WalkLevel = level;
        IsIdle = false;
    }

    public void SetIdleAnim() => IsIdle = true;

    public void Initialize()
    {
        AddAmelProgress(AmelMeter);
        if (Spline is { } spline)
        {
            spline.Speed = Speed;
        }
    }

    public void SetSplineSpeed(float speed) => Spline?.TweenSpeed(speed, 0.5f);

    /// <summary>After the finish: walks on along the branch the meter chose.</summary>
    public void StartEndGame()
    {
        IsIdle = false;
        SetSplineSpeed(Speed);
    }

    public void ToggleProgress(bool state) => Progress?.ToggleProgress(state);

    protected override void OnStarted()
    {
        AmelMeter = 0f;
        _level = HalvoraLevelBehaviour.Of(this);
        if (_level is not null)
        {
            _level.GameStarted += OnGameStarted;
        }

        if (Spline is { } spline)
        {
            spline.EndReached += OnEndReached;
        }
    }

    protected override void OnDisabled()
    {
        if (_level is not null)
        {
            _level.GameStarted -= OnGameStarted;
            _level = null;
        }

        if (Spline is { } spline)
        {
            spline.EndReached -= OnEndReached;
        }
    }

    private void OnGameStarted() => Initialize();

    private void OnEndReached(SplineEndReached reached)
    {
        if (reached.ControlPoint.CompareTag(Data.LevelLoader.HeavenEndTag) || reached.ControlPoint.CompareTag(Data.LevelLoader.HellEndTag))
        {
            SetIdleAnim();
        }
    }
}
