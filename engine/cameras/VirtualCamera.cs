using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.Time;
using Halvora.Engine.Tweening;

namespace Halvora.Engine.Cameras;

/// <summary>
/// A pose the real camera can take. It follows <see cref="Follow"/> at <see cref="FollowOffset"/> (in the
/// target's frame or the world's, damped per axis) and looks at <see cref="LookAt"/> plus
/// <see cref="LookAtOffset"/>; without a follow target it stays where its object is, and without a look-at
/// target it keeps its object's rotation, so a camera with neither is a fixed pose. A
/// <see cref="CameraBrain"/> makes the enabled camera of highest <see cref="Priority"/> live (the one
/// enabled last on a tie) and writes each camera's pose to its own transform every frame.
/// </summary>
public sealed class VirtualCamera : Component
{
    private static long _enableCount;

    private float _fieldOfView = 60f;
    private Vector3 _damping;
    private float _lookAtDamping;
    private float? _blendDuration;
    private bool _snap = true;
    private long _updatedFrame = -1;

    public int Priority { get; set; } = 10;

    /// <summary>The transform to keep the offset from; none keeps the camera where its object is.</summary>
    public Transform? Follow { get; set; }

    public Vector3 FollowOffset { get; set; }

    public CameraFollowSpace FollowSpace { get; set; } = CameraFollowSpace.Target;

    /// <summary>
    /// Per axis of the follow space, the seconds the camera takes to catch up with its place (most of the
    /// way); 0 follows rigidly. A camera that becomes enabled starts in place, undamped.
    /// </summary>
    public Vector3 Damping
    {
        get => _damping;
        set => _damping = new(Seconds(value.X), Seconds(value.Y), Seconds(value.Z));
    }

    /// <summary>The transform to look at; none keeps the rotation of the camera's object.</summary>
    public Transform? LookAt { get; set; }

    /// <summary>Added, in world axes, to the look-at target's position.</summary>
    public Vector3 LookAtOffset { get; set; }

    /// <summary>Seconds the aim takes to catch up with the look-at target (most of the way); 0 aims rigidly.</summary>
    public float LookAtDamping
    {
        get => _lookAtDamping;
        set => _lookAtDamping = Seconds(value);
    }

    /// <summary>Vertical field of view in degrees, from 1 to 179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    /// <summary>Seconds of the blend into this camera when it goes live; none takes the brain's default.</summary>
    public float? BlendDuration
    {
        get => _blendDuration;
        set => _blendDuration = value is { } seconds ? Seconds(seconds) : null;
    }

    /// <summary>The ease of the blend into this camera; none takes the brain's default.</summary>
    public Ease? BlendEase { get; set; }

    /// <summary>A brain shows this camera now (alone or as the end of a blend).</summary>
    public bool IsLive { get; internal set; }

    /// <summary>Orders cameras of equal priority: later enabled wins.</summary>
    internal long EnableStamp { get; private set; }

    internal CameraPose Pose => new(Transform.Position, Transform.Rotation, _fieldOfView);

    /// <summary>Moves the camera toward its place for this frame; once per frame however many brains ask.</summary>
    internal void UpdatePose(float deltaTime, long frame)
    {
        if (_updatedFrame == frame)
        {
            return;
        }

        _updatedFrame = frame;
        Transform transform = Transform;
        if (Follow is { } follow && IsAlive(follow))
        {
            transform.Position = FollowPosition(follow, transform.Position, deltaTime);
        }

        if (LookAt is { } lookAt && IsAlive(lookAt))
        {
            Vector3 direction = lookAt.Position + LookAtOffset - transform.Position;
            if (direction.LengthSquared() > 1e-10f)
            {
                Quaternion aim = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, Vector3.Normalize(direction), AimUp(direction)));
                transform.Rotation = _snap || _lookAtDamping <= 0f ? aim : Quaternion.Slerp(transform.Rotation, aim, FrameDamping.Share(deltaTime, _lookAtDamping));
            }
        }

        _snap = false;
    }

    protected override void OnEnabled()
    {
        EnableStamp = ++_enableCount;
        _snap = true;
        _updatedFrame = -1;
        VirtualCameraRegistry.Of(Host).Add(this);
    }

    protected override void OnDisabled()
    {
        IsLive = false;
        VirtualCameraRegistry.Of(Host).Remove(this);
    }

    private Vector3 FollowPosition(Transform follow, Vector3 current, float deltaTime)
    {
        Quaternion frame = FollowSpace == CameraFollowSpace.Target ? follow.Rotation : Quaternion.Identity;
        Vector3 wanted = follow.Position + Vector3.Transform(FollowOffset, frame);
        if (_snap || _damping == Vector3.Zero)
        {
            return wanted;
        }

        // Damp each axis of the follow space on its own.
        Quaternion toFrame = Quaternion.Inverse(frame);
        Vector3 gap = Vector3.Transform(wanted - current, toFrame);
        gap *= new Vector3(FrameDamping.Share(deltaTime, _damping.X), FrameDamping.Share(deltaTime, _damping.Y), FrameDamping.Share(deltaTime, _damping.Z));
        return current + Vector3.Transform(gap, frame);
    }

    private static bool IsAlive(Transform transform) => !transform.SceneObject.IsDestroyed;

    private static Vector3 AimUp(Vector3 direction) =>
        MathF.Abs(Vector3.Normalize(direction).Y) > 0.9999f ? -Vector3.UnitZ : Vector3.UnitY;

    private static float Seconds(float value) => float.IsFinite(value) ? Math.Max(value, 0f) : 0f;
}
