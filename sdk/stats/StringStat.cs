namespace Kiv.Sdk.Stats;

/// <summary>A text stat; also the stored form (JSON text) of the list, dictionary and object kinds.</summary>
public class StringStat : BaseStat
{
    public StringStat(string current) => Current = current ?? string.Empty;

    /// <summary>The text as stored.</summary>
    public string Current { get; protected set; }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current;
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        string s = (string?)(object?)value ?? string.Empty;
        if (string.Equals(s, Current, StringComparison.Ordinal))
        {
            return false;
        }

        Current = s;
        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(string);

    /// <summary>Adopts stored text in place (the stat keeps its identity and listeners).</summary>
    /// <exception cref="Halvora.Engine.Json.JsonFormatException">The text does not read as the stat's content; the stat is left as it was.</exception>
    public virtual void Reconstruct(string value) => Current = value ?? string.Empty;
}
