/*
 * Checks LevelChecker.CheckAll, which reports the problems of the level list and the level files
 * together, and LevelLoader.Load, which reads one level by name. Each test works in its own
 * temporary root, whose levels folder starts with just a copy of the repository's sentence file;
 * Write adds the rest. The asset library's root is static, so the constructor points it at this
 * folder and Dispose points it back before deleting the folder. Problems are mostly compared as
 * text made of file, place and rule.
 */
using Halvora.Game.Level.Data;

namespace Halvora.Game.Tests.Level;

/// <summary>The checker over a real assets folder on disk, with a broken level, a missing one and a bad list.</summary>
public sealed class LevelCheckerTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "halvora-levels-" + Guid.NewGuid().ToString("N"));
    private readonly string _levels;

    public LevelCheckerTests()
    {
        _levels = Path.Combine(_root, "levels");
        Directory.CreateDirectory(_levels);
        // RepoAssets.Use also makes the repository's assets the library root, as Dispose relies
        // on, so this copy must come before Root is set to the temporary folder.
        File.Copy(Path.Combine(RepoAssets.Use(), "levels", SentencePools.FileName), Path.Combine(_levels, SentencePools.FileName));
        Engine.Assets.AssetLibrary.Root = _root;
    }

    public void Dispose()
    {
        RepoAssets.Use();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void CheckAll_ListsEveryProblemOfEveryFile()
    {
        Write("level-list.json", """{"levels": ["Fixture", "Broken", "Gone", "Fixture"]}""");
        Write("Level_Fixture.json", LevelFixture.Text);
        // The name is changed to match the file, which leaves the misspelt deed and the wrong end
        // tag as this level's two problems.
        Write("Level_Broken.json", LevelFixture.With(("$.name", "Broken"), ("$.doors[2].good.act", "PlantTree"), ("$.path.hell.endTag", "Hell")));
        // Not in the list, but checked all the same. The text breaks off after 13 characters, the
        // position its problem gives.
        Write("Level_Stray.json", "{\"format\": 1,");

        LevelCheckReport report = LevelChecker.CheckAll();

        Assert.False(report.Sound);
        // Gone is missing here because it has no file to read; its absence is reported against the
        // list instead.
        Assert.Equal(["level-list.json", "Level_Broken.json", "Level_Fixture.json", "Level_Stray.json", "sentences.json"], report.Files);
        string[] expected =
        [
            "level-list.json: $.levels[3]: 'Fixture' is listed twice",
            "level-list.json: $.levels[2]: no level file Level_Gone.json in the level folder",
            "Level_Broken.json: $.doors[2].good.act: 'PlantTree' is not a good deed; expected one of PlantTrees, Sidewalk, GoodWords, KissTheGirl, SaveTheHobo",
            "Level_Broken.json: $.path.hell.endTag: 'Hell' is not the hell branch's end tag; expected \"HellEnd\"",
            "Level_Stray.json: $ (line 1, position 13): malformed JSON: Expected start of a property name or value, but instead reached end of data.",
        ];
        foreach (string line in expected)
        {
            // Lines are matched by their beginning and in any order, so a message may carry more
            // text at its end. The count below rules out further problems.
            Assert.Contains(report.Problems, p => p.ToString().StartsWith(line, StringComparison.Ordinal));
        }

        Assert.Equal(expected.Length, report.Problems.Count);
    }

    [Fact]
    public void CheckAll_ListedLevelWithoutFile_IsAProblemOfTheList()
    {
        Write("level-list.json", """{"levels": ["Fixture", "Gone"]}""");
        Write("Level_Fixture.json", LevelFixture.Text);

        // The fixture alone holds each deed once, too few for the rule on deeds, yet the missing
        // file is the single problem: the deed count is not reported while a listed level cannot
        // be loaded.
        LevelProblem problem = Assert.Single(LevelChecker.CheckAll().Problems);

        Assert.Equal("level-list.json: $.levels[1]: no level file Level_Gone.json in the level folder", problem.ToString());
    }

    [Fact]
    public void CheckAll_DeedOnOneDoorOnly_IsAProblemAcrossTheLevels()
    {
        // The fixture holds each deed once; a list of it alone falls short of twice.
        Write("level-list.json", """{"levels": ["Fixture"]}""");
        Write("Level_Fixture.json", LevelFixture.Text);

        LevelCheckReport report = LevelChecker.CheckAll();

        // Five good and five bad deeds, each on one door, give one problem apiece, all against the
        // list since no single level is at fault.
        Assert.Equal(10, report.Problems.Count);
        Assert.All(report.Problems, p => Assert.Equal("level-list.json", p.File));
        Assert.Contains(report.Problems, p => p.Rule == "the deed SlapTheGirl is on 1 door across the listed levels; every deed appears at least 2 times");
    }

    [Fact]
    public void CheckAll_SameLevelListedUnderTwoNames_IsSound()
    {
        Write("level-list.json", """{"levels": ["Fixture", "Again"]}""");
        Write("Level_Fixture.json", LevelFixture.Text);
        // The same doors under a second name bring each deed to two, the least allowed, and the
        // different name avoids the problem of a level listed twice.
        Write("Level_Again.json", LevelFixture.With(("$.name", "Again")));

        LevelCheckReport report = LevelChecker.CheckAll();

        Assert.True(report.Sound, string.Join(Environment.NewLine, report.Problems));
    }

    [Fact]
    public void CheckAll_NoLevelFolder_SaysWhere()
    {
        // Only the inner folder goes; the root stays, so Dispose can still delete it.
        Directory.Delete(_levels, recursive: true);

        LevelProblem problem = Assert.Single(LevelChecker.CheckAll().Problems);

        Assert.Contains("no level folder 'Levels'", problem.Rule, StringComparison.Ordinal);
        Assert.Contains(_root, problem.Rule, StringComparison.Ordinal);
    }

    [Fact]
    public void Load_ThroughTheGamesAssetPath_FindsTheLowerCaseFolder()
    {
        Write("Level_Fixture.json", LevelFixture.Text);

        // The asset path starts with "Levels" while the folder on disk is "levels", so the lookup
        // must bridge the difference in case even where the file system does not.
        Assert.Equal("Levels/Level_Fixture", LevelLoader.AssetPath("Fixture"));
        Assert.True(LevelLoader.Load("Fixture").Succeeded);
        LevelProblem missing = Assert.Single(LevelLoader.Load("Nowhere").Problems);
        Assert.Equal("Level_Nowhere.json", missing.File);
        Assert.Contains("not found", missing.Rule, StringComparison.Ordinal);
    }

    /// <summary>
    /// A path step, a space and an empty name get the message about the name, not the "not found"
    /// of an absent file, so the name is judged before the lookup.
    /// </summary>
    [Theory]
    [InlineData("../Fixture")]
    [InlineData("Fix ture")]
    [InlineData("")]
    public void Load_NameThatIsNotALevelName_IsRefusedBeforeTouchingDisk(string name)
    {
        LevelProblem problem = Assert.Single(LevelLoader.Load(name).Problems);
        Assert.Contains("is not a level name", problem.Rule, StringComparison.Ordinal);
    }

    private void Write(string name, string text) => File.WriteAllText(Path.Combine(_levels, name), text);
}
