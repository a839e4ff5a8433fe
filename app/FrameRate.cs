namespace Halvora.App;

/// <summary>
/// The frame loop's pace as live tuning sets it: a target frame rate (-1 or 0: the default 60 per second)
/// and a vertical-sync count (0 off; n waits n display refreshes per frame, so the pace is the display's
/// rate divided by n). Changes arrive from the backend client on the main thread and apply from the next frame.
/// </summary>
internal sealed class FrameRate
{
    public const int DefaultFramesPerSecond = 60;

    private const int FallbackRefreshRate = 60;

    public double FrameSeconds { get; private set; } = 1.0 / DefaultFramesPerSecond;

    public int VSyncCount { get; private set; }

    /// <summary>Applies the settings; <paramref name="refreshRate"/> is the display's rate (0 when unknown).</summary>
    public void Apply(int targetFrameRate, int vSyncCount, int refreshRate)
    {
        VSyncCount = Math.Max(0, vSyncCount);
        double perSecond;
        if (VSyncCount > 0)
        {
            perSecond = (refreshRate > 0 ? refreshRate : FallbackRefreshRate) / (double)VSyncCount;
        }
        else
        {
            perSecond = targetFrameRate > 0 ? targetFrameRate : DefaultFramesPerSecond;
        }

        FrameSeconds = 1.0 / perSecond;
    }
}
