using System.Globalization;

namespace Halvora.Game.UI.Leaderboard;

/// <summary>
/// The "#12" texts of places, made once per place and kept: the rows and the player's counting number
/// change text many times a second while scrolling, and a kept string costs nothing to show again.
/// </summary>
internal static class PlaceText
{
    private static readonly Dictionary<int, string> Texts = [];

    public static string Of(int place)
    {
        if (!Texts.TryGetValue(place, out string? text))
        {
            text = "#" + place.ToString(CultureInfo.InvariantCulture);
            Texts.Add(place, text);
        }

        return text;
    }
}
