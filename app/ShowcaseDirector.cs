/*
 * Runs a small timed script over characters that its caller has already created. Setup hands in
 * the mode and the actors, and OnStarted reads them once to set the guardians' animation flags,
 * the mortal's walk and the way the models face, so Setup has to come first. OnUpdate then acts
 * only in the "deeds" mode, where a clock and a step counter decide when the next deed plays.
 */
using Halvora.Engine.Scene;
using Halvora.Game.Level;
using Halvora.Game.Level.Characters;

namespace Halvora.App;

/// <summary>Plays the showcase's script: walking styles in turn, or the deeds one after another.</summary>
internal sealed class ShowcaseDirector : Component
{
    private string _mode = "characters";
    private MortalBehaviour? _mortal;
    private GuardianModel? _angel;
    private GuardianModel? _devil;
    private HoboBehaviour? _hobo;
    private GirlCurseBehaviour? _girl;
    private GigiBehaviour? _gigi;
    private float _clock;
    private int _step;

    public void Setup(string mode, MortalBehaviour mortal, GuardianModel angel, GuardianModel devil, HoboBehaviour hobo, GirlCurseBehaviour girl, GigiBehaviour gigi)
    {
        _mode = mode;
        _mortal = mortal;
        _angel = angel;
        _devil = devil;
        _hobo = hobo;
        _girl = girl;
        _gigi = gigi;
    }

    protected override void OnStarted()
    {
        _angel?.Animator.SetBool("Flying", true);
        _devil?.Animator.SetBool("Running", true);
        // Every mode other than walk1 and walk5 gets walk 3, so the deeds also start from it.
        _mortal?.AnimationController?.PlayWalkAnim(_mode == "walk1" ? 1 : _mode == "walk5" ? 5 : 3, false);
        if (_mode == "back")
        {
            // As the follow camera sees them: from behind.
            foreach (SceneObject? model in (ReadOnlySpan<SceneObject?>)[_angel?.Root, _devil?.Root, _mortal?.SceneObject, _hobo?.SceneObject, _girl?.SceneObject, _gigi?.SceneObject])
            {
                if (model is not null)
                {
                    // Half a turn is added to the yaw the model already has: one placed at 30
                    // degrees ends at 210.
                    model.Transform.LocalEulerAngles += new System.Numerics.Vector3(0f, 180f, 0f);
                }
            }
        }

        if (_mode is "walk1" or "walk5" && _mortal is not null)
        {
            // Side-on, where the hunch and the bounce read.
            _mortal.Transform.LocalEulerAngles = new System.Numerics.Vector3(0f, 90f, 0f);
        }
    }

    protected override void OnUpdate()
    {
        _clock += Host.Time.DeltaTime;
        // The clock has already advanced here, so time spent without an animation controller still
        // counts towards the deeds.
        if (_mode != "deeds" || _mortal?.AnimationController is not { } mortal)
        {
            return;
        }

        // One deed every 1.2 s: the reactions first, as a door calls them.
        if (_clock < 0.5f + (_step * 1.2f))
        {
            return;
        }

        // Deed n is due at 0.5 + 1.2n seconds: the first at 0.5, the second at 1.7, the last at
        // 7.7. At most one plays per update, so after a long frame the late ones follow on
        // successive updates instead of being skipped. From step 7 on no case matches and the
        // script is over.
        switch (_step++)
        {
            case 0:
                _gigi?.ApplyEvent(new Acts(true, BadActs.SlapTheGirl, GoodActs.KissTheGirl));
                mortal.KissTheGirl();
                break;
            case 1:
                _girl?.ApplyEvent(new Acts(true, BadActs.BadWords, GoodActs.GoodWords));
                mortal.ComplimentToGirl();
                break;
            case 2:
                _hobo?.ApplyEvent(new Acts(true, BadActs.RobTheHobo, GoodActs.SaveTheHobo));
                mortal.PlantTrees();
                _angel?.Animator.SetTrigger("Happy");
                _devil?.Animator.SetTrigger("Sad");
                break;
            case 3:
                mortal.ThrowDumb();

                // Good enough for the halo (and the upright walk).
                _mortal.AddAmelProgress(45f);
                break;
            case 4:
                mortal.CurseToGirl();
                break;
            case 5:
                mortal.SlapTheGirl();
                break;
            case 6:
                mortal.Pass(onRoad: true);

                // Bad enough for the horns (and the hunched walk).
                _mortal.AddAmelProgress(-100f);
                break;
        }
    }
}
