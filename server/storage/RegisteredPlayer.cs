namespace Kiv.GmServer.Storage;

/// <summary>The player row a registration landed on, with the A/B assignment the player reported, if any.</summary>
internal readonly record struct RegisteredPlayer(long PlayerId, int? AbTestId, int? AbTestGroup);
