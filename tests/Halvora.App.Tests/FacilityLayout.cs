using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.App.Tests;

/// <summary>
/// Where the facility card's parts land in a 540 × 960 window, from the same scene built headless: the
/// rectangles are in screenshot pixels (origin top left, y down).
/// </summary>
internal static class FacilityLayout
{
    public static (int X, int Y, int Width, int Height) TitleRect => Lay().Title;

    public static (int X, int Y, int Width, int Height) ButtonRect => Lay().Button;

    private static ((int, int, int, int) Title, (int, int, int, int) Button) Lay()
    {
        var host = new Host(seed: 1);
        host.Screen.Width = 540;
        host.Screen.Height = 960;
        FacilityCard panel = FacilityScene.Build(host);
        return (ToImage(UiLayout.GetScreenRect(panel.Title)), ToImage(UiLayout.GetScreenRect(panel.Button)));
    }

    private static (int X, int Y, int Width, int Height) ToImage(UiRect rect) =>
        ((int)rect.X, (int)(960 - rect.YMax), (int)rect.Width, (int)rect.Height);
}
