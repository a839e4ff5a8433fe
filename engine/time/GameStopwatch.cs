/*
 * Measures elapsed time as the finished runs' total plus the current run's distance from its start
 * on the shared frame clock, so readings change only when that clock advances a frame.
 */
namespace Halvora.Engine.Time;

/// <summary>A monotonic stopwatch on the host's real-time clock, so tests that drive the clock drive it too.</summary>
public sealed class GameStopwatch
{
    private readonly FrameTime _time;
    private double _startedAt;
    private double _elapsedBeforeStart;

    public GameStopwatch(FrameTime time) => _time = time;

    public bool IsRunning { get; private set; }

    public TimeSpan Elapsed => TimeSpan.FromSeconds(ElapsedSeconds);

    public long ElapsedMilliseconds => (long)(ElapsedSeconds * 1000.0);

    /// <summary>
    /// With 2 s banked, a start at 10 s and the clock now at 13 s, this gives 5 s; once stopped,
    /// only the banked part counts.
    /// </summary>
    public double ElapsedSeconds => _elapsedBeforeStart + (IsRunning ? _time.RealtimeSinceStartup - _startedAt : 0.0);

    public static GameStopwatch StartNew(FrameTime time)
    {
        var stopwatch = new GameStopwatch(time);
        stopwatch.Start();
        return stopwatch;
    }

    public void Start()
    {
        if (!IsRunning)
        {
            _startedAt = _time.RealtimeSinceStartup;
            IsRunning = true;
        }
    }

    public void Stop()
    {
        if (IsRunning)
        {
            _elapsedBeforeStart += _time.RealtimeSinceStartup - _startedAt;
            IsRunning = false;
        }
    }

    public void Reset()
    {
        IsRunning = false;
        _elapsedBeforeStart = 0.0;
    }

    public void Restart()
    {
        // Reset has to come first: Start does nothing while the stopwatch is running.
        Reset();
        Start();
    }
}
