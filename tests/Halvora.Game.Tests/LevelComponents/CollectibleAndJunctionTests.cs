/*
 * Exercises pick-ups and the end-of-path branching on a level built afresh for each test. The
 * followers are placed by distance along the path and given a speed, then the scene is stepped
 * until they have passed the spot of interest. Collecting is judged by the mortal's meter and the
 * currency, branching by the path a follower ends up on. One test skips the movement and asks the
 * selector directly.
 */
using Halvora.Engine.Scene;
using Halvora.Engine.Splines;
using Halvora.Game.Flow;
using Halvora.Game.Level;
using Halvora.Game.Level.Building;
using Halvora.Game.Tests.Building;

namespace Halvora.Game.Tests.LevelComponents;

/// <summary>Collectibles and the final junction of a built level.</summary>
public sealed class CollectibleAndJunctionTests : IDisposable
{
    private readonly LevelScene _scene = new();
    private readonly LevelLayout _layout;

    public CollectibleAndJunctionTests() => _layout = _scene.BuildFixture();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void ACollectible_PaysOnceToTheGuardians_AndNeverToTheMortal()
    {
        // The first collectible floats on the path's centre line, where the mortal walks.
        CollectibleBehaviour collectible = _layout.Collectibles[0];
        float at = _layout.Definition.Collectibles[0].At;
        // The mortal goes first, while the collectible is still there; in the other order it would
        // be gone and its indifference to him would prove nothing.
        Walk(_layout.MortalFollower, at - 2f, 0f);
        _scene.StepUntil(() => _layout.MortalFollower.Distance > at + 2f);
        Assert.False(collectible.Collected);
        Assert.Equal(0, PlayerData.CurrencyAmount);

        Walk(_layout.GuardianFollower, at - 2f, 0f);
        _scene.StepUntil(() => collectible.Collected);

        // The meter and the coins move at once, before the pop.
        Assert.Equal(2f, _layout.Mortal.AmelMeter);
        Assert.Equal(5, PlayerData.CurrencyAmount);
        SceneObject body = collectible.SceneObject;
        // A second collect during the pop must not pay again; the meter stays at 2 and the coins
        // at 5 below.
        collectible.HandleCollect();
        _scene.StepSeconds(0.5f);

        Assert.True(body.IsDestroyed);
        Assert.Equal(2f, _layout.Mortal.AmelMeter);
        Assert.Equal(5, PlayerData.CurrencyAmount);
    }

    [Fact]
    public void ACollectible_SpinsAboutItsUpAxis()
    {
        CollectibleBehaviour collectible = _layout.Collectibles[1];
        var before = collectible.Transform.Forward;
        _scene.StepSeconds(0.5f);

        // The dot product of two unit vectors can round to slightly above 1, for which Acos gives
        // NaN, hence the clamp. The accepted 70 to 80 degrees in half a second mean a spin of
        // about 150 degrees per second.
        float degrees = MathF.Acos(Math.Clamp(System.Numerics.Vector3.Dot(before, collectible.Transform.Forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(degrees, 70f, 80f);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(12f, true)]
    [InlineData(-0.5f, false)]
    public void TheJunction_SendsMortalAndGuardiansToTheBranchOfTheMeter(float meter, bool heaven)
    {
        // Zero counts as heaven, and only a negative meter leads to hell.
        _layout.Mortal.AmelMeter = meter;
        float end = _layout.MainPath.Length;
        // At speed 4 one second covers about 4 m, enough to carry both followers over the end from
        // 1 m and 1.5 m before it.
        Walk(_layout.MortalFollower, end - 1f, 4f);
        Walk(_layout.GuardianFollower, end - 1.5f, 4f);
        _scene.StepSeconds(1f);

        SplinePath branch = heaven ? _layout.HeavenPath : _layout.HellPath;
        Assert.Same(branch, _layout.MortalFollower.Path);
        Assert.Same(branch, _layout.GuardianFollower.Path);
        Assert.True(branch.ControlPoints[0].CompareTag(heaven ? LevelTags.HeavenConnection : LevelTags.HellConnection));
    }

    [Fact]
    public void TheJunction_WithNoPointOfTheWantedTag_StaysOnItsPath()
    {
        var selector = _layout.MainPath.SceneObject.GetComponent<ConnectionBehaviour>()!;
        SplineControlPoint junction = _layout.MainPath.ControlPoints[^1];
        var lone = new SceneObject(_scene.Host, "Lone").AddComponent<SplinePath>();
        // The only connected point carries the hell tag while the untouched meter asks for heaven,
        // so the selector finds no match and returns null.
        lone.AddControlPoint(junction.Position, LevelTags.HellConnection);
        lone.AddControlPoint(junction.Position + System.Numerics.Vector3.UnitX);
        SplineConnection connection = _layout.MainPath.Connect(junction, selector, lone.ControlPoints[0]);

        Assert.Null(selector.SelectConnectedControlPoint(_layout.MortalFollower, connection, junction));
    }

    private static void Walk(SplineFollower follower, float from, float speed)
    {
        follower.OffsetRadius = 0f;
        follower.Distance = from;
        // A speed of 0 means the default of 4 here, so this helper cannot make a follower stand
        // still.
        follower.Speed = speed == 0f ? 4f : speed;
    }
}
