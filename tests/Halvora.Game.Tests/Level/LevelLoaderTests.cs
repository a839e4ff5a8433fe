/*
 * Checks the level loader from JSON text to typed definition, and the problems it reports when the
 * text is wrong. Most cases start from `LevelFixture`, change it through `With` or by replacing
 * text, and pass it to `LevelLoader.Parse`. A sound file gives a value with typed fields; a broken
 * one gives a null value and problems that carry the file, the JSON path and the rule. Tests that
 * expect a single problem or an exact list also prove that one fault does not set off further
 * reports, so they rely on the fixture being sound in all other respects.
 */
using System.Numerics;
using Halvora.Game.Level;
using Halvora.Game.Level.Data;

namespace Halvora.Game.Tests.Level;

public class LevelLoaderTests
{
    /// <summary>
    /// Samples fields from each kind of conversion: names to enums, arrays to vectors, hex text to
    /// a colour, and lists whose order must survive.
    /// </summary>
    [Fact]
    public void Parse_Fixture_GivesTheDesignersLevel()
    {
        LoadResult<LevelDefinition> result = LevelLoader.Parse(LevelFixture.FileName, LevelFixture.Text);

        Assert.True(result.Succeeded, result.ToString());
        LevelDefinition level = result.Value!;
        Assert.Equal("Fixture", level.Name);
        Assert.Equal(5, level.Doors.Count);
        DoorPairDefinition words = level.Doors[1];
        Assert.Equal(PathSide.Right, words.GoodSide);
        // Both doors of a pair carry the same two deeds, and the flag alone tells which one is
        // done: true on the good door, false on the bad.
        Assert.Equal(new Acts(true, BadActs.BadWords, GoodActs.GoodWords), words.Good.Act);
        Assert.Equal(new Acts(false, BadActs.BadWords, GoodActs.GoodWords), words.Bad.Act);
        Assert.Equal(-8, words.Bad.Value);
        Assert.Equal(["girl1"], words.Good.Characters);
        Assert.Equal(CharacterKind.Girl, level.FindCharacter("girl1")!.Kind);
        Assert.Equal("HellEnd", level.Path.Hell.EndTag);
        Assert.Equal(new Vector3(0f, 0f, -136f), level.Path.Points[^1]);
        Assert.Equal(1.5f, level.Steering.Sensitivity);
        Assert.Equal(1.6f, level.Camera.ActionDuration);
        Assert.Equal(Engine.Color.FromBytes(0x5C, 0x10, 0x10), level.Colors.HellFog);
        Assert.Equal(new Vector2(30f, -60f), level.Water!.Center);
        Assert.Equal(2.5f, level.Collectibles[2].Value);
        Assert.Equal(80, level.Confetti.Batches[0].Launchers[1].Count);
        // The row runs from 2 m to 120 m every 10 m: 2, 12, and so on up to 112 gives 12 trees, as
        // 122 would pass the end.
        Assert.Equal(12, level.Scenery.Props[0].Placements().Count());
        Assert.Equal(1.2f, level.Scenery.Props[2].Scale);
        // The tree gives no `color`, so the field is optional and stays null instead of taking a
        // default.
        Assert.Null(level.Scenery.Props[0].Color);
    }

    /// <summary>
    /// The third pair normally joins KissTheGirl with SlapTheGirl, both needing the Gigi. Here its
    /// bad deed becomes RobTheHobo, so the two doors need characters of different kinds.
    /// </summary>
    [Fact]
    public void Parse_MixedDeedPair_NeedsEachDeedsOwnCharacter()
    {
        // Adds `hobo2` at 77 m, because a character must stand within 8 m of its deed and this
        // pair's deed is at 78 m; `hobo1` at 101 m is too far off.
        string characters = """
            [{"id": "girl1", "kind": "Girl", "at": 57, "offset": 3.5}, {"id": "gigi1", "kind": "Gigi", "at": 79, "offset": -3.5},
             {"id": "hobo1", "kind": "Hobo", "at": 101, "offset": 3.5}, {"id": "hobo2", "kind": "Hobo", "at": 77, "offset": 3.5}]
            """;

        LoadResult<LevelDefinition> sound = LevelLoader.Parse(LevelFixture.FileName, LevelFixture.With(
            ("$.characters", LevelFixture.Value(characters)), ("$.doors[2].bad.act", "RobTheHobo"), ("$.doors[2].bad.characters", LevelFixture.Value("[\"hobo2\"]"))));
        // The same change, but the bad door still lists `gigi1`. `Value` is called again rather
        // than reusing the first array, because a `JsonNode` can have only one parent and the
        // earlier one already belongs to another tree.
        LoadResult<LevelDefinition> unhelped = LevelLoader.Parse(LevelFixture.FileName, LevelFixture.With(
            ("$.characters", LevelFixture.Value(characters)), ("$.doors[2].bad.act", "RobTheHobo")));

        Assert.True(sound.Succeeded, sound.ToString());
        // The good deed held by the bad door is SaveTheHobo, the counterpart of RobTheHobo, and
        // not KissTheGirl from the door beside it.
        Assert.Equal(new Acts(false, BadActs.RobTheHobo, GoodActs.SaveTheHobo), sound.Value!.Doors[2].Bad.Act);
        // One omission breaks two rules: the Gigi is the wrong kind for the deed, and `hobo2` is
        // left without a door. Sorting by ordinal makes the comparison independent of the order in
        // which the loader reports.
        Assert.Equal(
            ["$.characters[3].id: 'hobo2' takes part in no door's deed; relate it to a door or remove it", "$.doors[2].bad.characters[0]: 'gigi1' is a Gigi; a RobTheHobo deed needs a Hobo"],
            unhelped.Problems.Select(p => $"{p.JsonPath}: {p.Rule}").Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Problem_NamesFileJsonPathAndRule()
    {
        // The name changes along with the file name, since a mismatch would add a second problem
        // and `Assert.Single` would fail.
        LoadResult<LevelDefinition> result = LevelLoader.Parse("Level_Harbour.json", LevelFixture.With(("$.name", "Harbour"), ("$.doors[2].good.act", "PlantTree")));

        Assert.Null(result.Value);
        LevelProblem problem = Assert.Single(result.Problems);
        // Compared in full, so this pins the printed layout, file then path then rule, as well as
        // the order in which the allowed deeds are listed.
        Assert.Equal(
            "Level_Harbour.json: $.doors[2].good.act: 'PlantTree' is not a good deed; expected one of PlantTrees, Sidewalk, GoodWords, KissTheGirl, SaveTheHobo",
            problem.ToString());
    }

    /// <summary>
    /// Each row gives a label, the path to change, the new value as JSON text, then the path and
    /// part of the rule expected back. Text values need their own JSON quotes, and REMOVE drops the
    /// field. The two paths may differ: removing `$.doors[4]` is reported at `$.doors`, because the
    /// list is too short, and removing `$.water` is reported at the boat, which then has nothing to
    /// float on.
    /// </summary>
    [Theory]
    // The kinds of broken file, each found at its own path with the rule it breaks.
    [InlineData("missing field", "$.doors[1].good.value", "REMOVE", "$.doors[1].good.value", "missing field 'value'")]
    [InlineData("missing section", "$.steering", "REMOVE", "$.steering", "missing field 'steering'")]
    [InlineData("wrong type: text for a number", "$.mortal.speed", "\"fast\"", "$.mortal.speed", "expected a number (the mortal's walking speed in metres per second), got a string (\"fast\")")]
    [InlineData("wrong type: fraction for a whole number", "$.doors[0].good.value", "10.5", "$.doors[0].good.value", "expected a whole number")]
    [InlineData("wrong type: object for a list", "$.doors", "{}", "$.doors", "expected an array")]
    [InlineData("wrong type: point of two numbers", "$.path.points[1]", "[0, -40]", "$.path.points[1]", "expected a point [x, y, z], got an array of 2")]
    [InlineData("unknown deed", "$.doors[2].good.act", "\"PlantTree\"", "$.doors[2].good.act", "'PlantTree' is not a good deed; expected one of PlantTrees, Sidewalk, GoodWords, KissTheGirl, SaveTheHobo")]
    [InlineData("deed by number", "$.doors[2].bad.act", "\"3\"", "$.doors[2].bad.act", "'3' is not a bad deed")]
    [InlineData("good deed on the bad door", "$.doors[0].bad.act", "\"PlantTrees\"", "$.doors[0].bad.act", "'PlantTrees' is a good deed, but this is the bad door; expected one of ThrowDumb, Road, BadWords, SlapTheGirl, RobTheHobo")]
    [InlineData("bad deed on the good door", "$.doors[4].good.act", "\"Road\"", "$.doors[4].good.act", "'Road' is a bad deed, but this is the good door")]
    [InlineData("value out of range", "$.doors[0].good.value", "80", "$.doors[0].good.value", "80 is out of range; a good door's meter value is a whole number from 1 to 50")]
    [InlineData("bad door adding to the meter", "$.doors[0].bad.value", "10", "$.doors[0].bad.value", "a bad door's meter value is a whole number from -50 to -1")]
    [InlineData("coins out of range", "$.collectibles[1].coins", "-5", "$.collectibles[1].coins", "-5 is out of range")]
    [InlineData("door pairs out of order", "$.doors[2].at", "40", "$.doors[2].at", "the door pairs are out of order along the path")]
    [InlineData("deeds out of order", "$.doors[3].deedAt", "77", "$.doors[3].deedAt", "before its doors")]
    [InlineData("deed before the guardians choose", "$.doors[0].deedAt", "27", "$.doors[0].deedAt", "before the guardians reach the doors at 24 m")]
    [InlineData("deed after the action camera", "$.doors[0].deedAt", "42", "$.doors[0].deedAt", "action camera has already left")]
    [InlineData("door pairs too close to aim", "$.doors[1].at", "30", "$.doors[1].at", "a moment to aim")]
    [InlineData("too few door pairs", "$.doors[4]", "REMOVE", "$.doors", "has 4 entries; a level's door pairs needs 5 to 8")]
    [InlineData("path with fewer than two points", "$.path.points", "[[0, 0, 0]]", "$.path.points", "has 1 entry; a path needs 2 to 128")]
    [InlineData("path points on top of each other", "$.path.points[2]", "[0, 0, -40.5]", "$.path.points[2]", "control points are at least 1 m apart")]
    [InlineData("missing branch end tag", "$.path.heaven.endTag", "REMOVE", "$.path.heaven.endTag", "missing field 'endTag'")]
    [InlineData("wrong branch end tag", "$.path.hell.endTag", "\"HeavenEnd\"", "$.path.hell.endTag", "'HeavenEnd' is not the hell branch's end tag; expected \"HellEnd\"")]
    [InlineData("wrong connection tag", "$.path.heaven.connectionTag", "\"Heaven\"", "$.path.heaven.connectionTag", "expected \"HeavenConnection\"")]
    [InlineData("branches that do not diverge", "$.path.hell.points", "[[-4, -1, -142], [-9, -2, -150]]", "$.path.hell.points[0]", "diverge by at least 25°")]
    [InlineData("branch of one point", "$.path.heaven.points", "[[-5, 2, -142]]", "$.path.heaven.points", "a branch (its connection point first, its end last) needs 2 to 32")]
    [InlineData("unknown character", "$.doors[1].good.characters[0]", "\"girl9\"", "$.doors[1].good.characters[0]", "no character with id 'girl9'; the level's characters are girl1, gigi1, hobo1")]
    [InlineData("character of the wrong kind", "$.doors[2].good.characters[0]", "\"girl1\"", "$.doors[2].good.characters[0]", "'girl1' is a Girl; a KissTheGirl deed needs a Gigi")]
    [InlineData("deed without its character", "$.doors[3].bad.characters", "[]", "$.doors[3].bad.characters", "a RobTheHobo deed needs a Hobo")]
    [InlineData("character with no part in the deed", "$.doors[0].good.characters", "[\"hobo1\"]", "$.doors[0].good.characters[0]", "'hobo1' (Hobo) has no part in PlantTrees")]
    [InlineData("character far from its deed", "$.characters[0].at", "80", "$.characters[0].at", "a character stands within 8 m of its deed")]
    [InlineData("unknown character kind", "$.characters[2].kind", "\"Beggar\"", "$.characters[2].kind", "'Beggar' is not an encounter character; expected one of Hobo, Girl, Gigi")]
    [InlineData("two characters with one id", "$.characters[1].id", "\"girl1\"", "$.characters[1].id", "used by another character")]
    [InlineData("the mortal listed by hand", "$.doors[0].good.characters", "[\"mortal\"]", "$.doors[0].good.characters[0]", "the mortal is always related first")]
    [InlineData("unknown field", "$.doors[0].colour", "\"red\"", "$.doors[0].colour", "unknown field 'colour'; expected one of at, deedAt, goodSide, good, bad")]
    [InlineData("unknown side", "$.doors[0].goodSide", "\"up\"", "$.doors[0].goodSide", "'up' is not a side; expected \"left\" or \"right\"")]
    [InlineData("unknown theme", "$.scenery.theme", "\"Moon\"", "$.scenery.theme", "'Moon' is not a scenery theme; expected one of Park, MarketStreet, Harbour, Downtown, Suburb, Fairground")]
    [InlineData("unknown prop", "$.scenery.props[0].kind", "\"Palm\"", "$.scenery.props[0].kind", "'Palm' is not a prop")]
    [InlineData("prop on the road", "$.scenery.props[0].offset", "1", "$.scenery.props[0].offset", "puts the Tree on the 6 m road")]
    [InlineData("boat on land", "$.scenery.props[1].offset", "-20", "$.scenery.props[1]", "is not on the water")]
    [InlineData("boat without water", "$.water", "REMOVE", "$.scenery.props[1]", "the Boat floats on water, and the level has none")]
    [InlineData("road through the water", "$.water.center", "[6, -60]", "$.water", "the road runs through the water")]
    [InlineData("malformed colour", "$.colors.hellFog", "\"red\"", "$.colors.hellFog", "'red' is not a colour; write it as \"#RRGGBB\"")]
    [InlineData("collectible out of reach", "$.collectibles[0].offset", "5", "$.collectibles[0].offset", "out of the guardians' reach; the steering range is -2 to 2")]
    [InlineData("collectible inside a door pair", "$.collectibles[1].at", "45", "$.collectibles[1].at", "inside door pair 1")]
    [InlineData("steering without a left", "$.steering.min", "0.5", "$.steering.min", "leaves no room to the left")]
    [InlineData("steering off the road", "$.steering.max", "4", "$.steering.max", "takes the guardians off the 6 m road")]
    [InlineData("mortal behind the guardians", "$.mortal.start", "0", "$.mortal.start", "not ahead of the guardians")]
    [InlineData("guardians overtaking", "$.guardians.speed", "4.5", "$.guardians.speed", "catch up with the mortal")]
    [InlineData("follow camera in front", "$.camera.follow", "[0, 4, 7]", "$.camera.follow", "from behind and above")]
    [InlineData("finish camera behind the winners", "$.camera.heaven", "[0, 2, -6]", "$.camera.heaven", "faces the winners, who turn back along the branch")]
    [InlineData("finish camera on the end", "$.camera.hell", "[0, 1, 1]", "$.camera.hell", "at least 2 m from it")]
    [InlineData("finish before the last deed", "$.finishAt", "110", "$.finishAt", "comes before the last deed at 122 m is done")]
    [InlineData("finish beyond the path", "$.finishAt", "180", "$.finishAt", "beyond the path's end")]
    [InlineData("confetti without batches", "$.confetti.batches", "[]", "$.confetti.batches", "has 0 entries")]
    [InlineData("name unlike the file", "$.name", "\"Harbour\"", "$.name", "differs from the file's name; expected 'Fixture'")]
    [InlineData("newer format", "$.format", "2", "$.format", "not a format this game reads; expected 1")]
    [InlineData("good door always left", "$.doors[1].goodSide", "\"left\"", "$.doors", "the good door is on the left in every pair")]
    public void Parse_BrokenFile_ReportsThePathAndTheRule(string kind, string change, string value, string path, string rule)
    {
        // This rule needs two changes, which a row cannot hold. The fixture's good sides run left,
        // right, left, right, left, so both the second and the fourth pair must turn left before
        // every side is the same. The row's own change and value are not used, and the label is
        // compared as text, so it must match the row exactly.
        string text = kind == "good door always left"
            ? LevelFixture.With(("$.doors[1].goodSide", "left"), ("$.doors[3].goodSide", "left"))
            : LevelFixture.With((change, LevelFixture.Value(value)));

        // Many rows break a relation between fields, not a field's own range. Guardians at 4.5 m/s
        // gain 1.3 m/s on the mortal and close its 7 m lead in about 5.4 s, some 24 m along.
        // Steering to 4 m passes the edge of a 6 m road, which lies 3 m from its middle. A finish
        // camera at [0, 1, 1] is about 1.4 m from the end, under the 2 m it needs.
        LoadResult<LevelDefinition> result = LevelLoader.Parse(LevelFixture.FileName, text);

        // One problem is enough to withhold the whole level; no partly read definition is handed
        // out.
        Assert.Null(result.Value);
        Assert.All(result.Problems, p => Assert.Equal(LevelFixture.FileName, p.File));
        // Equal problems would mean that one fault was reported twice.
        Assert.Equal(result.Problems.Count, result.Problems.Distinct().Count());
        // Looks for the expected problem among all those reported, since one change can break
        // several rules: giving the second character the id `girl1` also leaves no character
        // called `gigi1` for the doors that name it. The message prints the whole result, so a
        // failing row shows what the loader said instead.
        Assert.True(
            result.Problems.Any(p => p.JsonPath == path && p.Rule.Contains(rule, StringComparison.Ordinal)),
            $"{kind}: expected {path}: …{rule}…, got:{Environment.NewLine}{result}");
    }

    [Fact]
    public void Parse_SeveralFaults_ReportsEachOnceAndNothingMore()
    {
        // Six separate faults in one file. Strings and numbers convert to JSON nodes implicitly,
        // and null removes the end tag. The value 7 is a whole number but falls outside the bad
        // door's -50 to -1, and the offset 5 lies beyond the steering range of -2 to 2, which is
        // still readable although the sensitivity beside it is not.
        string text = LevelFixture.With(
            ("$.doors[2].good.act", "PlantTree"),
            ("$.mortal.speed", "fast"),
            ("$.path.heaven.endTag", null),
            ("$.doors[4].bad.value", 7),
            ("$.steering.sensitivity", "high"),
            ("$.collectibles[0].offset", 5));

        LoadResult<LevelDefinition> result = LevelLoader.Parse(LevelFixture.FileName, text);

        // A field that cannot be read does not drag further checks into reporting it again, nor does it
        // silence the checks of its sound neighbours (the collectible's reach needs only min and max).
        Assert.Equal(
            ["$.collectibles[0].offset", "$.doors[2].good.act", "$.doors[4].bad.value", "$.mortal.speed", "$.path.heaven.endTag", "$.steering.sensitivity"],
            result.Problems.Select(p => p.JsonPath).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("{\"format\": 1,}", 1, 14, "malformed JSON")]
    [InlineData("{\n  \"format\": 1\n  \"name\": \"Fixture\"\n}", 3, 3, "malformed JSON")]
    [InlineData("{\n  // a comment\n  \"format\": 1\n}", 2, 3, "malformed JSON")]
    [InlineData("{\"format\": 1", 1, 13, "malformed JSON")]
    [InlineData("", 1, 1, "malformed JSON")]
    public void Parse_MalformedJson_ReportsLineAndPosition(string text, long line, long position, string rule)
    {
        LoadResult<LevelDefinition> result = LevelLoader.Parse(LevelFixture.FileName, text);

        LevelProblem problem = Assert.Single(result.Problems);
        // Text that cannot be parsed has no fields to point at, so the path is the root and the
        // line and position locate the fault.
        Assert.Equal("$", problem.JsonPath);
        Assert.Equal(line, problem.Line);
        Assert.Equal(position, problem.Position);
        Assert.StartsWith(rule, problem.Rule, StringComparison.Ordinal);
        Assert.StartsWith($"{LevelFixture.FileName}: $ (line {line}, position {position}): malformed JSON", problem.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_RepeatedField_IsAProblem()
    {
        // Edits the text because `With` would overwrite the existing key instead of repeating it.
        // 131 would be a sound finish by itself, past the last deed at 122 m and short of the
        // path's end, so the repetition is the only fault. The search text must match the fixture
        // exactly, or nothing is replaced and the test fails for want of a problem.
        string text = LevelFixture.Text.Replace("\"finishAt\": 130,", "\"finishAt\": 130, \"finishAt\": 131,", StringComparison.Ordinal);

        LoadResult<LevelDefinition> result = LevelLoader.Parse(LevelFixture.FileName, text);

        LevelProblem problem = Assert.Single(result.Problems);
        Assert.Equal("$.finishAt", problem.JsonPath);
        Assert.Contains("more than once", problem.Rule, StringComparison.Ordinal);
    }

    /// <summary>
    /// These texts are valid JSON with the wrong kind of root, so the problem names the kind found
    /// instead of calling the file malformed. The single problem also shows that the loader does
    /// not go on to list each missing field.
    /// </summary>
    [Theory]
    [InlineData("[]", "$", "expected an object, got an array")]
    [InlineData("null", "$", "expected an object, got null")]
    public void Parse_NotAnObject_ReportsTheWholeFile(string text, string path, string rule)
    {
        LevelProblem problem = Assert.Single(LevelLoader.Parse(LevelFixture.FileName, text).Problems);
        Assert.Equal(path, problem.JsonPath);
        Assert.Equal(rule, problem.Rule);
    }

    /// <summary>
    /// A key with a space does not fit the dotted form, so it is written in brackets and quotes.
    /// `LevelFixture.With` cannot take such a path back, because it reads whatever stands in
    /// brackets as a number.
    /// </summary>
    [Fact]
    public void Parse_OddKey_IsQuotedInThePath()
    {
        string text = LevelFixture.Text.Replace("\"finishAt\": 130,", "\"finishAt\": 130, \"finish at\": 1,", StringComparison.Ordinal);

        LevelProblem problem = Assert.Single(LevelLoader.Parse(LevelFixture.FileName, text).Problems);
        Assert.Equal("$['finish at']", problem.JsonPath);
    }
}
