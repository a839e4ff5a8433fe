namespace Kiv.GmServer.Storage;

/// <summary>The player row a registration landed on, the A/B assignment the player reported, if any, and the
/// quality reports of the device model when they were asked for.</summary>
internal readonly record struct RegisteredPlayer(long PlayerId, int? AbTestId, int? AbTestGroup, IReadOnlyList<QualityVote> QualityVotes);
