/*
 * Keeps a live model and its JSON text side by side. An edit inside the model raises its event,
 * which rewrites the text and marks the stat dirty. Set accepts either a model or JSON text and
 * replaces both halves, whereas Reconstruct replaces them without marking the stat dirty. Both
 * swap the model instance, so code holding the earlier one no longer reaches this stat.
 */
using Halvora.Engine.Json;

namespace Kiv.Sdk.Stats;

/// <summary>A model object stored as its JSON text; every <see cref="IObservableModel.PropertyChanged"/> of the model marks the stat dirty.</summary>
public class ObjectStat<T> : StringStat
    where T : class, IObservableModel, new()
{
    private T _objectModel = null!;

    /// <exception cref="JsonFormatException"><paramref name="current"/> is not the JSON of a <typeparamref name="T"/>.</exception>
    public ObjectStat(string current)
        : base(current)
    {
        ObjectModel = Current.Length == 0 ? new T() : Parse(Current);
    }

    /// <summary>The live model; assigning one moves the listening to it.</summary>
    public T ObjectModel
    {
        get => _objectModel;
        // Moves only the subscription; callers update Current and IsDirty themselves.
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_objectModel is not null)
            {
                _objectModel.PropertyChanged -= OnPropertyChanged;
            }

            _objectModel = value;
            _objectModel.PropertyChanged += OnPropertyChanged;
        }
    }

    public override T1 Get<T1>()
    {
        ValidateType(typeof(T1));
        // A string request gets the JSON text; T or IObservableModel gets the live model.
        return typeof(T1) == typeof(string) ? (T1)(object)Current : (T1)(object)_objectModel;
    }

    public override bool Set<T1>(T1 value)
    {
        switch (value)
        {
            case T model:
                if (Equals(model, _objectModel))
                {
                    return false;
                }

                // The text and model are replaced before IsDirty, because its setter raises
                // Changed at once and listeners must see the new state.
                Current = JsonObjects.ToJson(model);
                ObjectModel = model;
                IsDirty = true;
                return true;
            case string text:
                if (string.Equals(text, Current, StringComparison.Ordinal))
                {
                    return false;
                }

                // Parsed before any assignment, so text that fails to parse leaves the stat
                // unchanged.
                T parsed = Parse(text);
                Current = text;
                ObjectModel = parsed;
                IsDirty = true;
                return true;
            default:
                throw new InvalidCastException("Cannot cast value of type " + (value?.GetType().Name ?? typeof(T1).Name) + " to type " + typeof(T).Name);
        }
    }

    public override Type GetStatType() => typeof(IObservableModel);

    public override void ValidateType(Type type)
    {
        if (type != typeof(T) && type != typeof(IObservableModel) && type != typeof(string))
        {
            throw new InvalidCastException();
        }
    }

    public override void Reconstruct(string value)
    {
        // Empty or null text gives a default model without going through the parser.
        T parsed = (value ?? string.Empty).Length == 0 ? new T() : Parse(value!);
        Current = value ?? string.Empty;
        ObjectModel = parsed;
    }

    private static T Parse(string text) => JsonObjects.FromJson<T>(text) ?? new T();

    private void OnPropertyChanged()
    {
        Current = JsonObjects.ToJson(_objectModel);
        IsDirty = true;
    }
}
