using System.Numerics;

namespace Halvora.Engine.Tweening;

/// <summary>
/// Swings a vector out by the punch and back in decaying half-waves, ending exactly on the start value.
/// Vibrato is the number of swings back past the start; elasticity scales how far those swings go.
/// </summary>
internal sealed class PunchTween : TweenBase
{
    internal TweenAccessor<Vector3> Access;
    internal Vector3 Punch;
    internal int Vibrato;
    internal float Elasticity;

    private Vector3 _start;

    /// <summary>The offset, as a fraction of the punch, at progress <paramref name="t"/>.</summary>
    internal static float Shape(float t, int vibrato, float elasticity)
    {
        if (t <= 0f || t >= 1f)
        {
            return 0f;
        }

        int halfWaves = 1 + (2 * vibrato);
        float wave = MathF.Sin(MathF.PI * halfWaves * t);
        if (wave < 0f)
        {
            wave *= elasticity;
        }

        return wave * (1f - t);
    }

    protected override void Capture() => _start = Access.Get(Target);

    protected override void Render(int loop, float eased)
    {
        Vector3 value = _start + (Punch * Shape(eased, Vibrato, Elasticity));
        if (Snapping)
        {
            value = Vector3Ops.Snap(value);
        }

        Access.Set(Target, value);
    }

    protected override void ResetValues()
    {
        Access = default;
        Punch = _start = default;
        Vibrato = 0;
        Elasticity = 0f;
    }
}
