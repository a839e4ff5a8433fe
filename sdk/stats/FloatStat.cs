namespace Kiv.Sdk.Stats;

/// <summary>A 32-bit float kept within [<see cref="Min"/>, <see cref="Max"/>]; a change smaller than the smallest positive float is none.</summary>
public class FloatStat : BaseStat
{
    public FloatStat(float min, float max, float current)
    {
        Min = min;
        Max = max;
        Current = current;
    }

    public FloatStat(float min, float max)
        : this(min, max, min)
    {
    }

    public float Min { get; }

    public float Max { get; }

    public float Current { get; private set; }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current;
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        float v = Math.Clamp((float)(object)value!, Min, Max);

        // NaN compares false here, so it is never stored.
        if (!(MathF.Abs(v - Current) >= float.Epsilon))
        {
            return false;
        }

        Current = v;
        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(float);
}
