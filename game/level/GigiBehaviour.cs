using Halvora.Engine.Animation;
using Halvora.Engine.Particles;
using Halvora.Engine.Scene;

namespace Halvora.Game.Level;

/// <summary>
/// Gigi, whom the mortal blows a kiss (a happy face with hearts pops up over her) or slaps (a shocked
/// face, a burst of stars, and she is sad). The mortal's kiss flies to her and his head turns to her.
/// </summary>
public sealed class GigiBehaviour : RelatedEventBase
{
    public static readonly int HappyHash = Animator.StringToHash("Happy");
    public static readonly int SadHash = Animator.StringToHash("Sad");

    internal Animator? _animator;
    internal SceneObject? _shockEmoji;
    internal SceneObject? _happyEmoji;
    internal ParticleEffect? _slapParticleAss;

    /// <summary>Triggers "Happy" and "Sad"; states Idle, Happy, Sad.</summary>
    public Animator? Animator => _animator;

    public SceneObject? ShockEmoji => _shockEmoji;

    public SceneObject? HappyEmoji => _happyEmoji;

    public ParticleEffect? SlapParticle => _slapParticleAss;

    public override void ApplyEvent(Acts act)
    {
        base.ApplyEvent(act);
        if (act.IsGood)
        {
            _happyEmoji?.SetActive(true);
            _animator?.SetTrigger(HappyHash);
        }
        else
        {
            _shockEmoji?.SetActive(true);
            _animator?.SetTrigger(SadHash);
            _slapParticleAss?.Play(withChildren: true);
        }
    }

    protected override void OnCreated()
    {
        _shockEmoji?.SetActive(false);
        _happyEmoji?.SetActive(false);
    }
}
