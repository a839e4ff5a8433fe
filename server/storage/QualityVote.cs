namespace Kiv.GmServer.Storage;

/// <summary>How many performance reports of one device model settled on one quality level.</summary>
internal readonly record struct QualityVote(int QualitySetting, long Reports);
