using System.Globalization;

namespace Halvora.App;

/// <summary>
/// Frame work times (everything but the pacing wait) over a stretch of frames, for the debug log: average,
/// median, 99th percentile and worst, and the bytes the main thread allocated per frame. Keeps its samples
/// in a fixed buffer, so adding one allocates nothing.
/// </summary>
internal sealed class FrameStats
{
    // A level of play at 60 frames a second fits.
    public const int Capacity = 4096;

    private readonly double[] _samples = new double[Capacity];
    private readonly double[] _sorted = new double[Capacity];
    private readonly double[][] _phases = [new double[Capacity], new double[Capacity], new double[Capacity]];
    private int _phaseCount;
    private double _total;
    private double _worst;
    private long _allocatedAtReset = GC.GetAllocatedBytesForCurrentThread();
    private int _collectionsAtReset = GC.CollectionCount(0);

    public int Count { get; private set; }

    public void Add(double seconds)
    {
        _total += seconds;
        _worst = Math.Max(_worst, seconds);
        if (Count < Capacity)
        {
            _samples[Count] = seconds;
        }

        Count++;
    }

    /// <summary>
    /// Where the last frame's work went: stepping the game, collecting and submitting the drawing, and
    /// presenting it (where software GL finishes the rasterising). Optional; shown as medians.
    /// </summary>
    public void AddPhases(double stepSeconds, double drawSeconds, double presentSeconds)
    {
        if (_phaseCount < Capacity)
        {
            _phases[0][_phaseCount] = stepSeconds;
            _phases[1][_phaseCount] = drawSeconds;
            _phases[2][_phaseCount] = presentSeconds;
        }

        _phaseCount++;
    }

    public void Reset()
    {
        _phaseCount = 0;
        _total = 0;
        _worst = 0;
        Count = 0;
        _allocatedAtReset = GC.GetAllocatedBytesForCurrentThread();
        _collectionsAtReset = GC.CollectionCount(0);
    }

    /// <summary>The share <paramref name="fraction"/> (0 to 1) of the kept samples lies at or below this, in seconds (nearest rank).</summary>
    public double Percentile(double fraction) => Percentile(_samples, Count, fraction);

    private double Percentile(double[] samples, int count, double fraction)
    {
        int kept = Math.Min(count, Capacity);
        if (kept == 0)
        {
            return 0;
        }

        Array.Copy(samples, _sorted, kept);
        Array.Sort(_sorted, 0, kept);
        int rank = (int)Math.Ceiling(fraction * kept);
        return _sorted[Math.Clamp(rank - 1, 0, kept - 1)];
    }

    /// <summary>Formats the figures; called once per stretch, not per frame.</summary>
    public string Describe()
    {
        double average = Count > 0 ? _total / Count : 0;
        double possible = average > 0 ? 1.0 / average : 0;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtReset;
        int collections = GC.CollectionCount(0) - _collectionsAtReset;
        string phases = _phaseCount == 0 ? string.Empty : string.Create(CultureInfo.InvariantCulture,
            $" (medians: step {Percentile(_phases[0], _phaseCount, 0.5) * 1000:F2} ms, draw {Percentile(_phases[1], _phaseCount, 0.5) * 1000:F2} ms, " +
            $"present {Percentile(_phases[2], _phaseCount, 0.5) * 1000:F2} ms)");
        return string.Create(CultureInfo.InvariantCulture,
            $"frame work over {Count} frames: average {average * 1000:F2} ms (up to {possible:F0} fps), median {Percentile(0.5) * 1000:F2} ms, " +
            $"99th percentile {Percentile(0.99) * 1000:F2} ms, worst {_worst * 1000:F2} ms; " +
            $"{allocated / Math.Max(Count, 1)} bytes allocated per frame, {collections} collections{phases}");
    }
}
