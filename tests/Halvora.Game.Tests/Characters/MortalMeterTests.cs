/*
 * Drives a dressed mortal through a `CharacterRig`, changing his meter or raising his level's
 * start event, then stepping frames and reading back the title, bar, halo, horns, animator state
 * and follower speed. The meter tests need just the rig. The walking tests also attach a
 * `SplineFollower` and a level, since the start event is what gives the follower its speed. The
 * nested level classes raise that event on demand, and `MeterJunction` decides which branch the
 * follower takes where the road ends. Meter changes add up, so a test reaches a value through the
 * sum of its calls.
 */
using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Scene;
using Halvora.Engine.Splines;
using Halvora.Game.Level;
using Halvora.Game.Level.Characters;

namespace Halvora.Game.Tests.Characters;

/// <summary>The mortal's meter as he shows it: title, halo and horns, bar, walking style, and the walk to the end.</summary>
public sealed class MortalMeterTests
{
    /// <summary>
    /// The rows sit on the edges between titles and walking styles, which do not change together:
    /// -40 and -30 share the title Hateful but walk in styles 1 and 2. An edge value belongs to the
    /// upper band, so -40 is already Hateful while -41 is still Devil with horns.
    /// </summary>
    [Theory]
    [InlineData(-41f, "Devil", false, true, "Walk1")]
    [InlineData(-40f, "Hateful", false, false, "Walk1")]
    [InlineData(-30f, "Hateful", false, false, "Walk2")]
    [InlineData(0f, "Neutral", false, false, "Walk3")]
    [InlineData(10f, "Decent", false, false, "Walk4")]
    [InlineData(40f, "Angel", true, false, "Walk5")]
    [InlineData(50f, "Angel", true, false, "Walk5")]
    [InlineData(55f, "Angel", true, false, "Walk4")]
    public void Meter_ReachesTitleHaloHornsAndAnimator_AtItsBoundaries(float meter, string title, bool halo, bool horns, string walk)
    {
        var rig = new CharacterRig();
        if (meter > 50f)
        {
            // Above the bar's range the style playing stays: start from a style-4 meter.
            rig.Mortal.AddAmelProgress(20f);
            // The animator has to settle in style 4 before the meter leaves the range. For the 55
            // row the meter goes 20, then 20 + 35 = 55, and Walk4 must survive although the title
            // has moved on to Angel.
            rig.Step(40);
            rig.Mortal.AddAmelProgress(meter - 20f);
        }
        else
        {
            rig.Mortal.AddAmelProgress(meter);
        }

        rig.Step(40);
        Assert.Equal(title, rig.Progress.Text!.Value);
        Assert.Equal(halo, rig.Mortal.Hare!.ActiveSelf);
        Assert.Equal(horns, rig.Mortal.Horn!.ActiveSelf);
        Assert.Equal(walk, rig.Animation.Animator!.GetCurrentStateName());
    }

    /// <summary>
    /// Text and colour are read straight after the call, before any frame, so the title must change
    /// inside `AddAmelProgress`. The punch and the return to white take frames: the scale is still
    /// off after 20 and restored after 50.
    /// </summary>
    [Fact]
    public void Title_AtZeroAfterFive_PunchesInGreen_ThenTurnsWhite()
    {
        var rig = new CharacterRig();
        rig.Mortal.AddAmelProgress(5f);
        // Lets the effect of the first change run out, so what is measured below comes from the
        // drop to zero.
        rig.Step(60);
        rig.Mortal.AddAmelProgress(-5f);
        Assert.Equal("Neutral", rig.Progress.Text!.Value);
        Assert.Equal(Color.Green, rig.Progress.Text.Color);
        rig.Step(20);
        Assert.NotEqual(Vector3.One, rig.Progress.Text.Transform.LocalScale);
        rig.Step(30);
        Assert.Equal(Color.White, rig.Progress.Text.Color);
        Assert.Equal(Vector3.One, rig.Progress.Text.Transform.LocalScale);
    }

    [Fact]
    public void Bar_TweensFromTheValueShown_WhenTheMeterChangesAgainWithinASecond()
    {
        var rig = new CharacterRig();
        rig.Mortal.AddAmelProgress(20f);
        rig.Step(24);
        // Read in mid-tween between 0 and 20. It is the reference for the next change, which must
        // carry on from here and not from 20 or from 0.
        float shown = rig.Progress.ShownValue;
        Assert.InRange(shown, 1f, 19f);

        rig.Mortal.AddAmelProgress(-30f);
        rig.Step();
        // One frame may move the bar by less than 1. A tween restarted from the old target of 20
        // or from zero would normally jump further than that.
        Assert.True(MathF.Abs(rig.Progress.ShownValue - shown) < 1f, $"the bar went on from {shown}, showing {rig.Progress.ShownValue}");
        Assert.True(rig.Progress.ShownValue < shown, "and moves toward the new value");

        rig.Step(60);
        Assert.Equal(-10f, rig.Progress.ShownValue, 3);
        // The fill follows the size of the value and the colour its sign: -10 against a limit of
        // 50 gives 10 / 50 = 0.2, in red.
        Assert.Equal(0.2f, rig.Progress.FillImage!.FillAmount, 3);
        Assert.Equal(Color.Red, rig.Progress.FillImage.Color);
    }

    /// <summary>
    /// Walks the whole route in order: waiting, walking the road, stopping at the finish, walking
    /// on, choosing a branch and arriving. The meter is never touched, so it stays at zero and the
    /// junction must count that as heaven.
    /// </summary>
    [Fact]
    public void Walk_StartsWithPlay_StopsAtTheFinish_AndAtMeterZeroEndsInHeavenFacingTheCamera()
    {
        var rig = new CharacterRig();
        var world = new SceneObject(rig.Host, "Paths");
        SplinePath road = Path(world, "Road", new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, -6f));
        SplinePath heaven = Path(world, "Heaven", new Vector3(0f, 0f, -6f), new Vector3(-3f, 0f, -10f));
        // The tags on the branch ends matter: `MeterJunction` finds a branch by the tag of its
        // first point, and the last point is tagged to tell the two destinations apart.
        heaven.ControlPoints[0].SceneObject!.Tag = "HeavenConnection";
        heaven.ControlPoints[^1].SceneObject!.Tag = "HeavenEnd";
        SplinePath hell = Path(world, "Hell", new Vector3(0f, 0f, -6f), new Vector3(3f, 0f, -10f));
        hell.ControlPoints[0].SceneObject!.Tag = "HellConnection";
        hell.ControlPoints[^1].SceneObject!.Tag = "HellEnd";
        var junction = world.AddComponent<MeterJunction>();
        junction.Mortal = rig.Mortal;
        // Hell is listed first on purpose of the check: a selector that just took the first
        // connected point would end on the wrong path, so arriving on heaven shows that the tag
        // was matched.
        road.Connect(road.ControlPoints[^1], junction, hell.ControlPoints[0], heaven.ControlPoints[0]);

        var follower = rig.Mortal.SceneObject.AddComponent<SplineFollower>();
        follower.SetPath(road);
        var level = new TestLevel(rig.Level);
        rig.Mortal.Level = level;
        rig.Mortal.Spline = follower;
        rig.Mortal.Speed = 4f;
        rig.Step(5);
        // Having a path, a level and a speed is not enough to move; the follower stays at zero
        // until the level raises its start event.
        Assert.Equal(0f, follower.Speed);

        level.Start();
        Assert.Equal(4f, follower.Speed);
        rig.Step(30);
        Assert.Equal("Walk3", rig.Animation.Animator!.GetCurrentStateName());
        Assert.Equal("Neutral", rig.Progress.Text!.Value);

        // The finish line: stop and idle, then walk on once the guardians are there too.
        follower.Speed = 0f;
        // `SetIdleAnim` is paired here with setting the follower's speed to zero by hand, so the
        // body stands still while the idle state plays.
        rig.Mortal.SetIdleAnim();
        rig.Step(30);
        Assert.Equal("Idle", rig.Animation.Animator.GetCurrentStateName());
        rig.Mortal.StartEndGame();
        rig.Step(15);
        // Shows that the speed is ramped: 15 frames after the restart it has left zero but not yet
        // reached the full 4.
        Assert.InRange(follower.Speed, 0.5f, 3.99f);
        Assert.Equal("Walk3", rig.Animation.Animator.GetCurrentStateName());

        // Leaves time for the rest of the 6-unit road and the heaven branch, which is 5 units long
        // (3 across, 4 along).
        rig.Step(240);
        Assert.Same(heaven, follower.Path);
        Assert.True(follower.IsAtEnd);
        Assert.Equal("Idle", rig.Animation.Animator.GetCurrentStateName());
        // A half turn may be reported as 180 or -180, so the absolute value is compared, to one
        // decimal.
        Assert.Equal(180f, MathF.Abs(rig.Animation.Transform.LocalEulerAngles.Y), 1);
    }

    /// <summary>
    /// Disabling must detach the mortal from the level's event. The second half enables him again
    /// and expects speed 3, which proves that the zero before it came from the disabling and not
    /// from a link that never worked.
    /// </summary>
    [Fact]
    public void GameStarted_AfterTheMortalIsDisabled_NoLongerSetsHimWalking()
    {
        var rig = new CharacterRig();
        var follower = rig.Mortal.SceneObject.AddComponent<SplineFollower>();
        var level = new TestLevel(rig.Level);
        rig.Mortal.Level = level;
        rig.Mortal.Spline = follower;
        rig.Mortal.Speed = 3f;
        rig.Step();
        rig.Mortal.Enabled = false;
        level.Start();
        Assert.Equal(0f, follower.Speed);
        rig.Mortal.Enabled = true;
        level.Start();
        Assert.Equal(3f, follower.Speed);
    }

    /// <summary>
    /// No level is assigned here. The mortal has to find the `LevelRoot` on his parent by himself,
    /// and the speed of 2.5 after its start event shows that he did.
    /// </summary>
    [Fact]
    public void DressedBody_UnderALevel_FindsItsStartOfPlay_AndLeavesItsTreesInIt()
    {
        var host = new Host();
        var root = new SceneObject(host, "Level");
        LevelRoot level = root.AddComponent<LevelRoot>();
        var body = new SceneObject(host, "Mortal", root) { Tag = "Player" };
        var follower = body.AddComponent<SplineFollower>();
        MortalBehaviour mortal = CharacterFactory.DressMortal(body, CharacterRig.Lines);
        mortal.Spline = follower;
        mortal.Speed = 2.5f;
        host.Step(CharacterRig.Frame);

        level.Start();
        Assert.Equal(2.5f, follower.Speed);
        mortal.AnimationController!.PlantTrees();
        // The tree is looked for among the level's direct children, beside the body and not
        // beneath it, so it does not travel with the walking mortal.
        Assert.Contains(root.Children, child => child.Name == "Tree Template 1" && child.ActiveSelf);
    }

    /// <summary>
    /// Builds a straight path of three points. The two ends get scene objects because the tests tag
    /// them; the middle point is given none, so its `SceneObject` must not be relied on.
    /// </summary>
    private static SplinePath Path(SceneObject parent, string name, Vector3 from, Vector3 to)
    {
        var path = new SceneObject(parent.Host, name, parent).AddComponent<SplinePath>();
        path.AddControlPoint(from, sceneObject: new SceneObject(parent.Host, name + " start", parent));
        path.AddControlPoint(Vector3.Lerp(from, to, 0.5f));
        path.AddControlPoint(to, sceneObject: new SceneObject(parent.Host, name + " end", parent));
        return path;
    }

    /// <summary>
    /// A plain object handed to `Mortal.Level` directly, for tests that set the level themselves.
    /// Raising the event with no subscriber does nothing.
    /// </summary>
    private sealed class TestLevel(SceneObject sceneObject) : IMortalLevel
    {
        public event Action? GameStarted;

        public SceneObject SceneObject { get; } = sceneObject;

        public void Start() => GameStarted?.Invoke();
    }

    /// <summary>
    /// Being a component, this one can sit on a parent object and be discovered there, which
    /// `TestLevel` cannot.
    /// </summary>
    private sealed class LevelRoot : Component, IMortalLevel
    {
        public event Action? GameStarted;

        public void Start() => GameStarted?.Invoke();
    }

    /// <summary>Picks the branch by the mortal's meter, zero counting as heaven, as the level's junction does.</summary>
    private sealed class MeterJunction : SplineConnectionSelector
    {
        public MortalBehaviour? Mortal { get; set; }

        /// <summary>
        /// The meter is read when the follower asks, so changes made on the road still count.
        /// `Mortal` must be set before that. The result is null when no connected point carries the
        /// wanted tag.
        /// </summary>
        public override SplineControlPoint? SelectConnectedControlPoint(SplineFollower caller, SplineConnection connection, SplineControlPoint currentControlPoint)
        {
            string tag = DeedsMeter.IsHeaven(Mortal!.AmelMeter) ? "HeavenConnection" : "HellConnection";
            foreach (SplineControlPoint point in connection.ConnectedControlPoints)
            {
                if (point.CompareTag(tag))
                {
                    return point;
                }
            }

            return null;
        }
    }
}
