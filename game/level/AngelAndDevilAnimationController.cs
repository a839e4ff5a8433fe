/*
 * Turns animation requests into parameter changes on two animators, one per guardian. Requests
 * come from the level's DoorSelected event, heard from creation until destruction, and from the
 * movement controller, which asks for running when play starts and idle at the path's end. Both
 * routes meet in Change, which holds the rules.
 */
using Halvora.Engine.Animation;
using Halvora.Engine.Scene;

namespace Halvora.Game.Level;

/// <summary>
/// Drives the angel's and the devil's animators: the looping states through the bools "Running" and
/// "Flying", the reactions through the triggers "Happy" and "Sad". When the camera has shown a door
/// choice, the guardian whose door it was cheers and the other slumps.
/// </summary>
public class AngelAndDevilAnimationController : Component
{
    /// <summary>
    /// Hashed once for the class; the strings must match the animators' parameter names exactly.
    /// </summary>
    private static readonly int Running = Animator.StringToHash("Running");
    private static readonly int Flying = Animator.StringToHash("Flying");
    private static readonly int Happy = Animator.StringToHash("Happy");
    private static readonly int Sad = Animator.StringToHash("Sad");

    private HalvoraLevelBehaviour? _level;

    public Animator? AngelAnimator { get; set; }

    public Animator? DevilAnimator { get; set; }

    public void ChangeAngelAnimation(AnimationType type) => Change(AngelAnimator, type);

    public void ChangeDevilAnimation(AnimationType type) => Change(DevilAnimator, type);

    public void OnDoorSelected(bool isGoodDoor)
    {
        ChangeAngelAnimation(isGoodDoor ? AnimationType.Happy : AnimationType.Sad);
        ChangeDevilAnimation(isGoodDoor ? AnimationType.Sad : AnimationType.Happy);
    }

    protected override void OnCreated()
    {
        // Kept so that OnDestroyed unsubscribes from the same level it subscribed to.
        _level = HalvoraLevelBehaviour.Of(this);
        if (_level is not null)
        {
            _level.DoorSelected += OnDoorSelected;
        }
    }

    protected override void OnDestroyed()
    {
        if (_level is not null)
        {
            _level.DoorSelected -= OnDoorSelected;
            _level = null;
        }
    }

    private static void Change(Animator? animator, AnimationType type)
    {
        // A guardian with an unset or destroyed animator is skipped, and the other still changes.
        if (!IsAlive(animator))
        {
            return;
        }

        switch (type)
        {
            // Reactions leave both bools untouched, so a running guardian still has Running set
            // after cheering.
            case AnimationType.Happy:
                animator!.SetTrigger(Happy);
                break;
            case AnimationType.Sad:
                animator!.SetTrigger(Sad);
                break;
            // Idle has no bool of its own: it is both bools false. Clearing both first keeps
            // Flying and Running from being true together, as when going from flying to running.
            default:
                animator!.SetBool(Flying, false);
                animator.SetBool(Running, false);
                if (type == AnimationType.Flying)
                {
                    animator.SetBool(Flying, true);
                }
                else if (type == AnimationType.Running)
                {
                    animator.SetBool(Running, true);
                }

                break;
        }
    }
}
