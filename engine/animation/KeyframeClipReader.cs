/*
 * Turns JSON text into a KeyframeClip in two passes. TryRead walks the parsed tree and gathers the
 * keys into a flat list while faults pile up, then builds the clip if no fault was recorded. The
 * nested Reader holds the source name and the shared fault list, so a helper can report a fault
 * and let the walk go on to the next field. Key times are checked against the clip's length during
 * the walk, because KeyframeClip throws on a time outside it.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;

namespace Halvora.Engine.Animation;

/// <summary>
/// Reads a key-framed clip from JSON:
/// <code>
/// { "name": "Wave", "length": 1.2,
///   "bones": { "UpperArm.R": { "rotation": [ { "time": 0, "euler": [0, 0, 0] },
///                                             { "time": 0.6, "euler": [0, 0, 120], "ease": "InOutSine" } ],
///                               "position": [ { "time": 0, "value": [0.2, 1.4, 0] } ] } } }
/// </code>
/// Euler angles are degrees in the transforms' order; "ease" names an <see cref="Ease"/> and defaults to
/// Linear. Every fault is collected, each naming the source, the JSON path and the rule; unknown fields are
/// faults too, so a typo fails loudly.
/// </summary>
internal static class KeyframeClipReader
{
    /// <summary>
    /// Returns early in two cases, text that does not parse and a root that is not an object, since
    /// nothing beneath could be checked then. Later faults are recorded and the walk continues, so
    /// one call reports them together.
    /// </summary>
    public static bool TryRead(string json, string source, [NotNullWhen(true)] out KeyframeClip? clip, out IReadOnlyList<string> errors)
    {
        clip = null;
        var faults = new List<string>();
        // The caller gets this same list object, so faults added further down show up in errors
        // whichever return is taken.
        errors = faults;
        if (!Json.Json.TryParse(json, out object? document, out string? parseError))
        {
            faults.Add($"{source}: not valid JSON: {parseError}");
            return false;
        }

        if (document is not Dictionary<string, object?> root)
        {
            faults.Add($"{source}: $: expected an object with \"name\", \"length\" and \"bones\", found {Describe(document)}");
            return false;
        }

        var reader = new Reader(source, faults);
        reader.Unknown(root, "$", "name", "length", "bones");
        string? name = reader.Text(root, "$", "name");
        float length = reader.Number(root, "$", "length", out bool hasLength);
        if (hasLength && !(length > 0f))
        {
            reader.Fault("$.length", $"must be a positive number of seconds, found {length}");
            // With the length marked unusable, key times are checked against positive infinity
            // below. One bad length then gives one fault instead of a further fault for each key
            // past it.
            hasLength = false;
        }

        // Keys wait here until the whole document has been read, so a fault in the last bone still
        // leaves no half-filled clip behind.
        var keys = new List<(string Bone, ChannelKind Kind, float Time, Quaternion Rotation, Vector3 Position, Ease Ease)>();
        if (!root.TryGetValue("bones", out object? bonesValue))
        {
            reader.Fault("$", "\"bones\" is missing");
        }
        else if (bonesValue is not Dictionary<string, object?> bones)
        {
            reader.Fault("$.bones", $"expected an object of bone names, found {Describe(bonesValue)}");
        }
        else
        {
            foreach (var (bone, channelsValue) in bones)
            {
                // Bone names may contain dots, so the name is quoted in brackets: UpperArm.R gives
                // $.bones["UpperArm.R"], which can't be misread as two nested fields.
                string bonePath = $"$.bones[\"{bone}\"]";
                if (string.IsNullOrWhiteSpace(bone))
                {
                    reader.Fault(bonePath, "a bone name must not be empty");
                    continue;
                }

                if (channelsValue is not Dictionary<string, object?> channels)
                {
                    reader.Fault(bonePath, $"expected an object with \"rotation\" and/or \"position\" keys, found {Describe(channelsValue)}");
                    continue;
                }

                reader.Unknown(channels, bonePath, "rotation", "position");
                reader.Keys(channels, bonePath, "rotation", ChannelKind.Rotation, hasLength ? length : float.PositiveInfinity, bone, keys);
                reader.Keys(channels, bonePath, "position", ChannelKind.Position, hasLength ? length : float.PositiveInfinity, bone, keys);
            }
        }

        // A null name or an unusable length has already recorded a fault. The name test also tells
        // the compiler that name is not null below.
        if (faults.Count > 0 || name is null || !hasLength)
        {
            return false;
        }

        var result = new KeyframeClip(name, length);
        // Keys go in as the file lists them; KeyframeTrack.Add sorts them by time, so the file
        // need not be in time order.
        foreach (var key in keys)
        {
            if (key.Kind == ChannelKind.Rotation)
            {
                result.AddRotationKey(key.Bone, key.Time, key.Rotation, key.Ease);
            }
            else
            {
                result.AddPositionKey(key.Bone, key.Time, key.Position, key.Ease);
            }
        }

        clip = result;
        return true;
    }

    /// <summary>
    /// Words a parsed value for the "found …" part of a fault. Numbers use the invariant culture,
    /// so 1.5 reads the same on a machine whose locale writes a decimal comma.
    /// </summary>
    private static string Describe(object? value) => value switch
    {
        null => "null",
        string s => $"the text \"{s}\"",
        bool b => b ? "true" : "false",
        long or double => $"the number {Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)}",
        List<object?> => "an array",
        Dictionary<string, object?> => "an object",
        _ => value.GetType().Name,
    };

    private sealed class Reader(string source, List<string> faults)
    {
        /// <summary>
        /// Gives lines such as "wave.json: $.length: must be a positive number of seconds, found
        /// 0".
        /// </summary>
        public void Fault(string path, string rule) => faults.Add($"{source}: {path}: {rule}");

        /// <summary>
        /// The comparison is case-sensitive, so "Time" is reported where "time" is expected. This
        /// just adds faults; the caller still reads the known fields afterwards.
        /// </summary>
        public void Unknown(Dictionary<string, object?> value, string path, params string[] known)
        {
            foreach (var key in value.Keys)
            {
                if (Array.IndexOf(known, key) < 0)
                {
                    Fault($"{path}.{key}", $"unknown field (expected {string.Join(", ", known.Select(k => $"\"{k}\""))})");
                }
            }
        }

        /// <summary>
        /// A missing field is reported at the parent's path, because the field has no path of its
        /// own yet; a wrong value is reported at the field's path. Both give null.
        /// </summary>
        public string? Text(Dictionary<string, object?> value, string path, string field)
        {
            if (!value.TryGetValue(field, out object? text))
            {
                Fault(path, $"\"{field}\" is missing");
                return null;
            }

            if (text is not string s || string.IsNullOrWhiteSpace(s))
            {
                Fault($"{path}.{field}", $"expected a non-empty text, found {Describe(text)}");
                return null;
            }

            return s;
        }

        /// <summary>
        /// The result counts only when found is true. A missing field gives 0, while a field
        /// present with the value null goes on to ToFloat and is reported as "expected a number,
        /// found null".
        /// </summary>
        public float Number(Dictionary<string, object?> value, string path, string field, out bool found)
        {
            found = false;
            if (!value.TryGetValue(field, out object? number))
            {
                Fault(path, $"\"{field}\" is missing");
                return 0f;
            }

            return ToFloat(number, $"{path}.{field}", out found);
        }

        /// <summary>
        /// Adds the usable keys of one channel to the shared list. An absent channel is fine, as a
        /// bone may have just one of the two, but a channel that is present must hold at least one
        /// key. A faulty key doesn't stop the loop, so later keys are checked too.
        /// </summary>
        public void Keys(Dictionary<string, object?> channels, string bonePath, string field, ChannelKind kind, float length, string bone,
            List<(string, ChannelKind, float, Quaternion, Vector3, Ease)> keys)
        {
            if (!channels.TryGetValue(field, out object? listValue))
            {
                return;
            }

            string listPath = $"{bonePath}.{field}";
            if (listValue is not List<object?> list || list.Count == 0)
            {
                Fault(listPath, $"expected a non-empty array of keys, found {Describe(listValue)}");
                return;
            }

            string valueField = kind == ChannelKind.Rotation ? "euler" : "value";
            // Compares the times after conversion to float, so two decimals that round to the same
            // float count as duplicates. Without this check KeyframeTrack.Add would quietly
            // replace the earlier key.
            var times = new HashSet<float>();
            for (int i = 0; i < list.Count; i++)
            {
                string keyPath = $"{listPath}[{i}]";
                if (list[i] is not Dictionary<string, object?> key)
                {
                    Fault(keyPath, $"expected a key object with \"time\" and \"{valueField}\", found {Describe(list[i])}");
                    continue;
                }

                Unknown(key, keyPath, "time", valueField, "ease");
                float time = Number(key, keyPath, "time", out bool hasTime);
                // Both ends are allowed: with a length of 1.2, keys at 0 and 1.2 pass and one at
                // 1.3 is a fault. When length is infinite, a negative time is all that can fail.
                if (hasTime && !(time >= 0f && time <= length))
                {
                    Fault($"{keyPath}.time", float.IsPositiveInfinity(length)
                        ? $"must not be negative, found {time}"
                        : $"must lie in 0 … {length} (the clip's length), found {time}");
                    // Keeps a time that is out of range out of the duplicate check and out of the
                    // key list.
                    hasTime = false;
                }

                if (hasTime && !times.Add(time))
                {
                    Fault($"{keyPath}.time", $"a second key at {time} s");
                }

                bool hasValue = Vector(key, keyPath, valueField, out Vector3 vector);
                Ease ease = Ease.Linear;
                bool hasEase = true;
                if (key.TryGetValue("ease", out object? easeValue))
                {
                    // Enum.TryParse also accepts digits, so IsDefined is needed to turn down a
                    // number that matches no member. Names are case-sensitive.
                    if (easeValue is not string easeName || !Enum.TryParse(easeName, ignoreCase: false, out ease) || !Enum.IsDefined(ease))
                    {
                        Fault($"{keyPath}.ease", $"unknown ease {Describe(easeValue)} (expected one of {string.Join(", ", Enum.GetNames<Ease>())})");
                        hasEase = false;
                    }
                }

                // A tuple carries both a rotation and a position; the one the channel doesn't use
                // is filled with identity or zero.
                if (hasTime && hasValue && hasEase)
                {
                    keys.Add(kind == ChannelKind.Rotation
                        ? (bone, kind, time, EulerMath.FromEulerDegrees(vector), Vector3.Zero, ease)
                        : (bone, kind, time, Quaternion.Identity, vector, ease));
                }
            }
        }

        /// <summary>
        /// The three components are converted before the result is decided, so [0, "a", null]
        /// reports faults at both [1] and [2] in one run.
        /// </summary>
        private bool Vector(Dictionary<string, object?> key, string keyPath, string field, out Vector3 vector)
        {
            vector = default;
            if (!key.TryGetValue(field, out object? value))
            {
                Fault(keyPath, $"\"{field}\" is missing");
                return false;
            }

            if (value is not List<object?> { Count: 3 } items)
            {
                Fault($"{keyPath}.{field}", $"expected an array of three numbers [x, y, z], found {Describe(value)}{(value is List<object?> l ? $" of {l.Count}" : "")}");
                return false;
            }

            float x = ToFloat(items[0], $"{keyPath}.{field}[0]", out bool okX);
            float y = ToFloat(items[1], $"{keyPath}.{field}[1]", out bool okY);
            float z = ToFloat(items[2], $"{keyPath}.{field}[2]", out bool okZ);
            vector = new Vector3(x, y, z);
            return okX && okY && okZ;
        }

        /// <summary>
        /// A value that isn't a long or a double becomes NaN and fails the finite test. A double
        /// too large for a float, such as 1e300, becomes infinity and fails the same test, but is
        /// reported as out of range rather than as not a number.
        /// </summary>
        private float ToFloat(object? value, string path, out bool ok)
        {
            double number = value switch
            {
                long l => l,
                double d => d,
                _ => double.NaN,
            };

            float result = (float)number;
            ok = float.IsFinite(result);
            if (!ok)
            {
                Fault(path, value is long or double ? $"the number {value} is out of range" : $"expected a number, found {Describe(value)}");
            }

            return result;
        }
    }
}
