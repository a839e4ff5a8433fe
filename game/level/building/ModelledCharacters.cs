/*
 * Passes the level builder's setups on to `CharacterFactory`, then fills in what the factory
 * leaves to the level. Encounters go straight through by kind, the mortal is dressed on the
 * builder's own body, and the guardians are built under the pair object and set side by side. The
 * encounters have to be made before the mortal, because he takes his kiss partner from their list.
 */
using System.Numerics;
using Halvora.Game.Level.Characters;

namespace Halvora.Game.Level.Building;

/// <summary>The modelled characters of <see cref="CharacterFactory"/>, made on the objects the level builder placed.</summary>
public sealed class ModelledCharacters : ILevelCharacters
{
    public RelatedEventBase CreateEncounter(EncounterSetup setup) => setup.Character.Kind switch
    {
        CharacterKind.Hobo => CharacterFactory.CreateHobo(setup.Host, setup.Body),
        CharacterKind.Girl => CharacterFactory.CreateGirl(setup.Host, setup.Body),
        _ => CharacterFactory.CreateGigi(setup.Host, setup.Body),
    };

    public MortalBehaviour CreateMortal(MortalSetup setup)
    {
        MortalBehaviour mortal = CharacterFactory.DressMortal(setup.Body, setup.Sentences);
        mortal.Spline = setup.Spline;
        mortal.Speed = setup.Speed;
        mortal.Progress = setup.Progress;
        if (mortal.AnimationController is { } animation)
        {
            foreach (BuiltEncounter encounter in setup.Encounters)
            {
                if (encounter.Behaviour is GigiBehaviour gigi)
                {
                    // The first Gigi in list order becomes the partner; in a level without one,
                    // `GigiForKiss` is left as it was.
                    animation.GigiForKiss = gigi;
                    break;
                }
            }
        }

        return mortal;
    }

    public GuardianModels CreateGuardians(GuardianSetup setup)
    {
        GuardianModel angel = CharacterFactory.CreateAngel(setup.Host, setup.Pair);
        GuardianModel devil = CharacterFactory.CreateDevil(setup.Host, setup.Pair);
        angel.Root.Transform.LocalPosition = new Vector3(-0.55f, setup.Height, 0f);
        devil.Root.Transform.LocalPosition = new Vector3(0.55f, setup.Height, 0f);
        return new GuardianModels(angel.Root.Transform, devil.Root.Transform, angel.Animator, devil.Animator);
    }
}
