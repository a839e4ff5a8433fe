/*
 * Builds the JSON configuration for two games and writes it to a folder for a server to load. The
 * constants are put into the JSON, so tests can compare answers with the same values.
 */
using Kiv.GmServer.Config;

namespace Kiv.GmServer.Tests;

/// <summary>The games file every test server is started with: game 7 with an A/B test and a quality table,
/// and game 8 without either, to check that one game cannot reach another's players.</summary>
internal static class TestGames
{
    public const int GameId = 7;
    public const string Secret = "test-secret-7";
    public const int OtherGameId = 8;
    public const string OtherSecret = "test-secret-8";
    public const int AbTestId = 3;
    public const string ConfiguredModel = "Known Phone";
    public const int ConfiguredModelQuality = 4;
    public const int LearnMinReports = 3;

    /// <summary>
    /// In this raw string only doubled braces insert values, and single ones are plain JSON.
    /// Backslashes stay too, so the greeting reaches the parser as an escaped string with quotes
    /// inside. Test 2 is marked inactive, while the weights 30 and 70 of the other test add up to
    /// 100.
    /// </summary>
    public static string Json => $$"""
        {
          "games": [
            {
              "id": {{GameId}},
              "secretKeySha256": "{{GameConfig.HashSecret(Secret)}}",
              "gameSettings": { "trackProgress": true, "liveTuneEnabled": true, "minClientVersion": 1.25, "appStoreId": "123" },
              "settings": { "idfaAuthorizationInterval": 5, "greeting": "say \"hi\"" },
              "abTests": [
                { "id": 2, "active": false, "groups": [ { "group": 1, "weight": 1 } ] },
                { "id": {{AbTestId}}, "groups": [ { "group": 1, "weight": 30 }, { "group": 2, "weight": 70 } ] }
              ],
              "qualityByDeviceModel": { "{{ConfiguredModel}}": {{ConfiguredModelQuality}} },
              "learnQualityMinReports": {{LearnMinReports}}
            },
            {
              "id": {{OtherGameId}},
              "secretKeySha256": "{{GameConfig.HashSecret(OtherSecret)}}",
              "learnQualityMinReports": 0
            }
          ]
        }
        """;

    /// <summary>
    /// Creates the folder if needed and overwrites an earlier games.json there.
    /// </summary>
    public static string WriteFile(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "games.json");
        File.WriteAllText(path, Json);
        return path;
    }
}
