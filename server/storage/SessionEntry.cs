namespace Kiv.GmServer.Storage;

/// <summary>One session-data entry. <see cref="Ordinal"/> counts earlier entries with the same key in the same
/// request: two entries made in the same second share a key, and only (key, ordinal) tells them apart.</summary>
internal readonly record struct SessionEntry(string Key, int Ordinal, long Duration, string ImpressionData);
