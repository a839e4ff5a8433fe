namespace Kiv.GmServer.Storage;

/// <summary>A purchase as the client reported it; <see cref="Price"/> and <see cref="Currency"/> are optional.</summary>
internal sealed record Payment(bool IsSubscription, string Receipt, decimal? Price, string? Currency, bool UserInitiated);
