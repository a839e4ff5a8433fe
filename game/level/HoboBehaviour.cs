using Halvora.Engine.Animation;
using Halvora.Engine.Particles;
using Halvora.Engine.Scene;

namespace Halvora.Game.Level;

/// <summary>
/// The beggar. Helped, he sparkles into his new clothes and dances; robbed, he loses his rags (and gets
/// nothing in their place), sparkles the same way and falls over backwards.
/// </summary>
public sealed class HoboBehaviour : RelatedEventBase
{
    public static readonly int DanceHash = Animator.StringToHash("Dance");
    public static readonly int RobbedHash = Animator.StringToHash("Robbed");

    // Filled by the character factory (the ragged clothes and the new ones).
    internal List<SceneObject> _hoboOutfits = [];
    internal List<SceneObject> _newOutfits = [];
    internal ParticleEffect? _particle;
    internal Animator? _animator;

    public IReadOnlyList<SceneObject> HoboOutfits => _hoboOutfits;

    public IReadOnlyList<SceneObject> NewOutfits => _newOutfits;

    public ParticleEffect? Particle => _particle;

    /// <summary>Triggers "Dance" and "Robbed"; states Idle, Dance, Robbed.</summary>
    public Animator? Animator => _animator;

    public override void ApplyEvent(Acts act)
    {
        base.ApplyEvent(act);
        if (act.IsGood)
        {
            ApplyRich();
        }
        else
        {
            Die();
        }
    }

    public void ApplyRich()
    {
        SetOutfit(true);
        _particle?.Play(withChildren: true);
        _animator?.SetTrigger(DanceHash);
    }

    public void Die()
    {
        SetOutfit(false);
        _particle?.Play(withChildren: true);
        _animator?.SetTrigger(RobbedHash);
    }

    /// <summary>Takes off the rags; with <paramref name="state"/>, puts on the new clothes.</summary>
    public void SetOutfit(bool state)
    {
        foreach (SceneObject outfit in _hoboOutfits)
        {
            outfit.SetActive(false);
        }

        if (!state)
        {
            return;
        }

        foreach (SceneObject outfit in _newOutfits)
        {
            outfit.SetActive(true);
        }
    }
}
