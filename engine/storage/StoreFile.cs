using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Halvora.Engine.Platform;

namespace Halvora.Engine.Storage;

/// <summary>
/// The file shared by the preferences stores: a JSON object naming its format and version, with one
/// typed entry per key under "entries". Loading never throws; saving goes through <see cref="AtomicFile"/>.
/// </summary>
internal static class StoreFile
{
    public const int Version = 1;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// The parsed file, positioned so that <c>RootElement.GetProperty("entries")</c> is an object; null when
    /// there is no file or when it could not be read, in which case it was reported and set aside.
    /// </summary>
    public static JsonDocument? Load(string path, string format, string storeName)
    {
        string temporary = AtomicFile.TemporaryPathFor(path);
        if (File.Exists(temporary))
        {
            // A save that was cut short; the file of record still holds the last complete one.
            PlatformLog.Warning($"{storeName}: removing the unfinished save '{temporary}'; '{path}' keeps the last complete state.");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PlatformLog.Warning($"{storeName}: could not remove '{temporary}': {e.Message}");
            }
        }

        if (!File.Exists(path))
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAsideCorrupt(path, storeName, $"it cannot be read: {e.Message}");
            return null;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $" at line {line + 1}, byte {e.BytePositionInLine + 1}" : string.Empty;
            SetAsideCorrupt(path, storeName, bytes.Length == 0 ? "the file is empty" : $"it is not valid JSON{where}");
            return null;
        }

        string? problem = AllTextReadable(document.RootElement) ? CheckShape(document.RootElement, format) : "it holds a \\u escape of half a character pair";
        if (problem is not null)
        {
            document.Dispose();
            SetAsideCorrupt(path, storeName, problem);
            return null;
        }

        return document;
    }

    /// <summary>Keeps a copy of a file some of whose entries were dropped, so nothing is lost for good.</summary>
    public static void ReportDroppedEntries(string path, string storeName, string label, int dropped)
    {
        string? copy = AtomicFile.CopyAside(path, label, out string? error);
        string kept = copy is not null ? $"the file as found was copied to '{copy}'" : $"the file as found could not be copied aside ({error})";
        PlatformLog.Error($"{storeName}: {dropped} entr{(dropped == 1 ? "y" : "ies")} of '{path}' could not be used and read as missing; {kept}.");
    }

    /// <summary>A writer of store files into <paramref name="buffer"/>; keep it and <see cref="Utf8JsonWriter.Reset(IBufferWriter{byte})"/> it for the next save.</summary>
    public static Utf8JsonWriter CreateWriter(IBufferWriter<byte> buffer) => new(buffer, WriterOptions);

    /// <summary>Opens the file's object and its "entries"; the caller writes one property per entry, then calls <see cref="EndEntries"/>.</summary>
    public static void BeginEntries(Utf8JsonWriter writer, string format)
    {
        writer.WriteStartObject();
        writer.WriteString("format", format);
        writer.WriteNumber("version", Version);
        writer.WritePropertyName("entries");
        writer.WriteStartObject();
    }

    public static void EndEntries(Utf8JsonWriter writer)
    {
        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.Flush();
    }

    /// <summary>Writes the whole file; false (reported) when it could not be written, the old file then stays.</summary>
    public static bool Write(string path, string storeName, ReadOnlySpan<byte> contents)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, contents);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"{storeName}: could not save '{path}': {e.Message}. The values stay in memory and the file keeps its last saved state.");
            return false;
        }
    }

    // The parser accepts a lone "\ud800" escape, but reading it as a string throws; find it up front.
    private static bool AllTextReadable(JsonElement element)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    _ = element.GetString();
                    return true;
                case JsonValueKind.Array:
                    foreach (JsonElement item in element.EnumerateArray())
                    {
                        if (!AllTextReadable(item))
                        {
                            return false;
                        }
                    }

                    return true;
                case JsonValueKind.Object:
                    foreach (JsonProperty member in element.EnumerateObject())
                    {
                        _ = member.Name;
                        if (!AllTextReadable(member.Value))
                        {
                            return false;
                        }
                    }

                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static string? CheckShape(JsonElement root, string format)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            return "its top level is not a JSON object";
        }

        if (!root.TryGetProperty("format", out JsonElement name) || name.ValueKind != JsonValueKind.String || name.GetString() != format)
        {
            return $"it does not say \"format\": \"{format}\"";
        }

        if (!root.TryGetProperty("version", out JsonElement version) || !version.TryGetInt32(out int number))
        {
            return "it has no \"version\" number";
        }

        if (number != Version)
        {
            return $"it is of version {number}, this build reads version {Version}";
        }

        if (!root.TryGetProperty("entries", out JsonElement entries) || entries.ValueKind != JsonValueKind.Object)
        {
            return "it has no \"entries\" object";
        }

        return null;
    }

    private static void SetAsideCorrupt(string path, string storeName, string reason)
    {
        string? aside = AtomicFile.MoveAside(path, "corrupt", out string? error);
        string moved = aside is not null ? $"it was moved to '{aside}'" : $"it could not be moved aside ({error})";
        PlatformLog.Error($"{storeName}: '{path}' is unusable because {reason}; {moved} and the store starts empty.");
    }
}
