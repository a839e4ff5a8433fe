namespace Halvora.Engine.Time;

/// <summary>Frame-rate independent easing toward a moving goal, for followers that "catch up".</summary>
internal static class FrameDamping
{
    // e^-4.6 ≈ 0.01: what is left of the gap after the damping time.
    private const float Rate = 4.6f;

    /// <summary>
    /// The share of the remaining gap to close this frame, so that about 99 % of it closes in
    /// <paramref name="seconds"/> at any frame rate; 0 seconds or less closes all of it.
    /// </summary>
    public static float Share(float deltaTime, float seconds) => seconds <= 0f ? 1f : 1f - MathF.Exp(-Rate * deltaTime / seconds);
}
