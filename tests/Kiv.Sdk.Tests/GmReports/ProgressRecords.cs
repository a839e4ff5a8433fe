using Halvora.Engine.Json;

namespace Kiv.Sdk.Tests.GmReports;

/// <summary>The records of a "progress" field as (step, count, seconds, status), in the order sent.</summary>
internal static class ProgressRecords
{
    public static List<(string Step, long Count, long Seconds, long Status)> Read(string progress)
    {
        var records = new List<(string, long, long, long)>();
        foreach (object? item in (List<object?>)Json.Parse(progress)!)
        {
            var record = (Dictionary<string, object?>)item!;
            records.Add(((string)record["stepName"]!, (long)record["stepCount"]!, (long)record["stepDuration"]!, (long)record["status"]!));
        }

        return records;
    }
}
