namespace Halvora.App;

/// <summary>Frame work times (everything but the pacing wait) over a stretch of frames, for the debug log.</summary>
internal sealed class FrameStats
{
    private double _total;
    private double _worst;
    private long _allocatedAtReset = GC.GetAllocatedBytesForCurrentThread();
    private int _collectionsAtReset = GC.CollectionCount(0);

    public int Count { get; private set; }

    public void Add(double seconds)
    {
        _total += seconds;
        _worst = Math.Max(_worst, seconds);
        Count++;
    }

    public void Reset()
    {
        _total = 0;
        _worst = 0;
        Count = 0;
        _allocatedAtReset = GC.GetAllocatedBytesForCurrentThread();
        _collectionsAtReset = GC.CollectionCount(0);
    }

    /// <summary>Formats the figures; called once per stretch, not per frame.</summary>
    public string Describe()
    {
        double average = Count > 0 ? _total / Count : 0;
        double possible = average > 0 ? 1.0 / average : 0;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtReset;
        int collections = GC.CollectionCount(0) - _collectionsAtReset;
        return $"frame work over {Count} frames: average {average * 1000:F2} ms (up to {possible:F0} fps), worst {_worst * 1000:F2} ms; " +
            $"{allocated / Math.Max(Count, 1)} bytes allocated per frame, {collections} collections";
    }
}
