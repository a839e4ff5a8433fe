/*
 * Holds a 64-bit integer whose writes are clamped first and then compared with the stored value,
 * while the constructors keep their arguments as given.
 */
namespace Kiv.Sdk.Stats;

/// <summary>A 64-bit integer kept within [<see cref="Min"/>, <see cref="Max"/>] by <see cref="BaseStat.Set{T}"/>.</summary>
public class LongStat : BaseStat
{
    public LongStat(long min, long max, long current)
    {
        Min = min;
        Max = max;
        Current = current;
    }

    public LongStat(long min, long max)
        : this(min, max, min)
    {
    }

    public long Min { get; }

    public long Max { get; }

    public long Current { get; private set; }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current;
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        // With bounds 0 to 10 and 10 stored, setting 25 clamps to 10 and returns false; Clamp
        // throws if Min exceeds Max.
        long v = Math.Clamp((long)(object)value!, Min, Max);
        if (v == Current)
        {
            return false;
        }

        Current = v;
        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(long);
}
