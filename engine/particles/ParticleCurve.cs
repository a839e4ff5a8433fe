namespace Halvora.Engine.Particles;

/// <summary>
/// A value over a particle's life (0 at birth, 1 at death) through keys joined by straight lines, held flat
/// before the first key and after the last. Immutable, so one curve can serve many effects.
/// </summary>
public sealed class ParticleCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    public ParticleCurve(params (float Time, float Value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("a curve needs at least one key", nameof(keys));
        }

        _times = new float[keys.Length];
        _values = new float[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            (float time, float value) = keys[i];
            if (!float.IsFinite(time) || !float.IsFinite(value))
            {
                throw new ArgumentException($"curve key {i} ({time}, {value}) is not finite", nameof(keys));
            }

            if (i > 0 && time < _times[i - 1])
            {
                throw new ArgumentException($"curve key {i} at {time} comes before key {i - 1} at {_times[i - 1]}; keys go in time order", nameof(keys));
            }

            _times[i] = time;
            _values[i] = value;
        }
    }

    /// <summary>1 all life long: the start size as it is.</summary>
    public static ParticleCurve One { get; } = new((0f, 1f));

    public static ParticleCurve Constant(float value) => new((0f, value));

    public static ParticleCurve Linear(float start, float end) => new((0f, start), (1f, end));

    public float Evaluate(float t)
    {
        if (t <= _times[0])
        {
            return _values[0];
        }

        int last = _times.Length - 1;
        for (int i = 1; i <= last; i++)
        {
            if (t < _times[i])
            {
                float span = _times[i] - _times[i - 1];
                float f = span > 0f ? (t - _times[i - 1]) / span : 1f;
                return _values[i - 1] + ((_values[i] - _values[i - 1]) * f);
            }
        }

        return _values[last];
    }
}
