using Halvora.Engine.Json;

namespace Kiv.Sdk.Tests.GmReports;

/// <summary>The entries of a "sessionData" field or of the stored pending list, as (key, seconds, impressions).</summary>
internal static class SessionEntries
{
    public static List<(string Key, long Seconds, string Impressions)> Read(string json)
    {
        var entries = new List<(string, long, string)>();
        if (Json.Parse(json) is Dictionary<string, object?> root && root.TryGetValue("impressionDataList", out object? list) && list is List<object?> items)
        {
            foreach (object? item in items)
            {
                var entry = (Dictionary<string, object?>)item!;
                entries.Add(((string)entry["k"]!, (long)entry["d"]!, (string)entry["i"]!));
            }
        }

        return entries;
    }

    /// <summary>The number a server answer carries under <paramref name="name"/>, 0 when there is none.</summary>
    public static long Number(string answer, string name) =>
        Json.Parse(answer) is Dictionary<string, object?> map && map.TryGetValue(name, out object? value) && value is long number ? number : 0;
}
