using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;

namespace Halvora.Engine.Cameras;

/// <summary>
/// Drives the real camera on its object from the virtual cameras. After the frame's updates it makes the
/// enabled virtual camera of highest priority live (of equal ones, the one enabled last) and puts the
/// object at that camera's pose. When another camera goes live it blends position, rotation and field of
/// view from the pose shown at that moment (or from the outgoing camera, while it stays enabled) to the
/// new camera over <see cref="DefaultBlendDuration"/> with <see cref="DefaultBlendEase"/>, unless the new
/// camera sets its own. The first camera to go live is cut to; with none enabled the camera holds still.
/// </summary>
public sealed class CameraBrain : Component
{
    private float _defaultBlendDuration = 1f;
    private Camera? _camera;
    private List<VirtualCamera> _cameras = [];
    private VirtualCamera? _live;
    private VirtualCamera? _blendFrom;
    private CameraPose _fromPose = new(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, 60f);
    private float _blendDuration;
    private float _blendElapsed;
    private Ease _blendEase;
    private bool _blending;
    private bool _hadLive;

    public float DefaultBlendDuration
    {
        get => _defaultBlendDuration;
        set => _defaultBlendDuration = float.IsFinite(value) ? Math.Max(value, 0f) : 1f;
    }

    public Ease DefaultBlendEase { get; set; } = Ease.InOutSine;

    /// <summary>The virtual camera shown now, or the one being blended to.</summary>
    public VirtualCamera? LiveCamera => _live;

    public bool IsBlending => _blending;

    protected override void OnEnabled() => _cameras = VirtualCameraRegistry.Of(Host);

    protected override void OnLateUpdate()
    {
        // The lens may be added after the brain, or replaced.
        if (_camera is null || _camera.IsDestroyed)
        {
            _camera = SceneObject.GetComponent<Camera>();
        }

        float deltaTime = Host.Time.DeltaTime;
        if (_blending)
        {
            _blendElapsed += deltaTime;
        }

        long frame = Host.Time.FrameCount;
        List<VirtualCamera> cameras = _cameras;
        VirtualCamera? best = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            VirtualCamera camera = cameras[i];
            if (!camera.IsActiveAndEnabled)
            {
                continue;
            }

            camera.UpdatePose(deltaTime, frame);
            if (best is null || camera.Priority > best.Priority || (camera.Priority == best.Priority && camera.EnableStamp > best.EnableStamp))
            {
                best = camera;
            }
        }

        if (best != _live)
        {
            GoLive(best);
        }

        if (_live is null)
        {
            return;
        }

        CameraPose pose = _live.Pose;
        if (_blending)
        {
            if (_blendElapsed >= _blendDuration)
            {
                _blending = false;
                _blendFrom = null;
            }
            else
            {
                CameraPose from = _blendFrom is { IsActiveAndEnabled: true } outgoing ? outgoing.Pose : _fromPose;
                pose = CameraPose.Lerp(from, pose, Easing.Evaluate(_blendEase, _blendElapsed / _blendDuration));
            }
        }

        Show(pose);
    }

    private void GoLive(VirtualCamera? next)
    {
        if (_live is not null)
        {
            _live.IsLive = false;
        }

        // A blend cut short starts the next one from what is on screen, not from either camera.
        CameraPose shown = new(Transform.Position, Transform.Rotation, _camera?.FieldOfView ?? _fromPose.FieldOfView);
        _blendFrom = _blending ? null : _live;
        _fromPose = shown;
        _live = next;
        if (next is null)
        {
            _blending = false;
            _blendFrom = null;
            return;
        }

        next.IsLive = true;
        _blendDuration = next.BlendDuration ?? _defaultBlendDuration;
        _blendEase = next.BlendEase ?? DefaultBlendEase;
        _blendElapsed = 0f;
        _blending = _hadLive && _blendDuration > 0f;
        _hadLive = true;
        if (!_blending)
        {
            _blendFrom = null;
        }
    }

    private void Show(CameraPose pose)
    {
        Transform.Position = pose.Position;
        Transform.Rotation = pose.Rotation;
        if (_camera is not null)
        {
            _camera.FieldOfView = pose.FieldOfView;
        }
    }
}
