/*
 * Runs a load test from start to end: RunAsync prepares storage, starts the server process, warms
 * it up and drives a registration phase and a report phase. Registrations fill _registered, from
 * which the report phase takes its players. Requests answered with code 0 go into the
 * acknowledgement collections, the others into _unanswered as functions that send them again. In a
 * kill run the restarted server's database is first compared with the acknowledgements, then the
 * unanswered requests are resent. Stall clients run beside the registrations, and on sqlite a
 * watcher samples the size of the write-ahead log.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kiv.GmServer.Config;
using Kiv.GmServer.Storage;
using Npgsql;

namespace Kiv.GmServer.Load;

/// <summary>Simulated installs against a server child process: a registration phase, then a report phase; with a
/// kill time, the server is killed mid-load, restarted, and every request it had answered with code 0 is looked
/// up in the database.</summary>
internal sealed class LoadRun(LoadOptions options)
{
    /// <summary>
    /// Envelope spells this number out as text, so the two have to change together.
    /// </summary>
    private const int GameId = 1;
    private const string Secret = "load-secret";
    /// <summary>
    /// Start of every form body; each caller appends its fields with a leading &amp;. It carries
    /// the secret in plain text, while GamesJson gives the server only its hash.
    /// </summary>
    private const string Envelope = "clientApiVersion=1.2&secretKey=" + Secret + "&gameId=1";

    /// <summary>
    /// Log looks endpoints up by these exact strings, so a new path sent through PostAsync has to
    /// be added here or the lookup throws.
    /// </summary>
    private static readonly string[] s_endpoints =
        ["/initialize", "/updatePlayerProgress", "/updateSessionData", "/updateSessionDataSuccess"];

    /// <summary>
    /// Eight hex digits keep the folder, device ids and database of this run apart from those of
    /// others. Being only hex, they can stand unquoted in the database name.
    /// </summary>
    private readonly string _run = Guid.NewGuid().ToString("N")[..8];
    /// <summary>
    /// Maps install index to player id, for registrations answered with code 0 only. VerifyAsync
    /// turns the index back into the device id.
    /// </summary>
    private readonly ConcurrentDictionary<int, long> _registered = new();
    private readonly ConcurrentBag<(long Player, string Batch, ProgressRecord[] Records)> _progressAcks = [];
    private readonly ConcurrentBag<(long Player, SessionEntry[] Entries)> _sessionAcks = [];
    private readonly ConcurrentBag<(long Player, string[] Keys)> _confirmAcks = [];
    /// <summary>
    /// Each function holds the complete form of one request that did not get code 0, posts it with
    /// the client it is given and returns whether it now succeeded.
    /// </summary>
    private readonly ConcurrentBag<Func<HttpClient, Task<bool>>> _unanswered = [];
    private readonly ConcurrentBag<Dictionary<string, LatencyLog>> _logs = [];
    /// <summary>
    /// Stops workers from taking further items. Requests already under way are not cancelled; they
    /// run into the dead server and end as failures.
    /// </summary>
    private readonly CancellationTokenSource _killed = new();
    private Stopwatch _clock = new();
    private (int Index, long Player)[] _reportOrder = [];

    /// <summary>
    /// Returns 0, or 1 when a kill run finds an acknowledged request missing or a resent one does
    /// not succeed. Failed requests in a run without a kill only show in the printed figures.
    /// </summary>
    public async Task<int> RunAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kiv-gmload-" + _run);
        Directory.CreateDirectory(folder);
        var gamesFile = Path.Combine(folder, "games.json");
        await File.WriteAllTextAsync(gamesFile, GamesJson());
        var storage = await PrepareStorageAsync(folder);
        var port = ServerProcess.FreeLoopbackPort();
        Console.WriteLine($"# Load on {options.Engine}: {options.Installs} installs, {options.Concurrency} at once, " +
            $"{(options.RegistrationsPerSecond > 0 ? $"registrations paced at {options.RegistrationsPerSecond}/s" : "unpaced")}, " +
            $"{Environment.ProcessorCount} cores shared by server and load");

        using var server = new ServerProcess(options.ServerDll, gamesFile, storage, port);
        await server.StartAsync(TimeSpan.FromSeconds(60));
        using var client = NewClient(server.BaseAddress);
        // One deadline covers the warm-up and both phases. It is set once the server is up, so a
        // slow start takes nothing from the run.
        var deadline = DateTime.UtcNow.AddSeconds(options.MaxSeconds);
        await WarmUpAsync(client, deadline);
        _clock = Stopwatch.StartNew();
        Task? killer = null;
        if (options.KillAfterMs > 0)
        {
            killer = Task.Run(async () =>
            {
                await Task.Delay(options.KillAfterMs);
                // Cancelled before the kill: otherwise the workers would go on taking items and
                // fail each one against a server that is gone, filling _unanswered with requests
                // that were never in flight.
                _killed.Cancel();
                server.Kill();
                Console.WriteLine($"Killed the server with SIGKILL at {_clock.ElapsedMilliseconds} ms.");
            });
        }

        using var stallStop = new CancellationTokenSource();
        var stall = options.StallClients > 0 ? Task.Run(() => StallAsync(client, stallStop.Token)) : Task.CompletedTask;
        using var walStop = new CancellationTokenSource();
        var wal = options.Engine == "sqlite" ? Task.Run(() => WatchLogAsync(Path.Combine(folder, "data", "gmserver.db-wal"), walStop.Token)) : Task.FromResult(0L);
        var registration = await PhaseAsync("registration", options.Installs, deadline, index => RegisterAsync(client, index));
        // The stall load is stopped and awaited here, so the report phase is measured without it.
        await stallStop.CancelAsync();
        await stall;
        // A ConcurrentDictionary has no defined order, so the pairs are sorted by install index
        // before ReportAsync picks them by position.
        _reportOrder = [.. _registered.OrderBy(pair => pair.Key).Select(pair => (pair.Key, pair.Value))];
        var reports = await PhaseAsync("reports", _reportOrder.Length, deadline, index => ReportAsync(client, index));
        if (killer is not null)
        {
            // The phases can finish before the kill time. Without this wait the restart below
            // could come first and the new process would be the one killed.
            await killer;
        }
        await walStop.CancelAsync();
        PrintFigures(registration, reports);
        PrintStall();
        if (options.Engine == "sqlite")
        {
            var largestLog = await wal;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Largest write-ahead log seen (sampled every 50 ms): {largestLog / (1024.0 * 1024.0):F1} MiB"));
        }

        var exitCode = 0;
        if (options.KillAfterMs > 0)
        {
            Console.WriteLine("Restarting the server over the same database.");
            await server.StartAsync(TimeSpan.FromSeconds(60));
            // Verified before anything is resent, because a resent request could store data again
            // and so hide a loss. The |= keeps a 1 from the first check while still letting the
            // second one run.
            exitCode = await VerifyAsync(folder) ? 0 : 1;
            exitCode |= await ResendUnansweredAsync(server.BaseAddress) ? 0 : 1;
        }
        // The server has to be gone before its database is dropped and its folder deleted.
        server.Kill();
        await CleanUpAsync(folder);
        return exitCode;
    }

    /// <summary>Opens every connection and compiles every path before anything is measured; these installs
    /// are neither counted nor checked.</summary>
    private async Task WarmUpAsync(HttpClient client, DateTime deadline)
    {
        // Registered in worker order, since stall worker i uses player i. A failure here throws,
        // as the stall load could not run without its player.
        var stallPlayers = new List<long>();
        for (var i = 0; i < options.StallClients; i++)
        {
            var reply = await PostAsync(client, "/initialize", InitializeForm($"stall-{_run}-{i}"));
            stallPlayers.Add(IsSuccess(reply) ? reply!.Value.GetProperty("playerId").GetInt64() : throw new InvalidOperationException("a stall client could not register"));
        }
        _registeredStallPlayers = [.. stallPlayers];
        var next = -1;
        var count = options.Concurrency * 2;
        await Task.WhenAll(Enumerable.Range(0, options.Concurrency).Select(_ => Task.Run(async () =>
        {
            // Increment returns the new value, so counting starts at 0 and no index is handed out
            // twice. With a concurrency of 1,000 the workers share 2,000 installs.
            while (Interlocked.Increment(ref next) is var index && index < count && DateTime.UtcNow < deadline)
            {
                var reply = await PostAsync(client, "/initialize", InitializeForm($"warm-{_run}-{index}"));
                if (IsSuccess(reply))
                {
                    var player = reply!.Value.GetProperty("playerId").GetInt64();
                    await PostAsync(client, "/updatePlayerProgress",
                        $"{Envelope}&playerId={player}&progress=" + Uri.EscapeDataString("""[{"stepName":"L001","stepCount":1,"stepDuration":1,"status":1}]"""));
                    var sessionData = Uri.EscapeDataString($$"""{"impressionDataList":[{"k":"{{player}}_1","d":1,"i":"{}"}]}""");
                    await PostAsync(client, "/updateSessionData", $"{Envelope}&playerId={player}&sessionData={sessionData}");
                    await PostAsync(client, "/updateSessionDataSuccess", $"{Envelope}&keys={player}_1");
                }
            }
        })));
        // All warm-up posts have ended, so the logs can be touched without a lock. They are
        // emptied rather than dropped because each thread goes on writing to the ones it already
        // holds.
        foreach (var logs in _logs)
        {
            foreach (var log in logs.Values)
            {
                log.Clear();
            }
        }
    }

    /// <summary>
    /// Shared by the stall workers and therefore locked on every write. It is separate from the
    /// endpoint logs, so the large requests do not mix into the figures of /updateSessionData.
    /// </summary>
    private readonly LatencyLog _stallLog = new();
    private int _stallRefused;
    /// <summary>
    /// Sums the "stored" numbers the server reports, not the entries sent.
    /// </summary>
    private long _stallEntriesStored;

    /// <summary>Large session-data reports beside the registrations: each report of fresh keys goes as requests of
    /// at most the chunk size, one after the other, as the client sends them; reports start at the given pace.</summary>
    private async Task StallAsync(HttpClient client, CancellationToken stop)
    {
        var started = Stopwatch.StartNew();
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, options.StallClients).Select(worker => Task.Run(async () =>
        {
            var player = _registeredStallPlayers[worker];
            while (!stop.IsCancellationRequested)
            {
                // Report numbers are shared by the workers, which makes the pace one for all of
                // them together and keeps the entry keys unique.
                var report = Interlocked.Increment(ref next);
                // At 8 reports per second, report 16 is due 2 s after the start. A report that is
                // already late gives a negative wait and starts at once.
                var due = TimeSpan.FromSeconds((double)report / options.StallRate) - started.Elapsed;
                if (due > TimeSpan.Zero)
                {
                    try
                    {
                        await Task.Delay(due, stop);
                    }
                    catch (OperationCanceledException)
                    {
                        return;
                    }
                }
                for (var start = 0; start < options.StallEntries && !stop.IsCancellationRequested; start += options.StallChunk)
                {
                    // The last request takes what is left: 1,200 entries in chunks of 500 go as
                    // 500, 500 and 200.
                    var count = Math.Min(options.StallChunk, options.StallEntries - start);
                    var entries = new StringBuilder("{\"impressionDataList\":[");
                    for (var i = 0; i < count; i++)
                    {
                        // Keys have the form player_report.entry. The entry number runs on across
                        // the requests of a report, so two chunks never share a key.
                        entries.Append(i == 0 ? "" : ",").Append("{\"k\":\"").Append(player).Append('_').Append(report).Append('.').Append(start + i)
                            .Append("\",\"d\":1}");
                    }
                    entries.Append("]}");
                    // The JSON holds none of & = + %, so it goes unescaped: 20,000 entries then fit the 1 MiB body limit.
                    var form = $"{Envelope}&playerId={player}&sessionData={entries}";
                    var begun = Stopwatch.GetTimestamp();
                    try
                    {
                        using var content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded");
                        // Sent without the stop token, so that stopping lets a request under way
                        // finish instead of counting it as failed. The loops check the token
                        // before the next one.
                        using var response = await client.PostAsync("/updateSessionData", content, CancellationToken.None);
                        using var document = JsonDocument.Parse(await response.Content.ReadAsByteArrayAsync(CancellationToken.None));
                        lock (_stallLog)
                        {
                            // Counts every reply that parses as JSON, also one with a code other
                            // than 0; those are counted in _stallRefused besides.
                            _stallLog.Add(Stopwatch.GetElapsedTime(begun).TotalMilliseconds);
                        }
                        if (document.RootElement.GetProperty("ServerReturnCode").GetInt32() == 0)
                        {
                            Interlocked.Add(ref _stallEntriesStored, document.RootElement.GetProperty("stored").GetInt64());
                        }
                        else
                        {
                            Interlocked.Increment(ref _stallRefused);
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException or KeyNotFoundException)
                    {
                        lock (_stallLog)
                        {
                            _stallLog.AddFailure();
                        }
                    }
                }
            }
        })));
    }

    /// <summary>
    /// Filled by WarmUpAsync, which therefore has to run before StallAsync indexes it by worker.
    /// </summary>
    private long[] _registeredStallPlayers = [];

    private void PrintStall()
    {
        if (options.StallClients == 0)
        {
            return;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Stall load: {options.StallClients} clients, reports of {options.StallEntries} entries in requests of {options.StallChunk}, {options.StallRate} reports/s: " +
            $"{_stallLog.Count} requests answered (p50 {_stallLog.Percentile(0.5):F1} ms, p99 {_stallLog.Percentile(0.99):F1} ms), {_stallRefused} refused, {_stallLog.Failures} failed, {_stallEntriesStored} entries stored"));
    }

    /// <summary>
    /// Returns the largest size seen, or 0 if the file never appeared. Growth that comes and goes
    /// between two samples is missed.
    /// </summary>
    private static async Task<long> WatchLogAsync(string path, CancellationToken stop)
    {
        long largest = 0;
        while (!stop.IsCancellationRequested)
        {
            // Made anew each round, because a FileInfo keeps the length it has once read.
            var file = new FileInfo(path);
            if (file.Exists)
            {
                largest = Math.Max(largest, file.Length);
            }
            try
            {
                await Task.Delay(50, stop);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
        return largest;
    }

    /// <summary>
    /// The connection limit equals the highest --concurrency, and connections are not replaced for
    /// their age, so those opened in the warm-up can be used again. A request over 30 s ends in a
    /// TaskCanceledException, which PostAsync records as a failure.
    /// </summary>
    private static HttpClient NewClient(Uri baseAddress) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 5_000,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        BaseAddress = baseAddress,
        Timeout = TimeSpan.FromSeconds(30),
    };

    /// <summary>
    /// Runs work for the indexes 0 to count - 1 on a fixed set of workers until all are taken, the
    /// deadline passes or the server is killed. Items under way are completed. Done counts items
    /// whose work returned, whatever the server answered.
    /// </summary>
    private async Task<(int Done, double Seconds)> PhaseAsync(string name, int count, DateTime deadline, Func<int, Task> work)
    {
        var next = -1;
        var done = 0;
        var phase = Stopwatch.StartNew();
        // No more workers than items: 300 installs at a concurrency of 1,000 get 300. A count of 0
        // still gets one worker, which leaves at its first index.
        var workers = Enumerable.Range(0, Math.Min(options.Concurrency, Math.Max(count, 1))).Select(_ => Task.Run(async () =>
        {
            while (!_killed.IsCancellationRequested && DateTime.UtcNow < deadline)
            {
                var index = Interlocked.Increment(ref next);
                if (index >= count)
                {
                    return;
                }
                if (name == "registration" && options.RegistrationsPerSecond > 0)
                {
                    // Open loop: install i starts at i / rate seconds, however slow the answers before it were.
                    var due = TimeSpan.FromSeconds((double)index / options.RegistrationsPerSecond) - phase.Elapsed;
                    if (due > TimeSpan.Zero)
                    {
                        await Task.Delay(due);
                    }
                }
                await work(index);
                Interlocked.Increment(ref done);
            }
        })).ToList();
        await Task.WhenAll(workers);
        return (done, phase.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// One set of logs per thread, not per worker: after an await a worker may go on under another
    /// thread. A log must therefore be fetched where it is written to and not be kept across an
    /// await.
    /// </summary>
    [ThreadStatic]
    private static Dictionary<string, LatencyLog>? t_log;

    private LatencyLog Log(string endpoint)
    {
        // The first use on a thread also puts its set into _logs, the only way PrintFigures and
        // WarmUpAsync can reach it.
        if (t_log is null)
        {
            t_log = s_endpoints.ToDictionary(path => path, _ => new LatencyLog());
            _logs.Add(t_log);
        }
        return t_log[endpoint];
    }

    /// <summary>
    /// Returns the parsed reply, or null when there was no usable one. The HTTP status is not
    /// looked at; callers judge by the code in the body through IsSuccess.
    /// </summary>
    private async Task<JsonElement?> PostAsync(HttpClient client, string path, string form)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            using var content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded");
            using var response = await client.PostAsync(path, content);
            var body = await response.Content.ReadAsByteArrayAsync();
            // Taken once the whole body has arrived but before parsing, so the cost of reading
            // JSON on this side stays out of the latency.
            Log(path).Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            using var document = JsonDocument.Parse(body);
            // The document is disposed on return, and an element that was not cloned would be
            // unusable afterwards.
            return document.RootElement.Clone();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException)
        {
            Log(path).AddFailure();
            return null;
        }
    }

    /// <summary>
    /// A null reply and one without ServerReturnCode count as failed, just like a code other than
    /// 0.
    /// </summary>
    private static bool IsSuccess(JsonElement? body) =>
        body is { } root && root.TryGetProperty("ServerReturnCode", out var code) && code.GetInt32() == 0;

    /// <summary>
    /// Has to give the same id for the same index each time, because VerifyAsync rebuilds it to
    /// find the player.
    /// </summary>
    private string DeviceId(int index) => $"load-{_run}-{index}";

    /// <summary>
    /// The device id goes in unescaped, which holds as long as ids consist of letters, digits and
    /// hyphens as they do here.
    /// </summary>
    private static string InitializeForm(string deviceId) =>
        $"{Envelope}&platform=2&environment=3&deviceId={deviceId}&userAge=1&lang=English&deviceModel=Load+Phone&deviceOs=Android+14" +
        "&clientVersion=1.5&refSource=NotIntegrated&adjustId=NotIntegrated";

    /// <summary>
    /// A registration without code 0 does not enter _registered, so that install sends no reports;
    /// only its resend remains.
    /// </summary>
    private async Task RegisterAsync(HttpClient client, int index)
    {
        var device = DeviceId(index);
        var reply = await PostAsync(client, "/initialize", InitializeForm(device));
        if (IsSuccess(reply))
        {
            _registered[index] = reply!.Value.GetProperty("playerId").GetInt64();
        }
        else
        {
            _unanswered.Add(async retryClient => IsSuccess(await PostAsync(retryClient, "/initialize", InitializeForm(device))));
        }
    }

    /// <summary>
    /// Sends up to four requests one after the other: a progress batch, session data, its
    /// confirmation and a second batch. The confirmation goes out only if the session data got code
    /// 0; otherwise just the session data is kept for resending.
    /// </summary>
    private async Task ReportAsync(HttpClient client, int ordinal)
    {
        // Reports go out in registration order of the answered installs.
        var (index, player) = _reportOrder[ordinal];
        await ProgressAsync(client, player, $"{index}-a",
            [new ProgressRecord("GameStart", 1, 1, 3), new ProgressRecord("L001", 1, 1, 40)]);
        // Player 42 with index 7 gets the key 42_1700000007.
        var key = $"{player}_{1_700_000_000 + index}";
        // Two entries share one key and differ by ordinal, which follows their order in the JSON
        // below. Keys and durations have to match that JSON, since VerifyAsync compares the
        // database with these records.
        SessionEntry[] entries = [new SessionEntry(key, 0, 30, "{}"), new SessionEntry(key, 1, 5, "{}")];
        var sessionForm = $"{Envelope}&playerId={player}&sessionData=" + Uri.EscapeDataString(
            $$"""{"impressionDataList":[{"k":"{{key}}","d":30,"i":"{}"},{"k":"{{key}}","d":5,"i":"{}"}]}""");
        if (IsSuccess(await PostAsync(client, "/updateSessionData", sessionForm)))
        {
            _sessionAcks.Add((player, entries));
            var confirmForm = $"{Envelope}&keys={Uri.EscapeDataString(key)}";
            if (IsSuccess(await PostAsync(client, "/updateSessionDataSuccess", confirmForm)))
            {
                _confirmAcks.Add((player, [key]));
            }
            else
            {
                _unanswered.Add(async retryClient => IsSuccess(await PostAsync(retryClient, "/updateSessionDataSuccess", confirmForm)));
            }
        }
        else
        {
            _unanswered.Add(async retryClient => IsSuccess(await PostAsync(retryClient, "/updateSessionData", sessionForm)));
        }
        // L001 occurs in both batches, so VerifyAsync has to add up the counts per step and status
        // before it compares.
        await ProgressAsync(client, player, $"{index}-b",
            [new ProgressRecord("L001", 0, 1, 25), new ProgressRecord("L002", 1, 1, 61)]);
    }

    /// <summary>
    /// The batch id, such as 7-a, is part of the form, and a resend posts the same form with the
    /// same id. The records are kept only after code 0, as the proof VerifyAsync looks for.
    /// </summary>
    private async Task ProgressAsync(HttpClient client, long player, string batch, ProgressRecord[] records)
    {
        var json = "[" + string.Join(",", records.Select(r =>
            $$"""{"stepName":"{{r.StepName}}","stepCount":{{r.StepCount}},"stepDuration":{{r.StepDuration}},"status":{{r.Status}}}""")) + "]";
        var form = $"{Envelope}&playerId={player}&progress={Uri.EscapeDataString(json)}&batchId={batch}";
        if (IsSuccess(await PostAsync(client, "/updatePlayerProgress", form)))
        {
            _progressAcks.Add((player, batch, records));
        }
        else
        {
            _unanswered.Add(async retryClient => IsSuccess(await PostAsync(retryClient, "/updatePlayerProgress", form)));
        }
    }

    private void PrintFigures((int Done, double Seconds) registration, (int Done, double Seconds) reports)
    {
        // Merged without locks, which is possible because both phases have ended and the stall
        // clients write to a log of their own.
        var merged = s_endpoints.ToDictionary(path => path, _ => new LatencyLog());
        foreach (var log in _logs)
        {
            foreach (var (path, latencies) in log)
            {
                merged[path].AddAll(latencies);
            }
        }
        Console.WriteLine();
        Console.WriteLine($"Registration phase: {registration.Done} installs in {registration.Seconds:F2} s = " +
            $"{registration.Done / registration.Seconds:F0} registrations/s");
        Console.WriteLine($"Report phase: {reports.Done} installs x 4 requests in {reports.Seconds:F2} s = " +
            $"{reports.Done * 4 / Math.Max(reports.Seconds, 1e-9):F0} requests/s");
        Console.WriteLine();
        Console.WriteLine("| endpoint | answered | failed | requests/s | p50 ms | p99 ms | max ms |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
        foreach (var (path, log) in merged)
        {
            // Each endpoint's rate uses the time of the phase that sends to it: /initialize the
            // registrations, the rest the reports.
            var seconds = path == "/initialize" ? registration.Seconds : reports.Seconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {path} | {log.Count} | {log.Failures} | {log.Count / Math.Max(seconds, 1e-9):F0} | {log.Percentile(0.50):F2} | {log.Percentile(0.99):F2} | {log.Percentile(1.0):F1} |"));
        }
        Console.WriteLine();
    }

    /// <summary>
    /// Reads the database directly through the storage classes, not through the server. It looks
    /// only for what was acknowledged and is absent; additional data is no error, since the server
    /// may have stored a request whose answer was lost in the kill.
    /// </summary>
    private async Task<bool> VerifyAsync(string folder)
    {
        await using IGmStore store = _database is null
            ? new SqliteGmStore(Path.Combine(folder, "data", "gmserver.db"))
            : new PostgresGmStore(WithDatabase(_database));
        var checkedRequests = 0;
        var missing = new List<string>();

        foreach (var (index, player) in _registered)
        {
            checkedRequests++;
            if (await store.FindPlayerIdAsync(GameId, DeviceId(index)) != player)
            {
                missing.Add($"registration of {DeviceId(index)} as player {player}");
            }
        }
        var expectedTotals = new Dictionary<(long, string, int), long>();
        // Grouped so that the store is asked once per player and the counts of all acknowledged
        // batches can be summed.
        foreach (var group in _progressAcks.GroupBy(ack => ack.Player))
        {
            var batches = (await store.GetProgressBatchIdsAsync(group.Key)).ToHashSet();
            var stored = (await store.GetProgressAsync(group.Key)).ToDictionary(r => (r.StepName, r.Status), r => r.StepCount);
            var expected = new Dictionary<(string, int), long>();
            foreach (var ack in group)
            {
                checkedRequests++;
                if (!batches.Contains(ack.Batch))
                {
                    missing.Add($"progress batch {ack.Batch} of player {ack.Player}");
                }
                foreach (var record in ack.Records)
                {
                    expected[(record.StepName, record.Status)] = expected.GetValueOrDefault((record.StepName, record.Status)) + record.StepCount;
                }
            }
            foreach (var (step, count) in expected)
            {
                // Less than, not unequal: a batch that was stored but never answered can lift the
                // stored count above the expected one.
                if (stored.GetValueOrDefault(step) < count)
                {
                    missing.Add($"progress {step} of player {group.Key}: {stored.GetValueOrDefault(step)} stored, {count} answered");
                }
            }
        }
        var confirmedKeys = _confirmAcks.SelectMany(ack => ack.Keys).ToHashSet();
        foreach (var (player, entries) in _sessionAcks)
        {
            checkedRequests++;
            var stored = await store.GetSessionEntriesAsync(player);
            foreach (var entry in entries)
            {
                var match = stored.FirstOrDefault(s => s.Key == entry.Key && s.Ordinal == entry.Ordinal);
                // A null Key is what FirstOrDefault leaves when no stored entry has this key and
                // ordinal.
                if (match.Key is null || match.Duration != entry.Duration)
                {
                    missing.Add($"session entry {entry.Key}#{entry.Ordinal}");
                }
                else if (confirmedKeys.Contains(entry.Key) && !match.Confirmed)
                {
                    missing.Add($"confirmation of {entry.Key}#{entry.Ordinal}");
                }
            }
        }
        // Confirmations are checked with the entries above, so they are added to the total here.
        checkedRequests += _confirmAcks.Count;
        Console.WriteLine($"Checked after restart: {checkedRequests} requests answered with code 0 " +
            $"({_registered.Count} registrations, {_progressAcks.Count} progress batches, {_sessionAcks.Count} session-data reports, " +
            $"{_confirmAcks.Count} confirmations); missing: {missing.Count}.");
        // Lists the first 20 only; the number printed above counts them all.
        foreach (var line in missing.Take(20))
        {
            Console.WriteLine("  missing: " + line);
        }
        return missing.Count == 0;
    }

    /// <summary>
    /// Sends at most 100 at once and succeeds only if every request gets code 0, which is also the
    /// case when there are none.
    /// </summary>
    private async Task<bool> ResendUnansweredAsync(Uri baseAddress)
    {
        using var client = NewClient(baseAddress);
        var pending = _unanswered.ToList();
        var results = new ConcurrentBag<bool>();
        await Parallel.ForEachAsync(pending, new ParallelOptions { MaxDegreeOfParallelism = 100 }, async (resend, _) =>
            results.Add(await resend(client)));
        var succeeded = results.Count(ok => ok);
        Console.WriteLine($"Requests unanswered because of the kill, sent again after the restart: {pending.Count}; answered with code 0: {succeeded}.");
        return succeeded == pending.Count;
    }

    // The fresh PostgreSQL database of this run; none over SQLite.
    private string? _database;

    /// <summary>The server's storage setting; for PostgreSQL, after making this run's database.</summary>
    private async Task<KeyValuePair<string, string>> PrepareStorageAsync(string folder)
    {
        if (options.Engine == "sqlite")
        {
            return new("GmServer:DataDir", Path.Combine(folder, "data"));
        }
        // Set before the creation, and from then on the sign for VerifyAsync and CleanUpAsync that
        // this run uses PostgreSQL.
        _database = "gm_load_" + _run;
        await using (var connection = new NpgsqlConnection(options.PostgresConnection))
        {
            await connection.OpenAsync();
            // A database name cannot be passed as a parameter, so it is put into the text; it
            // consists of a fixed prefix and hex digits.
            await using var command = new NpgsqlCommand($"CREATE DATABASE {_database}", connection);
            await command.ExecuteNonQueryAsync();
        }
        return new("GmServer:Database", WithDatabase(_database));
    }

    /// <summary>
    /// Keeps the given server and login but points to another database and limits the pool to 64
    /// connections. The server under load and VerifyAsync both connect this way.
    /// </summary>
    private string WithDatabase(string database) =>
        new NpgsqlConnectionStringBuilder(options.PostgresConnection) { Database = database, MaxPoolSize = 64 }.ConnectionString;

    private async Task CleanUpAsync(string folder)
    {
        if (_database is not null)
        {
            // Idle pooled connections from VerifyAsync would still hold the database, so they are
            // closed first. The drop runs over the original connection string because PostgreSQL
            // refuses to drop the database one is connected to.
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(options.PostgresConnection);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", connection);
            await command.ExecuteNonQueryAsync();
        }
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// With two dollar signs only doubled braces insert values, and single ones stay JSON. The id
    /// and the hashed secret have to match what Envelope sends.
    /// </summary>
    private static string GamesJson() => $$"""
        {
          "games": [
            {
              "id": {{GameId}},
              "secretKeySha256": "{{GameConfig.HashSecret(Secret)}}",
              "gameSettings": { "trackProgress": true, "liveTuneEnabled": true },
              "settings": { "idfaAuthorizationInterval": 3 },
              "abTests": [ { "id": 1, "groups": [ { "group": 1, "weight": 50 }, { "group": 2, "weight": 50 } ] } ],
              "learnQualityMinReports": 3
            }
          ]
        }
        """;
}
