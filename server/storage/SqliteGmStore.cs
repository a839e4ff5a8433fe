using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Kiv.GmServer.Storage;

/// <summary>The embedded store: one SQLite file in write-ahead-log mode. Writers of this process queue on one
/// gate (SQLite allows one writer; waiting here is cheaper than its retry-and-sleep), readers run beside them.
/// Another process sharing the file waits on the busy timeout.</summary>
internal sealed class SqliteGmStore : SqlGmStore
{
    private readonly string _connectionString;
    private readonly string _pragmas;
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    /// <param name="path">The database file; its folder is created when missing.</param>
    /// <param name="synchronous">SQLite's synchronous level: NORMAL survives a killed process, FULL also a power cut.</param>
    /// <param name="busyTimeoutMs">How long a statement waits for another process's lock before answering "try again".</param>
    public SqliteGmStore(string path, string synchronous = "NORMAL", int busyTimeoutMs = 10_000)
    {
        if (synchronous is not ("NORMAL" or "FULL" or "EXTRA"))
        {
            throw new ArgumentException($"SQLite synchronous level must be NORMAL, FULL or EXTRA, not '{synchronous}'", nameof(synchronous));
        }
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = Math.Max(1, (busyTimeoutMs + 999) / 1000),
        }.ToString();
        _pragmas = $"PRAGMA busy_timeout = {busyTimeoutMs}; PRAGMA synchronous = {synchronous}; PRAGMA foreign_keys = OFF;";
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL;";
        command.ExecuteNonQuery();
    }

    public string Path { get; }

    public override string EngineName => "SQLite";

    protected override string IdColumn => "INTEGER PRIMARY KEY";

    protected override string IntegerType => "INTEGER";

    protected override string RealType => "REAL";

    protected override async ValueTask<DbConnection> OpenConnectionAsync()
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = _pragmas;
            await command.ExecuteNonQueryAsync();
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    protected override async ValueTask<IDisposable?> EnterWriteAsync()
    {
        await _writeGate.WaitAsync();
        return new Release(_writeGate);
    }

    protected override bool IsTransient(Exception exception) => exception switch
    {
        // BUSY, LOCKED, I/O error, disk full, cannot open: the next try may work once the cause is gone.
        SqliteException e => e.SqliteErrorCode is 5 or 6 or 10 or 13 or 14,
        TimeoutException => true,
        _ => false,
    };

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        _writeGate.Dispose();
        return ValueTask.CompletedTask;
    }

    private sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        public void Dispose() => gate.Release();
    }
}
