namespace Halvora.Engine.Particles;

/// <summary>
/// A colour over a particle's life (0 at birth, 1 at death) through keys blended in straight lines, held
/// before the first key and after the last; it multiplies the particle's start colour, alpha included.
/// Immutable, so one gradient can serve many effects.
/// </summary>
public sealed class ParticleGradient
{
    private readonly float[] _times;
    private readonly Color[] _colors;

    public ParticleGradient(params (float Time, Color Color)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("a gradient needs at least one key", nameof(keys));
        }

        _times = new float[keys.Length];
        _colors = new Color[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            (float time, Color color) = keys[i];
            if (!float.IsFinite(time))
            {
                throw new ArgumentException($"gradient key {i} has no finite time", nameof(keys));
            }

            if (i > 0 && time < _times[i - 1])
            {
                throw new ArgumentException($"gradient key {i} at {time} comes before key {i - 1} at {_times[i - 1]}; keys go in time order", nameof(keys));
            }

            _times[i] = time;
            _colors[i] = color;
        }
    }

    /// <summary>White all life long: the start colour as it is.</summary>
    public static ParticleGradient White { get; } = new((0f, Color.White));

    /// <summary>Full colour, fading out towards the end of life from <paramref name="fadeFrom"/> (0 … 1).</summary>
    public static ParticleGradient FadeOut(float fadeFrom = 0.6f) =>
        new((0f, Color.White), (Math.Clamp(fadeFrom, 0f, 1f), Color.White), (1f, Color.White.WithAlpha(0f)));

    public Color Evaluate(float t)
    {
        if (t <= _times[0])
        {
            return _colors[0];
        }

        int last = _times.Length - 1;
        for (int i = 1; i <= last; i++)
        {
            if (t < _times[i])
            {
                float span = _times[i] - _times[i - 1];
                float f = span > 0f ? (t - _times[i - 1]) / span : 1f;
                return Color.LerpUnclamped(_colors[i - 1], _colors[i], f);
            }
        }

        return _colors[last];
    }
}
