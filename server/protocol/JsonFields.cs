/*
 * Turns the text of one form field into the list the store takes, or throws a GmRefusal at the
 * first problem, so a caller gets a whole list or nothing. ReadProgress and ReadSessionData follow
 * one path: Parse opens the document, the kind and length of the list are checked, then Text and
 * Integer read each member against its limits. ReadKeys splits comma-joined text instead of JSON
 * but shares the key length and count limits of the session entries. Nothing is kept between
 * calls.
 */
using System.Text.Json;
using Kiv.GmServer.Storage;

namespace Kiv.GmServer.Protocol;

/// <summary>Reads the form fields that carry JSON (the progress list and the session-data list) into records,
/// refusing anything outside the shapes the client writes.</summary>
internal static class JsonFields
{
    /// <summary>
    /// Checked on the array length before any element is read: 1000 records pass, 1001 are refused.
    /// </summary>
    public const int MaxProgressRecords = 1_000;
    // One request's rows are one write the single SQLite writer cannot interleave: a bound keeps what one
    // client may cost the others small. The client sends in chunks below it.
    public const int MaxSessionEntries = 1_000;
    /// <summary>
    /// Counted in UTF-16 units, for the keys of stored entries and of confirmations alike, so that
    /// a stored key is never too long to be confirmed.
    /// </summary>
    public const int MaxKeyLength = 128;

    /// <summary>
    /// Deeper nesting fails in Parse and is answered as invalid JSON. Text held in an "i" member is
    /// parsed on its own, so its depth counts from zero again.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 8 };

    /// <summary>
    /// Keeps duplicates and the order of the array; the store adds up records with the same step
    /// and status.
    /// </summary>
    public static List<ProgressRecord> ReadProgress(string field, string json)
    {
        using var document = Parse(field, json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Array)
        {
            throw GmRefusal.BadField(field, "must be a JSON array of progress records");
        }
        if (root.GetArrayLength() > MaxProgressRecords)
        {
            throw GmRefusal.BadField(field, $"holds more than {MaxProgressRecords} records");
        }
        var records = new List<ProgressRecord>(root.GetArrayLength());
        var index = 0;
        foreach (var element in root.EnumerateArray())
        {
            // The path grows as reading goes deeper: for the third element of field "p" it is
            // p[2], and a bad count is reported as p[2].stepCount.
            var at = $"{field}[{index}]";
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw GmRefusal.BadField(at, "must be a JSON object");
            }
            var name = Text(element, "stepName", at, 64);
            var count = Integer(element, "stepCount", at, 1, 1_000_000);
            var duration = Integer(element, "stepDuration", at, 0, 1_000_000_000);
            var status = Integer(element, "status", at, 0, 2);
            // The cast cannot lose anything, since Integer has already held the status to 0 to 2.
            records.Add(new ProgressRecord(name, (int)status, count, duration));
            index++;
        }
        return records;
    }

    public static List<SessionEntry> ReadSessionData(string field, string json)
    {
        using var document = Parse(field, json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw GmRefusal.BadField(field, "must be a JSON object");
        }
        var entries = new List<SessionEntry>();
        // A missing list counts as an empty one, but a list that is present as null is refused
        // below as not being an array.
        if (!root.TryGetProperty("impressionDataList", out var list))
        {
            return entries;
        }
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw GmRefusal.BadField($"{field}.impressionDataList", "must be a JSON array");
        }
        if (list.GetArrayLength() > MaxSessionEntries)
        {
            throw GmRefusal.BadField($"{field}.impressionDataList", $"holds more than {MaxSessionEntries} entries");
        }
        var ordinals = new Dictionary<string, int>(StringComparer.Ordinal);
        var index = 0;
        foreach (var element in list.EnumerateArray())
        {
            var at = $"{field}.impressionDataList[{index}]";
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw GmRefusal.BadField(at, "must be a JSON object");
            }
            var key = Text(element, "k", at, MaxKeyLength);
            var duration = Integer(element, "d", at, 0, 10_000_000);
            // An entry without "i" is stored with an empty object, so the store gets JSON object
            // text in either case.
            var impressions = "{}";
            if (element.TryGetProperty("i", out var impressionElement))
            {
                if (impressionElement.ValueKind != JsonValueKind.String)
                {
                    throw GmRefusal.BadField($"{at}.i", "must be a string holding a JSON object");
                }
                impressions = StringValue(impressionElement, $"{at}.i");
                // Only checks the text; what is stored is the string as the client sent it, not a
                // rewritten form.
                RequireObjectText($"{at}.i", impressions);
            }
            // Same-second entries share a key; their position among equals keeps them apart across retries.
            ordinals.TryGetValue(key, out var ordinal);
            // TryGetValue leaves 0 for a key not met yet, so the keys a, b, a get the ordinals 0,
            // 0, 1.
            ordinals[key] = ordinal + 1;
            entries.Add(new SessionEntry(key, ordinal, duration, impressions));
            index++;
        }
        return entries;
    }

    /// <summary>
    /// Splits without trimming, so a blank belongs to its key, and empty text, a doubled comma or a
    /// trailing comma gives an empty key and is refused. Repeats are dropped and the first
    /// appearance sets the order: "b,a,b" gives b, a.
    /// </summary>
    public static List<string> ReadKeys(string field, string text)
    {
        var keys = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in text.Split(','))
        {
            if (key.Length == 0 || key.Length > MaxKeyLength)
            {
                throw GmRefusal.BadField(field, $"must be keys of 1 to {MaxKeyLength} characters joined with commas");
            }
            if (seen.Add(key))
            {
                keys.Add(key);
            }
        }
        // Counts distinct keys, because repeats were dropped above.
        if (keys.Count > MaxSessionEntries)
        {
            throw GmRefusal.BadField(field, $"holds more than {MaxSessionEntries} keys");
        }
        return keys;
    }

    private static void RequireObjectText(string field, string json)
    {
        using var document = Parse(field, json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw GmRefusal.BadField(field, "must hold a JSON object");
        }
    }

    /// <summary>
    /// The caller must dispose the document. The strings read from it are separate objects, so the
    /// returned records outlive it.
    /// </summary>
    private static JsonDocument Parse(string field, string json)
    {
        try
        {
            return JsonDocument.Parse(json, s_options);
        }
        catch (JsonException)
        {
            throw GmRefusal.BadField(field, "is not valid JSON");
        }
    }

    /// <summary>
    /// The parent must already be known to be an object, as TryGetProperty throws on other kinds. A
    /// missing member and one of another type get the same refusal.
    /// </summary>
    private static string Text(JsonElement parent, string name, string at, int maxLength)
    {
        if (!parent.TryGetProperty(name, out var element) || element.ValueKind != JsonValueKind.String)
        {
            throw GmRefusal.BadField($"{at}.{name}", "must be a string");
        }
        var value = StringValue(element, $"{at}.{name}");
        if (value.Length == 0 || value.Length > maxLength)
        {
            throw GmRefusal.BadField($"{at}.{name}", $"must be 1 to {maxLength} characters");
        }
        foreach (var c in value)
        {
            if (char.IsControl(c))
            {
                throw GmRefusal.BadField($"{at}.{name}", "holds a control character");
            }
        }
        return value;
    }

    /// <summary>
    /// Callers check for a JSON string first, which is why the result cannot be null.
    /// </summary>
    private static string StringValue(JsonElement element, string at)
    {
        try
        {
            return element.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // An escaped half of a surrogate pair ("\ud800") parses as JSON but is no text: the client's mistake, not ours.
            throw GmRefusal.BadField(at, "holds an escape that is not a whole character");
        }
    }

    /// <summary>
    /// Both bounds are inclusive. The kind is tested before TryGetInt64, which throws on anything
    /// but a number; 1.5 or a value beyond 64 bits makes it return false, and the field is refused
    /// rather than rounded.
    /// </summary>
    private static long Integer(JsonElement parent, string name, string at, long min, long max)
    {
        if (!parent.TryGetProperty(name, out var element) || element.ValueKind != JsonValueKind.Number || !element.TryGetInt64(out var value))
        {
            throw GmRefusal.BadField($"{at}.{name}", "must be a whole number");
        }
        if (value < min || value > max)
        {
            throw GmRefusal.BadField($"{at}.{name}", $"must be from {min} to {max}");
        }
        return value;
    }
}
