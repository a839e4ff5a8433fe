namespace Kiv.GmServer.Config;

/// <summary>A group of an A/B test and its share: a player falls into it with probability weight / total.</summary>
internal readonly record struct AbGroupConfig(int Group, long Weight);
