/*
 * Runs the shared server contract tests over SQLite and adds one test that locks the database file
 * from a second connection. The server must answer the update with a refusal while the lock is
 * held and store it when the same form is sent again.
 */
using Microsoft.Data.Sqlite;

namespace Kiv.GmServer.Tests;

/// <summary>The server's contract over SQLite, plus what only a file shared with other processes can show.</summary>
public sealed class SqliteServerTests(SqliteServerFixture fixture) : ServerTests<SqliteServerFixture>(fixture), IClassFixture<SqliteServerFixture>
{
    [Fact]
    public async Task Progress_DatabaseLockedByAnotherProcess_AnswersTryAgainThenStoresOnRetry()
    {
        var register = await Fixture.PostAsync("/initialize", Form.Envelope()
            .Add("platform", "2").Add("environment", "3").Add("deviceId", "locked-" + Guid.NewGuid()).Add("userAge", "0")
            .Add("lang", "English").Add("deviceModel", "M").Add("deviceOs", "O").Add("clientVersion", "1"));
        var playerId = register.Body.GetProperty("playerId").GetInt64();
        var form = Form.Envelope().Add("playerId", playerId)
            .Add("progress", """[{"stepName":"L002","stepCount":1,"stepDuration":9,"status":1}]""");

        // Declared outside the block so that it can be checked after the lock is gone.
        GmReply locked;
        // Without pooling, leaving the block really closes the connection, which rolls back the
        // open transaction and frees the file before the retry.
        await using (var other = new SqliteConnection($"Data Source={Fixture.DatabaseFile};Pooling=False"))
        {
            other.Open();
            using var begin = other.CreateCommand();
            begin.CommandText = "BEGIN EXCLUSIVE";
            begin.ExecuteNonQuery();
            locked = await Fixture.PostAsync("/updatePlayerProgress", form);
        }
        var retried = await Fixture.PostAsync("/updatePlayerProgress", form);

        Assert.Equal((503, -1), (locked.Status, locked.Code));
        Assert.Equal(0, retried.Code);
        Assert.Equal([new Storage.ProgressRecord("L002", 1, 1, 9)], await Fixture.Store.GetProgressAsync(playerId));
    }
}
