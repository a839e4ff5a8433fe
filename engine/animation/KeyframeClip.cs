using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;

namespace Halvora.Engine.Animation;

/// <summary>
/// A clip of key-framed bone rotations and positions. Each key has a time, a value and the ease of the
/// stretch from the key before it (linear unless given); before the first key a channel holds the first
/// value, after the last the last. Rotations between two keys turn the short way, so a full spin needs keys
/// less than half a turn apart (0°, 120°, 240°, 360°). Build one in code with <see cref="AddRotationKey(string, float, Quaternion, Ease)"/>
/// and <see cref="AddPositionKey"/>, or read one from a JSON data file (<see cref="TryParse"/>, <see cref="TryLoad"/>).
/// </summary>
public sealed class KeyframeClip : AnimationClip
{
    private readonly List<KeyframeTrack> _tracks = [];

    public KeyframeClip(string name, float length)
        : base(name, length)
    {
    }

    /// <summary>A key of the bone's local rotation at <paramref name="time"/> seconds; a key at the same time is replaced.</summary>
    public KeyframeClip AddRotationKey(string bone, float time, Quaternion localRotation, Ease ease = Ease.Linear)
    {
        if (!PoseMath.IsFinite(localRotation) || localRotation.LengthSquared() < 1e-12f)
        {
            throw new ArgumentException($"Clip '{Name}', bone '{bone}': the rotation key at {time} s is not a rotation ({localRotation}).", nameof(localRotation));
        }

        Track(bone, ChannelKind.Rotation, time).Add(time, Quaternion.Normalize(localRotation), default, ease);
        return this;
    }

    /// <summary>A rotation key given as euler degrees, in the transforms' z-then-x-then-y order.</summary>
    public KeyframeClip AddRotationKey(string bone, float time, Vector3 localEulerDegrees, Ease ease = Ease.Linear) =>
        AddRotationKey(bone, time, EulerMath.FromEulerDegrees(localEulerDegrees), ease);

    /// <summary>A key of the bone's local position at <paramref name="time"/> seconds; a key at the same time is replaced.</summary>
    public KeyframeClip AddPositionKey(string bone, float time, Vector3 localPosition, Ease ease = Ease.Linear)
    {
        if (!PoseMath.IsFinite(localPosition))
        {
            throw new ArgumentException($"Clip '{Name}', bone '{bone}': the position key at {time} s is not a finite position.", nameof(localPosition));
        }

        Track(bone, ChannelKind.Position, time).Add(time, Quaternion.Identity, localPosition, ease);
        return this;
    }

    /// <summary>
    /// Reads a clip from JSON text. <paramref name="source"/> (a file name) starts every error line, each of
    /// which names the JSON path of the fault. On failure the clip is null and every fault is listed.
    /// </summary>
    public static bool TryParse(string json, string source, [NotNullWhen(true)] out KeyframeClip? clip, out IReadOnlyList<string> errors) =>
        KeyframeClipReader.TryRead(json, source, out clip, out errors);

    /// <summary>Reads a clip file; a missing, unreadable or malformed file is logged as errors naming the file and field, and gives false.</summary>
    public static bool TryLoad(string path, [NotNullWhen(true)] out KeyframeClip? clip)
    {
        clip = null;
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            PlatformLog.Error($"Animation clip file '{path}' cannot be read: {e.Message}");
            return false;
        }

        if (TryParse(json, path, out clip, out var errors))
        {
            return true;
        }

        foreach (var error in errors)
        {
            PlatformLog.Error(error);
        }

        return false;
    }

    internal override void Sample(float time, PoseWriter pose)
    {
        for (int i = 0; i < _tracks.Count; i++)
        {
            KeyframeTrack track = _tracks[i];
            if (track.Kind == ChannelKind.Rotation)
            {
                pose.SetRotation(i, track.SampleRotation(time));
            }
            else
            {
                pose.SetPosition(i, track.SamplePosition(time));
            }
        }
    }

    private KeyframeTrack Track(string bone, ChannelKind kind, float time)
    {
        if (!(time >= 0f && time <= Length))
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, $"Clip '{Name}', bone '{bone}': a key's time must lie in 0 … {Length} s.");
        }

        int channel = Channel(bone, kind);
        if (channel == _tracks.Count)
        {
            _tracks.Add(new KeyframeTrack(kind));
        }

        return _tracks[channel];
    }
}
