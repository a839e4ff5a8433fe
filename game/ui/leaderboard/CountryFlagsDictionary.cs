using Halvora.Engine.UI;
using Kiv.Sdk.Utils;

namespace Halvora.Game.UI.Leaderboard;

/// <summary>Flag sprites by lower-case country code ("de", "jp"; "row" is the player's own).</summary>
public sealed class CountryFlagsDictionary : SerializableDictionary<string, Sprite>
{
}
