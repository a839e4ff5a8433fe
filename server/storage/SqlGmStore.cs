/*
 * Keeps players, quality votes, progress, sessions and payments in SQL tables, while a derived
 * engine supplies connections, column types and the test for passing failures. Writes go through
 * WriteAsync, which hands the work a connection and an open transaction and commits when it
 * returns; reads go through ReadAsync without a transaction. Both turn transient errors into
 * StoreUnavailableException. Statements are built by Command, which borrows a command from the
 * engine and gives it back when the lease is disposed. EnsureSchemaAsync must have created the
 * tables before other calls, and the ON CONFLICT clauses rely on the unique constraints declared
 * there.
 */
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kiv.GmServer.Storage;

/// <summary>The store in plain SQL shared by both engines: every statement is parameterised, every call is one
/// transaction, and uniqueness (one player per device, one entry per key, one payment per receipt) is left to
/// unique constraints so that racing requests and several instances agree.</summary>
internal abstract class SqlGmStore : IGmStore
{
    /// <summary>
    /// Appears in the message of every StoreUnavailableException thrown here.
    /// </summary>
    public abstract string EngineName { get; }

    /// <summary>Column definition of an auto-assigned 64-bit key starting at 1.</summary>
    protected abstract string IdColumn { get; }

    /// <summary>
    /// Must hold 64 bits: clocks in milliseconds and player ids are bound as long, and integer
    /// columns are read back with GetInt64.
    /// </summary>
    protected abstract string IntegerType { get; }

    /// <summary>
    /// Used for client_version, which is bound as a double.
    /// </summary>
    protected abstract string RealType { get; }

    /// <summary>
    /// Called once per read or write; the caller here disposes the connection when the work ends.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenConnectionAsync();

    /// <summary>
    /// Picks the failures that surface as StoreUnavailableException, which callers may retry. For
    /// anything else return false, and the exception passes through unchanged.
    /// </summary>
    protected abstract bool IsTransient(Exception exception);

    /// <summary>Runs first inside the schema transaction (for example to take a lock shared by all instances).</summary>
    protected virtual Task BeforeSchemaAsync(DbConnection connection, DbTransaction transaction) => Task.CompletedTask;

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// The hook runs before the first statement, so a lock taken there covers all of them. The
    /// returned 0 only satisfies WriteAsync, which needs a result.
    /// </summary>
    public Task EnsureSchemaAsync() => WriteAsync(async (connection, transaction) =>
    {
        await BeforeSchemaAsync(connection, transaction);
        foreach (var statement in SchemaStatements())
        {
            await ExecuteAsync(connection, transaction, statement);
        }
        return 0;
    });

    /// <summary>
    /// Order matters: each index follows the table it is built on. IF NOT EXISTS goes by name
    /// alone, so changing a column here does not alter a table that already exists.
    /// </summary>
    private IEnumerable<string> SchemaStatements()
    {
        var id = IdColumn;
        var integer = IntegerType;
        // UNIQUE (game_id, device_id) is the conflict target of RegisterAsync, whose statement
        // fails without a matching constraint. One device therefore has a separate player in each
        // game.
        yield return $"""
            CREATE TABLE IF NOT EXISTS players (
                player_id {id},
                game_id {integer} NOT NULL,
                device_id TEXT NOT NULL,
                created_ms {integer} NOT NULL,
                last_seen_ms {integer} NOT NULL,
                platform {integer} NOT NULL,
                environment {integer} NOT NULL,
                user_age {integer} NOT NULL,
                lang TEXT NOT NULL,
                device_model TEXT NOT NULL,
                device_os TEXT NOT NULL,
                client_version {RealType} NOT NULL,
                advertiser_id TEXT NULL,
                push_token TEXT NULL,
                ab_test_id {integer} NULL,
                ab_test_group {integer} NULL,
                UNIQUE (game_id, device_id))
            """;
        // Holds each report in full, one row per report; the medians are worked out from
        // quality_votes instead.
        yield return $"""
            CREATE TABLE IF NOT EXISTS performance_reports (
                report_id {id},
                game_id {integer} NOT NULL,
                device_model TEXT NOT NULL,
                device_os TEXT NOT NULL,
                quality_setting {integer} NOT NULL,
                initial_fps {integer} NOT NULL,
                final_fps {integer} NOT NULL,
                received_ms {integer} NOT NULL)
            """;
        // A running count per level, so reading a model's votes takes one row per level rather
        // than a pass over all its reports. The primary key is the conflict target of the
        // increment.
        yield return $"""
            CREATE TABLE IF NOT EXISTS quality_votes (
                game_id {integer} NOT NULL,
                device_model TEXT NOT NULL,
                quality_setting {integer} NOT NULL,
                reports {integer} NOT NULL,
                PRIMARY KEY (game_id, device_model, quality_setting))
            """;
        // Totals, not events: a step reported with status 0 and with status 1 has two rows, and
        // later reports add to them.
        yield return $"""
            CREATE TABLE IF NOT EXISTS progress (
                player_id {integer} NOT NULL,
                step_name TEXT NOT NULL,
                status {integer} NOT NULL,
                step_count {integer} NOT NULL,
                step_duration {integer} NOT NULL,
                updated_ms {integer} NOT NULL,
                PRIMARY KEY (player_id, step_name, status))
            """;
        // A row here means the batch has been added to progress; AddProgressAsync writes both in
        // one transaction.
        yield return $"""
            CREATE TABLE IF NOT EXISTS progress_batches (
                player_id {integer} NOT NULL,
                batch_id TEXT NOT NULL,
                received_ms {integer} NOT NULL,
                PRIMARY KEY (player_id, batch_id))
            """;
        // Has no key besides its id, so each report becomes a row of its own.
        yield return $"""
            CREATE TABLE IF NOT EXISTS legacy_sessions (
                session_id {id},
                game_id {integer} NOT NULL,
                player_id {integer} NOT NULL,
                duration {integer} NOT NULL,
                rewarded_watched {integer} NOT NULL,
                interstitial_watched {integer} NOT NULL,
                banner_watched {integer} NOT NULL,
                received_ms {integer} NOT NULL)
            """;
        // Serves GetLegacySessionsAsync, which filters by player alone.
        yield return "CREATE INDEX IF NOT EXISTS legacy_sessions_player ON legacy_sessions (player_id)";
        // confirmed_ms stays NULL until ConfirmSessionKeysAsync sets it. The unique constraint is
        // what lets a re-sent entry be skipped.
        yield return $"""
            CREATE TABLE IF NOT EXISTS session_entries (
                entry_id {id},
                game_id {integer} NOT NULL,
                player_id {integer} NOT NULL,
                entry_key TEXT NOT NULL,
                ordinal {integer} NOT NULL,
                duration {integer} NOT NULL,
                impression_data TEXT NOT NULL,
                received_ms {integer} NOT NULL,
                confirmed_ms {integer} NULL,
                UNIQUE (player_id, entry_key, ordinal))
            """;
        // Confirmation looks entries up by game and key without a player, which the unique
        // constraint, starting with player_id, does not serve.
        yield return "CREATE INDEX IF NOT EXISTS session_entries_key ON session_entries (game_id, entry_key)";
        // A receipt is unique within a game, across all its players. The price is text so that a
        // decimal comes back exactly as it was written.
        yield return $"""
            CREATE TABLE IF NOT EXISTS payments (
                payment_id {id},
                game_id {integer} NOT NULL,
                player_id {integer} NOT NULL,
                receipt_sha256 TEXT NOT NULL,
                receipt TEXT NOT NULL,
                is_subscription {integer} NOT NULL,
                price TEXT NULL,
                currency TEXT NULL,
                user_initiated {integer} NOT NULL,
                received_ms {integer} NOT NULL,
                UNIQUE (game_id, receipt_sha256))
            """;
        // Serves GetPaymentsAsync, which filters by player alone.
        yield return "CREATE INDEX IF NOT EXISTS payments_player ON payments (player_id)";
    }

    /// <summary>
    /// One upsert covers both a new install and a returning one. On a conflict created_ms, the push
    /// token and the A/B columns are left alone because the update does not list them, and an
    /// advertiser id is replaced only when the request brings one. RETURNING yields the row in both
    /// cases, so the player id stays the same for the pair.
    /// </summary>
    public Task<RegisteredPlayer> RegisterAsync(Registration r, long nowMs, bool readQualityVotes) => WriteAsync(async (connection, transaction) =>
    {
        // The unique (game_id, device_id) constraint decides races: the loser's insert turns into the update.
        using var command = Command(connection, transaction, """
            INSERT INTO players (game_id, device_id, created_ms, last_seen_ms, platform, environment, user_age,
                                 lang, device_model, device_os, client_version, advertiser_id)
            VALUES (@game, @device, @now, @now, @platform, @environment, @age, @lang, @model, @os, @version, @advertiser)
            ON CONFLICT (game_id, device_id) DO UPDATE SET
                last_seen_ms = excluded.last_seen_ms,
                platform = excluded.platform,
                environment = excluded.environment,
                user_age = excluded.user_age,
                lang = excluded.lang,
                device_model = excluded.device_model,
                device_os = excluded.device_os,
                client_version = excluded.client_version,
                advertiser_id = COALESCE(excluded.advertiser_id, players.advertiser_id)
            RETURNING player_id, ab_test_id, ab_test_group
            """,
            ("game", (long)r.GameId), ("device", r.DeviceId), ("now", nowMs), ("platform", (long)r.Platform),
            ("environment", (long)r.Environment), ("age", (long)r.UserAge), ("lang", r.Language),
            ("model", r.DeviceModel), ("os", r.DeviceOs), ("version", r.ClientVersion), ("advertiser", r.AdvertiserId));
        long playerId;
        int? abTestId, abTestGroup;
        // The block closes the reader before the votes are read on the same connection, since some
        // providers allow one open reader at a time.
        await using (var reader = await command.ExecuteReaderAsync())
        {
            // Insert and update both return a row, so this is not an expected outcome; throwing
            // skips the commit.
            if (!await reader.ReadAsync())
            {
                throw new InvalidOperationException("the registration upsert returned no row");
            }
            playerId = reader.GetInt64(0);
            // checked throws on a value outside int instead of wrapping it into a wrong test id.
            // NULL means no assignment has been stored.
            abTestId = reader.IsDBNull(1) ? null : checked((int)reader.GetInt64(1));
            abTestGroup = reader.IsDBNull(2) ? null : checked((int)reader.GetInt64(2));
        }
        // Reads inside the same transaction for the model just registered. When votes are not
        // asked for the list is empty, not null.
        var votes = readQualityVotes ? await ReadQualityVotesAsync(connection, transaction, r.GameId, r.DeviceModel) : [];
        return new RegisteredPlayer(playerId, abTestId, abTestGroup, votes);
    });

    /// <summary>
    /// The report and its vote are written in one transaction, so a failure between the two leaves
    /// neither.
    /// </summary>
    public Task AddPerformanceReportAsync(PerformanceReport report, long nowMs) => WriteAsync(async (connection, transaction) =>
    {
        await ExecuteAsync(connection, transaction, """
            INSERT INTO performance_reports (game_id, device_model, device_os, quality_setting, initial_fps, final_fps, received_ms)
            VALUES (@game, @model, @os, @quality, @initial, @final, @now)
            """,
            ("game", (long)report.GameId), ("model", report.DeviceModel), ("os", report.DeviceOs),
            ("quality", (long)report.QualitySetting), ("initial", (long)report.InitialFps), ("final", (long)report.FinalFps), ("now", nowMs));
        // The first report of a level inserts 1 and each later one adds 1 in SQL. Reading the
        // count first and writing it back could lose a vote when two reports race.
        await ExecuteAsync(connection, transaction, """
            INSERT INTO quality_votes (game_id, device_model, quality_setting, reports)
            VALUES (@game, @model, @quality, 1)
            ON CONFLICT (game_id, device_model, quality_setting) DO UPDATE SET reports = quality_votes.reports + 1
            """,
            ("game", (long)report.GameId), ("model", report.DeviceModel), ("quality", (long)report.QualitySetting));
        return 0;
    });

    public Task<IReadOnlyList<QualityVote>> GetQualityVotesAsync(int gameId, string deviceModel) =>
        ReadAsync(connection => ReadQualityVotesAsync(connection, null, gameId, deviceModel));

    /// <summary>
    /// Inside a write, pass its transaction, as RegisterAsync does; a plain read passes null. The
    /// rows must stay ordered by level, because LearnedQuality.Median adds counts from the lowest
    /// level up: levels 0, 1, 2 with 2, 1, 4 reports have their middle at the 4th of 7, and the
    /// running sums 2, 3, 7 reach it at level 2.
    /// </summary>
    private async Task<IReadOnlyList<QualityVote>> ReadQualityVotesAsync(DbConnection connection, DbTransaction? transaction, int gameId, string deviceModel)
    {
        using var command = Command(connection, transaction,
            "SELECT quality_setting, reports FROM quality_votes WHERE game_id = @game AND device_model = @model ORDER BY quality_setting",
            ("game", (long)gameId), ("model", deviceModel));
        await using var reader = await command.ExecuteReaderAsync();
        var votes = new List<QualityVote>();
        while (await reader.ReadAsync())
        {
            votes.Add(new QualityVote((int)reader.GetInt64(0), reader.GetInt64(1)));
        }
        return votes;
    }

    /// <summary>
    /// Claiming the batch and adding its records share one transaction, so a failure undoes the
    /// claim and the same batch can be sent again. A batch without records is still claimed and
    /// answers Stored. Without a batch id nothing detects a repeat, and the records are added
    /// again.
    /// </summary>
    public Task<StoreOutcome> AddProgressAsync(int gameId, long playerId, string? batchId, IReadOnlyList<ProgressRecord> records, long nowMs) =>
        WriteAsync(async (connection, transaction) =>
        {
            if (batchId is not null)
            {
                // One statement both checks the player and claims the batch id; telling the two refusals apart
                // costs a second look only when one of them happened.
                var claimed = await ExecuteAsync(connection, transaction, """
                    INSERT INTO progress_batches (player_id, batch_id, received_ms)
                    SELECT @player, @batch, @now WHERE EXISTS (SELECT 1 FROM players WHERE player_id = @player AND game_id = @game)
                    ON CONFLICT (player_id, batch_id) DO NOTHING
                    """, ("player", playerId), ("batch", batchId), ("now", nowMs), ("game", (long)gameId));
                // Zero rows means either that no such player exists in this game or that the batch
                // was claimed before; the lookup tells which.
                if (claimed == 0)
                {
                    return await PlayerExistsAsync(connection, transaction, gameId, playerId) ? StoreOutcome.AlreadyStored : StoreOutcome.UnknownPlayer;
                }
            }
            else if (!await PlayerExistsAsync(connection, transaction, gameId, playerId))
            {
                return StoreOutcome.UnknownPlayer;
            }
            // Rows are touched in one fixed order so that two batches of one player cannot deadlock.
            var merged = Merge(records);
            // Takes the rows in groups of 16 and then the rest: 35 merged rows run as 16, 16 and
            // 3.
            for (var start = 0; start < merged.Count; start += RowsPerStatement)
            {
                var count = Math.Min(RowsPerStatement, merged.Count - start);
                // Two shared parameters come first, then four per row, so row i starts at 2 + 4 *
                // i and a full group has 66. The names must match the placeholders in
                // s_progressUpserts.
                var parameters = new (string, object?)[2 + 4 * count];
                parameters[0] = ("player", playerId);
                parameters[1] = ("now", nowMs);
                for (var i = 0; i < count; i++)
                {
                    var record = merged[start + i];
                    parameters[2 + 4 * i] = ($"s{i}", record.StepName);
                    parameters[3 + 4 * i] = ($"t{i}", (long)record.Status);
                    parameters[4 + 4 * i] = ($"c{i}", record.StepCount);
                    parameters[5 + 4 * i] = ($"d{i}", record.StepDuration);
                }
                await ExecuteAsync(connection, transaction, s_progressUpserts[count], parameters);
            }
            return StoreOutcome.Stored;
        }, records.Count);

    // Several rows per statement save round trips; a bounded number of statement texts keeps the prepared ones few.
    private const int RowsPerStatement = 16;

    /// <summary>
    /// Indexed by the number of rows in the statement. New figures are added to the stored ones: a
    /// row with 5 runs that receives 3 ends with 8.
    /// </summary>
    private static readonly string[] s_progressUpserts = BuildStatements(count => $"""
        INSERT INTO progress (player_id, step_name, status, step_count, step_duration, updated_ms)
        VALUES {Rows(count, i => $"(@player, @s{i}, @t{i}, @c{i}, @d{i}, @now)")}
        ON CONFLICT (player_id, step_name, status) DO UPDATE SET
            step_count = progress.step_count + excluded.step_count,
            step_duration = progress.step_duration + excluded.step_duration,
            updated_ms = excluded.updated_ms
        """);

    /// <summary>
    /// Entries already stored are skipped without an error and are not in the affected row count,
    /// which AddSessionEntriesAsync relies on to count the new ones.
    /// </summary>
    private static readonly string[] s_sessionInserts = BuildStatements(count => $"""
        INSERT INTO session_entries (game_id, player_id, entry_key, ordinal, duration, impression_data, received_ms)
        VALUES {Rows(count, i => $"(@game, @player, @k{i}, @o{i}, @d{i}, @i{i}, @now)")}
        ON CONFLICT (player_id, entry_key, ordinal) DO NOTHING
        """);

    /// <summary>
    /// Makes one text for each row count from 1 to 16. The array has 17 places so that the count is
    /// the index; place 0 stays null, and the loops that use these arrays never ask for zero rows.
    /// </summary>
    private static string[] BuildStatements(Func<int, string> build)
    {
        var statements = new string[RowsPerStatement + 1];
        for (var count = 1; count <= RowsPerStatement; count++)
        {
            statements[count] = build(count);
        }
        return statements;
    }

    /// <summary>
    /// Numbers the rows from 0 and joins them with commas, so placeholders for two rows end in 0
    /// and 1, the same i the callers use for parameter names.
    /// </summary>
    private static string Rows(int count, Func<int, string> row) => string.Join(", ", Enumerable.Range(0, count).Select(row));

    /// <summary>
    /// Folds records with the same step and status into one and returns them sorted. Two records
    /// for step "a" and status 1, with 2 runs in 10 seconds and 3 runs in 5, become 5 runs in 15.
    /// This also keeps a statement from updating one row twice, which some engines refuse.
    /// </summary>
    private static List<ProgressRecord> Merge(IReadOnlyList<ProgressRecord> records)
    {
        // Ordinal comparison gives the same order whatever the culture of the machine, so all
        // instances touch rows alike; equal names are ordered by status.
        var byKey = new SortedDictionary<(string, int), ProgressRecord>(Comparer<(string, int)>.Create((a, b) =>
        {
            var byName = string.CompareOrdinal(a.Item1, b.Item1);
            return byName != 0 ? byName : a.Item2.CompareTo(b.Item2);
        }));
        foreach (var record in records)
        {
            var key = (record.StepName, record.Status);
            // The sums fit easily for input from JsonFields: 1000 records of at most 1,000,000,000
            // seconds come to 1,000,000,000,000, far below the limit of long.
            byKey[key] = byKey.TryGetValue(key, out var existing)
                ? existing with { StepCount = existing.StepCount + record.StepCount, StepDuration = existing.StepDuration + record.StepDuration }
                : record;
        }
        return [.. byKey.Values];
    }

    public Task<StoreOutcome> AddLegacySessionAsync(int gameId, long playerId, LegacySession session, long nowMs) =>
        WriteAsync(async (connection, transaction) =>
        {
            // The tables declare no foreign keys, so this check is what keeps a session from being
            // stored for an unknown player or under the wrong game.
            if (!await PlayerExistsAsync(connection, transaction, gameId, playerId))
            {
                return StoreOutcome.UnknownPlayer;
            }
            await ExecuteAsync(connection, transaction, """
                INSERT INTO legacy_sessions (game_id, player_id, duration, rewarded_watched, interstitial_watched, banner_watched, received_ms)
                VALUES (@game, @player, @duration, @rewarded, @interstitial, @banner, @now)
                """,
                ("game", (long)gameId), ("player", playerId), ("duration", session.Duration), ("rewarded", session.RewardedWatched),
                ("interstitial", session.InterstitialWatched), ("banner", session.BannerWatched), ("now", nowMs));
            return StoreOutcome.Stored;
        });

    /// <summary>
    /// Safe to repeat with the same list: ReadSessionData gives equal keys the same ordinals each
    /// time, so entries already stored meet the unique constraint and are skipped.
    /// </summary>
    public Task<(StoreOutcome Outcome, int Added)> AddSessionEntriesAsync(int gameId, long playerId, IReadOnlyList<SessionEntry> entries, long nowMs) =>
        WriteAsync(async (connection, transaction) =>
        {
            if (!await PlayerExistsAsync(connection, transaction, gameId, playerId))
            {
                return (StoreOutcome.UnknownPlayer, 0);
            }
            var added = 0;
            for (var start = 0; start < entries.Count; start += RowsPerStatement)
            {
                var count = Math.Min(RowsPerStatement, entries.Count - start);
                // Three shared parameters, then four per row, so row i starts at 3 + 4 * i. The
                // names must match the placeholders in s_sessionInserts.
                var parameters = new (string, object?)[3 + 4 * count];
                parameters[0] = ("game", (long)gameId);
                parameters[1] = ("player", playerId);
                parameters[2] = ("now", nowMs);
                for (var i = 0; i < count; i++)
                {
                    var entry = entries[start + i];
                    parameters[3 + 4 * i] = ($"k{i}", entry.Key);
                    parameters[4 + 4 * i] = ($"o{i}", (long)entry.Ordinal);
                    parameters[5 + 4 * i] = ($"d{i}", entry.Duration);
                    parameters[6 + 4 * i] = ($"i{i}", entry.ImpressionData);
                }
                added += await ExecuteAsync(connection, transaction, s_sessionInserts[count], parameters);
            }
            // AlreadyStored is answered only when entries came and none was new. Five entries of
            // which three were known give Stored with 2, and an empty list gives Stored with 0.
            return (added == 0 && entries.Count > 0 ? StoreOutcome.AlreadyStored : StoreOutcome.Stored, added);
        }, entries.Count);

    /// <summary>
    /// Not limited to one player: a key confirms every matching entry in the game. Entries
    /// confirmed earlier keep their first time and are not counted, so a repeated call returns 0,
    /// as does an unknown key.
    /// </summary>
    public Task<int> ConfirmSessionKeysAsync(int gameId, IReadOnlyList<string> keys, long nowMs) =>
        WriteAsync(async (connection, transaction) =>
        {
            var changed = 0;
            // One fixed order, so that two confirmations touching the same entries cannot deadlock each other.
            var ordered = keys.ToArray();
            // Sorts a copy, so the caller's list keeps its order.
            Array.Sort(ordered, StringComparer.Ordinal);
            foreach (var key in ordered)
            {
                changed += await ExecuteAsync(connection, transaction, """
                    UPDATE session_entries SET confirmed_ms = @now
                    WHERE game_id = @game AND entry_key = @key AND confirmed_ms IS NULL
                    """, ("now", nowMs), ("game", (long)gameId), ("key", key));
            }
            return changed;
        }, keys.Count);

    /// <summary>
    /// Answers UnknownPlayer, Stored with the new id, or AlreadyStored with the earlier one. The
    /// insert itself decides whether the receipt is new, so two racing requests with one receipt
    /// cannot both store it.
    /// </summary>
    public Task<PaymentOutcome> AddPaymentAsync(int gameId, long playerId, Payment payment, long nowMs) =>
        WriteAsync(async (connection, transaction) =>
        {
            if (!await PlayerExistsAsync(connection, transaction, gameId, playerId))
            {
                return new PaymentOutcome(StoreOutcome.UnknownPlayer, 0);
            }
            // Receipts can be long; the unique index holds their hash, the row keeps the text.
            var receiptHash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(payment.Receipt)));
            // RETURNING gives an id only when a row was inserted; after DO NOTHING there is no row
            // and the scalar is null. An absent price or currency is bound as NULL.
            using var command = Command(connection, transaction, """
                INSERT INTO payments (game_id, player_id, receipt_sha256, receipt, is_subscription, price, currency, user_initiated, received_ms)
                VALUES (@game, @player, @hash, @receipt, @subscription, @price, @currency, @initiated, @now)
                ON CONFLICT (game_id, receipt_sha256) DO NOTHING
                RETURNING payment_id
                """,
                ("game", (long)gameId), ("player", playerId), ("hash", receiptHash), ("receipt", payment.Receipt),
                ("subscription", payment.IsSubscription ? 1L : 0L),
                ("price", payment.Price?.ToString(CultureInfo.InvariantCulture)), ("currency", payment.Currency),
                ("initiated", payment.UserInitiated ? 1L : 0L), ("now", nowMs));
            var id = await command.ExecuteScalarAsync();
            if (id is not null and not DBNull)
            {
                return new PaymentOutcome(StoreOutcome.Stored, Convert.ToInt64(id, CultureInfo.InvariantCulture));
            }
            // Seen before: a client re-sending after a lost answer gets the stored approval back.
            using var earlier = Command(connection, transaction,
                "SELECT payment_id, player_id FROM payments WHERE game_id = @game AND receipt_sha256 = @hash",
                ("game", (long)gameId), ("hash", receiptHash));
            await using var reader = await earlier.ExecuteReaderAsync();
            // Compares the owner of the earlier payment with the player asking now, so the caller
            // can tell a re-send from a receipt that another player presented first. Without a row
            // the answer carries id 0 and SamePlayer false.
            return await reader.ReadAsync()
                ? new PaymentOutcome(StoreOutcome.AlreadyStored, reader.GetInt64(0), reader.GetInt64(1) == playerId)
                : new PaymentOutcome(StoreOutcome.AlreadyStored, 0);
        });

    public Task<StoreOutcome> SetPushTokenAsync(int gameId, long playerId, string pushToken, long nowMs) =>
        UpdatePlayerAsync("push_token = @value", gameId, playerId, pushToken, nowMs);

    /// <summary>
    /// Replaces whatever is stored, whereas RegisterAsync keeps the old advertiser id when a
    /// request brings none.
    /// </summary>
    public Task<StoreOutcome> SetAdvertiserIdAsync(int gameId, long playerId, string advertiserId, long nowMs) =>
        UpdatePlayerAsync("advertiser_id = @value", gameId, playerId, advertiserId, nowMs);

    /// <summary>
    /// Has a statement of its own because UpdatePlayerAsync takes a single value, and the test and
    /// its group must change together.
    /// </summary>
    public Task<StoreOutcome> SetAbTestAsync(int gameId, long playerId, int abTestId, int abTestGroup, long nowMs) =>
        WriteAsync(async (connection, transaction) =>
        {
            var changed = await ExecuteAsync(connection, transaction, """
                UPDATE players SET ab_test_id = @test, ab_test_group = @group, last_seen_ms = @now
                WHERE player_id = @player AND game_id = @game
                """, ("test", (long)abTestId), ("group", (long)abTestGroup), ("now", nowMs), ("player", playerId), ("game", (long)gameId));
            return changed == 0 ? StoreOutcome.UnknownPlayer : StoreOutcome.Stored;
        });

    private Task<StoreOutcome> UpdatePlayerAsync(string assignment, int gameId, long playerId, string value, long nowMs) =>
        WriteAsync(async (connection, transaction) =>
        {
            // assignment is one of the fixed texts above, never outside input.
            var changed = await ExecuteAsync(connection, transaction,
                $"UPDATE players SET {assignment}, last_seen_ms = @now WHERE player_id = @player AND game_id = @game",
                ("value", value), ("now", nowMs), ("player", playerId), ("game", (long)gameId));
            return changed == 0 ? StoreOutcome.UnknownPlayer : StoreOutcome.Stored;
        });

    /// <summary>
    /// Null means there is no such player in this game, including an id that belongs to another
    /// game.
    /// </summary>
    public Task<PlayerSnapshot?> GetPlayerAsync(int gameId, long playerId) => ReadAsync(async connection =>
    {
        using var command = Command(connection, null, """
            SELECT player_id, game_id, device_id, device_model, advertiser_id, push_token, ab_test_id, ab_test_group
            FROM players WHERE player_id = @player AND game_id = @game
            """, ("player", playerId), ("game", (long)gameId));
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync())
        {
            return null;
        }
        return new PlayerSnapshot(
            reader.GetInt64(0), (int)reader.GetInt64(1), reader.GetString(2), reader.GetString(3),
            reader.IsDBNull(4) ? null : reader.GetString(4),
            reader.IsDBNull(5) ? null : reader.GetString(5),
            reader.IsDBNull(6) ? null : (int)reader.GetInt64(6),
            reader.IsDBNull(7) ? null : (int)reader.GetInt64(7));
    });

    /// <summary>
    /// At most one row can match, by the unique constraint on game and device; null means the
    /// device has not registered.
    /// </summary>
    public Task<long?> FindPlayerIdAsync(int gameId, string deviceId) => ReadAsync(async connection =>
    {
        using var command = Command(connection, null,
            "SELECT player_id FROM players WHERE game_id = @game AND device_id = @device", ("game", (long)gameId), ("device", deviceId));
        var id = await command.ExecuteScalarAsync();
        return id is null or DBNull ? (long?)null : Convert.ToInt64(id, CultureInfo.InvariantCulture);
    });

    /// <summary>
    /// An unknown player gives an empty list, as in the other list reads. Names are sorted by the
    /// database's collation, which may differ from the ordinal order in Merge.
    /// </summary>
    public Task<IReadOnlyList<ProgressRecord>> GetProgressAsync(long playerId) => ReadListAsync(
        "SELECT step_name, status, step_count, step_duration FROM progress WHERE player_id = @player ORDER BY step_name, status",
        playerId,
        reader => new ProgressRecord(reader.GetString(0), (int)reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3)));

    public Task<IReadOnlyList<string>> GetProgressBatchIdsAsync(long playerId) => ReadListAsync(
        "SELECT batch_id FROM progress_batches WHERE player_id = @player ORDER BY batch_id",
        playerId,
        reader => reader.GetString(0));

    /// <summary>
    /// Ordered by the id assigned on insert. The confirmation time is reduced to a flag: any value
    /// in confirmed_ms counts as confirmed.
    /// </summary>
    public Task<IReadOnlyList<StoredSessionEntry>> GetSessionEntriesAsync(long playerId) => ReadListAsync(
        "SELECT entry_key, ordinal, duration, impression_data, confirmed_ms FROM session_entries WHERE player_id = @player ORDER BY entry_id",
        playerId,
        reader => new StoredSessionEntry(reader.GetString(0), (int)reader.GetInt64(1), reader.GetInt64(2), reader.GetString(3), !reader.IsDBNull(4)));

    public Task<IReadOnlyList<LegacySession>> GetLegacySessionsAsync(long playerId) => ReadListAsync(
        "SELECT duration, rewarded_watched, interstitial_watched, banner_watched FROM legacy_sessions WHERE player_id = @player ORDER BY session_id",
        playerId,
        reader => new LegacySession(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3)));

    /// <summary>
    /// Undoes the encoding of AddPaymentAsync: flags are 1 or 0, and the price is parsed with the
    /// invariant culture it was written with, so 4.99 does not depend on the server's locale.
    /// </summary>
    public Task<IReadOnlyList<Payment>> GetPaymentsAsync(long playerId) => ReadListAsync(
        "SELECT is_subscription, receipt, price, currency, user_initiated FROM payments WHERE player_id = @player ORDER BY payment_id",
        playerId,
        reader => new Payment(
            reader.GetInt64(0) == 1,
            reader.GetString(1),
            reader.IsDBNull(2) ? null : decimal.Parse(reader.GetString(2), CultureInfo.InvariantCulture),
            reader.IsDBNull(3) ? null : reader.GetString(3),
            reader.GetInt64(4) == 1));

    private Task<IReadOnlyList<T>> ReadListAsync<T>(string sql, long playerId, Func<DbDataReader, T> map) => ReadAsync(async connection =>
    {
        using var command = Command(connection, null, sql, ("player", playerId));
        await using var reader = await command.ExecuteReaderAsync();
        var items = new List<T>();
        while (await reader.ReadAsync())
        {
            items.Add(map(reader));
        }
        // The cast sets the result type of the lambda; a Task of List does not convert to a Task
        // of IReadOnlyList.
        return (IReadOnlyList<T>)items;
    });

    /// <summary>
    /// Runs in the caller's transaction. Both ids must match, so a player of another game counts as
    /// unknown.
    /// </summary>
    private async Task<bool> PlayerExistsAsync(DbConnection connection, DbTransaction transaction, int gameId, long playerId)
    {
        using var command = Command(connection, transaction,
            "SELECT 1 FROM players WHERE player_id = @player AND game_id = @game", ("player", playerId), ("game", (long)gameId));
        return await command.ExecuteScalarAsync() is not null and not DBNull;
    }

    /// <param name="rows">About how many rows the write touches; an engine may keep a large write apart from small ones.</param>
    protected async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, int rows = 1)
    {
        // Opening the connection and committing lie inside the try as well, so a transient failure
        // at either end is translated too. Other exceptions pass the filter and reach the caller
        // as they are.
        try
        {
            return await RunWriteAsync(work, rows);
        }
        catch (Exception e) when (IsTransient(e))
        {
            throw new StoreUnavailableException($"{EngineName} is unavailable: {e.Message}", e);
        }
    }

    /// <summary>Runs <paramref name="work"/> in a transaction of its own and commits it before returning.</summary>
    protected virtual async Task<T> RunWriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, int rows)
    {
        // If the work throws, the commit is skipped and disposing the transaction rolls it back;
        // the transaction is disposed before its connection. An outcome returned as a value, such
        // as UnknownPlayer, is still followed by a commit, so work that has to undo its changes
        // must throw.
        await using var connection = await OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        var result = await work(connection, transaction);
        await transaction.CommitAsync();
        return result;
    }

    /// <summary>
    /// Opens no transaction, which is enough for work made of one statement, as all reads here are.
    /// Work with several statements could see changes made between them.
    /// </summary>
    protected async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work)
    {
        try
        {
            await using var connection = await OpenConnectionAsync();
            return await work(connection);
        }
        catch (Exception e) when (IsTransient(e))
        {
            throw new StoreUnavailableException($"{EngineName} is unavailable: {e.Message}", e);
        }
    }

    /// <summary>
    /// Returns the number of affected rows, from which callers learn whether a claim, insert or
    /// update took effect.
    /// </summary>
    protected async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Dispose the lease when done, as the callers do with using, or the command is never handed
    /// back. Parameter names are given without the @ that the SQL text has.
    /// </summary>
    protected CommandLease Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = RentCommand(connection, sql);
        // RentCommand may return a command used before, so its transaction and parameters are
        // replaced each time; leftovers would tie it to a finished transaction or bind old values.
        command.Transaction = transaction;
        command.Parameters.Clear();
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET expects DBNull.Value for an SQL NULL.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return new CommandLease(this, command);
    }

    /// <summary>A command for <paramref name="sql"/> on the connection; an engine may hand out a kept, already
    /// prepared one.</summary>
    protected virtual DbCommand RentCommand(DbConnection connection, string sql)
    {
        // The default creates a fresh command for each call and leaves reuse to the engine.
        var command = connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    /// <summary>
    /// The counterpart of RentCommand: an engine that keeps commands must override both, since this
    /// version disposes what it is given.
    /// </summary>
    protected virtual void ReturnCommand(DbCommand command) => command.Dispose();

    /// <summary>A command borrowed for one execution; disposing it hands it back.</summary>
    protected readonly struct CommandLease(SqlGmStore owner, DbCommand command) : IDisposable
    {
        /// <summary>
        /// Close the reader before the lease is disposed, because the command may then be reused.
        /// Declaring the command first and the reader second does this, as using disposes in
        /// reverse order.
        /// </summary>
        public Task<DbDataReader> ExecuteReaderAsync() => command.ExecuteReaderAsync();

        public Task<object?> ExecuteScalarAsync() => command.ExecuteScalarAsync();

        public Task<int> ExecuteNonQueryAsync() => command.ExecuteNonQueryAsync();

        /// <summary>
        /// The struct does not remember that it was disposed, so disposing it twice, or disposing a
        /// copy, would hand the same command back twice.
        /// </summary>
        public void Dispose() => owner.ReturnCommand(command);
    }
}
