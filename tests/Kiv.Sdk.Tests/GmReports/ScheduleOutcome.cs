namespace Kiv.Sdk.Tests.GmReports;

/// <summary>
/// What one fault schedule generated on the client and how the server's rows compare: losses and duplicates of
/// progress (counted runs per step and outcome), session entries and payments. Clean means none at all.
/// </summary>
internal sealed record ScheduleOutcome(
    int Seed,
    int Kills,
    int Requests,
    int Faults,
    long ProgressRuns,
    long ProgressLost,
    long ProgressDuplicated,
    int SessionEntries,
    int SessionEntriesLost,
    int SessionEntriesDuplicated,
    int SessionKeysShared,
    int SessionEntriesUnconfirmed,
    int Payments,
    int PaymentsLost,
    int PaymentsDuplicated,
    int PaymentsNotSettledOnce)
{
    public bool Clean => ProgressLost == 0 && ProgressDuplicated == 0 && SessionEntriesLost == 0 && SessionEntriesDuplicated == 0
        && SessionKeysShared == 0 && SessionEntriesUnconfirmed == 0 && PaymentsLost == 0 && PaymentsDuplicated == 0 && PaymentsNotSettledOnce == 0;

    public override string ToString() =>
        $"seed {Seed}: {Kills} kills, {Requests} requests ({Faults} faulted); progress {ProgressRuns} runs, {ProgressLost} lost, {ProgressDuplicated} duplicated; "
        + $"session {SessionEntries} entries, {SessionEntriesLost} lost, {SessionEntriesDuplicated} duplicated, {SessionKeysShared} keys shared, {SessionEntriesUnconfirmed} unconfirmed; "
        + $"payments {Payments}, {PaymentsLost} lost, {PaymentsDuplicated} duplicated, {PaymentsNotSettledOnce} not settled exactly once";
}
