using System.Numerics;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Animation;

/// <summary>
/// Turns a biped's head toward <see cref="Target"/>, and its body bones a little (<see cref="BodyWeight"/>),
/// after the animator each frame. No target is off. The turn fades in and out over <see cref="BlendTime"/>
/// when the target is given or cleared, and never goes past <see cref="MaxAngle"/> from the animated
/// facing, so a target behind the character does not wring its neck. The head's facing is the rig object's
/// forward (−z) in the bind pose.
/// </summary>
public sealed class LookAtIK : Component
{
    private static readonly Vector3 ModelForward = -Vector3.UnitZ;

    private Transform? _target;
    private Rig? _rig;
    private Binding? _binding;
    private BipedBones _bones = BipedBones.Default;
    private float _weight = 1f;
    private float _bodyWeight = 0.3f;
    private float _maxAngle = 80f;
    private float _blendTime = 0.2f;
    private float _shown;
    private Vector3 _lastTarget;

    /// <summary>What the head looks at; null turns the look-at off.</summary>
    public Transform? Target
    {
        get => _target;
        set => _target = value;
    }

    /// <summary>How far toward the target the head turns, 0 … 1.</summary>
    public float Weight
    {
        get => _weight;
        set => _weight = Checked(value, _weight, nameof(Weight));
    }

    /// <summary>The share of the turn the body bones take together, 0 … 1; the head takes the rest.</summary>
    public float BodyWeight
    {
        get => _bodyWeight;
        set => _bodyWeight = Checked(value, _bodyWeight, nameof(BodyWeight));
    }

    /// <summary>The largest turn from the animated facing, in degrees.</summary>
    public float MaxAngle
    {
        get => _maxAngle;
        set => _maxAngle = float.IsFinite(value) ? Math.Clamp(value, 0f, 180f) : _maxAngle;
    }

    /// <summary>Seconds (game time) to fade the turn in when a target is given and out when it is cleared; 0 snaps.</summary>
    public float BlendTime
    {
        get => _blendTime;
        set => _blendTime = float.IsFinite(value) ? Math.Max(value, 0f) : _blendTime;
    }

    public BipedBones Bones
    {
        get => _bones;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _bones = value;
            _binding = null;
        }
    }

    public Rig Rig => _rig ??= Attach();

    protected override void OnCreated() => _rig = Attach();

    protected override void OnDestroyed()
    {
        if (_rig is { } rig && rig.LookAt == this)
        {
            rig.LookAt = null;
        }
    }

    /// <summary>Binds to the rig and fades the shown weight; true when the head turns this frame.</summary>
    internal bool Prepare(RigState rig)
    {
        if (_binding is null || _binding.Owner != this || _binding.Rig != rig)
        {
            _binding = Bind(rig);
        }

        bool hasTarget = _target is { SceneObject.IsDestroyed: false } target && PoseMath.IsFinite(target.Position);
        if (hasTarget)
        {
            _lastTarget = _target!.Position;
        }

        float goal = hasTarget ? _weight : 0f;
        float step = _blendTime > 0f ? Host.Time.DeltaTime / _blendTime : 1f;
        _shown = _shown < goal ? MathF.Min(goal, _shown + step) : MathF.Max(goal, _shown - step);
        return _binding.Head >= 0 && _shown > 0f;
    }

    internal void Solve(RigState rig)
    {
        Binding binding = _binding!;
        int head = binding.Head;
        Vector3 facing = Vector3.Transform(binding.HeadForward, rig.WorldRotation[head]);
        float limit = _maxAngle * (MathF.PI / 180f);
        int[] body = binding.Body;
        if (body.Length > 0 && _bodyWeight > 0f)
        {
            float share = _shown * _bodyWeight / body.Length;
            foreach (int bone in body)
            {
                Turn(rig, bone, binding, facing, limit, share);
            }
        }

        Turn(rig, head, binding, facing, limit, _shown);
    }

    /// <summary>
    /// Turns <paramref name="bone"/> by <paramref name="amount"/> of the turn that would face the head at the
    /// target from where it now is, or as near as <paramref name="limit"/> (radians) from the animated facing allows.
    /// </summary>
    private void Turn(RigState rig, int bone, Binding binding, Vector3 animatedFacing, float limit, float amount)
    {
        int head = binding.Head;
        Vector3 toTarget = _lastTarget - rig.WorldPosition(head);
        if (toTarget.LengthSquared() < 1e-8f)
        {
            return;
        }

        Vector3 aim = Vector3.Normalize(toTarget);
        float angle = PoseMath.Angle(Vector3.Normalize(animatedFacing), aim);
        if (angle > limit)
        {
            aim = Vector3.Transform(animatedFacing, Quaternion.Slerp(Quaternion.Identity, PoseMath.FromTo(animatedFacing, aim), limit / angle));
        }

        Vector3 facing = Vector3.Transform(binding.HeadForward, rig.WorldRotation[head]);
        Quaternion turn = Quaternion.Slerp(Quaternion.Identity, PoseMath.FromTo(facing, aim), amount);
        rig.SetWorldRotation(bone, turn * rig.WorldRotation[bone]);
    }

    private float Checked(float value, float current, string field)
    {
        if (float.IsNaN(value))
        {
            PlatformLog.Error($"LookAtIK on '{SceneObject?.Name}': {field} was given NaN; it stays {current}.");
            return current;
        }

        return Math.Clamp(value, 0f, 1f);
    }

    private Rig Attach()
    {
        Rig rig = Animation.Rig.Of(this);
        rig.LookAt = this;
        return rig;
    }

    private Binding Bind(RigState rig)
    {
        int head = rig.IndexOf(_bones.Head);
        if (head < 0)
        {
            PlatformLog.Error($"LookAtIK on '{SceneObject.Name}': rig '{rig.Owner.SceneObject.Name}' has no head bone '{_bones.Head}'; the look-at is off.");
            return new Binding(this, rig, -1, [], ModelForward);
        }

        var body = new List<int>();
        foreach (var name in _bones.Spine)
        {
            int bone = rig.IndexOf(name);
            if (bone < 0)
            {
                PlatformLog.Warning($"LookAtIK on '{SceneObject.Name}': rig '{rig.Owner.SceneObject.Name}' has no body bone '{name}'; the look-at turns the others.");
                continue;
            }

            if (bone >= head || rig.SubtreeEnd[bone] <= head)
            {
                PlatformLog.Warning($"LookAtIK on '{SceneObject.Name}': body bone '{name}' is not above the head '{_bones.Head}' in rig '{rig.Owner.SceneObject.Name}'; it is left out.");
                continue;
            }

            body.Add(bone);
            rig.AddIkBone(bone);
        }

        body.Sort();
        rig.AddIkBone(head);

        // The head's facing in its own axes: the rig's forward, through the bind pose from the rig down to the head.
        Quaternion bind = Quaternion.Identity;
        for (int bone = head; bone >= 0; bone = rig.Parents[bone])
        {
            bind = rig.BindRotation[bone] * bind;
        }

        Vector3 forward = Vector3.Transform(ModelForward, Quaternion.Inverse(bind));
        return new Binding(this, rig, head, [.. body], forward);
    }

    private sealed record Binding(LookAtIK Owner, RigState Rig, int Head, int[] Body, Vector3 HeadForward);
}
