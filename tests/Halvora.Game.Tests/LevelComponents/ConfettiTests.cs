/*
 * Tests when confetti launchers start playing and when a launch reports its end. Two tests
 * complete the fixture's level, won or lost, and step the scene to see the result. The third
 * builds its own launcher with two batches and calls the static Launch directly, which isolates
 * the delay from the level's outcome.
 */
using Halvora.Engine.Particles;
using Halvora.Engine.Scene;
using Halvora.Game.Flow;
using Halvora.Game.Level.Building;
using Halvora.Game.Tests.Building;

namespace Halvora.Game.Tests.LevelComponents;

/// <summary>The finish's confetti: batches in order after their delays, on a won level only.</summary>
public sealed class ConfettiTests : IDisposable
{
    private readonly LevelScene _scene = new();
    private readonly LevelLayout _layout;

    public ConfettiTests() => _layout = _scene.BuildFixture();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void AWonLevel_FiresTheLevelsConfetti_AndEndsTheLaunchAfterItsPause()
    {
        int ended = 0;
        // The event belongs to the type and not to one launcher, so the count is taken without a
        // reference to the level's confetti.
        ConfettiBehaviour.LaunchEnd += () => ended++;
        IReadOnlyList<ParticleEffect> launchers = _layout.Confetti.Batches[0].Confettis;
        Assert.Equal(2, launchers.Count);
        // Checked beforehand so that playing after the win can only come from the completion.
        Assert.All(launchers, l => Assert.False(l.IsPlaying));

        _layout.Level.Complete(true, 2.35f);
        _scene.Step();
        Assert.All(launchers, l => Assert.True(l.IsPlaying));
        Assert.Equal(0, ended);

        _scene.StepSeconds(0.55f);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void ALostLevel_FiresNoConfetti()
    {
        _layout.Level.Complete(false, 0.1f);
        _scene.Step();

        Assert.All(_layout.Confetti.Batches[0].Confettis, l => Assert.False(l.IsPlaying));
    }

    [Fact]
    public void ALaterBatch_WaitsForItsDelay()
    {
        var launcher = new SceneObject(_scene.Host, "Launcher").AddComponent<ConfettiBehaviour>();
        ParticleEffect first = Effect(launcher);
        ParticleEffect second = Effect(launcher);
        // The first batch has no delay and plays after one step; the second must still be silent
        // then and start only after the further half second.
        launcher.Batches = [new ConfettiBatch([first], 0f), new ConfettiBatch([second], 0.5f)];

        ConfettiBehaviour.Launch();
        _scene.Step();
        Assert.True(first.IsPlaying);
        Assert.False(second.IsPlaying);

        _scene.StepSeconds(0.5f);
        Assert.True(second.IsPlaying);
    }

    private ParticleEffect Effect(ConfettiBehaviour launcher)
    {
        ParticleEffect effect = new SceneObject(_scene.Host, "Confetti", launcher.SceneObject).AddComponent<ParticleEffect>();
        effect.Bursts = [new ParticleBurst(0f, 10)];
        // Longer than the half second stepped in the delay test, so an effect does not run out
        // before it is checked.
        effect.Duration = 2f;
        return effect;
    }
}
