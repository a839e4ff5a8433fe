namespace Kiv.GmServer.Storage;

/// <summary>A finished quality tuning on one device: the level it settled on and the frame rates around it.</summary>
internal sealed record PerformanceReport(int GameId, string DeviceModel, string DeviceOs, int QualitySetting, int InitialFps, int FinalFps);
