/*
 * Gives a test class a PostgreSQL database of its own: preparation creates one under a random name
 * and hands the server a connection string to it, and clean-up drops it. The administrative
 * connection string and the database name are kept between the two steps, and a null name means
 * that nothing was created.
 */
using Npgsql;

namespace Kiv.GmServer.Tests;

/// <summary>The server over a fresh database on the PostgreSQL server named by HALVORA_TEST_PG (a connection
/// string; scripts/postgres-test.sh starts one and prints it). Without it the tests skip, except under CI,
/// where a missing database server is a failure.</summary>
public sealed class PostgresServerFixture : ServerFixture
{
    public const string ConnectionVariable = "HALVORA_TEST_PG";

    private string? _adminConnection;
    private string? _database;

    protected override async Task<string[]> PrepareStorageAsync()
    {
        _adminConnection = Environment.GetEnvironmentVariable(ConnectionVariable);
        if (string.IsNullOrWhiteSpace(_adminConnection))
        {
            var reason = $"{ConnectionVariable} is not set; start a server with: export {ConnectionVariable}=\"$(bash scripts/postgres-test.sh)\"";
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException("PostgreSQL storage tests cannot run under CI: " + reason);
            }
            MarkUnavailable(reason);
            return [];
        }
        // The "N" format gives 32 hex digits without hyphens, so the name needs no quoting in
        // CREATE DATABASE, which takes no parameters.
        _database = "gm_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(_adminConnection))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {_database}", connection);
            await command.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(_adminConnection) { Database = _database };
        return ["--db", builder.ConnectionString];
    }

    protected override async Task CleanUpStorageAsync()
    {
        // Clean-up also runs when preparation marked the engine unavailable, and there is then
        // nothing to drop.
        if (_database is null)
        {
            return;
        }
        // PostgreSQL refuses to drop a database in use: idle pooled connections are closed here,
        // and FORCE ends sessions that remain.
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(_adminConnection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", connection);
        await command.ExecuteNonQueryAsync();
    }
}
