/*
 * Checks screenshots of three game panels by counting pixels of an expected colour inside fixed
 * rectangles. The PanelRuns fixture runs the app once per panel before the first test, and each
 * panel test fetches its picture through Shot, which first checks that the run succeeded.
 * CountNear and Share match a colour within a tolerance, while ShareWhere takes a predicate for
 * faces with a gradient. The rectangles are absolute pixels of a 540 × 960 window, so a change of
 * layout or window size means measuring them again. The last test needs no picture and checks how
 * an unknown showcase name is turned down.
 */
using Halvora.Game.UI;
using Halvora.Game.UI.Leaderboard;

namespace Halvora.App.Tests;

/// <summary>
/// The game's loading, in-game and game-over panels opened in the real window under Xvfb over the street
/// street, each screenshot checked where the panel's parts must be (window pixels, origin top left).
/// </summary>
[Collection(XvfbCollection.Name)]
public sealed class GamePanelWindowTests : IClassFixture<GamePanelWindowTests.PanelRuns>
{
    private static readonly (byte R, byte G, byte B) SkyTop = (0x7E, 0xC8, 0xF4);
    private static readonly (byte R, byte G, byte B) TitleBlue = (0x2F, 0x86, 0xD0);
    /// <summary>
    /// This colour and the two row colours come from the game's own definitions and follow a change
    /// there; the literal ones must be changed by hand.
    /// </summary>
    private static readonly (byte R, byte G, byte B) Ink = Rgb(UiPalette.Ink);
    private static readonly (byte R, byte G, byte B) CompetitorRow = Rgb(LeaderboardBuilder.CompetitorRowColor);
    private static readonly (byte R, byte G, byte B) PlayerRow = Rgb(LeaderboardBuilder.PlayerRowColor);
    private static readonly (byte R, byte G, byte B) Pill = (0xFF, 0xF9, 0xF0);
    private static readonly (byte R, byte G, byte B) CoinGold = (0xFF, 0xC9, 0x3C);
    private static readonly (byte R, byte G, byte B) Strip = (0xF4, 0xEE, 0xFF);

    private readonly PanelRuns _runs;

    public GamePanelWindowTests(PanelRuns runs) => _runs = runs;

    [Fact]
    public void LoadingPanel_ShowsTheSkyTheTitleAndTheConnectingStatus()
    {
        PngImage shot = _runs.Shot("LoadingPanel");

        // The rectangle holds 540 · 60 = 32,400 pixels, so more than 29,160 of them must be near
        // the sky colour.
        Assert.True(Share(shot, SkyTop, 0, 0, 540, 60, 40) > 0.9, "the top of the backdrop is not the morning sky");
        // Text covers only part of its rectangle, so the checks on lettering and icons ask for a
        // minimum count of pixels, not a share of the area.
        Assert.True(CountNear(shot, TitleBlue, 60, 280, 480, 370, 50) > 1500, "the title's blue outline is missing");
        Assert.True(CountNear(shot, (255, 255, 255), 60, 280, 480, 370, 30) > 2000, "the title's white face is missing");
        Assert.True(CountNear(shot, Ink, 150, 630, 390, 680, 60) > 300, "the status line is missing");
        Assert.True(CountNear(shot, TitleBlue, 230, 530, 310, 610, 80) > 60, "the progress indicator is missing");
    }

    [Fact]
    public void InGamePanel_ShowsTheLevelCentredAndTheCounterTopRight()
    {
        PngImage shot = _runs.Shot("InGamePanel");

        Assert.True(CountNear(shot, Pill, 195, 32, 345, 76, 30) > 2500, "the level pill is not at the top centre");
        Assert.True(CountNear(shot, Ink, 210, 38, 330, 70, 80) > 300, "the level text is missing from its pill");
        Assert.True(CountNear(shot, CoinGold, 365, 28, 420, 80, 70) > 600, "the coin icon is not at the top right");
        Assert.True(CountNear(shot, (255, 255, 255), 425, 38, 500, 70, 40) > 150, "the coin amount is missing");
    }

    [Fact]
    public void GameOverPanel_ShowsTheStripTheMessageTheCoinsAndTheClaimButton()
    {
        PngImage shot = _runs.Shot("GameOverPanel");

        // The rectangle ends at x = 340, short of the coin counter, which is looked for from 365
        // on.
        Assert.True(Share(shot, Strip, 20, 5, 340, 60, 30) > 0.9, "the top strip has not dropped in");
        Assert.True(CountNear(shot, CoinGold, 365, 30, 420, 80, 70) > 600, "the strip's coin counter is missing");
        Assert.True(CountNear(shot, (255, 255, 255), 70, 120, 470, 270, 30) > 4000, "the end message is missing");
        Assert.True(CountNear(shot, CoinGold, 160, 645, 340, 710, 70) > 1500, "the earned coins are missing");
        // The white label fails IsGreen, so the share asked for is 0.7 and not close to 1.
        Assert.True(ShareWhere(shot, IsGreen, 140, 770, 400, 825) > 0.7, "the claim button is not at the bottom centre");
        // Taken together with the check above, this pins the button's height: green must fill the
        // band from 770 to 825 and be nearly gone from 860 down.
        Assert.True(ShareWhere(shot, IsGreen, 140, 860, 400, 940) < 0.05, "the claim button reaches too low");
    }

    [Fact]
    public void GameOverPanel_HostsTheLeaderboardItsRowsInsideTheBlockBetweenTheMessageAndTheCoins()
    {
        PngImage shot = _runs.Shot("GameOverPanel");

        // The block's white card under the message, the five rows (the player's gold one among them) on it.
        Assert.True(Share(shot, (255, 255, 255), 110, 386, 430, 400, 8) > 0.9, "the leaderboard's card is not under the end message");
        Assert.True(CountNear(shot, CompetitorRow, 120, 400, 420, 625, 14) > 8000, "the competitors' rows are missing from the block");
        Assert.True(CountNear(shot, PlayerRow, 120, 400, 420, 625, 40) > 3000, "the player's row is missing from the block");
        Assert.True(CountNear(shot, (0x5B, 0x3C, 0x88), 150, 340, 390, 385, 60) > 300, "the league's name is missing");

        // Nothing of the rows spills out of the block: not beside it, not over the message or the earned coins.
        int spilled = CountNear(shot, CompetitorRow, 0, 280, 96, 760, 14) + CountNear(shot, CompetitorRow, 444, 280, 540, 760, 14)
            + CountNear(shot, CompetitorRow, 0, 640, 540, 760, 14);
        // The side bands run down to y = 760 and the lower band starts at 640, so a stray pixel in
        // either bottom corner counts twice, which only makes the check stricter.
        Assert.True(spilled < 40, $"{spilled} pixels of the rows lie beside or under the block");

        // The message's white type blends into a few pale pixels at its outline; one row over it would be thousands.
        int overMessage = CountNear(shot, CompetitorRow, 0, 100, 540, 285, 14);
        Assert.True(overMessage < 1000, $"{overMessage} pixels of the rows lie over the end message");
    }

    [Fact]
    public void Showcase_AnUnknownName_ExitsTwoNamingTheChoices()
    {
        // Runs without Xvfb, because the name must be refused before a window is needed.
        AppProcess.Result result = AppProcess.Run(["--showcase", "shop-panel"], underXvfb: false);

        Assert.Equal(2, result.ExitCode);
        // The message lists the choices in full, so adding or renaming a showcase means updating
        // this text.
        Assert.Contains("--showcase needs one of facilities, leaderboard, drag-tutorial, loading-panel, in-game-panel, game-over-panel, characters, back, walk1, walk5, deeds or scenery:LEVEL[:VIEW], got 'shop-panel'", result.StandardError, StringComparison.Ordinal);
    }

    /// <summary>
    /// Counts the pixels whose red, green and blue differences add up to less than the tolerance;
    /// alpha is ignored. Against SkyTop (126, 200, 244), a pixel (136, 205, 240) differs by 10 + 5
    /// + 4 = 19 and passes at 40. Right and bottom are exclusive, and the rectangle is clipped to
    /// the image.
    /// </summary>
    private static int CountNear(PngImage image, (byte R, byte G, byte B) colour, int left, int top, int right, int bottom, int tolerance)
    {
        int count = 0;
        for (int y = Math.Max(top, 0); y < Math.Min(bottom, image.Height); y++)
        {
            for (int x = Math.Max(left, 0); x < Math.Min(right, image.Width); x++)
            {
                var p = image[x, y];
                if (Math.Abs(p.R - colour.R) + Math.Abs(p.G - colour.G) + Math.Abs(p.B - colour.B) < tolerance)
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>
    /// Divides by the area asked for, not the clipped one, so a rectangle reaching outside the
    /// image can't get a full share. The rectangle must not be empty.
    /// </summary>
    private static double Share(PngImage image, (byte R, byte G, byte B) colour, int left, int top, int right, int bottom, int tolerance) =>
        CountNear(image, colour, left, top, right, bottom, tolerance) / (double)((right - left) * (bottom - top));

    /// <summary>
    /// Expects channels from 0 to 1 and rounds to the nearest byte, so 0.5 becomes 128 where a
    /// plain cast would give 127.
    /// </summary>
    private static (byte R, byte G, byte B) Rgb(Halvora.Engine.Color colour) =>
        ((byte)MathF.Round(colour.R * 255f), (byte)MathF.Round(colour.G * 255f), (byte)MathF.Round(colour.B * 255f));

    // The claim button's face runs from light to deep green; its label is white.
    private static bool IsGreen((byte R, byte G, byte B, byte A) p) => p.G > p.R + 50 && p.G > p.B + 60;

    /// <summary>
    /// Reads each pixel without clipping, so the rectangle must lie inside the image and must not
    /// be empty.
    /// </summary>
    private static double ShareWhere(PngImage image, Func<(byte R, byte G, byte B, byte A), bool> test, int left, int top, int right, int bottom)
    {
        int count = 0;
        for (int y = top; y < bottom; y++)
        {
            for (int x = left; x < right; x++)
            {
                if (test(image[x, y]))
                {
                    count++;
                }
            }
        }

        return count / (double)((right - left) * (bottom - top));
    }

    /// <summary>Runs the app once per panel, 60 frames each, and keeps the screenshots.</summary>
    public sealed class PanelRuns : IDisposable
    {
        private readonly Dictionary<string, (AppProcess.Result Result, string Path)> _runs = [];

        /// <summary>
        /// Nothing is asserted here: results are only stored, so a failed run fails the tests that
        /// ask for that panel and leaves the others to pass.
        /// </summary>
        public PanelRuns()
        {
            foreach (string panel in (string[])["LoadingPanel", "InGamePanel", "GameOverPanel"])
            {
                string shot = Folder.Combine(panel + ".png");
                // The game-over panel runs until its leaderboard has finished climbing.
                string frames = panel == "GameOverPanel" ? "240" : "60";
                // The three runs share one data folder and follow one another, so a later panel
                // starts on whatever the earlier runs stored there. The fixed seed keeps random
                // choices the same from one test run to the next.
                AppProcess.Result result = AppProcess.Run(
                    ["--showcase", Showcase(panel), "--frames", frames, "--screenshot", shot, "--data-dir", Folder.Combine("data"), "--seed", "3"],
                    underXvfb: true);
                _runs[panel] = (result, shot);
            }
        }

        /// <summary>
        /// Set by its initializer, which runs before the constructor's body, so the folder exists
        /// when the first run needs it.
        /// </summary>
        internal TempFolder Folder { get; } = new();

        /// <summary>
        /// Names not listed fall through to the game-over panel, so a new panel needs its own arm
        /// here as well as an entry in the constructor's list.
        /// </summary>
        private static string Showcase(string panel) => panel switch
        {
            "LoadingPanel" => "loading-panel",
            "InGamePanel" => "in-game-panel",
            _ => "game-over-panel",
        };

        /// <summary>
        /// Checks the exit code and then the log line for the opened panel before loading the
        /// picture, so a crash is reported with its log and not as a missing file or wrong pixels.
        /// </summary>
        internal PngImage Shot(string panel)
        {
            var (result, path) = _runs[panel];
            Assert.True(result.ExitCode == 0, $"{panel}: exit code {result.ExitCode}; log:\n{result.StandardError}");
            Assert.Contains($"panel preview: {panel} opened", result.StandardError, StringComparison.Ordinal);
            return PngImage.Load(path);
        }

        /// <summary>
        /// xUnit disposes the fixture after the last test of the class, so the screenshots stay
        /// readable until then.
        /// </summary>
        public void Dispose() => Folder.Dispose();
    }
}
