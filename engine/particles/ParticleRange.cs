namespace Halvora.Engine.Particles;

/// <summary>A value drawn uniformly between <see cref="Min"/> and <see cref="Max"/> for each new particle.</summary>
public readonly record struct ParticleRange(float Min, float Max)
{
    public static ParticleRange Constant(float value) => new(value, value);

    public static implicit operator ParticleRange(float value) => new(value, value);

    internal float Lerp(float t) => Min + ((Max - Min) * t);

    internal bool IsFinite => float.IsFinite(Min) && float.IsFinite(Max);
}
