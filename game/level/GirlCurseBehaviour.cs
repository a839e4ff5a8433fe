/*
 * Answers a deed with one animator trigger and one particle effect, chosen by the act's IsGood
 * flag alone, not by which good or bad act it was.
 */
using Halvora.Engine.Animation;
using Halvora.Engine.Particles;

namespace Halvora.Game.Level;

/// <summary>The girl the mortal compliments (she is delighted) or curses (she is cross).</summary>
public sealed class GirlCurseBehaviour : RelatedEventBase
{
    /// <summary>
    /// Each part may be null and is skipped on its own: without an animator, the particles still
    /// play.
    /// </summary>
    internal ParticleEffect? _happyParticle;
    internal ParticleEffect? _angryParticle;
    internal Animator? _animator;
    /// <summary>
    /// Must match the animator's trigger name, as only the hash reaches SetTrigger.
    /// </summary>
    private readonly int _happy = Animator.StringToHash("Happy");
    private readonly int _angry = Animator.StringToHash("Angry");

    public ParticleEffect? HappyParticle => _happyParticle;

    public ParticleEffect? AngryParticle => _angryParticle;

    /// <summary>Triggers "Happy" and "Angry"; states Idle, Happy, Angry.</summary>
    public Animator? Animator => _animator;

    public override void ApplyEvent(Acts act)
    {
        base.ApplyEvent(act);
        if (act.IsGood)
        {
            BeHappy();
        }
        else
        {
            BeAngry();
        }
    }

    /// <summary>
    /// Called directly, this skips the base class's ApplyEvent step.
    /// </summary>
    public void BeHappy()
    {
        _animator?.SetTrigger(_happy);
        _happyParticle?.Play();
    }

    public void BeAngry()
    {
        _animator?.SetTrigger(_angry);
        _angryParticle?.Play();
    }
}
