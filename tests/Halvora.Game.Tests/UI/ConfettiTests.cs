/*
 * Drives the confetti sequence in a scene stepped frame by frame. Each test builds a
 * ConfettiBehaviour for a "Finish" object from the batches that Definition describes, then reads
 * the outcome from the particle effects in those batches. Launch, LaunchEnd and SceneHasConfetti
 * are static, so a launch reaches the component without a reference to it, and the tests that
 * launch step the scene first.
 */
using System.Numerics;
using Halvora.Engine.Particles;
using Halvora.Engine.Scene;
using Halvora.Game.Flow;
using Halvora.Game.Level.Data;

namespace Halvora.Game.Tests.UI;

public sealed class ConfettiTests : PanelsFixture
{
    [Fact]
    public void Launch_PlaysEachBatchAfterItsDelayInGameTimeThenEnds()
    {
        var finish = new SceneObject(Host, "Finish");
        ConfettiBehaviour confetti = ConfettiRig.Build(finish, Definition(delays: [0f, 0.5f, 0.01f], delayAfter: 1f));
        ParticleEffect[] first = [.. confetti.Batches[0].Confettis];
        ParticleEffect second = confetti.Batches[1].Confettis[0];
        ParticleEffect third = confetti.Batches[2].Confettis[0];
        int ends = 0;
        ConfettiBehaviour.LaunchEnd += () => ends++;
        Step();
        Assert.True(ConfettiBehaviour.SceneHasConfetti);
        // Half speed separates the two clocks: at normal speed game time and real time would
        // agree, and the test could not tell which one the delays follow.
        Host.Time.TimeScale = 0.5f;

        double launched = Now;
        ConfettiBehaviour.Launch();
        Assert.All(first, e => Assert.True(e.IsPlaying));
        Assert.False(second.IsPlaying);

        // Half a second of game time is a second of real time at half speed; the third batch's 0.01 s is none.
        StepUntil(() => second.IsPlaying);
        Assert.InRange(Now - launched, 1.0 - Frame, 1.0 + 2 * Frame);
        // No step is taken since the second batch was seen playing, so the third must already have
        // started by then.
        Assert.True(third.IsPlaying);
        Assert.Equal(0, ends);

        StepUntil(() => ends == 1);
        // The closing delay is 1 s of game time, 2 s at half speed, which added to the 1 s before
        // the second batch gives 3 s.
        Assert.InRange(Now - launched, 3.0 - Frame, 3.0 + 2 * Frame);
    }

    [Fact]
    public void Launch_Again_RestartsTheSequenceWithEveryEffectEmptied()
    {
        var finish = new SceneObject(Host, "Finish");
        ConfettiBehaviour confetti = ConfettiRig.Build(finish, Definition(delays: [0f], delayAfter: 0f));
        ParticleEffect cannon = confetti.Batches[0].Confettis[0];
        Step();
        ConfettiBehaviour.Launch();
        Step(20);
        Assert.Equal(24, cannon.ParticleCount);

        ConfettiBehaviour.Launch();
        Assert.True(cannon.IsPlaying);
        Step();
        // One launcher emits 24 particles. Had the second launch kept the first one's particles,
        // the count would be up to 48.
        Assert.Equal(24, cannon.ParticleCount);
    }

    [Fact]
    public void Launch_WithNoEnabledLauncher_DoesNothing()
    {
        var finish = new SceneObject(Host, "Finish");
        ConfettiBehaviour confetti = ConfettiRig.Build(finish, Definition(delays: [0f], delayAfter: 0f));
        Step();
        confetti.Enabled = false;
        // Disabling takes effect at once; no step lies between it and this check.
        Assert.False(ConfettiBehaviour.SceneHasConfetti);

        ConfettiBehaviour.Launch();
        Step();
        Assert.False(confetti.Batches[0].Confettis[0].IsPlaying);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void LevelComplete_LaunchesConfettiOnlyOnAWin(bool won, bool launched)
    {
        var finish = new SceneObject(Host, "Finish");
        ConfettiBehaviour confetti = ConfettiRig.Build(finish, Definition(delays: [0f], delayAfter: 0f));
        LevelBehaviour level = new SceneObject(Host, "Level").AddComponent<LevelBehaviour>();
        Step();

        level.Complete(won, 2.35f);
        // Read without a step, so a win has to start the effects within the Complete call itself.
        Assert.Equal(launched, confetti.Batches[0].Confettis[0].IsPlaying);
    }

    [Fact]
    public void Build_PlacesEachCannonAtItsOffsetFromTheFinishLine()
    {
        var finish = new SceneObject(Host, "Finish");
        finish.Transform.Position = new Vector3(0f, 0f, -80f);
        ConfettiBehaviour confetti = ConfettiRig.Build(finish, Definition(delays: [0f, 0.4f], delayAfter: 0.5f));

        Assert.Equal(2, confetti.Batches.Count);
        Assert.Equal(0.4f, confetti.Batches[1].Delay);
        Assert.Equal(0.5f, confetti.DelayAfterSequence);
        // X and Y of the offset are added to the finish position, but Z is subtracted: an offset
        // of 2 at -80 gives -82.
        Assert.Equal(new Vector3(-3f, 0.5f, -82f), confetti.Batches[0].Confettis[0].Transform.Position);
        Assert.Equal(ParticleShape.Confetti, confetti.Batches[0].Confettis[0].Shape);
    }

    /// <summary>
    /// Makes one batch per delay, in the order given, each with two launchers mirrored on X. Index
    /// 0 of a batch is therefore the one at X = -3.
    /// </summary>
    private static ConfettiDefinition Definition(float[] delays, float delayAfter) => new()
    {
        Batches = [.. delays.Select(d => new ConfettiBatchDefinition
        {
            Delay = d,
            Launchers =
            [
                new ConfettiLauncherDefinition { Offset = new Vector3(-3f, 0.5f, 2f), Count = 24 },
                new ConfettiLauncherDefinition { Offset = new Vector3(3f, 0.5f, 2f), Count = 24 },
            ],
        })],
        DelayAfter = delayAfter,
    };
}
