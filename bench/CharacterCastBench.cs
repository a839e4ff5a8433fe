using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halvora.Engine.Scene;
using Halvora.Game.Level;
using Halvora.Game.Level.Characters;
using Halvora.Game.Level.Data;

namespace Halvora.Bench;

/// <summary>
/// A level's cast as the factory builds it (the mortal walking, both guardians flying, the beggar, the girl
/// and Gigi idling), stepped at 60 Hz: one steady frame, and two seconds in which the mortal blows a kiss,
/// compliments and slaps (the props come from the pools made when the cast was built).
/// </summary>
[MemoryDiagnoser]
public class CharacterCastBench
{
    private static readonly SentencePools Lines = new(
        ["You look lovely", "Nice hat", "Great smile", "So kind", "Lovely day", "You shine", "Well done", "Cool shoes"],
        ["Go away", "Ugly hat", "Boring", "Silly face", "Get lost", "Bad shoes", "Nobody cares", "Whatever"]);

    private Host _host = null!;
    private MortalAnimationController _mortal = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new Host(seed: 1);
        var level = new SceneObject(_host, "Level");
        MortalBehaviour mortal = CharacterFactory.CreateMortal(_host, level, Lines);
        _mortal = mortal.AnimationController!;
        GuardianModel angel = CharacterFactory.CreateAngel(_host, level);
        GuardianModel devil = CharacterFactory.CreateDevil(_host, level);
        angel.Animator.SetBool("Flying", true);
        devil.Animator.SetBool("Flying", true);
        CharacterFactory.CreateHobo(_host, level).Transform.Position = new Vector3(3f, 0f, -4f);
        CharacterFactory.CreateGirl(_host, level).Transform.Position = new Vector3(-3f, 0f, -4f);
        GigiBehaviour gigi = CharacterFactory.CreateGigi(_host, level);
        gigi.Transform.Position = new Vector3(-3f, 0f, -8f);
        _mortal.GigiForKiss = gigi;
        _mortal.PlayWalkAnim(3, false);
        for (int i = 0; i < 120; i++)
        {
            _host.Step(1f / 60f);
        }
    }

    [Benchmark(Description = "one frame of the cast of six")]
    public void SteadyFrame() => _host.Step(1f / 60f);

    [Benchmark(Description = "two seconds of the cast with a kiss, a compliment and a slap")]
    public void Deeds()
    {
        _mortal.KissTheGirl();
        _mortal.ComplimentToGirl();
        _mortal.SlapTheGirl();
        for (int i = 0; i < 120; i++)
        {
            _host.Step(1f / 60f);
        }
    }
}
