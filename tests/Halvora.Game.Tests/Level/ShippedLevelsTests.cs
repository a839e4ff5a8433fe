/*
 * Loads the real level files and sentence pools from the repository's assets folder and tests them
 * as content. The constructor sets the library's root before each test, and the static data source
 * sets it again for itself. Level names come from the level list, so a newly listed level is
 * tested without a change here. One theory judges each level alone, and the facts judge the
 * checker's report, the levels as a set and the pools.
 */
using Halvora.Game.Level;
using Halvora.Game.Level.Data;

namespace Halvora.Game.Tests.Level;

/// <summary>The level data the game ships: sound by the checker, and holding the content every level promises.</summary>
public class ShippedLevelsTests
{
    public ShippedLevelsTests() => RepoAssets.Use();

    public static TheoryData<string> ListedLevels()
    {
        // Theory data is gathered through this static method without a test instance, so the
        // constructor cannot be relied on to have set the root.
        RepoAssets.Use();
        var data = new TheoryData<string>();
        foreach (string name in LevelList.Load().Value!.Levels)
        {
            data.Add(name);
        }

        return data;
    }

    [Fact]
    public void CheckAll_ShippedData_IsSound()
    {
        LevelCheckReport report = LevelChecker.CheckAll();
        // The problems are joined into the failure message, so a failing run names what is wrong
        // in the data.
        Assert.True(report.Sound, string.Join(Environment.NewLine, report.Problems));
        Assert.Contains("level-list.json", report.Files);
        Assert.Contains("sentences.json", report.Files);
        Assert.True(report.Files.Count(f => f.StartsWith("Level_", StringComparison.Ordinal)) >= 6);
    }

    [Theory]
    [MemberData(nameof(ListedLevels))]
    public void ListedLevel_HoldsTheContentOfALevel(string name)
    {
        LevelDefinition level = Load(name);
        var path = new LevelPath(level.Path.Points);

        Assert.InRange(level.Doors.Count, 5, 8);
        // Pairs are compared as a combination of good and bad act, so two doors that share only
        // one of the two acts still count as different.
        Assert.True(level.Doors.Select(d => (d.Good.GoodAct, d.Bad.BadAct)).Distinct().Count() >= 4, $"{name}: fewer than four deed pairs");
        Assert.True(level.Doors.Select(d => d.GoodSide).Distinct().Count() == 2, $"{name}: the good door is always on one side");
        Assert.True(path.TotalTurnDegrees() >= 30f, $"{name}: the path turns only {path.TotalTurnDegrees():0}°");

        // Starts at 1 because each door pair is compared with the one before it.
        for (int i = 1; i < level.Doors.Count; i++)
        {
            float from = level.Doors[i - 1].At;
            float to = level.Doors[i].At;
            // Both bounds are strict, so a collectible level with a door pair does not fill the
            // gap.
            Assert.True(level.Collectibles.Any(c => c.At > from && c.At < to), $"{name}: no collectible between the pairs at {from} and {to} m");
        }

        // Every character stands where its deed happens, beside the deed's trigger.
        foreach (DoorPairDefinition pair in level.Doors)
        {
            foreach (string id in pair.Good.Characters.Concat(pair.Bad.Characters))
            {
                Assert.InRange(level.FindCharacter(id)!.At, pair.DeedAt - 8f, pair.DeedAt + 8f);
            }
        }
    }

    [Fact]
    public void ListedLevels_AreSixPartsOfTownWithEveryDeedTwice()
    {
        // Load asserts success for every name, so the set checks below work on complete
        // definitions only.
        var levels = LevelList.Load().Value!.Levels.Select(Load).ToList();

        Assert.True(levels.Count >= 6);
        Assert.Equal(levels.Count, levels.Select(l => l.Scenery.Theme).Distinct().Count());
        Assert.Contains(levels, l => l.Scenery.Theme == SceneryTheme.Harbour && l.Water is not null);

        // Both doors of a pair contribute their deed, chosen or not, and repeats are kept because
        // they are what is counted. The two appearances may fall in the same level.
        var deeds = levels.SelectMany(l => l.Doors).SelectMany(d => new[] { d.Good.DeedName, d.Bad.DeedName }).ToList();
        foreach (string deed in Deeds.AllGood.Select(a => a.ToString()).Concat(Deeds.AllBad.Select(a => a.ToString())))
        {
            Assert.True(deeds.Count(d => d == deed) >= 2, $"{deed} appears {deeds.Count(d => d == deed)} times");
        }

        // Each level gets its own look, not only its own theme name.
        Assert.Equal(levels.Count, levels.Select(l => l.Colors.Sky).Distinct().Count());
    }

    [Fact]
    public void SentencePools_HoldAtLeastEightLinesEach()
    {
        LoadResult<SentencePools> pools = SentencePools.Load();
        Assert.True(pools.Succeeded, pools.ToString());
        Assert.True(pools.Value!.Compliments.Count >= 8);
        Assert.True(pools.Value.Curses.Count >= 8);
    }

    private static LevelDefinition Load(string name)
    {
        LoadResult<LevelDefinition> result = LevelLoader.Load(name);
        // Asserted before the value is used, so a broken level fails with its problems as the
        // message and not with a null reference.
        Assert.True(result.Succeeded, result.ToString());
        return result.Value!;
    }
}
