using System.Numerics;

namespace Halvora.Engine.Animation;

/// <summary>
/// Where a clip writes its values: channel indices (the order of the clip's <see cref="AnimationClip.Channels"/>)
/// map to the bones of the rig being posed. A channel whose bone the rig lacks writes nothing.
/// </summary>
public readonly struct PoseWriter
{
    private readonly Vector3[] _positions;
    private readonly Quaternion[] _rotations;
    private readonly int[] _bones;
    private readonly Vector3[] _bindPositions;
    private readonly Quaternion[] _bindRotations;

    internal PoseWriter(Vector3[] positions, Quaternion[] rotations, int[] bones, Vector3[] bindPositions, Quaternion[] bindRotations, bool startsFromBindPose = false)
    {
        StartsFromBindPose = startsFromBindPose;
        _positions = positions;
        _rotations = rotations;
        _bones = bones;
        _bindPositions = bindPositions;
        _bindRotations = bindRotations;
    }

    public int ChannelCount => _bones.Length;

    /// <summary>
    /// Whether every bone the pose is read from already holds its bind pose when the sampler starts (the
    /// animator's case), so a clip that first puts every channel back to the bind pose may skip that.
    /// </summary>
    public bool StartsFromBindPose { get; }

    public void SetRotation(int channel, Quaternion localRotation)
    {
        int bone = Bone(channel);
        if (bone >= 0)
        {
            _rotations[bone] = localRotation;
        }
    }

    public void SetPosition(int channel, Vector3 localPosition)
    {
        int bone = Bone(channel);
        if (bone >= 0)
        {
            _positions[bone] = localPosition;
        }
    }

    /// <summary>The bind rotation turned further by <paramref name="offset"/> (applied in the bone's own frame).</summary>
    public void SetRotationOffset(int channel, Quaternion offset)
    {
        int bone = Bone(channel);
        if (bone >= 0)
        {
            _rotations[bone] = _bindRotations[bone] * offset;
        }
    }

    /// <summary>The bind position moved by <paramref name="offset"/>.</summary>
    public void SetPositionOffset(int channel, Vector3 offset)
    {
        int bone = Bone(channel);
        if (bone >= 0)
        {
            _positions[bone] = _bindPositions[bone] + offset;
        }
    }

    public Quaternion BindRotation(int channel) => Bone(channel) is >= 0 and var bone ? _bindRotations[bone] : Quaternion.Identity;

    public Vector3 BindPosition(int channel) => Bone(channel) is >= 0 and var bone ? _bindPositions[bone] : Vector3.Zero;

    private int Bone(int channel)
    {
        if ((uint)channel >= (uint)_bones.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(channel), channel, $"The clip has {_bones.Length} channels.");
        }

        return _bones[channel];
    }
}
