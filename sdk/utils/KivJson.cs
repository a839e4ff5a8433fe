using Halvora.Engine.Json;

namespace Kiv.Sdk.Utils;

/// <summary>
/// The SDK's JSON reader over the engine's: objects read as <c>Dictionary&lt;string, object?&gt;</c>, arrays as
/// <c>List&lt;object?&gt;</c>, numbers without a decimal point as <see cref="long"/>, with one as <see cref="double"/>
/// (invariant culture), plus strings, booleans and null. Null or malformed text reads as null.
/// </summary>
// The reader is the engine's strict one (no second parser); malformed text yields null, which callers treat as no data.
public static class KivJson
{
    /// <summary>The value of <paramref name="json"/>; null for null or text that is not well-formed JSON.</summary>
    public static object? Deserialize(string? json) => Json.Parse(json);

    /// <summary>The value of <paramref name="json"/> when it is a JSON object, else null: what callers accept as data.</summary>
    public static Dictionary<string, object?>? DeserializeObject(string? json) => Json.Parse(json) as Dictionary<string, object?>;
}
