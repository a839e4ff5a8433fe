/*
 * Drives the mortal and the guardians over the finish and checks the waiting, the timing and the
 * outcome shown. Each follower is placed 3 m before the line and released, either one after the
 * other or together. Completions are collected through a static event with their unscaled time,
 * which lets the delay after the finish be measured. Cameras, fog and the parents of angel and
 * devil reveal which ending was taken.
 */
using Halvora.Game.Level;
using Halvora.Game.Level.Building;
using Halvora.Game.Tests.Building;

namespace Halvora.Game.Tests.LevelComponents;

/// <summary>The finish line of a built level: it waits for the mortal and the guardians, then runs the finish once.</summary>
public sealed class FinishLineTests : IDisposable
{
    private readonly LevelScene _scene = new();
    private readonly LevelLayout _layout;
    private readonly List<(bool Success, double At)> _completed = [];

    public FinishLineTests()
    {
        _layout = _scene.BuildFixture();
        // The time is noted in the handler itself, since the polling in the test sees the
        // completion only after the step.
        Game.Flow.LevelBehaviour.Completed += success => _completed.Add((success, _scene.Host.Time.UnscaledTime));
    }

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFinish_WaitsForBothArrivals_ThenRunsOnce(bool guardiansFirst)
    {
        FinishLineBehaviour finish = _layout.FinishLine;
        float line = _layout.Definition.FinishAt;
        var (first, second) = guardiansFirst ? (_layout.GuardianFollower, _layout.MortalFollower) : (_layout.MortalFollower, _layout.GuardianFollower);
        Approach(first, line);
        // Three seconds at speed 4 would cover 12 m, so a follower still near the line has been
        // stopped there and is not merely on its way.
        _scene.StepSeconds(3f);

        Assert.Equal(0f, first.Speed);
        Assert.InRange(first.Distance, line - 1f, line + 0.5f);
        Assert.False(finish.Finished);
        Assert.Empty(_completed);
        Assert.False(_layout.Cameras.HeavenCam!.Enabled);

        Approach(second, line);
        _scene.StepUntil(() => finish.Finished, 5f);
        // Taken as soon as the finish is seen, as the start for the delay of 2.3 to 2.45 seconds
        // checked below.
        double finishedAt = _scene.Host.Time.UnscaledTime;
        Assert.False(_layout.Progress.ProgressRoot!.ActiveSelf);
        _scene.StepUntil(() => _completed.Count > 0, 5f);

        Assert.True(_completed[0].Success);
        Assert.InRange(_completed[0].At - finishedAt, 2.3, 2.45);
        Assert.True(_layout.Cameras.HeavenCam.Enabled);
        Assert.False(_layout.Cameras.FollowCam!.Enabled);
        Assert.True(_layout.MortalFollower.Speed > 0f && _layout.GuardianFollower.Speed > 0f, "both go on along the branch");
        // On the way to heaven the devil is detached from the pair's object; the hell test expects
        // the same of the angel.
        Assert.NotSame(_layout.Guardians.SceneObject, _layout.Guardians.Devil!.SceneObject.Parent);

        // Gives a second completion time to appear before the count is checked.
        _scene.StepSeconds(3f);
        Assert.Single(_completed);
    }

    [Fact]
    public void AMeterOfZero_AtTheFinish_IsHeaven_AndBelowZero_Hell()
    {
        // Only the value below zero is set here. The theory above leaves the meter as built and
        // ends in heaven, which covers the other half.
        _layout.Mortal.AmelMeter = -1f;
        Approach(_layout.MortalFollower, _layout.Definition.FinishAt);
        Approach(_layout.GuardianFollower, _layout.Definition.FinishAt);
        _scene.StepUntil(() => _layout.FinishLine.Finished, 5f);
        _scene.StepSeconds(1.1f);

        Assert.True(_layout.Cameras.HellCam!.Enabled);
        Assert.False(_layout.Cameras.HeavenCam!.Enabled);
        Assert.Equal(_layout.Level.HellFogColor, _scene.Host.RenderSettings.FogColor);
        Assert.NotSame(_layout.Guardians.SceneObject, _layout.Guardians.Angel!.SceneObject.Parent);
        Assert.Same(_layout.Guardians.SceneObject, _layout.Guardians.Devil!.SceneObject.Parent);
    }

    private static void Approach(Engine.Splines.SplineFollower follower, float line)
    {
        follower.OffsetRadius = 0f;
        follower.Distance = line - 3f;
        follower.Speed = 4f;
    }
}
