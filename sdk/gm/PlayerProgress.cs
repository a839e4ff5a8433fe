using System.Globalization;
using Halvora.Engine.Scene;
using Halvora.Engine.Time;

namespace Kiv.Sdk.Gm;

/// <summary>
/// One timed step of play ("GameStart", "L001", …): its name, how many finished runs it aggregates, the
/// seconds played and the outcome (1 success, 0 failure). Stored with the field names "stepName",
/// "stepCount", "stepDuration" and "status"; the running stopwatch is not stored.
/// </summary>
public class PlayerProgress
{
    // The field names are the stored and sent JSON keys, in the order the server reads them.
    public string stepName = string.Empty;
    public int stepCount;
    public int stepDuration;
    public int status;

    [NonSerialized]
    private GameStopwatch? _stopwatch;

    /// <summary>A step read back from storage: its stopwatch exists and is not running.</summary>
    public PlayerProgress()
    {
    }

    /// <summary>A new step whose stopwatch starts at once.</summary>
    public PlayerProgress(string stepName)
    {
        this.stepName = stepName ?? string.Empty;
        Stopwatch.Start();
    }

    /// <summary>The step name followed by the status ("L0011" for a success at level 1).</summary>
    public string Key => stepName + status.ToString(CultureInfo.InvariantCulture);

    public bool IsRunning => _stopwatch?.IsRunning == true;

    private GameStopwatch Stopwatch => _stopwatch ??= new GameStopwatch(Host.Current.Time);

    public void Pause() => Stopwatch.Stop();

    public void Resume() => Stopwatch.Start();

    /// <summary>Adds the running slice, to the nearest second (ties to even), to <see cref="stepDuration"/> and starts a new slice stopped.</summary>
    public void SaveDuration()
    {
        GameStopwatch stopwatch = Stopwatch;
        stopwatch.Stop();
        stepDuration += (int)Math.Round(stopwatch.ElapsedSeconds, MidpointRounding.ToEven);
        stopwatch.Reset();
    }

    /// <summary>Ends the step as one finished run with <paramref name="targetStatus"/>.</summary>
    public void Finalize(int targetStatus)
    {
        stepCount = 1;
        status = targetStatus;
        SaveDuration();
    }

    internal PlayerProgress Copy() => new()
    {
        stepName = stepName,
        stepCount = stepCount,
        stepDuration = stepDuration,
        status = status,
    };
}
