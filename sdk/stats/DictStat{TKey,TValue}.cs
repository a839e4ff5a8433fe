using Halvora.Engine.Json;

namespace Kiv.Sdk.Stats;

/// <summary>A dictionary stored as JSON text (parallel "_keys" and "_values" arrays); a change inside it marks the stat dirty.</summary>
public class DictStat<TKey, TValue> : StringStat
    where TKey : notnull
{
    private readonly ObservableDict<TKey, TValue> _observableDict;

    /// <exception cref="JsonFormatException"><paramref name="current"/> is not the JSON of such a dictionary.</exception>
    public DictStat(string current)
        : base(current)
    {
        _observableDict = Current.Length == 0 ? new ObservableDict<TKey, TValue>() : Parse(Current);
        Current = JsonObjects.ToJson(_observableDict);
        _observableDict.Changed += ObservableDictOnChanged;
    }

    /// <summary>The live dictionary; changes to it are saved.</summary>
    public ObservableDict<TKey, TValue> Dict => _observableDict;

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)_observableDict;
    }

    public override bool Set<T>(T value)
    {
        if (value is string text)
        {
            if (string.Equals(text, Current, StringComparison.Ordinal))
            {
                return false;
            }

            _observableDict.ReplaceAll(Parse(text));
            return true;
        }

        ValidateType(typeof(T));
        if (value is not ObservableDict<TKey, TValue> dict || ReferenceEquals(dict, _observableDict))
        {
            return false;
        }

        _observableDict.ReplaceAll(dict);
        return true;
    }

    public override Type GetStatType() => typeof(ObservableDict<TKey, TValue>);

    public override void ValidateType(Type type)
    {
        if (!type.Name.Contains("ObservableDict", StringComparison.Ordinal))
        {
            throw new InvalidCastException();
        }
    }

    public override void Reconstruct(string value)
    {
        // The dictionary itself is kept: whoever holds it keeps editing the live, saved one.
        ObservableDict<TKey, TValue> parsed = Parse(value ?? string.Empty);
        Current = value ?? string.Empty;
        _observableDict.Changed -= ObservableDictOnChanged;
        _observableDict.ReplaceAll(parsed);
        _observableDict.Changed += ObservableDictOnChanged;
    }

    private static ObservableDict<TKey, TValue> Parse(string text) =>
        JsonObjects.FromJson<ObservableDict<TKey, TValue>>(text) ?? new ObservableDict<TKey, TValue>();

    private void ObservableDictOnChanged()
    {
        Current = JsonObjects.ToJson(_observableDict);
        IsDirty = true;
    }
}
