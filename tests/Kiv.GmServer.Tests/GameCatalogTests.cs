/*
 * Tests GameCatalog.Parse on JSON held in strings, so no file is read and "games.json" is only the
 * name that messages should carry. The two theories feed it one mistake per row and look for the
 * path of the faulty place in the exception text. The last test parses a good entry and checks the
 * settings, the quality lookup and Authenticate.
 */
using Kiv.GmServer.Config;

namespace Kiv.GmServer.Tests;

/// <summary>The games file: what it hands out, and a clear message naming the place of every mistake in it.</summary>
public sealed class GameCatalogTests
{
    /// <summary>
    /// Must stay the SHA-256 of the secret that the last test authenticates with; change both
    /// together.
    /// </summary>
    private const string Hash = "298754db2dbab6ec62605ceb0379eb7ee376580359449efe0caa3aa06cd56736";

    /// <summary>
    /// The fragment lands right after the hash, so it has to open with its own comma. With two
    /// dollar signs only doubled braces insert values, and single ones are plain JSON.
    /// </summary>
    private static string Game(string fields) => $$"""{ "games": [ { "id": 1, "secretKeySha256": "{{Hash}}"{{fields}} } ] }""";

    /// <summary>
    /// Positions count from zero: of two games with id 1, the second is blamed, as games[1].
    /// </summary>
    [Theory]
    [InlineData("not json", "is not valid JSON")]
    [InlineData("[]", "the top level: must be a JSON object")]
    [InlineData("{}", "the top level: \"games\" is missing")]
    [InlineData("{ \"games\": [] }", "games: lists no game")]
    [InlineData("{ \"games\": [ { \"id\": 0, \"secretKeySha256\": \"" + Hash + "\" } ] }", "games[0].id: must be a whole number from 1")]
    [InlineData("{ \"games\": [ { \"id\": 1 } ] }", "games[0]: \"secretKeySha256\" is missing")]
    [InlineData("{ \"games\": [ { \"id\": 1, \"secretKeySha256\": \"dev-secret\" } ] }", "games[0].secretKeySha256: must be the 64 hex digits")]
    [InlineData("{ \"games\": [ { \"id\": 1, \"secretKeySha256\": \"" + Hash + "\" }, { \"id\": 1, \"secretKeySha256\": \"" + Hash + "\" } ] }", "games[1].id: game id 1 appears twice")]
    public void Parse_BrokenFile_NamesTheFileAndThePlace(string json, string expected)
    {
        var error = Assert.Throws<GameCatalogException>(() => GameCatalog.Parse(json, "games.json"));

        Assert.Contains("games.json", error.Message);
        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// The row with "active" set to "yes" also has an empty group list, so it requires the wrong
    /// flag to be the mistake reported. A quality of 11 is the first value above the range.
    /// </summary>
    [Theory]
    [InlineData(", \"gameSettings\": []", "games[0].gameSettings: must be a JSON object")]
    [InlineData(", \"settings\": \"{}\"", "games[0].settings: must be a JSON object")]
    [InlineData(", \"abTests\": [ { \"id\": 0, \"groups\": [ { \"group\": 1, \"weight\": 1 } ] } ]", "games[0].abTests[0].id")]
    [InlineData(", \"abTests\": [ { \"id\": 2, \"groups\": [ { \"group\": 1, \"weight\": 0 } ] } ]", "games[0].abTests[0].groups: needs at least one group with a positive weight")]
    [InlineData(", \"abTests\": [ { \"id\": 2, \"groups\": [ { \"group\": 1, \"weight\": 1 }, { \"group\": 1, \"weight\": 2 } ] } ]", "games[0].abTests[0].groups[1].group: group 1 appears twice")]
    [InlineData(", \"abTests\": [ { \"id\": 2, \"active\": \"yes\", \"groups\": [] } ]", "games[0].abTests[0].active: must be true or false")]
    [InlineData(", \"qualityByDeviceModel\": { \"Phone\": 11 }", "games[0].qualityByDeviceModel[\"Phone\"]: must be a whole number from 1 to 10")]
    [InlineData(", \"learnQualityMinReports\": -1", "games[0].learnQualityMinReports")]
    public void Parse_BrokenGame_NamesThePlace(string fields, string expected)
    {
        var error = Assert.Throws<GameCatalogException>(() => GameCatalog.Parse(Game(fields), "games.json"));

        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Parse_FileWithComments_KeepsSettingsAsCompactJsonAndChecksTheSecret()
    {
        // The comment sits between the comma and the next property, so the parser has to skip it
        // in the middle of an object.
        var catalog = GameCatalog.Parse(Game("""
            , // settings follow
            "gameSettings": { "trackProgress": true, "minClientVersion": 1.5 },
            "qualityByDeviceModel": { "Phone A": 3 }
            """), "games.json");

        var game = catalog.Authenticate(1, "dev-secret");

        Assert.NotNull(game);
        // White space goes, while property order and the number 1.5 stay as written.
        Assert.Equal("""{"trackProgress":true,"minClientVersion":1.5}""", game.GameSettingsJson);
        // Settings left out of the file come back as an empty object, not null.
        Assert.Equal("{}", game.SettingsJson);
        // Device models match without regard to case, unlike the secret below, where one changed
        // letter is refused.
        Assert.True(game.TryGetConfiguredQuality("phone a", out var level) && level == 3);
        Assert.Null(catalog.Authenticate(1, "dev-secreT"));
        // An unknown game id gives null, the same answer as a wrong secret, and does not throw.
        Assert.Null(catalog.Authenticate(2, "dev-secret"));
    }
}
