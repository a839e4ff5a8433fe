namespace Halvora.Engine.Json;

/// <summary>
/// Makes <see cref="JsonObjects"/> write and read a field that is not public (or is read-only), under its
/// own name. On an auto-property use <c>[field: SerializeField]</c>: the JSON member then takes the
/// property's name.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SerializeFieldAttribute : Attribute
{
}
