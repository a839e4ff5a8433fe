namespace Kiv.GmServer.Storage;

/// <summary>A player row as read back: identity, device, and the attributes the update requests set.</summary>
internal sealed record PlayerSnapshot(
    long PlayerId,
    int GameId,
    string DeviceId,
    string DeviceModel,
    string? AdvertiserId,
    string? PushToken,
    int? AbTestId,
    int? AbTestGroup);
