/*
 * Checks that level files become working scenes, and that bad ones are refused without leaving
 * anything behind. Most tests go through the level source, which reads a file, builds it and keeps
 * the last layout; they then compare that layout with its definition or with the scene's state.
 * Others use a fixture level to test what happens once it runs: the start of play, the camera and
 * the events of two levels side by side. Refusals are judged by the error text and by the number
 * of scene roots before and after.
 */
using System.Numerics;
using Halvora.Engine.Assets;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Game.Flow;
using Halvora.Game.Level;
using Halvora.Game.Level.Building;
using Halvora.Game.Level.Data;
using Halvora.Game.Tests.Level;

namespace Halvora.Game.Tests.Building;

/// <summary>Levels built from their files by the game's level source: every shipped file, and the files that must be refused.</summary>
public sealed class LevelBuildTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own
    /// scene, disposed afterwards.
    /// </summary>
    private readonly LevelScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The cases come from the game's own level list, so a level added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> ShippedLevels() => [.. LevelList.Load().Value!.Levels];

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void EveryShippedLevel_BuildsWithEverythingWhereItsFileSays(string name)
    {
        LevelLayout layout = _scene.Play(name);
        _scene.Step();
        LevelDefinition level = layout.Definition;
        // Computed afresh from the file's data, as an independent measure for the path that was
        // built.
        LevelPath curve = level.Path.CreateMainPath();

        // Warnings that mention icons are let through; any other warning or error fails the level.
        Assert.DoesNotContain(_scene.Log.Lines, line => line.Severity >= LogSeverity.Warning && !line.Message.Contains("icons", StringComparison.Ordinal));
        // The tolerance grows with the path: 0.1 percent, so 0.2 on a length of 200.
        Assert.Equal(curve.Length, layout.MainPath.Length, curve.Length * 0.001f);
        Assert.Equal(level.Doors.Count, layout.Doors.Count);
        Assert.Equal(level.Collectibles.Count, layout.Collectibles.Count);
        Assert.Equal(level.Characters.Count, layout.Encounters.Count);
        foreach (BuiltDoorPair pair in layout.Doors)
        {
            // The followers' curve puts each door and deed where the checker measured it.
            Near(curve.PointAt(pair.Definition.At), pair.Controller.Transform.Position, name + " door pair");
            Near(curve.PointAt(pair.Definition.DeedAt), pair.Good.Trigger!.Transform.Position, name + " deed");
            Assert.Same(layout.Mortal, pair.Good.RelatedEvents[0]);
            // The mortal comes first in the good door's events, followed by one entry for each of
            // that door's characters, hence the + 1.
            Assert.Equal(pair.Definition.Good.Characters.Count + 1, pair.Good.RelatedEvents.Count);
            Assert.Equal(pair.Definition.Bad.Value, pair.Bad.AmelValue);
            // Projects the door's offset from the middle of the pair onto the path's right-hand
            // direction at that point. An offset of 1.5 along Right gives 1.5 and means the right
            // side; a negative result means the left.
            float goodSide = Vector3.Dot(pair.Good.Transform.Position - pair.Controller.Transform.Position, layout.MainPath.SampleAtDistance(pair.Definition.At).Right);
            Assert.Equal(pair.Definition.GoodSide == PathSide.Right, goodSide > 0f);
        }

        Assert.Equal(LevelTags.Player, layout.MortalFollower.SceneObject.Tag);
        Assert.Equal(LevelTags.DevilAndAngel, layout.GuardianFollower.SceneObject.Tag);
        // One frame has already run, so this also shows that neither follower moves before play
        // starts.
        Assert.Equal(level.Mortal.Start, layout.MortalFollower.Distance, 3);
        Assert.Equal(level.Guardians.Start, layout.GuardianFollower.Distance, 3);
        Assert.True(layout.HeavenPath.ControlPoints[0].CompareTag(LevelTags.HeavenConnection) && layout.HeavenPath.ControlPoints[^1].CompareTag(LevelTags.HeavenEnd));
        Assert.True(layout.HellPath.ControlPoints[0].CompareTag(LevelTags.HellConnection) && layout.HellPath.ControlPoints[^1].CompareTag(LevelTags.HellEnd));
        // Only the totals over all batches are compared, not how the launchers are shared out
        // among them.
        Assert.Equal(level.Confetti.Batches.Sum(b => b.Launchers.Count), layout.Confetti.Batches.Sum(b => b.Confettis.Count));
        Assert.Equal(level.Camera.ActionDuration, layout.Cameras.ActionCamDuration);
        Assert.Same(layout.Level, HalvoraLevelBehaviour.Instance);
        Assert.Same(layout.Mortal, layout.Level.Mortal);
        // Water is optional: the level must have it exactly when the file does.
        Assert.Equal(level.Water is not null, layout.Level.Water is not null);
    }

    /// <summary>
    /// Three kinds of refusal: a file that does not exist, a path that winds back to a real level
    /// through a parent folder, and an asset that is no level at all. The second value is text the
    /// error must contain.
    /// </summary>
    [Theory]
    [InlineData("Levels/Level_Nowhere", "Level_Nowhere.json")]
    [InlineData("Levels/Level_Park/../Level_Park", "Level_Park/../Level_Park.json")]
    [InlineData("Sprites/coin", "not a level's asset path")]
    public void AFileThatCannotBeRead_IsRefusedWithItsName_AndNothingEntersTheScene(string path, string named)
    {
        // The scene has roots of its own, so the count is compared with this one and not with
        // zero.
        int roots = _scene.Host.Scene.Roots.Count;

        Assert.False(_scene.Source.TryInstantiate(_scene.Host, path, out LevelBehaviour? level, out string error));

        Assert.Null(level);
        Assert.Contains(named, error, StringComparison.Ordinal);
        Assert.Equal(roots, _scene.Host.Scene.Roots.Count);
    }

    [Fact]
    public void ABrokenLevelFile_IsRefusedWithEveryProblemItsCheckFound()
    {
        // A folder name of its own keeps runs from colliding in the shared temporary directory.
        string folder = Path.Combine(Path.GetTempPath(), "halvora-broken-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "levels"));
        string assets = AssetLibrary.Root;
        try
        {
            // The sentence pools are put beside the level, so that their absence is not among the
            // problems reported.
            File.Copy(Path.Combine(assets, "levels", SentencePools.FileName), Path.Combine(folder, "levels", SentencePools.FileName));
            // The name is changed to agree with the file name. The two real faults sit in
            // unrelated parts, so finding both in the error shows that the check does not stop at
            // the first.
            File.WriteAllText(Path.Combine(folder, "levels", "Level_Broken.json"), LevelFixture.With(("$.name", "Broken"), ("$.doors[2].good.act", "PlantTree"), ("$.guardians.speed", "-1")));
            AssetLibrary.Root = folder;

            Assert.False(_scene.Source.TryInstantiate(_scene.Host, "Levels/Level_Broken", out _, out string error));

            Assert.Contains("$.doors[2].good.act: 'PlantTree' is not a good deed", error, StringComparison.Ordinal);
            Assert.Contains("$.guardians.speed", error, StringComparison.Ordinal);
        }
        finally
        {
            // The asset root is static, so it is restored even when an assertion fails, and before
            // the folder it points to is deleted.
            AssetLibrary.Root = assets;
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ABuildThatFailsPartWay_IsReported_AndLeavesNothingBehind()
    {
        var source = new LevelFileSource(new LevelBuilder(new FailingCharacters()));
        int roots = _scene.Host.Scene.Roots.Count;

        Assert.False(source.TryInstantiate(_scene.Host, "Levels/Level_Park", out _, out string error));
        // A frame runs before the roots are counted, giving the removal of the half-built level
        // time to take effect.
        _scene.Step();

        // The error must carry both the level's name and the message of the exception that stopped
        // the build.
        Assert.Contains("Level_Park", error, StringComparison.Ordinal);
        Assert.Contains("no mortal today", error, StringComparison.Ordinal);
        Assert.Equal(roots, _scene.Host.Scene.Roots.Count);
        Assert.Null(HalvoraLevelBehaviour.Instance);
    }

    [Fact]
    public void TheGameFlow_PlaysTheListedLevelsThroughTheLevelSource()
    {
        var controller = new SceneObject(_scene.Host, "InGameController").AddComponent<InGameController>();
        controller.LevelSource = _scene.Source;
        // The first name has no file. The controller has to log that and go on to the next entry
        // instead of returning null.
        controller.SetLevels(["Nowhere", "Harbour"]);
        PlayerData.PlayerLevel = 1;

        LevelBehaviour? level = controller.GetLevelToLoad(1);

        Assert.IsType<HalvoraLevelBehaviour>(level);
        Assert.Equal("Harbour", _scene.Source.LastBuilt!.Definition.Name);
        Assert.True(_scene.Log.Contains(LogSeverity.Error, "Level_Nowhere.json"));
        InGameController.ResetForTests();
    }

    [Fact]
    public void TheXDebugKey_StartsTheLevelsPlay_AsTheFirstDragDoes()
    {
        LevelLayout layout = _scene.Play(LevelList.Load().Value!.Levels[0]);
        // Ten idle frames show that play does not begin by itself, so the later change can be put
        // down to the key.
        _scene.Step(10);
        Assert.False(layout.Guardians.PlayStarted);
        float mortalAt = layout.MortalFollower.Distance;

        _scene.Host.Keyboard.ReportPress(Engine.Input.KeyCode.X);
        _scene.StepSeconds(1f);
        Assert.True(layout.Guardians.PlayStarted);
        Assert.True(layout.MortalFollower.Distance > mortalAt + 0.5f, "the mortal walks");
    }

    [Fact]
    public void ASceneCameraWithoutABrain_GetsOne_SoTheLevelsCamerasCanMoveIt()
    {
        _scene.Brain.Destroy();
        _scene.Step();
        // Makes sure the brain is really gone; otherwise the check after the build would prove
        // nothing.
        Assert.Null(_scene.Camera.SceneObject.GetComponent<Engine.Cameras.CameraBrain>());

        LevelLayout layout = _scene.BuildFixture();
        _scene.Step();

        Engine.Cameras.CameraBrain? brain = _scene.Camera.SceneObject.GetComponent<Engine.Cameras.CameraBrain>();
        Assert.NotNull(brain);
        // Having a brain is not enough: it must already have picked the level's follow camera as
        // the live one.
        Assert.Same(layout.Cameras.FollowCam, brain.LiveCamera);
    }

    [Fact]
    public void AnOldLevelBesideANewOne_KeepsItsEventsToItself()
    {
        // Both are built from the same fixture, so their doors stand in the same places until the
        // newer level is moved away. The static instance points to the newer one, and the old
        // level must not send its events there.
        LevelLayout old = _scene.BuildFixture();
        LevelLayout current = _scene.BuildFixture();
        Assert.Same(current.Level, HalvoraLevelBehaviour.Instance);

        // Apart, so only the old level's guardians can fly through the old level's doors.
        current.Level.Transform.Position = new Vector3(300f, 0f, 0f);
        int oldActivations = 0, currentActivations = 0;
        old.Level.DoorActivated += _ => oldActivations++;
        current.Level.DoorActivated += _ => currentActivations++;

        float door = old.Definition.Doors[0].At;
        // Starts the old guardians 2 before the first door at speed 4 and steps until they are 1
        // past it, roughly three quarters of a second. With the door at 20 they go from 18 to
        // beyond 21.
        old.GuardianFollower.Distance = door - 2f;
        old.GuardianFollower.Speed = 4f;
        _scene.StepUntil(() => old.GuardianAlong > door + 1f);

        Assert.Equal(1, oldActivations);
        Assert.Equal(0, currentActivations);
    }

    /// <summary>
    /// Compares positions on the ground only: both heights are set to 0, so (1, 0, 5) and (1, 2, 5)
    /// count as the same place.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(new Vector3(expected.X, 0f, expected.Z), new Vector3(actual.X, 0f, actual.Z)) < 0.05f, $"{what}: {actual} is not at {expected}");

    /// <summary>
    /// Only the mortal fails; encounters and guardians come from the game's own characters, so the
    /// exception is the one cause of the failed build.
    /// </summary>
    private sealed class FailingCharacters : ILevelCharacters
    {
        public RelatedEventBase CreateEncounter(EncounterSetup setup) => LevelSeams.Characters.CreateEncounter(setup);

        public MortalBehaviour CreateMortal(MortalSetup setup) => throw new InvalidOperationException("no mortal today");

        public GuardianModels CreateGuardians(GuardianSetup setup) => LevelSeams.Characters.CreateGuardians(setup);
    }
}
