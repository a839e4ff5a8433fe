namespace Halvora.Engine.Animation;

/// <summary>
/// A clip: a length in seconds and channels naming the bones it moves. It is either key-framed
/// (<see cref="KeyframeClip"/>) or a function of time (<see cref="ProceduralClip"/>). Clips hold no playback
/// state, so any number of animators share one. Values are local to the bone's parent; a bone's value that
/// a clip does not animate stays at the bind pose while the clip plays.
/// </summary>
public abstract class AnimationClip
{
    private readonly List<ClipChannel> _channels = [];

    private protected AnimationClip(string name, float length)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!(length > 0f) || !float.IsFinite(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, $"Clip '{name}': the length must be a positive number of seconds.");
        }

        Name = name;
        Length = length;
    }

    public string Name { get; }

    /// <summary>Seconds of one play-through.</summary>
    public float Length { get; }

    public IReadOnlyList<ClipChannel> Channels => _channels;

    /// <summary>Counts channels added to any clip, so animators that bound a clip before it grew bind again.</summary>
    internal static int ChannelEdits { get; private set; }

    public override string ToString() => $"{GetType().Name} '{Name}' ({Length:0.###} s, {_channels.Count} channels)";

    /// <summary>Writes the clip's values at <paramref name="time"/> (0 … <see cref="Length"/>) through <paramref name="pose"/>.</summary>
    internal abstract void Sample(float time, PoseWriter pose);

    /// <summary>The index of the channel for that bone and kind, added when it is new.</summary>
    private protected int Channel(string bone, ChannelKind kind)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(bone);
        var channel = new ClipChannel(bone, kind);
        int index = _channels.IndexOf(channel);
        if (index >= 0)
        {
            return index;
        }

        _channels.Add(channel);
        ChannelEdits++;
        return _channels.Count - 1;
    }
}
