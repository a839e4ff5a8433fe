namespace Kiv.GmServer.Config;

/// <summary>The games file is missing or wrong; the message names the file and the place in it.</summary>
internal sealed class GameCatalogException(string message) : Exception(message);
