using Halvora.Engine.Tweening;

namespace Halvora.Engine.Tests.Tweening;

/// <summary>Drives a manager frame by frame with a fixed step (exact in binary, so sums hit durations exactly) and a time scale.</summary>
internal sealed class TweenTestClock(TweenManager manager, float step = 0.125f)
{
    public float TimeScale { get; set; } = 1f;

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            manager.Update(step * TimeScale, step);
        }
    }

    /// <summary>Advances by whole frames covering <paramref name="seconds"/> of unscaled time.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / step));
}
