using System.Globalization;
using System.Text;
using Halvora.Engine.Json;
using Halvora.Engine.Platform;
using Kiv.Sdk.Log;

namespace Kiv.Sdk.Analytics.Services;

/// <summary>
/// Where the analytics and social layers record what they were asked to do: one JSON line per operation,
/// appended to "analytics-events.jsonl" in the data folder, and a platform-log line while the debug switch is on.
/// Writing never throws; a file that cannot be written is reported once.
/// </summary>
public static class AnalyticsEventLog
{
    public const string FileName = "analytics-events.jsonl";

    private static readonly object Gate = new();
    private static bool _failureReported;

    /// <summary>The events file in the current data folder.</summary>
    public static string FilePath => Path.Combine(DataFolder.Path, FileName);

    /// <summary>Appends {"time", "service", "operation", …<paramref name="fields"/>} as one line.</summary>
    public static void Record(string service, string operation, IReadOnlyList<KeyValuePair<string, object?>>? fields = null)
    {
        var entry = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["time"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            ["service"] = service,
            ["operation"] = operation,
        };
        if (fields is not null)
        {
            foreach (KeyValuePair<string, object?> field in fields)
            {
                entry[field.Key] = Plain(field.Value);
            }
        }

        string line = Json.Serialize(entry);
        if (KivLog.IsDebugModeOn)
        {
            PlatformLog.Info("[" + service + "] " + operation + " " + line);
        }

        lock (Gate)
        {
            try
            {
                File.AppendAllText(DataFolder.Combine(FileName), line + "\n", Encoding.UTF8);
                _failureReported = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_failureReported)
                {
                    _failureReported = true;
                    PlatformLog.Warning("Cannot write the analytics events file '" + FilePath + "': " + e.Message);
                }
            }
        }
    }

    // Parameters may hold any value; what JSON cannot carry as it is goes as its invariant text.
    private static object? Plain(object? value) => value switch
    {
        null or string or bool or int or long or float or double or decimal => value,
        IReadOnlyDictionary<string, object?> map => PlainMap(map),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    private static Dictionary<string, object?> PlainMap(IReadOnlyDictionary<string, object?> map)
    {
        var plain = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (KeyValuePair<string, object?> pair in map)
        {
            plain[pair.Key] = Plain(pair.Value);
        }

        return plain;
    }
}
