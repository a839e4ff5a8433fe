namespace Kiv.GmServer.Storage;

/// <summary>The database could not do the work just now (busy, unreachable, a deadlock); nothing was stored and
/// the same request may succeed later.</summary>
internal sealed class StoreUnavailableException(string message, Exception inner) : Exception(message, inner);
