using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Halvora.Game.Level.Data;

/// <summary>
/// Reads a data file's JSON by field, collecting a problem for every field that is missing, of the wrong
/// kind, out of range or unknown, instead of stopping at the first. A value that cannot be read comes back
/// as a neutral default and its path is remembered as failed, so later checks that depend on it stay quiet
/// rather than adding a second, misleading problem.
/// </summary>
internal sealed class JsonFields
{
    private readonly List<LevelProblem> _problems = [];
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly HashSet<(string Path, string Rule)> _reported = [];

    public JsonFields(string file) => File = file;

    public string File { get; }

    public IReadOnlyList<LevelProblem> Problems => _problems;

    /// <summary>Parses <paramref name="text"/> strictly (no comments, no trailing commas); a syntax fault becomes a problem with its line and position.</summary>
    public JsonDocument? Parse(string text)
    {
        try
        {
            return JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false, MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            string message = e.Message;
            // The reader appends its own 0-based position and path; the problem carries them 1-based.
            foreach (string tail in new[] { " LineNumber:", " Path:" })
            {
                int cut = message.IndexOf(tail, StringComparison.Ordinal);
                if (cut > 0)
                {
                    message = message[..cut];
                }
            }

            _problems.Add(new LevelProblem(File, "$", "malformed JSON: " + message.TrimEnd(), (e.LineNumber ?? 0) + 1, (e.BytePositionInLine ?? 0) + 1));
            _failed.Add("$");
            return null;
        }
    }

    /// <summary>A value that cannot be read: reported, and the checks that would read it stay quiet.</summary>
    public void Report(string path, string rule)
    {
        Note(path, rule);
        _failed.Add(path);
    }

    /// <summary>A value that reads but breaks a rule: reported, and still there for the checks of its neighbours.</summary>
    public void Note(string path, string rule)
    {
        // Both doors of a pair relate the same characters, so a check through either may find the same fault.
        if (_reported.Add((path, rule)))
        {
            _problems.Add(new LevelProblem(File, path, rule));
        }
    }

    /// <summary>Whether none of the paths, nothing they lie in and nothing inside them failed to read.</summary>
    public bool Sound(params string[] paths)
    {
        foreach (string path in paths)
        {
            for (string? p = path; p is not null; p = Parent(p))
            {
                if (_failed.Contains(p))
                {
                    return false;
                }
            }

            foreach (string failed in _failed)
            {
                if (failed.Length > path.Length && failed.StartsWith(path, StringComparison.Ordinal) && failed[path.Length] is '.' or '[')
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The object at <paramref name="path"/>, or null (reported) when the value is not an object.</summary>
    public ObjectFields? Object(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            Report(path, $"expected an object, got {Describe(element)}");
            return null;
        }

        return new ObjectFields(this, element, path);
    }

    public static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"a string (\"{Shorten(element.GetString() ?? string.Empty)}\")",
        JsonValueKind.Number => $"a number ({element.GetRawText()})",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "null",
    };

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..37] + "...";

    private static string? Parent(string path)
    {
        int cut = Math.Max(path.LastIndexOf('.'), path.LastIndexOf('['));
        return cut > 0 ? path[..cut] : null;
    }

    /// <summary>The fields of one JSON object: each is taken once, and <see cref="Finish"/> reports the rest as unknown.</summary>
    internal sealed class ObjectFields
    {
        private readonly JsonFields _owner;
        private readonly Dictionary<string, JsonElement> _members = new(StringComparer.Ordinal);
        private readonly List<string> _known = [];

        public ObjectFields(JsonFields owner, JsonElement element, string path)
        {
            _owner = owner;
            Path = path;
            foreach (JsonProperty property in element.EnumerateObject())
            {
                if (!_members.TryAdd(property.Name, property.Value))
                {
                    owner.Report(PathOf(property.Name), "the field is given more than once");
                }
            }
        }

        public string Path { get; }

        public string PathOf(string key) =>
            IsPlainName(key) ? $"{Path}.{key}" : $"{Path}['{key.Replace("'", "\\'", StringComparison.Ordinal)}']";

        /// <summary>The value of a required field, or null (reported as missing).</summary>
        public JsonElement? Required(string key, string meaning)
        {
            _known.Add(key);
            if (_members.TryGetValue(key, out JsonElement value))
            {
                return value;
            }

            _owner.Report(PathOf(key), $"missing field '{key}' ({meaning})");
            return null;
        }

        /// <summary>The value of an optional field, or null when it is absent or JSON null.</summary>
        public JsonElement? Optional(string key)
        {
            _known.Add(key);
            return _members.TryGetValue(key, out JsonElement value) && value.ValueKind != JsonValueKind.Null ? value : null;
        }

        public bool Has(string key) => _members.ContainsKey(key);

        /// <summary>Reports every field that no reader asked for: a typo fails loudly instead of being ignored.</summary>
        public void Finish()
        {
            foreach (string key in _members.Keys)
            {
                if (!_known.Contains(key))
                {
                    _owner.Report(PathOf(key), $"unknown field '{key}'; expected one of {string.Join(", ", _known)}");
                }
            }
        }

        public float Number(string key, float min, float max, string meaning) =>
            Required(key, meaning) is { } e ? _owner.ReadNumber(e, PathOf(key), min, max, meaning) : 0f;

        public float OptionalNumber(string key, float min, float max, string meaning, float fallback) =>
            Optional(key) is { } e ? _owner.ReadNumber(e, PathOf(key), min, max, meaning) : fallback;

        public int Integer(string key, int min, int max, string meaning) =>
            Required(key, meaning) is { } e ? _owner.ReadInteger(e, PathOf(key), min, max, meaning) : 0;

        public string Text(string key, string meaning) =>
            Required(key, meaning) is { } e ? _owner.ReadText(e, PathOf(key)) : string.Empty;

        public T Choice<T>(string key, string meaning)
            where T : struct, Enum =>
            Required(key, meaning) is { } e ? _owner.ReadChoice<T>(e, PathOf(key), meaning) : default;

        public Vector3 Vector(string key, float limit, string meaning) =>
            Required(key, meaning) is { } e ? _owner.ReadVector(e, PathOf(key), 3, limit).AsVector3() : Vector3.Zero;

        public Vector2 Vector2(string key, float limit, string meaning)
        {
            if (Required(key, meaning) is not { } e)
            {
                return System.Numerics.Vector2.Zero;
            }

            Vector4 v = _owner.ReadVector(e, PathOf(key), 2, limit);
            return new System.Numerics.Vector2(v.X, v.Y);
        }

        public Engine.Color Color(string key, string meaning) =>
            Required(key, meaning) is { } e ? _owner.ReadColor(e, PathOf(key)) : default;

        public Engine.Color? OptionalColor(string key) =>
            Optional(key) is { } e ? _owner.ReadColor(e, PathOf(key)) : null;

        /// <summary>The items of a required array with <paramref name="min"/> to <paramref name="max"/> entries, each read by <paramref name="read"/> with its path.</summary>
        public List<T> List<T>(string key, int min, int max, string meaning, Func<JsonElement, string, T> read)
        {
            var items = new List<T>();
            if (Required(key, meaning) is not { } e)
            {
                return items;
            }

            string path = PathOf(key);
            if (e.ValueKind != JsonValueKind.Array)
            {
                _owner.Report(path, $"expected an array ({meaning}), got {Describe(e)}");
                return items;
            }

            int count = e.GetArrayLength();
            if (count < min || count > max)
            {
                string limits = max == int.MaxValue ? $"at least {min}" : min == max ? $"exactly {min}" : $"{min} to {max}";
                _owner.Report(path, $"has {count} {(count == 1 ? "entry" : "entries")}; {meaning} needs {limits}");
            }

            int i = 0;
            foreach (JsonElement item in e.EnumerateArray())
            {
                items.Add(read(item, $"{path}[{i}]"));
                i++;
            }

            return items;
        }
    }

    private float ReadNumber(JsonElement e, string path, float min, float max, string meaning)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            Report(path, $"expected a number ({meaning}), got {Describe(e)}");
            return 0f;
        }

        double value = e.GetDouble();
        if (!double.IsFinite(value) || value < min || value > max)
        {
            Report(path, $"{e.GetRawText()} is out of range; {meaning} lies from {Format(min)} to {Format(max)}");
            return 0f;
        }

        return (float)value;
    }

    private int ReadInteger(JsonElement e, string path, int min, int max, string meaning)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out long value))
        {
            Report(path, $"expected a whole number ({meaning}), got {Describe(e)}");
            return 0;
        }

        if (value < min || value > max)
        {
            Report(path, $"{value} is out of range; {meaning} is a whole number from {min} to {max}");
            return 0;
        }

        return (int)value;
    }

    private string ReadText(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.String)
        {
            Report(path, $"expected a string, got {Describe(e)}");
            return string.Empty;
        }

        return e.GetString() ?? string.Empty;
    }

    private T ReadChoice<T>(JsonElement e, string path, string meaning)
        where T : struct, Enum
    {
        string[] names = Enum.GetNames<T>();
        if (e.ValueKind == JsonValueKind.String)
        {
            string text = e.GetString() ?? string.Empty;
            foreach (string name in names)
            {
                // Exact names only: a number or another spelling is a designer's slip, not a choice.
                if (string.Equals(name, text, StringComparison.Ordinal))
                {
                    return Enum.Parse<T>(name);
                }
            }

            Report(path, $"'{text}' is not {meaning}; expected one of {string.Join(", ", names)}");
            return default;
        }

        Report(path, $"expected a string naming {meaning} (one of {string.Join(", ", names)}), got {Describe(e)}");
        return default;
    }

    private Vector4 ReadVector(JsonElement e, string path, int size, float limit)
    {
        string shape = size == 3 ? "[x, y, z]" : "[x, z]";
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != size)
        {
            Report(path, $"expected an array of {size} numbers {shape}, got {(e.ValueKind == JsonValueKind.Array ? $"an array of {e.GetArrayLength()}" : Describe(e))}");
            return Vector4.Zero;
        }

        Span<float> values = stackalloc float[4];
        values.Clear();
        int i = 0;
        bool sound = true;
        foreach (JsonElement item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !double.IsFinite(item.GetDouble()) || Math.Abs(item.GetDouble()) > limit)
            {
                Report($"{path}[{i}]", item.ValueKind == JsonValueKind.Number
                    ? $"{item.GetRawText()} is out of range; coordinates lie from {Format(-limit)} to {Format(limit)}"
                    : $"expected a number, got {Describe(item)}");
                sound = false;
            }
            else
            {
                values[i] = (float)item.GetDouble();
            }

            i++;
        }

        return sound ? new Vector4(values[0], values[1], values[2], 0f) : Vector4.Zero;
    }

    private Engine.Color ReadColor(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string text = e.GetString() ?? string.Empty;
            if (text.Length == 7 && text[0] == '#' && Engine.Color.TryParseHex(text, out Engine.Color color))
            {
                return color;
            }

            Report(path, $"'{text}' is not a colour; write it as \"#RRGGBB\" (six hex digits)");
            return default;
        }

        Report(path, $"expected a colour \"#RRGGBB\", got {Describe(e)}");
        return default;
    }

    private static bool IsPlainName(string key)
    {
        if (key.Length == 0 || !(char.IsAsciiLetter(key[0]) || key[0] == '_'))
        {
            return false;
        }

        foreach (char c in key)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }

        return true;
    }

    private static string Format(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
