namespace Kiv.Sdk.Stats;

/// <summary>A date kept as 64-bit ticks (100 ns since 1 January of year 1); its bounds are those of <see cref="DateTime"/>.</summary>
public class DateStat : BaseStat
{
    public DateStat(long current) => Current = current;

    public DateStat()
        : this(DateTime.MinValue.Ticks)
    {
    }

    public long Min => DateTime.MinValue.Ticks;

    public long Max => DateTime.MaxValue.Ticks;

    public long Current { get; private set; }

    /// <summary>Whether <paramref name="ticks"/> is a date <see cref="DateTime"/> can hold.</summary>
    public static bool IsValidTicks(long ticks) => ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks;

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)new DateTime(Current);
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        long v = Math.Clamp(((DateTime)(object)value!).Ticks, Min, Max);
        if (v == Current)
        {
            return false;
        }

        Current = v;
        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(DateTime);
}
