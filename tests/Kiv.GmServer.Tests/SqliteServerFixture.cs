using Microsoft.Data.Sqlite;

namespace Kiv.GmServer.Tests;

/// <summary>The server over a fresh SQLite file in a temporary data folder.</summary>
public sealed class SqliteServerFixture : ServerFixture
{
    // Short, so that the test holding the file's lock from outside sees the "try again" answer quickly.
    public const int BusyTimeoutMs = 300;

    public string DataDir => Path.Combine(Folder, "data");

    public string DatabaseFile => Path.Combine(DataDir, "gmserver.db");

    protected override Task<string[]> PrepareStorageAsync() =>
        Task.FromResult<string[]>(["--data-dir", DataDir, $"--GmServer:SqliteBusyTimeoutMs={BusyTimeoutMs}"]);

    protected override Task CleanUpStorageAsync()
    {
        SqliteConnection.ClearAllPools();
        return Task.CompletedTask;
    }
}
