using System.ComponentModel;
using System.Globalization;
using System.Text;
using Halvora.Engine.Platform;
using Halvora.Engine.Storage;
using Halvora.Game.Flow;
using Kiv.Sdk.Analytics;
using Kiv.Sdk.Debugging;
using Kiv.Sdk.Gm;
using Kiv.Sdk.Log;
using Kiv.Sdk.Navigation;
using Kiv.Sdk.Stats;

namespace Halvora.Game.UI;

/// <summary>
/// The game's page of the debug panel: the backend identity, the level, the A/B assignment, the simulated
/// leaderboard and the build number of the version check, a wipe of the stored data, and test analytics
/// events. It keeps no state: every option reads and writes the live value where it is stored.
/// </summary>
public sealed class DebugOptions
{
    private static readonly KivLog Log = new("DebugOptions", DebugLevels.Info);
    private static DebugOptions? _instance;

    private DebugOptions()
    {
    }

    /// <summary>The one container, made when first used.</summary>
    public static DebugOptions Instance => _instance ??= new DebugOptions();

    [Category("GamePlay")]
    [DisplayName("PlayerId")]
    public string PlayerId => KivGm.PlayerId == 0 ? "Not Initialized yet." : string.Format(CultureInfo.InvariantCulture, "{0}", KivGm.PlayerId);

    [Category("GamePlay")]
    [DisplayName("ConnectedServer")]
    public string ConnectedServer => "GM" + " : " + KivGm.KivGmTrackerUrl;

    [Category("GamePlay")]
    [DisplayName("Level")]
    public int Level
    {
        get => PlayerData.PlayerLevel;
        set => PlayerData.PlayerLevel = value;
    }

    [Category("AbTest")]
    [DisplayName("ABTestId")]
    [KivDebugSort(4)]
    public int AbTestId
    {
        get => KivGm.Config?.AbTestId ?? 0;
        set => RequireConfig().AbTestId = value;
    }

    [Category("AbTest")]
    [DisplayName("ABTestGroup")]
    [KivDebugSort(5)]
    public int AbTestGroup
    {
        get => KivGm.Config?.AbTestGroup ?? 0;
        set => RequireConfig().AbTestGroup = value;
    }

    [Category("Leaderboard")]
    [DisplayName("LeagueData")]
    public string LeagueData =>
        Nav.Panel?.Definitions.TryGetValue(GameContentTypes.GameOverPanel, out ContentBase? view) == true && view is ILeagueTableSource table
            ? FormatLeagues(table.LeagueSummaries)
            : string.Empty;

    [Category("Leaderboard")]
    [DisplayName("League")]
    public int League
    {
        get => PlayerData.LeaderboardLeagueIndex;
        set => PlayerData.LeaderboardLeagueIndex = value;
    }

    [Category("Leaderboard")]
    [DisplayName("PositionInTheLeague")]
    public int PositionInTheLeague
    {
        get => PlayerData.LeaderboardPosition;
        set => PlayerData.LeaderboardPosition = value;
    }

    [Category("Project Settings")]
    [DisplayName("ForceCustomBuildNumberUsage")]
    public bool ForceCustomBuildNumberUsage
    {
        get => KivGmControllerBase.IsCustomBuildNumberUsageForced;
        set => KivGmControllerBase.IsCustomBuildNumberUsageForced = value;
    }

    [Category("Project Settings")]
    [DisplayName("CustomBuildNumber")]
    public float CustomBuildNumber
    {
        get => KivGmControllerBase.CustomBuildNumber;
        set => KivGmControllerBase.CustomBuildNumber = value;
    }

    /// <summary>The start-up step run once the first scene has loaded: puts the container in the debug panel's registry.</summary>
    public static void RegisterOptions() => KivDebugRegistry.Register(Instance);

    /// <summary>The league table as the "LeagueData" text shows it, one block per league.</summary>
    public static string FormatLeagues(IEnumerable<LeagueSummary>? leagues)
    {
        var text = new StringBuilder();
        foreach (LeagueSummary league in leagues ?? [])
        {
            text.Append("\nLeague Name: ").Append(league.LeagueName);
            text.AppendFormat(CultureInfo.InvariantCulture, "\nTotal Competitors: {0}", league.PlayerCount);
            text.AppendFormat(CultureInfo.InvariantCulture, "\nMin Progress: {0}", league.MinProgressAmount);
            text.AppendFormat(CultureInfo.InvariantCulture, "\nMax Progress: {0}\n", league.MaxProgressAmount);
        }

        return text.ToString();
    }

    [Category("Device Options")]
    [DisplayName("ClearPreferences")]
    public void ClearPreferences() => WipeAndQuit();

    [Category("AbTest")]
    [DisplayName("Update AbTest")]
    [KivDebugSort(6)]
    public void UpdateAbTest() => SendAbTest(AbTestId, AbTestGroup);

    [Category("AbTest")]
    [DisplayName("Clear AbTest")]
    [KivDebugSort(7)]
    public void ClearAbTest() => SendAbTest(0, 0);

    [Category("AnalyticsTest")]
    [DisplayName("SendStringAndIntParameter")]
    public void SendStringAndIntParameter() =>
        KivAnalyticsController.Report("Test Event 1", null, new Dictionary<string, object?> { ["TestKey1"] = "TestValue1", ["TestKey2"] = 33 });

    [Category("AnalyticsTest")]
    [DisplayName("SendOnlyStringParameter")]
    public void SendOnlyStringParameter() =>
        KivAnalyticsController.Report("Test Event 2", null, new Dictionary<string, object?> { ["TestKey1"] = "TestValue1", ["TestKey2"] = "TestValue2" });

    internal static void ResetForTests() => _instance = null;

    /// <summary>Deletes everything both preference stores hold, on disk too, then asks the app to quit: the next launch starts from nothing.</summary>
    private static void WipeAndQuit()
    {
        // Stats changed since the last save are written first, so the quit path finds nothing dirty to write back.
        PlayerStats.SaveDirtyStats();
        Preferences.Default.DeleteAll();
        Preferences.Default.Save();
        SecurePreferences.Default.DeleteAll();
        SecurePreferences.Default.Save();
        PlatformLog.Info("Debug options: every preference deleted; quitting.");
        AppPlatform.Quit();
    }

    private static KivGmConfig RequireConfig() =>
        KivGm.Config ?? throw new InvalidOperationException("the backend client has no configuration yet");

    private static void SendAbTest(int abTestId, int abTestGroup)
    {
        if (KivGm.Reporting is not { } reporting)
        {
            Log.Error("The backend client is not set up: the A/B attributes cannot be sent.");
            return;
        }

        // A failed report leaves everything as it was.
        reporting.UpdateAbTestAttributes(abTestId, abTestGroup, success =>
        {
            if (success)
            {
                WipeAndQuit();
            }
        });
    }
}
