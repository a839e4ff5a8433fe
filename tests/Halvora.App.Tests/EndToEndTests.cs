using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Halvora.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Halvora.App.Tests;

/// <summary>
/// The whole game in its window under Xvfb, played by the bot through the real pointer: on a fresh data
/// folder with the embedded server it completes levels, and then the server's database, the analytics log
/// and the stored stats agree with what the log says was played; the next run continues where it left off.
/// Faults: a run cut off with SIGKILL loses nothing saved, and a server down for a while gets every report
/// once it is back. The test option --speed steps the game several frames per drawn frame to keep this short.
/// </summary>
[Collection(XvfbCollection.Name)]
public sealed partial class EndToEndTests
{
    private const string Speed = "4";

    // Guards against a hung run, not speed checks: a level takes well under a minute at this speed.
    private static readonly TimeSpan LevelsLimit = TimeSpan.FromMinutes(6);
    private static readonly TimeSpan ExitLimit = TimeSpan.FromMinutes(1);

    [Fact]
    public void FreshInstall_BotPlaysThreeLevels_ServerStatsAndAnalyticsAgree_AndTheNextRunContinues()
    {
        using var temp = new TempFolder();
        string data = temp.Combine("data");

        string log;
        int delivered = 0;
        using (GameRun run = GameRun.Start(data, ["--autoplay", "alternate", "--frames", "100000", "--speed", Speed, "--seed", "5"]))
        {
            run.WaitForLog(l => Ended(l).Count >= 3, LevelsLimit, "three levels ended");

            // A level's report goes out as it ends; quitting first would leave it for the next run.
            run.WaitForLog(l => SuccessesDelivered(data, delivered = Ended(l).Count(e => e.Won)), ExitLimit, "the server holding every won level");
            run.Signal("TERM");
            Assert.Equal(0, run.WaitForExit(ExitLimit));
            log = run.Log();
        }

        List<(int Level, bool Won)> ended = Ended(log);
        int won = ended.Count(e => e.Won);
        Assert.True(won >= 3, $"only {won} of {ended.Count} levels were won:\n{GameRun.Tail(log)}");
        Assert.Equal(Enumerable.Range(1, ended.Count), ended.Select(e => e.Level));

        using (SqliteConnection db = OpenServerDatabase(data))
        {
            long player = Assert.Single(Column(db, "SELECT player_id FROM players"));
            for (int level = 1; level <= won; level++)
            {
                string step = "L" + level.ToString("D3", CultureInfo.InvariantCulture);
                long count = Scalar(db, $"SELECT step_count FROM progress WHERE player_id = {player} AND step_name = '{step}' AND status = 1");
                // A level that ended after the server was seen holding the others may still be on its way.
                Assert.True(count == 1 || (level > delivered && count == 0), $"{step} has {count} reports of success, not one");
            }

            Assert.True(Scalar(db, $"SELECT COUNT(*) FROM session_entries WHERE player_id = {player}") > 0, "the server holds no session entry of the player");
            Assert.Contains($"player {player}", log, StringComparison.Ordinal);
        }

        string[] events = File.ReadAllLines(Path.Combine(data, "analytics-events.jsonl"));
        Assert.Contains(events, e => e.Contains("\"FirstOpen\"", StringComparison.Ordinal));
        foreach (IGrouping<string, string> service in events.Where(e => e.Contains("\"FirstLevelCompleted\"", StringComparison.Ordinal)).GroupBy(ServiceOf))
        {
            Assert.True(service.Count() == 1, $"{service.Key} heard FirstLevelCompleted {service.Count()} times");
        }

        Assert.Contains(events, e => e.Contains("\"FirstLevelCompleted\"", StringComparison.Ordinal));
        (int playerLevel, int coins) = StoredStats(data);
        Assert.Equal(won + 1, playerLevel);
        // What the game-over panels paid (100 to 199 each) and what the collectibles paid on the way.
        Assert.Equal(PaidCoins(log), coins);
        Assert.Equal(won, PanelPayments(log).Count);
        Assert.All(PanelPayments(log), paid => Assert.InRange(paid, 100, 199));

        // The next run on the same folder: the same player, at the stored level.
        using (GameRun again = GameRun.Start(data, ["--autoplay", "alternate", "--frames", "100000", "--speed", Speed]))
        {
            string second = again.WaitForLog(l => StartedLevels(l).Count >= 1, LevelsLimit, "the first level of the second run");
            again.Signal("TERM");
            Assert.Equal(0, again.WaitForExit(ExitLimit));
            Assert.Equal(won + 1, StartedLevels(second)[0]);
            Assert.Equal(PlayerIds(log).Distinct(), PlayerIds(second).Distinct());
        }

        using (SqliteConnection db = OpenServerDatabase(data))
        {
            Assert.Single(Column(db, "SELECT player_id FROM players"));
        }
    }

    [Fact]
    public void KilledInTheMiddleOfALevel_StartedAgain_LosesNothingSavedOrAcknowledged()
    {
        using var temp = new TempFolder();
        string data = temp.Combine("data");

        int savedLevel;
        List<(string Step, long Count)> acknowledged;
        using (GameRun run = GameRun.Start(data, ["--autoplay", "good", "--frames", "100000", "--speed", Speed]))
        {
            // In the middle of the second level, once the periodic save (every 15 s of the game's real-time
            // clock) has written the first one's end.
            run.WaitForLog(l => StartedLevels(l).Contains(2), LevelsLimit, "the second level's start");
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (StoredStats(data).PlayerLevel < 2 && clock.Elapsed < LevelsLimit)
            {
                Thread.Sleep(100);
            }

            savedLevel = StoredStats(data).PlayerLevel;
            using (SqliteConnection db = OpenServerDatabase(data))
            {
                acknowledged = Progress(db);
            }

            string beforeKill = run.Log();
            Assert.True(Ended(beforeKill).Count == 1, $"the second level ended before the kill:\n{GameRun.Tail(beforeKill)}");
            run.Signal("KILL");
            run.WaitForExit(ExitLimit);
        }

        Assert.Equal(2, savedLevel);
        Assert.Contains(acknowledged, p => p.Step == "L001");

        using (GameRun again = GameRun.Start(data, ["--autoplay", "good", "--frames", "100000", "--speed", Speed]))
        {
            string log = again.WaitForLog(l => Ended(l).Count >= 1, LevelsLimit, "a level played after the restart");
            Assert.Equal(savedLevel, StartedLevels(log)[0]);
            again.Signal("TERM");
            Assert.Equal(0, again.WaitForExit(ExitLimit));
        }

        using (SqliteConnection db = OpenServerDatabase(data))
        {
            Assert.Single(Column(db, "SELECT player_id FROM players"));
            List<(string Step, long Count)> after = Progress(db);
            foreach ((string step, long count) in acknowledged)
            {
                Assert.Contains(after, p => p.Step == step && p.Count >= count);
            }

            Assert.Contains(after, p => p.Step == "L002");
        }

        Assert.True(StoredStats(data).PlayerLevel >= savedLevel + 1);
    }

    [Fact]
    public void ServerDownForALevel_BackLater_ReceivesEveryReportOnce()
    {
        using var temp = new TempFolder();
        string data = temp.Combine("data");
        int port = FreePort();
        string url = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        string serverData = temp.Combine("server");

        using (var server = OutsideServer.Start(url, serverData))
        using (GameRun run = GameRun.Start(data, ["--backend", url, "--autoplay", "alternate", "--frames", "100000", "--speed", Speed]))
        {
            run.WaitForLog(l => Ended(l).Count >= 1, LevelsLimit, "the first level's end");
            server.Stop();

            // The second level is played and reported while nothing answers.
            run.WaitForLog(l => Ended(l).Count >= 2, LevelsLimit, "the second level's end");
            using var back = OutsideServer.Start(url, serverData);
            run.WaitForLog(l => Ended(l).Count >= 3, LevelsLimit, "the third level's end");

            // The client re-sends every 10 s of its clock; give it two rounds.
            Thread.Sleep(TimeSpan.FromSeconds(8));
            run.Signal("TERM");
            Assert.Equal(0, run.WaitForExit(ExitLimit));
            back.Stop();
        }

        using SqliteConnection db = OpenServerDatabase(serverData);
        long player = Assert.Single(Column(db, "SELECT player_id FROM players"));
        foreach (string step in (string[])["L001", "L002", "L003"])
        {
            long count = Scalar(db, $"SELECT step_count FROM progress WHERE player_id = {player} AND step_name = '{step}' AND status = 1");
            Assert.True(count == 1, $"{step} arrived {count} times, not once");
        }
    }

    private static List<(int Level, bool Won)> Ended(string log) =>
        [.. EndedLine().Matches(log).Select(m => (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value == "won"))];

    private static List<int> StartedLevels(string log) =>
        [.. StartedLine().Matches(log).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))];

    private static List<long> PlayerIds(string log) =>
        [.. PlayerField().Matches(log).Select(m => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))];

    // A panel pays once, on its first landing coin; collectibles pay less than 100 at a time.
    private static List<int> PanelPayments(string log) =>
        [.. CoinsLine().Matches(log).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).Where(paid => paid >= 100)];

    private static int PaidCoins(string log) =>
        CoinsLine().Matches(log).Sum(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));

    private static string ServiceOf(string line) => ServiceField().Match(line).Groups[1].Value;

    private static (int PlayerLevel, int Coins) StoredStats(string data)
    {
        var store = new SecurePreferences(Path.Combine(data, "secure-preferences.json"), Path.Combine(data, "secure-preferences.key"));
        return (store.GetInt("PlayerLevel"), store.GetInt("CurrencyAmount"));
    }

    private static bool SuccessesDelivered(string folder, int levels)
    {
        using SqliteConnection db = OpenServerDatabase(folder);
        List<(string Step, long Count)> rows = Progress(db);
        return Enumerable.Range(1, levels).All(level => rows.Any(r => r.Step == "L" + level.ToString("D3", CultureInfo.InvariantCulture)));
    }

    private static SqliteConnection OpenServerDatabase(string folder)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(folder, "gmserver.db"),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        db.Open();
        return db;
    }

    private static List<(string Step, long Count)> Progress(SqliteConnection db)
    {
        using SqliteCommand command = db.CreateCommand();
        command.CommandText = "SELECT step_name, step_count FROM progress WHERE status = 1";
        using SqliteDataReader reader = command.ExecuteReader();
        var rows = new List<(string, long)>();
        while (reader.Read())
        {
            rows.Add((reader.GetString(0), reader.GetInt64(1)));
        }

        return rows;
    }

    private static List<long> Column(SqliteConnection db, string sql)
    {
        using SqliteCommand command = db.CreateCommand();
        command.CommandText = sql;
        using SqliteDataReader reader = command.ExecuteReader();
        var values = new List<long>();
        while (reader.Read())
        {
            values.Add(reader.GetInt64(0));
        }

        return values;
    }

    private static long Scalar(SqliteConnection db, string sql)
    {
        using SqliteCommand command = db.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar() is long value ? value : 0;
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    [GeneratedRegex(@"play: level (\d+) (won|lost) at")]
    private static partial Regex EndedLine();

    [GeneratedRegex(@"play: level (\d+) \([^)]*\) started at")]
    private static partial Regex StartedLine();

    [GeneratedRegex(@"play: level \d+ \([^)]*\) started at [\d.]+ s, player (\d+)")]
    private static partial Regex PlayerField();

    [GeneratedRegex(@"play: coins \d+ -> \d+ \(\+(\d+)\)")]
    private static partial Regex CoinsLine();

    [GeneratedRegex("\"service\":\"([^\"]*)\"")]
    private static partial Regex ServiceField();
}
