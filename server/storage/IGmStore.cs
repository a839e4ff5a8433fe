namespace Kiv.GmServer.Storage;

/// <summary>Everything the server keeps. Every call is one transaction and nothing is cached between calls,
/// so several server instances may share one database. Failures the caller may retry surface as
/// <see cref="StoreUnavailableException"/>.</summary>
internal interface IGmStore : IAsyncDisposable
{
    string EngineName { get; }

    /// <summary>Creates the tables when they are missing; safe to run from several instances at once.</summary>
    Task EnsureSchemaAsync();

    /// <summary>Inserts or refreshes the install of (game, device) and returns its player id, the same id for
    /// every call with that pair, also when calls race. With <paramref name="readQualityVotes"/>, the device
    /// model's quality reports are read in the same transaction.</summary>
    Task<RegisteredPlayer> RegisterAsync(Registration registration, long nowMs, bool readQualityVotes);

    Task AddPerformanceReportAsync(PerformanceReport report, long nowMs);

    Task<IReadOnlyList<QualityVote>> GetQualityVotesAsync(int gameId, string deviceModel);

    /// <summary>Adds the records to the player's totals. With a batch id, a batch already seen adds nothing
    /// and answers <see cref="StoreOutcome.AlreadyStored"/>.</summary>
    Task<StoreOutcome> AddProgressAsync(int gameId, long playerId, string? batchId, IReadOnlyList<ProgressRecord> records, long nowMs);

    Task<StoreOutcome> AddLegacySessionAsync(int gameId, long playerId, LegacySession session, long nowMs);

    /// <summary>Stores the entries not stored before (by key and ordinal); returns the outcome and how many were new.</summary>
    Task<(StoreOutcome Outcome, int Added)> AddSessionEntriesAsync(int gameId, long playerId, IReadOnlyList<SessionEntry> entries, long nowMs);

    /// <summary>Marks every entry with one of the keys as confirmed; returns how many entries changed.</summary>
    Task<int> ConfirmSessionKeysAsync(int gameId, IReadOnlyList<string> keys, long nowMs);

    Task<PaymentOutcome> AddPaymentAsync(int gameId, long playerId, Payment payment, long nowMs);

    Task<StoreOutcome> SetPushTokenAsync(int gameId, long playerId, string pushToken, long nowMs);

    Task<StoreOutcome> SetAbTestAsync(int gameId, long playerId, int abTestId, int abTestGroup, long nowMs);

    Task<StoreOutcome> SetAdvertiserIdAsync(int gameId, long playerId, string advertiserId, long nowMs);

    Task<PlayerSnapshot?> GetPlayerAsync(int gameId, long playerId);

    Task<long?> FindPlayerIdAsync(int gameId, string deviceId);

    Task<IReadOnlyList<ProgressRecord>> GetProgressAsync(long playerId);

    Task<IReadOnlyList<string>> GetProgressBatchIdsAsync(long playerId);

    Task<IReadOnlyList<StoredSessionEntry>> GetSessionEntriesAsync(long playerId);

    Task<IReadOnlyList<LegacySession>> GetLegacySessionsAsync(long playerId);

    Task<IReadOnlyList<Payment>> GetPaymentsAsync(long playerId);
}
