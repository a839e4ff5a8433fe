namespace Halvora.Engine.Time;

/// <summary>
/// The host's clock, advanced once at the start of every frame so every object sees one consistent time
/// per frame. Scaled time (<see cref="DeltaTime"/>, <see cref="Time"/>) is for gameplay and stops at a time
/// scale of 0; unscaled time (<see cref="UnscaledDeltaTime"/>, <see cref="RealtimeSinceStartup"/>) is for UI
/// and network waits. Tests drive it by hand through <c>Host.Step(dt)</c>.
/// </summary>
public sealed class FrameTime
{
    /// <summary>The physics step.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    private float _timeScale = 1f;
    private float _fixedDeltaTime = DefaultFixedDeltaTime;
    private float _maximumDeltaTime = 1f / 3f;
    private float _deltaTime;
    private DateTime _utcOrigin = DateTime.UtcNow;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;

    /// <summary>Real seconds of this frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is a finite number of 0 or more.");
    }

    /// <summary>Seconds of one physics step: finite and above 0.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = PositiveSeconds(value);
    }

    /// <summary>The longest frame counted, finite and above 0: a hitch never queues more fixed steps than this allows.</summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set => _maximumDeltaTime = PositiveSeconds(value);
    }

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }

    /// <summary>Scaled seconds of physics simulated so far.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Real seconds since start as of this frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since start; the same value as <see cref="UnscaledTime"/> under the frame clock.</summary>
    public double RealtimeSinceStartup => UnscaledTime;

    /// <summary>Frames started so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public bool InFixedStep { get; private set; }

    /// <summary>The UTC wall clock, moving with real time.</summary>
    public DateTime UtcNow => _utcOrigin.AddTicks((long)(UnscaledTime * TimeSpan.TicksPerSecond));

    /// <summary>Sets the wall clock (tests and clock changes); real time and scaled time are untouched.</summary>
    public void SetUtcNow(DateTime utcNow) =>
        _utcOrigin = utcNow.ToUniversalTime().AddTicks(-(long)(UnscaledTime * TimeSpan.TicksPerSecond));

    private double _fixedAccumulator;

    internal void BeginFrame(float realDeltaTime)
    {
        float dt = float.IsFinite(realDeltaTime) && realDeltaTime > 0f ? realDeltaTime : 0f;
        UnscaledDeltaTime = dt;
        UnscaledTime += dt;
        _deltaTime = Math.Min(dt, MaximumDeltaTime) * _timeScale;
        Time += _deltaTime;
        _fixedAccumulator += _deltaTime;
        FrameCount++;
    }

    /// <summary>Takes one physics step from the accumulator when a whole one is there.</summary>
    internal bool TryBeginFixedStep()
    {
        // Float noise must not lose a step: 0.02 s frames would otherwise alternate 0 and 2 steps.
        if (_fixedAccumulator + 1e-6 < FixedDeltaTime)
        {
            return false;
        }

        _fixedAccumulator -= FixedDeltaTime;
        FixedTime += FixedDeltaTime;
        InFixedStep = true;
        return true;
    }

    internal void EndFixedStep() => InFixedStep = false;

    // A physics step of 0 or NaN, or a NaN frame cap, would leave the accumulator never running out of
    // steps, and the frame would never end.
    private static float PositiveSeconds(float value) =>
        value > 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A step length is a finite number of seconds above 0.");
}
