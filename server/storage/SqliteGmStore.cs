using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Kiv.GmServer.Storage;

/// <summary>The embedded store: one SQLite file in write-ahead-log mode. SQLite has one writer at a time, so the
/// writes of this process queue for a single writer that commits them in groups: each write runs inside its own
/// savepoint (a failing one is rolled back alone) and is answered only after the group's commit. Readers run
/// beside the writer. Another process sharing the file waits on the busy timeout.</summary>
internal sealed class SqliteGmStore : SqlGmStore
{
    private const int MaxGroup = 256;

    // A write of more rows than this queues apart and commits in a group of its own, taking turns with the
    // groups of small writes: a burst of large reports delays a registration by one large write at most.
    internal const int LargeWriteRows = 64;

    // The promise: the log never passes 64 MiB. The background loop's passive checkpoints copy pages but cannot
    // restart a log that a busy writer keeps appending to, so past the soft limit the writer restarts it itself
    // between two groups, well before the cap: a restart put off for a while (readers, a passive checkpoint
    // running) still has room, and with most frames already copied the restart is short.
    internal const long MaxLogBytes = 64L * 1024 * 1024;
    private const long SoftLogBytes = 32L * 1024 * 1024;

    // Past the soft limit the writer waits with its restart until the passive checkpoints have caught up to
    // this many frames (a restart copies the rest while every write waits), unless the log nears the cap.
    private const long MaxUncopiedFrames = 1024;
    private const long UrgentLogBytes = 48L * 1024 * 1024;

    private readonly string _connectionString;
    private readonly string _pragmas;
    private readonly Channel<PendingWrite> _writes = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });

    // Large writes queue apart and go one at a time, each after the small writes waiting at that moment: a burst
    // of them cannot put a registration behind all of them.
    private readonly Channel<PendingWrite> _largeWrites = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SemaphoreSlim _queued = new(0);
    private readonly Task _writer;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _checkpointer;

    // One checkpoint at a time: a second one fails at once with "busy" instead of doing its work.
    private readonly SemaphoreSlim _checkpointGate = new(1, 1);

    // Frames of the log the last passive checkpoint could not copy yet; written by the loop, read by the writer.
    private long _uncopiedFrames = long.MaxValue;

    // Only the write loop uses these: its one connection and the statements it has prepared on it.
    private DbConnection? _writerConnection;
    private readonly Dictionary<string, DbCommand> _writerCommands = new(StringComparer.Ordinal);
    private long _lastLogCheck;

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
        // Checkpoints copy the log into the file and sync both; run inside a commit they stall every write behind
        // it, so the connections never checkpoint on their own and a background loop does it instead.
        _pragmas = $"PRAGMA busy_timeout = {busyTimeoutMs}; PRAGMA synchronous = {synchronous}; PRAGMA foreign_keys = OFF; PRAGMA wal_autocheckpoint = 0;";
        using (var connection = new SqliteConnection(_connectionString))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA journal_mode = WAL;";
            command.ExecuteNonQuery();
        }
        _writer = Task.Run(WriteLoopAsync);
        _checkpointer = Task.Run(CheckpointLoopAsync);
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

    protected override Task<T> RunWriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, int rows)
    {
        var large = rows > LargeWriteRows;
        var write = new PendingWrite<T>(work);
        if (!(large ? _largeWrites : _writes).Writer.TryWrite(write))
        {
            throw new ObjectDisposedException(nameof(SqliteGmStore));
        }
        _queued.Release();
        return write.Task;
    }

    private async Task WriteLoopAsync()
    {
        var group = new List<PendingWrite>(MaxGroup);
        var largeTurn = false;
        while (true)
        {
            await _queued.WaitAsync();
            group.Clear();
            // Small writes in groups of up to MaxGroup; a large one alone, taking turns with the small ones.
            if (largeTurn && _largeWrites.Reader.TryRead(out var large))
            {
                group.Add(large);
            }
            else
            {
                while (group.Count < MaxGroup && _writes.Reader.TryRead(out var write))
                {
                    group.Add(write);
                }
                if (group.Count == 0 && _largeWrites.Reader.TryRead(out large))
                {
                    group.Add(large);
                }
            }
            largeTurn = !largeTurn;
            if (group.Count == 0)
            {
                // Only the stop signal: both queues are completed and empty.
                if (_writes.Reader.Completion.IsCompleted && _largeWrites.Reader.Completion.IsCompleted)
                {
                    break;
                }
                continue;
            }
            // The signal counted one write; the others of the group took theirs with them.
            for (var i = 1; i < group.Count; i++)
            {
                await _queued.WaitAsync();
            }
            try
            {
                var connection = _writerConnection ??= await OpenConnectionAsync();
                await using var transaction = await connection.BeginTransactionAsync();
                foreach (var write in group)
                {
                    await ExecuteAsync(connection, transaction, "SAVEPOINT one_write");
                    if (!await write.RunAsync(connection, transaction))
                    {
                        await ExecuteAsync(connection, transaction, "ROLLBACK TO one_write");
                    }
                    await ExecuteAsync(connection, transaction, "RELEASE one_write");
                }
                await transaction.CommitAsync();
                foreach (var write in group)
                {
                    write.Complete();
                }
                await TruncateLogIfLongAsync(connection);
            }
            catch (Exception e)
            {
                // The group's transaction is gone: none of its writes is stored, each caller learns why.
                foreach (var write in group)
                {
                    write.Fail(e);
                }
                await DropWriterConnectionAsync();
            }
        }
        await DropWriterConnectionAsync();
    }

    private async Task TruncateLogIfLongAsync(DbConnection connection)
    {
        if (Environment.TickCount64 - _lastLogCheck < 50)
        {
            return;
        }
        _lastLogCheck = Environment.TickCount64;
        var log = new FileInfo(Path + "-wal");
        if (!log.Exists || log.Length <= SoftLogBytes
            || (Interlocked.Read(ref _uncopiedFrames) > MaxUncopiedFrames && log.Length <= UrgentLogBytes))
        {
            return;
        }
        // RESTART waits (on the busy timeout) for the readers of older frames, then the next write starts the
        // log from its beginning again. Nothing is written meanwhile, so the log cannot grow past where it is.
        // While the background loop's passive checkpoint runs, the writer does not wait for it (that would stall
        // every write behind a copy of many pages): it tries again after its next group.
        if (!await _checkpointGate.WaitAsync(0))
        {
            _lastLogCheck = 0;
            return;
        }
        try
        {
            await using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(RESTART)";
            await using var reader = await command.ExecuteReaderAsync();
            if (await reader.ReadAsync() && reader.GetInt64(0) != 0 && log.Length > MaxLogBytes / 2)
            {
                // Readers kept it from finishing; the next group tries again.
                _lastLogCheck = 0;
            }
        }
        finally
        {
            _checkpointGate.Release();
        }
    }

    private async Task CheckpointLoopAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(200));
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token))
            {
                // The writer's own checkpoint goes first; this one waits for the next tick.
                if (!await _checkpointGate.WaitAsync(0))
                {
                    continue;
                }
                try
                {
                    await using var connection = await OpenConnectionAsync();
                    await using var command = connection.CreateCommand();
                    // PASSIVE never waits for the writer or readers; what it cannot copy now waits for the next tick.
                    command.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
                    await using var reader = await command.ExecuteReaderAsync(_stopping.Token);
                    if (await reader.ReadAsync(_stopping.Token))
                    {
                        // The frames in the log, and how many of them are copied into the database file.
                        Interlocked.Exchange(ref _uncopiedFrames, Math.Max(0, reader.GetInt64(1) - reader.GetInt64(2)));
                    }
                }
                catch (SqliteException)
                {
                    // A busy or failed checkpoint loses nothing: the log keeps every committed write.
                }
                finally
                {
                    _checkpointGate.Release();
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task DropWriterConnectionAsync()
    {
        foreach (var command in _writerCommands.Values)
        {
            await command.DisposeAsync();
        }
        _writerCommands.Clear();
        if (_writerConnection is not null)
        {
            await _writerConnection.DisposeAsync();
            _writerConnection = null;
        }
    }

    protected override DbCommand RentCommand(DbConnection connection, string sql)
    {
        if (!ReferenceEquals(connection, _writerConnection))
        {
            return base.RentCommand(connection, sql);
        }
        // SQLite prepares a statement per command object: keeping them saves the parse on every write.
        if (!_writerCommands.TryGetValue(sql, out var command))
        {
            command = base.RentCommand(connection, sql);
            _writerCommands.Add(sql, command);
        }
        return command;
    }

    protected override void ReturnCommand(DbCommand command)
    {
        if (!ReferenceEquals(command.Connection, _writerConnection)
            || !_writerCommands.TryGetValue(command.CommandText, out var kept) || !ReferenceEquals(kept, command))
        {
            base.ReturnCommand(command);
        }
    }

    protected override bool IsTransient(Exception exception) => exception switch
    {
        // BUSY, LOCKED, I/O error, disk full, cannot open: the next try may work once the cause is gone.
        SqliteException e => e.SqliteErrorCode is 5 or 6 or 10 or 13 or 14,
        TimeoutException => true,
        _ => false,
    };

    public override async ValueTask DisposeAsync()
    {
        _writes.Writer.TryComplete();
        _largeWrites.Writer.TryComplete();
        _queued.Release();
        await _writer;
        await _stopping.CancelAsync();
        await _checkpointer;
        _stopping.Dispose();
        _checkpointGate.Dispose();
        _queued.Dispose();
        SqliteConnection.ClearAllPools();
    }

    private abstract class PendingWrite
    {
        /// <summary>Runs the write inside the group's transaction; false when it failed and must be rolled back.</summary>
        public abstract Task<bool> RunAsync(DbConnection connection, DbTransaction transaction);

        public abstract void Complete();

        public abstract void Fail(Exception exception);
    }

    private sealed class PendingWrite<T>(Func<DbConnection, DbTransaction, Task<T>> work) : PendingWrite
    {
        private readonly TaskCompletionSource<T> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _error;

        public Task<T> Task => _completion.Task;

        public override async Task<bool> RunAsync(DbConnection connection, DbTransaction transaction)
        {
            try
            {
                _result = await work(connection, transaction);
                return true;
            }
            catch (Exception e)
            {
                _error = e;
                return false;
            }
        }

        public override void Complete()
        {
            if (_error is not null)
            {
                _completion.TrySetException(_error);
            }
            else
            {
                _completion.TrySetResult(_result!);
            }
        }

        public override void Fail(Exception exception) => _completion.TrySetException(_error ?? exception);
    }
}
