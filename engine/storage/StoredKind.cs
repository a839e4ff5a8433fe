namespace Halvora.Engine.Storage;

/// <summary>The kinds a store file can hold; the plain store uses the first three.</summary>
internal enum StoredKind
{
    Int,
    Float,
    String,
    Bool,
    Long,
    Double,
}
