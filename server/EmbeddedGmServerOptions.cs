namespace Kiv.GmServer;

/// <summary>
/// What the embedded server serves and where it stores: the game id and secret key the host's client is
/// configured with, the folder of its SQLite database, and optionally another games file to take the
/// game's settings from.
/// </summary>
public sealed record EmbeddedGmServerOptions(string DataDirectory, int GameId, string SecretKey, string? GamesFile = null)
{
    // The secret key stays out of every text a record would otherwise print.
    public override string ToString() =>
        $"EmbeddedGmServerOptions {{ DataDirectory = {DataDirectory}, GameId = {GameId}, SecretKey = {(SecretKey.Length > 0 ? "(set)" : "(none)")}, GamesFile = {GamesFile ?? "(default)"} }}";
}
