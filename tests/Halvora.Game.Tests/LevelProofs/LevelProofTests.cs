/*
 * Plays each listed level to its end in a headless LevelScene, once with the bot choosing good
 * doors and once choosing bad ones, then compares the outcome with the layout that Play returned.
 * Runs supplies the level and mode pairs, GameTimeBound caps the game time of a run, and AtEnd
 * tells when a follower has finished its branch. The counting and completion handlers are attached
 * after Play but before the first Step, so that nothing raised while stepping is missed. Two
 * smaller tests ask an AutoplayBot for its choices directly, without a scene.
 */
using Halvora.Engine.Scene;
using Halvora.Engine.Splines;
using Halvora.Game.Flow;
using Halvora.Game.Level;
using Halvora.Game.Level.Autoplay;
using Halvora.Game.Level.Building;
using Halvora.Game.Level.Data;
using Halvora.Game.Tests.Building;
using Xunit.Abstractions;

namespace Halvora.Game.Tests.LevelProofs;

/// <summary>
/// Every level of the level list, played headless by the autoplay bot through the real pointer path: all
/// good doors end in heaven, all bad ones in hell, each door pair giving exactly one deed, within a game
/// time bounded by the level's own length and speeds.
/// </summary>
public sealed class LevelProofTests(ITestOutputHelper output) : IDisposable
{
    private readonly LevelScene _scene = new();

    public void Dispose() => _scene.Dispose();

    public static TheoryData<string, AutoplayMode> Runs()
    {
        // Each level gives two cases, so a list of three levels makes six runs.
        var runs = new TheoryData<string, AutoplayMode>();
        foreach (string name in LevelList.Load().Value!.Levels)
        {
            runs.Add(name, AutoplayMode.Good);
            runs.Add(name, AutoplayMode.Bad);
        }

        return runs;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void PlayedByTheBot_AllGoodEndsInHeaven_AllBadInHell_OneDeedPerDoorPair(string name, AutoplayMode mode)
    {
        bool heaven = mode == AutoplayMode.Good;
        LevelLayout layout = _scene.Play(name);
        AutoplayBot.Attach(_scene.Host, mode, seed: 1);
        var deeds = new int[layout.Doors.Count];
        for (int i = 0; i < layout.Doors.Count; i++)
        {
            BuiltDoorPair pair = layout.Doors[i];
            // A for variable is one variable shared by all passes; handlers that captured i would
            // later index with its final value, one past the end of deeds.
            int index = i;
            // The two doors may share one trigger. Distinct keeps it from getting two handlers,
            // which would count a single passage twice.
            foreach (DoorTriggerBehaviour trigger in new[] { pair.Good.Trigger!, pair.Bad.Trigger! }.Distinct())
            {
                // Counts the chosen doors that belong to the trigger that fired. On a shared
                // trigger with only the good door chosen this adds 1 + 0; if both were chosen it
                // would add 2 and fail the check for one deed.
                trigger.Triggered += () => deeds[index] += (pair.Good.Chosen && pair.Good.Trigger == trigger ? 1 : 0) + (pair.Bad.Chosen && pair.Bad.Trigger == trigger ? 1 : 0);
            }
        }

        // Stays null until the level reports, so "not over yet" differs from "failed".
        bool? completed = null;
        LevelBehaviour.Completed += success => completed = success;
        float bound = GameTimeBound(layout.Definition);
        float seconds = 0f;
        // The completion report alone does not end the run: the checks below read both followers'
        // paths, so both must have reached the end of a branch first.
        while (!(AtEnd(layout.MortalFollower, layout) && AtEnd(layout.GuardianFollower, layout) && completed is not null))
        {
            // Checked before each step, so a stuck run fails and names the mortal's position
            // instead of looping for ever.
            Assert.True(seconds < bound, $"{name} ({mode}): not over within {bound:0} s of game time; the mortal is {layout.MortalFollower.Distance:0.0} m along '{layout.MortalFollower.Path?.SceneObject.Name}'.");
            _scene.Step();
            seconds += LevelScene.Frame;
        }

        output.WriteLine($"{name} {mode}: {(heaven ? "heaven" : "hell")} after {seconds:0.0} s of game time, meter {layout.Mortal.AmelMeter:0.#}");
        Assert.True(completed);
        // A message starting with "Autoplay" fails the run whatever its severity.
        Assert.DoesNotContain(_scene.Log.Lines, line => line.Severity >= Engine.Platform.LogSeverity.Error || line.Message.StartsWith("Autoplay", StringComparison.Ordinal));

        // The expected meter is rebuilt from the wanted doors and the collected pick-ups,
        // independently of the running total the game kept.
        float expectedMeter = 0f;
        for (int i = 0; i < layout.Doors.Count; i++)
        {
            BuiltDoorPair pair = layout.Doors[i];
            DoorBehaviour wanted = heaven ? pair.Good : pair.Bad;
            DoorBehaviour other = heaven ? pair.Bad : pair.Good;
            Assert.True(wanted.Chosen && !other.Chosen, $"{name} ({mode}): at {pair.Definition.At} m the bot did not fly through the {(heaven ? "good" : "bad")} door alone.");
            Assert.True(deeds[i] == 1, $"{name} ({mode}): the pair at {pair.Definition.At} m gave {deeds[i]} deeds.");
            expectedMeter += wanted.AmelValue;
        }

        foreach (CollectibleBehaviour collectible in layout.Collectibles)
        {
            expectedMeter += collectible.Collected ? collectible.AmelValue : 0f;
        }

        // Each deed and each pick-up moved the meter exactly once.
        Assert.Equal(expectedMeter, layout.Mortal.AmelMeter, 0.001f);
        // A meter of exactly zero counts as heaven.
        Assert.Equal(heaven, layout.Mortal.AmelMeter >= 0f);

        SplinePath branch = heaven ? layout.HeavenPath : layout.HellPath;
        Assert.Same(branch, layout.MortalFollower.Path);
        Assert.Same(branch, layout.GuardianFollower.Path);
        Assert.True(branch.ControlPoints[^1].CompareTag(heaven ? LevelTags.HeavenEnd : LevelTags.HellEnd));

        // The loser stays behind at the finish; the winner flies on with the pair.
        Transform winner = heaven ? layout.Guardians.Angel! : layout.Guardians.Devil!;
        Transform loser = heaven ? layout.Guardians.Devil! : layout.Guardians.Angel!;
        Assert.Same(layout.Guardians.SceneObject, winner.SceneObject.Parent);
        Assert.NotSame(layout.Guardians.SceneObject, loser.SceneObject.Parent);
        Assert.Equal(heaven ? layout.Level.HeavenFogColor : layout.Level.HellFogColor, _scene.Host.RenderSettings.FogColor);
    }

    [Theory]
    [InlineData(AutoplayMode.Good, new[] { true, true, true, true })]
    [InlineData(AutoplayMode.Bad, new[] { false, false, false, false })]
    [InlineData(AutoplayMode.Alternate, new[] { true, false, true, false })]
    public void Modes_PickTheirDoors(AutoplayMode mode, bool[] expected)
    {
        var bot = new AutoplayBot(mode, seed: 3);

        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(bot.ChoosesGood));
    }

    [Fact]
    public void RandomMode_ReplaysItsSeed_AndTakesBothDoors()
    {
        // A new bot for each draw, so that every sequence begins at the start of its seed.
        bool[] Draw(int seed)
        {
            var bot = new AutoplayBot(AutoplayMode.Random, seed);
            return Enumerable.Range(0, 32).Select(bot.ChoosesGood).ToArray();
        }

        bool[] first = Draw(7);

        Assert.Equal(first, Draw(7));
        Assert.NotEqual(first, Draw(8));
        Assert.Contains(true, first);
        Assert.Contains(false, first);
    }

    /// <summary>The slower walker's time to the branch end, doubled, plus the finish's waits.</summary>
    private static float GameTimeBound(LevelDefinition level)
    {
        // The main path is always walked, but only one branch, so the longer branch gives the
        // upper limit.
        float longest = level.Path.CreateMainPath().Length + Math.Max(level.Path.CreateBranchPath(level.Path.Heaven).Length, level.Path.CreateBranchPath(level.Path.Hell).Length);
        float slowest = Math.Min(level.Mortal.Speed, level.Guardians.Speed);
        // For example, 100 m at a slowest speed of 5 m/s gives 2 * 100 / 5 + 10 = 50 s.
        return (2f * longest / slowest) + 10f;
    }

    /// <summary>
    /// Reaching the end of the main path does not count, because the follower still has a branch to
    /// travel.
    /// </summary>
    private static bool AtEnd(SplineFollower follower, LevelLayout layout) => follower.Path != layout.MainPath && follower.IsAtEnd;
}
