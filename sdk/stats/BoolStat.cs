/*
 * Holds one boolean for a stats store; reads and writes both check the requested type first, and
 * writing the value already held returns false without marking the stat dirty.
 */
namespace Kiv.Sdk.Stats;

/// <summary>A yes-or-no stat.</summary>
public class BoolStat : BaseStat
{
    public BoolStat(bool current) => Current = current;

    public bool Current { get; private set; }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current;
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        bool b = (bool)(object)value!;
        if (b == Current)
        {
            return false;
        }

        Current = b;
        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(bool);
}
