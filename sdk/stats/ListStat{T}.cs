using Halvora.Engine.Json;

namespace Kiv.Sdk.Stats;

/// <summary>
/// A list stored as JSON text (<c>{"_list":[…]}</c>). A bare JSON array is accepted and wrapped. A change
/// inside the list marks the stat dirty; setting a string replaces the content with the list it holds.
/// </summary>
public class ListStat<T> : StringStat
{
    private readonly ObservableList<T> _observableList;

    /// <exception cref="JsonFormatException"><paramref name="current"/> is not the JSON of a list of T.</exception>
    public ListStat(string current)
        : base(current)
    {
        _observableList = Current.Length == 0 ? new ObservableList<T>() : Parse(Current);
        Current = JsonObjects.ToJson(_observableList);
        _observableList.Changed += ObservableListOnChanged;
    }

    /// <summary>The live list; changes to it are saved.</summary>
    public ObservableList<T> List => _observableList;

    public override T1 Get<T1>()
    {
        ValidateType(typeof(T1));
        return (T1)(object)_observableList;
    }

    public override bool Set<T1>(T1 value)
    {
        if (value is string text)
        {
            if (string.Equals(text, Current, StringComparison.Ordinal))
            {
                return false;
            }

            _observableList.ReplaceAll(Parse(text));
            return true;
        }

        ValidateType(typeof(T1));
        if (value is not ObservableList<T> list || ReferenceEquals(list, _observableList))
        {
            return false;
        }

        string json = JsonObjects.ToJson(list);
        if (string.Equals(json, Current, StringComparison.Ordinal))
        {
            return false;
        }

        _observableList.ReplaceAll(list);
        return true;
    }

    public override Type GetStatType() => typeof(ObservableList<T>);

    public override void ValidateType(Type type)
    {
        if (!type.Name.Contains("ObservableList", StringComparison.Ordinal))
        {
            throw new InvalidCastException();
        }
    }

    public override void Reconstruct(string value)
    {
        // Parsed before anything changes, so unreadable text leaves the stat as it was.
        // The list itself is kept: whoever holds it keeps editing the live, saved list.
        ObservableList<T> parsed = JsonObjects.FromJson<ObservableList<T>>(value ?? string.Empty) ?? new ObservableList<T>();
        Current = value ?? string.Empty;
        _observableList.Changed -= ObservableListOnChanged;
        _observableList.ReplaceAll(parsed);
        _observableList.Changed += ObservableListOnChanged;
    }

    private static ObservableList<T> Parse(string text)
    {
        // An array is bare even when an item's text mentions "_list".
        bool bare = text.AsSpan().TrimStart().StartsWith("[", StringComparison.Ordinal) || !text.Contains("_list", StringComparison.Ordinal);
        string json = bare ? "{\"_list\" : " + text + "}" : text;
        return JsonObjects.FromJson<ObservableList<T>>(json) ?? new ObservableList<T>();
    }

    private void ObservableListOnChanged()
    {
        // The text first: listeners of Changed read the new state.
        Current = JsonObjects.ToJson(_observableList);
        IsDirty = true;
    }
}
