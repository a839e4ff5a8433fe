namespace Kiv.GmServer.Storage;

/// <summary>A stored session-data entry as read back, with whether its key has been confirmed.</summary>
internal readonly record struct StoredSessionEntry(string Key, int Ordinal, long Duration, string ImpressionData, bool Confirmed);
