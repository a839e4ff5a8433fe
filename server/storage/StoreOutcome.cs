namespace Kiv.GmServer.Storage;

/// <summary>What a write did: stored, found it already stored (an idempotent repeat), or found no such player.</summary>
internal enum StoreOutcome
{
    Stored,
    AlreadyStored,
    UnknownPlayer,
}
