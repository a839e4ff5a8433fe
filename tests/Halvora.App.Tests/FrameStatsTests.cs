/*
 * Checks FrameStats' percentiles against known frame times, and that adding to a full buffer
 * allocates nothing.
 */
namespace Halvora.App.Tests;

public sealed class FrameStatsTests
{
    [Fact]
    public void Percentiles_OfAHundredFrames_AreTheNearestRanks()
    {
        var stats = new FrameStats();
        // 1 ms … 100 ms, added out of order.
        for (int i = 0; i < 100; i++)
        {
            // 37 and 100 share no factor, so i * 37 % 100 takes each value from 0 to 99 once: 1,
            // 38, 75, 12 ms and so on.
            stats.Add(((i * 37 % 100) + 1) / 1000.0);
        }

        Assert.Equal(0.050, stats.Percentile(0.5), 9);
        Assert.Equal(0.099, stats.Percentile(0.99), 9);
        Assert.Equal(0.100, stats.Percentile(1.0), 9);
        Assert.Contains("median 50.00 ms, 99th percentile 99.00 ms, worst 100.00 ms", stats.Describe(), StringComparison.Ordinal);
    }

    [Fact]
    public void Add_AfterTheBufferIsFull_KeepsCountingWithoutGrowing()
    {
        var stats = new FrameStats();
        for (int i = 0; i < FrameStats.Capacity + 10; i++)
        {
            stats.Add(0.01);
        }

        // The ten adds past capacity have already run, so only the cost of one more is measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        stats.Add(0.02);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(FrameStats.Capacity + 11, stats.Count);
        Assert.Equal(0, allocated);
        Assert.Equal(0.01, stats.Percentile(0.5), 9);
    }
}
