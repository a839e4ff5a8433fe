using System.Collections;
using System.Globalization;
using Halvora.Engine.Routines;
using Halvora.Engine.Scene;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Log;

namespace Kiv.Sdk.Gm;

/// <summary>
/// Measures the frame rate: takes a number of samples at a fixed real-time rate, drops those further than one
/// standard deviation from the mean, and hands the mean of the rest to the caller.
/// </summary>
public class KivGmFpsSampler
{
    private readonly List<float> _snapshots = [];
    private readonly KivLog _log = new("KivGmFpsSampler", DebugLevels.Info);

    /// <summary>The samples of the last (or running) measurement, in the order taken.</summary>
    public IReadOnlyList<float> Snapshots => _snapshots;

    /// <summary>Takes <paramref name="sampleCount"/> samples, <paramref name="sampleRate"/> per second of real time, then calls back with their trimmed mean.</summary>
    public void TakeSample(int sampleCount, int sampleRate, Action<float> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _snapshots.Clear();
        CoroutineController.StartCoroutine(SampleRoutine(Math.Max(1, sampleCount), Math.Max(1, sampleRate), callback));
    }

    /// <summary>The mean of the samples within one population standard deviation of the mean of all of them.</summary>
    public static float TrimmedMean(IReadOnlyList<float> samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Count == 0)
        {
            return 0f;
        }

        double sum = 0;
        for (int i = 0; i < samples.Count; i++)
        {
            sum += samples[i];
        }

        double mean = sum / samples.Count;
        double squares = 0;
        for (int i = 0; i < samples.Count; i++)
        {
            double deviation = samples[i] - mean;
            squares += deviation * deviation;
        }

        double deviationLimit = Math.Sqrt(squares / samples.Count);
        double kept = 0;
        int keptCount = 0;
        for (int i = 0; i < samples.Count; i++)
        {
            if (Math.Abs(samples[i] - mean) <= deviationLimit)
            {
                kept += samples[i];
                keptCount++;
            }
        }

        // Rounding can leave nothing within the limit when every sample is almost equal; the plain mean is then right.
        return (float)(keptCount > 0 ? kept / keptCount : mean);
    }

    private IEnumerator SampleRoutine(int sampleCount, int sampleRate, Action<float> callback)
    {
        var wait = new WaitForSecondsRealtime(1f / sampleRate);
        while (_snapshots.Count < sampleCount)
        {
            yield return wait;
            float frameTime = Host.Current.Time.UnscaledDeltaTime;

            // A frame without real time has no rate; it is skipped rather than counted as infinite.
            if (frameTime > 0f)
            {
                _snapshots.Add(1f / frameTime);
            }
        }

        float average = TrimmedMean(_snapshots);
        _log.Info("Average of " + _snapshots.Count.ToString(CultureInfo.InvariantCulture) + " samples: " + average.ToString(CultureInfo.InvariantCulture));
        callback(average);
    }
}
