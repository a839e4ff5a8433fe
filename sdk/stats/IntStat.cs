namespace Kiv.Sdk.Stats;

/// <summary>A 32-bit integer kept within [<see cref="Min"/>, <see cref="Max"/>] by <see cref="BaseStat.Set{T}"/>; the constructors and a load do not clamp.</summary>
public class IntStat : BaseStat
{
    public IntStat(int min, int max, int current)
    {
        Min = min;
        Max = max;
        Current = current;
    }

    public IntStat(int min, int max)
        : this(min, max, min)
    {
    }

    public int Min { get; }

    public int Max { get; }

    public int Current { get; private set; }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current;
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        int v = Math.Clamp((int)(object)value!, Min, Max);
        if (v == Current)
        {
            return false;
        }

        Current = v;
        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(int);
}
