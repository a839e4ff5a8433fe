namespace Kiv.GmServer.Storage;

/// <summary>What one registration request says about the install; the store keys it by game and device id.</summary>
internal sealed record Registration(
    int GameId,
    string DeviceId,
    int Platform,
    int Environment,
    int UserAge,
    string Language,
    string DeviceModel,
    string DeviceOs,
    double ClientVersion,
    string? AdvertiserId);
