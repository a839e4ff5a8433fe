namespace Halvora.Engine.Json;

/// <summary>
/// Lets a type prepare its stored fields before <see cref="JsonObjects"/> writes them and rebuild its live
/// state after they were read (a dictionary kept as parallel key and value arrays, for example).
/// </summary>
public interface ISerializationCallbacks
{
    /// <summary>Called on the object just before its fields are written.</summary>
    void OnBeforeSerialize();

    /// <summary>Called once the object's fields, and everything nested in them, have been read.</summary>
    void OnAfterDeserialize();
}
