/*
 * Loads what the server stored for one player into an immutable record that tests can compare with
 * what the client sent. Read opens its own connection to the database file, runs three queries
 * through Query, and turns the untyped rows into a progress map and two lists before the
 * connection closes.
 */
using Microsoft.Data.Sqlite;

namespace Kiv.Sdk.Tests.GmReports;

/// <summary>What the real server stored for one player, read straight from its SQLite file.</summary>
internal sealed record ServerRows(
    IReadOnlyDictionary<(string Step, int Status), long> Progress,
    IReadOnlyList<(string Key, int Ordinal, long Seconds, bool Confirmed)> SessionEntries,
    IReadOnlyList<string> Receipts)
{
    public static ServerRows Read(string databaseFile, long playerId)
    {
        // ReadWrite mode doesn't create a missing file, so a wrong path fails at Open instead of
        // reading as a player without rows. Without pooling, disposing the connection also
        // releases the file.
        var connection = new SqliteConnectionStringBuilder { DataSource = databaseFile, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString();
        using var sqlite = new SqliteConnection(connection);
        sqlite.Open();

        var progress = new Dictionary<(string, int), long>();
        foreach (var row in Query(sqlite, "SELECT step_name, status, step_count FROM progress WHERE player_id = $p", playerId))
        {
            // SQLite integers arrive boxed as long, so the status must be unboxed to long before
            // it is narrowed; a direct cast to int would throw.
            progress[((string)row[0], (int)(long)row[1])] = (long)row[2];
        }

        var entries = Query(sqlite, "SELECT entry_key, ordinal, duration, confirmed_ms FROM session_entries WHERE player_id = $p ORDER BY entry_id", playerId)
            .Select(row => ((string)row[0], (int)(long)row[1], (long)row[2], row[3] is not DBNull))
            .ToList();
        var receipts = Query(sqlite, "SELECT receipt FROM payments WHERE player_id = $p ORDER BY payment_id", playerId)
            .Select(row => (string)row[0])
            .ToList();
        return new ServerRows(progress, entries, receipts);
    }

    private static List<object[]> Query(SqliteConnection sqlite, string sql, long playerId)
    {
        using SqliteCommand command = sqlite.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$p", playerId);
        using SqliteDataReader reader = command.ExecuteReader();
        var rows = new List<object[]>();
        while (reader.Read())
        {
            // Each row needs its own array, because GetValues overwrites the one it is given.
            var row = new object[reader.FieldCount];
            reader.GetValues(row);
            rows.Add(row);
        }

        return rows;
    }
}
