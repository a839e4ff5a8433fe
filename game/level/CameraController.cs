using Halvora.Engine.Cameras;
using Halvora.Engine.Scene;

namespace Halvora.Game.Level;

/// <summary>
/// Switches the level's virtual cameras (the brain blends between them): after a door choice the action
/// camera frames the mortal for <see cref="ActionCamDuration"/> seconds of real time, the follow camera
/// comes back, and 0.75 s later the level announces the choice (<see cref="HalvoraLevelBehaviour.DoorSelected"/>);
/// at the finish the heaven or the hell camera takes over.
/// </summary>
public class CameraController : Component
{
    /// <summary>Seconds between the follow camera's return and <see cref="HalvoraLevelBehaviour.DoorSelected"/>.</summary>
    public const float DoorSelectedDelay = 0.75f;

    private HalvoraLevelBehaviour? _level;
    private bool _started;

    public VirtualCamera? FollowCam { get; set; }

    public VirtualCamera? ActionCam { get; set; }

    public VirtualCamera? HeavenCam { get; set; }

    public VirtualCamera? HellCam { get; set; }

    /// <summary>Seconds the action camera holds after a door choice.</summary>
    public float ActionCamDuration { get; set; } = 1.5f;

    /// <summary>The argument is the entered door's goodness.</summary>
    public void OnDoorActivated(bool isHeaven)
    {
        SetEnabled(FollowCam, false);
        SetEnabled(ActionCam, true);
        HalvoraLevelBehaviour? level = _level ?? HalvoraLevelBehaviour.Of(this);
        Host.Tweens.DelayedCall(ActionCamDuration, () =>
        {
            SetEnabled(FollowCam, true);
            SetEnabled(ActionCam, false);
            Host.Tweens.DelayedCall(DoorSelectedDelay, () => level?.RaiseDoorSelected(isHeaven), ignoreTimeScale: true);
        }, ignoreTimeScale: true);
    }

    public void SetFinishCamera(bool isHeaven)
    {
        SetEnabled(FollowCam, false);
        SetEnabled(isHeaven ? HeavenCam : HellCam, true);
    }

    protected override void OnStarted()
    {
        _started = true;
        Subscribe();
    }

    protected override void OnEnabled()
    {
        if (_started)
        {
            Subscribe();
        }
    }

    protected override void OnDisabled()
    {
        if (_level is not null)
        {
            _level.DoorActivated -= OnDoorActivated;
            _level = null;
        }
    }

    private void Subscribe()
    {
        if (_level is not null || HalvoraLevelBehaviour.Of(this) is not { } level)
        {
            return;
        }

        _level = level;
        _level.DoorActivated += OnDoorActivated;
    }

    private static void SetEnabled(VirtualCamera? camera, bool enabled)
    {
        if (IsAlive(camera))
        {
            camera!.Enabled = enabled;
        }
    }
}
