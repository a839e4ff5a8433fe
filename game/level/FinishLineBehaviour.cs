using Halvora.Engine.Physics;
using Halvora.Engine.Scene;
using Halvora.Engine.Splines;

namespace Halvora.Game.Level;

/// <summary>
/// The trigger across the end of the main path. The mortal and the guardian pair each stop when they
/// enter it; once both are in, the final walk begins on the branch the meter chose, the level completes
/// and, a second later, the finish camera shows the outcome. The finish runs once.
/// </summary>
public class FinishLineBehaviour : Component
{
    /// <summary>Seconds of real time between the finish and the finish camera.</summary>
    public const float FinishCameraDelay = 1f;

    /// <summary>Seconds of real time between the finish and the level's completion.</summary>
    public const float CompleteDelay = 2.35f;

    private bool _isPlayerReady;
    private bool _isDevilAndAngelReady;
    private bool _finished;
    private AngelAndDevilMovementController? _angelAndDevil;
    private MortalBehaviour? _mortal;

    /// <summary>The camera object that frames the end (scene data; the finish camera itself is chosen by the camera controller).</summary>
    public SceneObject? GameEndCam { get; set; }

    public bool IsPlayerReady => _isPlayerReady;

    public bool IsDevilAndAngelReady => _isDevilAndAngelReady;

    public bool Finished => _finished;

    public void CheckCharsReady()
    {
        if (!_isPlayerReady || !_isDevilAndAngelReady || _finished || _mortal is null)
        {
            return;
        }

        _finished = true;
        _mortal.StartEndGame();
        _angelAndDevil?.StartEndGame();
        _mortal.ToggleProgress(false);
        HalvoraLevelBehaviour? level = HalvoraLevelBehaviour.Of(this);
        level?.Complete(true, CompleteDelay);
        MortalBehaviour mortal = _mortal;
        Host.Tweens.DelayedCall(FinishCameraDelay, () => level?.CameraController?.SetFinishCamera(DeedsMeter.IsHeaven(mortal.AmelMeter)), ignoreTimeScale: true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        SceneObject entered = other.SceneObject;
        if (entered.CompareTag(LevelTags.Player) && !_isPlayerReady)
        {
            _isPlayerReady = true;
            if (entered.GetComponentInParent<SplineFollower>() is { } follower)
            {
                follower.Speed = 0f;
            }

            HalvoraLevelBehaviour? level = HalvoraLevelBehaviour.Of(this);
            _mortal = level?.Mortal;
            if (_mortal is not null)
            {
                _mortal.SetIdleAnim();
                level!.ChangeWaterColor(DeedsMeter.IsHeaven(_mortal.AmelMeter));
            }

            CheckCharsReady();
        }

        if (entered.CompareTag(LevelTags.DevilAndAngel) && !_isDevilAndAngelReady)
        {
            _isDevilAndAngelReady = true;
            if (entered.GetComponent<SplineFollower>() is { } follower)
            {
                follower.Speed = 0f;
            }

            _angelAndDevil = entered.GetComponent<AngelAndDevilMovementController>();
            CheckCharsReady();
        }
    }
}
