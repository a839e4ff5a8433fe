namespace Halvora.Engine.Storage;

/// <summary>The kind of value a key of <see cref="SecurePreferences"/> holds; <see cref="None"/> for no value.</summary>
public enum SecureValueType
{
    None = 0,
    Int = 1,
    Float = 2,
    String = 3,
    Bool = 4,
    Long = 5,
    Double = 6,
}
