/*
 * Plays each level in the level list twice from start to finish, once steering for the good door
 * of each pair and once for the bad one. The test starts the level through LevelScene, and in each
 * frame PointerSteering sets the pointer first and the host steps after it. The loop ends when
 * both followers have arrived on a branch and the Completed event has fired. The single flag good
 * then decides which doors, meter sign, branch, fog colour and finish camera are expected.
 */
using Halvora.Engine.Scene;
using Halvora.Game.Flow;
using Halvora.Game.Level;
using Halvora.Game.Level.Building;
using Halvora.Game.Level.Data;

namespace Halvora.Game.Tests.Building;

/// <summary>
/// Whole levels played headless by a finger on the screen: the pointer presses and drags through the event
/// system and the input controller, steering the guardians into the good (or the bad) door of every pair.
/// </summary>
public sealed class WholeLevelTests : IDisposable
{
    /// <summary>
    /// Counted in game time, not wall time: at 1/60 s a frame it allows about 14,400 frames.
    /// </summary>
    private const float MaxGameSeconds = 240f;

    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each level and flag gets its own
    /// host, log and folder.
    /// </summary>
    private readonly LevelScene _scene = new();

    public void Dispose() => _scene.Dispose();

    public static TheoryData<string, bool> Runs()
    {
        var runs = new TheoryData<string, bool>();
        // Two rows per level name, so a list of three levels gives six cases.
        LevelList.Load().Value!.Levels.ToList().ForEach(name =>
        {
            runs.Add(name, true);
            runs.Add(name, false);
        });
        return runs;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void SteeringIntoEveryGoodDoor_EndsInHeaven_AndEveryBadDoor_InHell(string name, bool good)
    {
        LevelLayout layout = _scene.Play(name);
        var steering = new PointerSteering(_scene.Host, layout);
        bool? completed = null;
        // Stays null until the event fires, so the loop can tell a level still running from one
        // that ended with false. The event is static, so the handler outlives this method unless
        // the statics are reset.
        LevelBehaviour.Completed += success => completed = success;
        // Asks the level data which side is wanted, because the good door may stand on either side
        // from one pair to the next.
        Func<int, PathSide> choose = pair => good ? layout.Doors[pair].Definition.GoodSide : layout.Doors[pair].Definition.BadSide;

        // Subscribed before the first step of the loop, so an arrival in any of its frames is
        // noted.
        SplineEndCheck end = new(layout);
        float seconds = 0f;
        // All three conditions are needed, since the followers and the event need not finish in
        // the same frame.
        while (!(end.MortalArrived && end.GuardianArrived && completed is not null))
        {
            Assert.True(seconds < MaxGameSeconds, $"{name}: the level did not end within {MaxGameSeconds} s (mortal at {layout.MortalFollower.Distance:0.0} m on {layout.MortalFollower.Path!.Name}).");
            // The pointer has to be set before the step, so that the input handled in this frame
            // already aims at the chosen door.
            steering.Steer(steering.TargetOffset(choose));

            _scene.Step();
            seconds += LevelScene.Frame;
        }

        // True is expected in the hell run as well, so this flag says that the level was completed
        // and not which branch was taken. A null would fail too.
        Assert.True(completed);
        Assert.False(steering.IsPressed, "the finger is lifted once steering has ended");
        Assert.DoesNotContain(_scene.Log.Lines, line => line.Severity >= Engine.Platform.LogSeverity.Error);
        foreach (BuiltDoorPair pair in layout.Doors)
        {
            Assert.True(pair.Controller.Activated, $"{name}: the door pair at {pair.Definition.At} m was never chosen.");
            DoorBehaviour wanted = good ? pair.Good : pair.Bad;
            DoorBehaviour other = good ? pair.Bad : pair.Good;
            Assert.True(wanted.Chosen && !other.Chosen, $"{name}: at {pair.Definition.At} m the {(good ? "good" : "bad")} door was not the one chosen.");
            Assert.True(wanted.Trigger!.IsTriggered, $"{name}: the deed at {pair.Definition.DeedAt} m never fired.");
        }

        // A meter of exactly 0 counts as good: it passes the heaven run and fails the hell run.
        float meter = layout.Mortal.AmelMeter;
        SplinePathEnd(layout, good);
        Assert.Equal(good, meter >= 0f);
        // The losing guardian must have left the shared guardians object: the devil on the way to
        // heaven, the angel on the way to hell.
        Transform left = good ? layout.Guardians.Devil! : layout.Guardians.Angel!;
        Assert.NotEqual(layout.Guardians.SceneObject, left.SceneObject.Parent);
        Assert.Equal(good ? layout.Level.HeavenFogColor : layout.Level.HellFogColor, _scene.Host.RenderSettings.FogColor);

        // Once they have turned round, the finish camera films the winner's and the mortal's faces.
        _scene.StepSeconds(1f);
        Transform finish = (good ? layout.Cameras.HeavenCam : layout.Cameras.HellCam)!.Transform;
        Transform winner = good ? layout.Guardians.Angel! : layout.Guardians.Devil!;
        foreach ((string who, Transform body) in new[] { ("mortal", layout.Mortal.AnimationController!.Transform), ("winner", winner) })
        {
            System.Numerics.Vector3 toCamera = System.Numerics.Vector3.Normalize(finish.Position - body.Position);
            // The dot product of two unit vectors is the cosine of the angle between them, so 0.7
            // lets the body face up to about 45° away from the camera.
            Assert.True(System.Numerics.Vector3.Dot(body.Forward, toCamera) > 0.7f, $"{name}: the {who} does not face the finish camera.");
        }
    }

    /// <summary>
    /// Checks that both followers stand at the end of the same expected branch, since arrival alone
    /// does not tell which one it was.
    /// </summary>
    private static void SplinePathEnd(LevelLayout layout, bool heaven)
    {
        Engine.Splines.SplinePath branch = heaven ? layout.HeavenPath : layout.HellPath;
        Assert.Same(branch, layout.MortalFollower.Path);
        Assert.Same(branch, layout.GuardianFollower.Path);
        Assert.True(layout.MortalFollower.IsAtEnd && layout.GuardianFollower.IsAtEnd);
        Assert.True(branch.ControlPoints[^1].CompareTag(heaven ? LevelTags.HeavenEnd : LevelTags.HellEnd));
    }

    /// <summary>Notes when the mortal's and the guardians' followers arrive at a branch end.</summary>
    private sealed class SplineEndCheck
    {
        public SplineEndCheck(LevelLayout layout)
        {
            // Reaching the end of the main path gives false here, so only a branch end counts, and
            // the |= keeps the flag set once it is true.
            layout.MortalFollower.EndReached += e => MortalArrived |= e.Path != layout.MainPath;
            layout.GuardianFollower.EndReached += e => GuardianArrived |= e.Path != layout.MainPath;
        }

        public bool MortalArrived { get; private set; }

        public bool GuardianArrived { get; private set; }
    }
}
