using System.Numerics;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Animation;

/// <summary>
/// The bones of one rig as flat arrays, parents first, with the bind pose and the working pose of the
/// frame. A bone's descendants are the bones right after it up to <see cref="SubtreeEnd"/>, so world
/// poses update in one forward pass without recursion. World poses are kept as position, rotation and
/// scale rather than matrices (several times cheaper per bone); like <see cref="Transform.Rotation"/> and
/// <see cref="Transform.LossyScale"/>, that leaves out the skew a rotated child of a non-uniformly
/// scaled bone would get.
/// </summary>
internal sealed class RigState
{
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);
    private readonly List<int> _ikBones = [];

    public RigState(Rig owner, List<Transform> bones, List<int> parents)
    {
        Owner = owner;
        Count = bones.Count;
        Bones = [.. bones];
        Parents = [.. parents];
        Names = new string[Count];
        SubtreeEnd = new int[Count];
        BindPosition = new Vector3[Count];
        BindRotation = new Quaternion[Count];
        LocalPosition = new Vector3[Count];
        LocalRotation = new Quaternion[Count];
        LocalScale = new Vector3[Count];
        WorldPositions = new Vector3[Count];
        WorldRotation = new Quaternion[Count];
        WorldScale = new Vector3[Count];
        AnimatedRotation = new bool[Count];
        AnimatedPosition = new bool[Count];
        IsIkBone = new bool[Count];
        IkBase = new Quaternion[Count];
        IkWritten = new Quaternion[Count];
        for (int i = 0; i < Count; i++)
        {
            Transform bone = Bones[i];
            string name = bone.SceneObject.Name;
            Names[i] = name;
            if (!_index.TryAdd(name, i))
            {
                _ambiguous.Add(name);
            }

            BindPosition[i] = bone.LocalPosition;
            BindRotation[i] = bone.LocalRotation;
        }

        for (int i = Count - 1; i >= 0; i--)
        {
            SubtreeEnd[i] = Math.Max(SubtreeEnd[i], i + 1);
            if (Parents[i] >= 0)
            {
                SubtreeEnd[Parents[i]] = Math.Max(SubtreeEnd[Parents[i]], SubtreeEnd[i]);
            }
        }

        ReadLocals();
    }

    public Rig Owner { get; }

    public int Count { get; }

    public Transform[] Bones { get; }

    public string[] Names { get; }

    public int[] Parents { get; }

    public int[] SubtreeEnd { get; }

    public Vector3[] BindPosition { get; }

    public Quaternion[] BindRotation { get; }

    public Vector3[] LocalPosition { get; }

    public Quaternion[] LocalRotation { get; }

    public Vector3[] LocalScale { get; }

    public Vector3[] WorldPositions { get; }

    public Quaternion[] WorldRotation { get; }

    public Vector3[] WorldScale { get; }

    /// <summary>Bones the animator writes; set when it binds to this rig.</summary>
    public bool[] AnimatedRotation { get; }

    public bool[] AnimatedPosition { get; }

    public bool[] IsIkBone { get; }

    /// <summary>The rotation each solved bone had before the solvers last ran.</summary>
    public Quaternion[] IkBase { get; }

    /// <summary>The rotation the solvers last left on each solved bone.</summary>
    public Quaternion[] IkWritten { get; }

    public IReadOnlyList<int> IkBones => _ikBones;

    /// <summary>The bones of <see cref="AnimatedRotation"/> and <see cref="AnimatedPosition"/> as lists, set with them.</summary>
    public int[] AnimatedRotationBones { get; set; } = [];

    public int[] AnimatedPositionBones { get; set; } = [];

    /// <summary>Whether the animator wrote this frame's pose (its bones then need no reading).</summary>
    public bool AnimatedThisFrame { get; set; }

    // Whether every bone's pose has been read this frame; until then only the solved bones have been.
    private bool _allRead = true;

    public Vector3 RootPosition { get; private set; }

    public Quaternion RootRotation { get; private set; }

    public Vector3 RootScale { get; private set; }

    public int IndexOf(string name) => _index.TryGetValue(name, out int index) ? index : -1;

    public bool IsAmbiguous(string name) => _ambiguous.Contains(name);

    /// <summary>Marks a bone as one the solvers turn, so its pose before solving is kept apart.</summary>
    public void AddIkBone(int bone)
    {
        if (bone < 0 || IsIkBone[bone])
        {
            return;
        }

        if (!_allRead)
        {
            ReadBone(bone);
        }

        IsIkBone[bone] = true;
        IkBase[bone] = LocalRotation[bone];
        IkWritten[bone] = LocalRotation[bone];
        _ikBones.Add(bone);
    }

    public void ReadLocals()
    {
        for (int i = 0; i < Count; i++)
        {
            Transform bone = Bones[i];
            LocalPosition[i] = bone.LocalPosition;
            LocalRotation[i] = bone.LocalRotation;
            LocalScale[i] = bone.LocalScale;
        }
    }

    /// <summary>
    /// Starts a frame's posing: reads the solved bones' poses only. The others are read when the world pose
    /// is needed (<see cref="ComputeWorld"/>), and not at all in the many frames no solver runs: what the
    /// animator drives it overwrites, and the rest is not written back.
    /// </summary>
    public void BeginFrame()
    {
        _allRead = false;
        AnimatedThisFrame = false;
        for (int k = 0; k < _ikBones.Count; k++)
        {
            int i = _ikBones[k];
            Transform bone = Bones[i];
            LocalPosition[i] = bone.LocalPosition;
            LocalRotation[i] = bone.LocalRotation;
            LocalScale[i] = bone.LocalScale;
        }
    }

    /// <summary>Reads the bones not read yet this frame, leaving what the animator wrote.</summary>
    private void ReadRest()
    {
        if (_allRead)
        {
            return;
        }

        _allRead = true;
        for (int i = 0; i < Count; i++)
        {
            if (!IsIkBone[i])
            {
                ReadBone(i);
            }
        }
    }

    private void ReadBone(int i)
    {
        Transform bone = Bones[i];
        if (!(AnimatedThisFrame && AnimatedPosition[i]))
        {
            LocalPosition[i] = bone.LocalPosition;
        }

        if (!(AnimatedThisFrame && AnimatedRotation[i]))
        {
            LocalRotation[i] = bone.LocalRotation;
        }

        LocalScale[i] = bone.LocalScale;
    }

    public void ComputeWorld()
    {
        ReadRest();
        Transform root = Owner.Transform;
        RootPosition = root.Position;
        RootRotation = root.Rotation;
        RootScale = root.LossyScale;
        UpdateRange(0, Count);
    }

    public Vector3 WorldPosition(int bone) => WorldPositions[bone];

    /// <summary>Turns <paramref name="bone"/> to a world rotation and carries its descendants along.</summary>
    public void SetWorldRotation(int bone, Quaternion rotation)
    {
        int parent = Parents[bone];
        Quaternion parentRotation = parent >= 0 ? WorldRotation[parent] : RootRotation;
        LocalRotation[bone] = Quaternion.Normalize(Quaternion.Inverse(parentRotation) * rotation);
        UpdateRange(bone, SubtreeEnd[bone]);
    }

    private void UpdateRange(int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            int parent = Parents[i];
            Vector3 parentPosition = parent >= 0 ? WorldPositions[parent] : RootPosition;
            Quaternion parentRotation = parent >= 0 ? WorldRotation[parent] : RootRotation;
            Vector3 parentScale = parent >= 0 ? WorldScale[parent] : RootScale;
            WorldPositions[i] = parentPosition + Vector3.Transform(parentScale * LocalPosition[i], parentRotation);
            WorldRotation[i] = parentRotation * LocalRotation[i];
            WorldScale[i] = parentScale * LocalScale[i];
        }
    }
}
