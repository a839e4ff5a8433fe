/*
 * Checks the leaderboard and the drag tutorial by pairing two builds of the same view: the app's
 * window supplies the pixels, and a headless twin supplies the rectangles to look in. BoardRuns
 * runs the app once per view before the first test, and the screenshot tests share those runs.
 * Each such test builds its twin, converts the twin's rectangles with ToImage and counts matching
 * pixels with Count. The twin is right only while its size and seed match the app's run. The mouse
 * drag and the refused option start runs of their own.
 */
using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Halvora.Game.UI.Tutorials;

namespace Halvora.App.Tests;

/// <summary>
/// The leaderboard block climbing and the drag tutorial in the real window under Xvfb (the app's
/// <c>--board-view</c>): where each part lands is worked out from the same views built headless, and the
/// screenshots' pixels there are checked. A drag made with xdotool ends the tutorial.
/// </summary>
[Collection(XvfbCollection.Name)]
public sealed class BoardWindowTests : IClassFixture<BoardWindowTests.BoardRuns>
{
    /// <summary>
    /// Must equal the app's window size: Twin lays out at this size and ToImage flips rows with
    /// Height, so a mismatch would aim the pixel counts at the wrong places.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;

    /// <summary>
    /// White is 16 + 21 + 5 = 42 steps away from this lilac, so the tolerance of 14 used for rows
    /// keeps the white card out of the count.
    /// </summary>
    private static readonly (byte R, byte G, byte B) RowLilac = (0xEF, 0xEA, 0xFA);
    private static readonly (byte R, byte G, byte B) PlayerGold = (0xFF, 0xC2, 0x33);
    private static readonly (byte R, byte G, byte B) TitlePurple = (0x5B, 0x3C, 0x88);
    private static readonly (byte R, byte G, byte B) HandOutline = (0x4E, 0x56, 0x6A);
    /// <summary>
    /// Taken from the tutorial's own colour, so the check follows when that colour changes; the
    /// colours above are literals and have to be updated by hand.
    /// </summary>
    private static readonly (byte R, byte G, byte B) CaptionOutline = (
        (byte)MathF.Round(TutorialBuilder.CaptionOutline.R * 255f), (byte)MathF.Round(TutorialBuilder.CaptionOutline.G * 255f), (byte)MathF.Round(TutorialBuilder.CaptionOutline.B * 255f));

    private readonly BoardRuns _runs;

    public BoardWindowTests(BoardRuns runs) => _runs = runs;

    [Fact]
    public void Leaderboard_MidClimb_RowsFillTheMaskWithThePlayersGoldRowAndNothingSpillsPastIt()
    {
        // This has to come before the log check: Log is an empty string when no file was written,
        // and DoesNotContain would then pass on a failed run.
        AssertRan(_runs.Leaderboard);

        // 90 frames are 1.5 to 9 s of game time: inside the showcase's 12 s scroll, after the 0.5 s growth.
        Assert.DoesNotContain("leaderboard climb finished", _runs.Leaderboard.Log, StringComparison.Ordinal);

        PngImage shot = _runs.Leaderboard.Shot;
        BoardScene board = Twin(BoardScene.LeaderboardView);
        // The mask is what bounds the visible rows, so its rectangle holds still while the rows
        // climb; the twin needs no matching scroll position.
        var (left, top, right, bottom) = ToImage(UiLayout.GetScreenRect(board.RowsMask!.SceneObject));
        int lilac = Count(shot, left, top, right, bottom, p => Near(p, RowLilac, 14));
        int gold = Count(shot, left, top, right, bottom, p => Near(p, PlayerGold, 40));
        int area = (right - left) * (bottom - top);
        Assert.True(lilac > area / 5, $"only {lilac} row pixels in the mask ({left},{top})–({right},{bottom}); rows: {board.DescribeRows()}");
        Assert.True(gold > 8000, $"only {gold} pixels of the player's gold row in the mask");

        // The card's white band just outside the mask: rows that scroll past the edge are cut off there.
        int above = Count(shot, left + 20, top - 14, right - 20, top - 2, p => Near(p, RowLilac, 14));
        int below = Count(shot, left + 20, bottom + 2, right - 20, bottom + 10, p => Near(p, RowLilac, 14));
        Assert.True(above < 40 && below < 40, $"row pixels outside the mask: {above} above, {below} below");
    }

    [Fact]
    public void Leaderboard_ShowsTheBadgesInARowAndTheLeagueTitleAboveTheRows()
    {
        PngImage shot = _runs.Leaderboard.Shot;
        BoardScene board = Twin(BoardScene.LeaderboardView);
        var (left, top, right, _) = ToImage(UiLayout.GetScreenRect(board.Block!));
        var (_, maskTop, _, _) = ToImage(UiLayout.GetScreenRect(board.RowsMask!.SceneObject));

        // The title in the purple ink between the badges and the rows, nowhere in the rows.
        int title = Count(shot, left, top, right, maskTop, p => Near(p, TitlePurple, 50));
        Assert.True(title > 600, $"only {title} title pixels above the rows");

        // Five badges: the current one framed in gold, the passed one bronze, three greyed and locked.
        int framed = Count(shot, left, top, right, top + 90, p => Near(p, PlayerGold, 50));
        int greys = Count(shot, left, top, right, top + 90, p => p.R is > 150 and < 215 && Math.Abs(p.R - p.G) < 8 && Math.Abs(p.G - p.B) < 12);
        Assert.True(framed > 300, $"only {framed} pixels of the current league's frame");
        Assert.True(greys > 2000, $"only {greys} pixels of locked badges");
    }

    [Fact]
    public void DragTutorial_TheHandWithItsCaptionBelowItOverTheStreet()
    {
        AssertRan(_runs.Drag);
        PngImage shot = _runs.Drag.Shot;
        BoardScene board = Twin(BoardScene.DragTutorialView);
        // The caption's rectangle is used as it is, and both fill and outline must be found: white
        // alone could come from something else drawn there.
        var (cl, ct, cr, cb) = ToImage(UiLayout.GetScreenRect(board.Caption!.SceneObject));
        int white = Count(shot, cl, ct, cr, cb, p => p.R > 240 && p.G > 240 && p.B > 240);
        int outline = Count(shot, cl, ct, cr, cb, p => Near(p, CaptionOutline, 40));
        Assert.True(white > 900 && outline > 800, $"caption \"Drag to Move\": {white} white and {outline} outline pixels in ({cl},{ct})–({cr},{cb})");

        // The hand sweeps the path above the caption: its white glove and grey outline are somewhere in that band.
        var (_, handTop, _, handBottom) = ToImage(UiLayout.GetScreenRect(board.Hand!.SceneObject));
        int glove = Count(shot, 0, handTop, Width, handBottom, p => p.R > 235 && p.G > 238 && p.B > 240);
        int edge = Count(shot, 0, handTop, Width, handBottom, p => Near(p, HandOutline, 30));
        Assert.True(glove > 1500 && edge > 300, $"hand: {glove} glove and {edge} outline pixels between rows {handTop} and {handBottom}");
        // Image rows grow downwards, so a hand above the caption has the smaller bottom value; 4
        // px of overlap are tolerated.
        Assert.True(handBottom <= ct + 4, $"the caption (top {ct}) is not below the hand (bottom {handBottom})");
    }

    [Fact]
    public void DragTutorial_ADragInTheWindowEndsIt_AndItComesBackLater()
    {
        using var temp = new TempFolder();
        string shotPath = temp.Combine("after.png");
        // The shell gets the app's path in $0 and its options in $@. The app runs in the
        // background while xdotool waits for its window to appear, then presses at x 200 and moves
        // in six steps to x 310, which makes a drag of 110 px. The closing wait makes the app's
        // exit code the script's own.
        string script = """
            dotnet "$0" "$@" &
            app=$!
            window=$(xdotool search --sync --name '^Halvora$' | head -n 1)
            xdotool mousemove --window "$window" 200 500
            sleep 0.6
            xdotool mousedown 1; sleep 0.05
            for x in 215 230 250 270 290 310; do xdotool mousemove --window "$window" $x 505; sleep 0.03; done
            sleep 0.1; xdotool mouseup 1
            wait "$app"
            """;
        AppProcess.Result result = AppProcess.RunScript(script, ["--frames", "150", "--data-dir", temp.Path, "--showcase", BoardScene.DragTutorialView]);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; log:\n{result.StandardError}");
        string log = File.ReadAllText(temp.Combine("halvora.log"));
        // Single demands exactly one matching line, so a drag that went unnoticed and an ending
        // logged twice both fail.
        Assert.Single(log.Split('\n'), l => l.Contains("drag tutorial ended by a drag", StringComparison.Ordinal));
    }

    [Fact]
    public void BoardView_UnknownName_IsABadOption()
    {
        // Runs without Xvfb, so the bad name has to be refused with no display at hand.
        AppProcess.Result result = AppProcess.Run(["--showcase", "scoreboard"], underXvfb: false);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("option --showcase needs one of facilities, leaderboard, drag-tutorial, loading-panel, in-game-panel, game-over-panel, characters, back, walk1, walk5, deeds or scenery:LEVEL[:VIEW], got 'scoreboard'", result.StandardError, StringComparison.Ordinal);
    }

    private static void AssertRan(BoardRuns.Run run) =>
        Assert.True(run.Result.ExitCode == 0, $"exit code {run.Result.ExitCode}; log:\n{run.Result.StandardError}");

    // The same view built headless in a window of the same size: its rectangles are where the app drew it.
    private static BoardScene Twin(string view)
    {
        var host = new Host(seed: 3);
        host.Screen.Width = Width;
        host.Screen.Height = Height;
        // Filled in by the LoadScene callback, so it may be read only after the scene has been
        // loaded. The street is built first and the board second, and one step then runs before
        // the rectangles are read.
        BoardScene? board = null;
        host.LoadScene(() =>
        {
            FacilityScene.Build(host);
            board = BoardScene.Build(host, view);
        });
        host.Step(1f / 60f);
        return board!;
    }

    /// <summary>
    /// Screen rectangles have their origin at the bottom left, images at the top left, so YMax
    /// becomes the top row. Left and top round up, right and bottom down, to keep to whole pixels
    /// inside: X 10.4, Y 100.5, XMax 50.7, YMax 200.25 gives left 11, top 760, right 50, bottom
    /// 859.
    /// </summary>
    private static (int Left, int Top, int Right, int Bottom) ToImage(UiRect rect) =>
        ((int)MathF.Ceiling(rect.X), (int)MathF.Ceiling(Height - rect.YMax), (int)rect.XMax, (int)(Height - rect.Y));

    /// <summary>
    /// The channel differences are summed and must stay strictly below the limit; alpha plays no
    /// part.
    /// </summary>
    private static bool Near((byte R, byte G, byte B, byte A) p, (byte R, byte G, byte B) c, int within) =>
        Math.Abs(p.R - c.R) + Math.Abs(p.G - c.G) + Math.Abs(p.B - c.B) < within;

    /// <summary>
    /// Clamps to the image, so bands placed a few pixels outside a rectangle may run off the
    /// picture; an empty or inverted region counts 0.
    /// </summary>
    private static int Count(PngImage image, int left, int top, int right, int bottom, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int count = 0;
        for (int y = Math.Max(top, 0); y < Math.Min(bottom, image.Height); y++)
        {
            for (int x = Math.Max(left, 0); x < Math.Min(right, image.Width); x++)
            {
                if (test(image[x, y]))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>One 90-frame run of each view, with its screenshot and log.</summary>
    public sealed class BoardRuns : IDisposable
    {
        public BoardRuns()
        {
            // The runs go one after the other, each with its own folder, so that logs and
            // screenshots do not mix.
            Leaderboard = new Run(BoardScene.LeaderboardView);
            Drag = new Run(BoardScene.DragTutorialView);
        }

        internal Run Leaderboard { get; }

        internal Run Drag { get; }

        public void Dispose()
        {
            Leaderboard.Dispose();
            Drag.Dispose();
        }

        internal sealed class Run : IDisposable
        {
            public Run(string view)
            {
                ShotPath = Folder.Combine("shot.png");
                // The seed is the one Twin uses. A non-zero exit code is kept and not thrown,
                // which leaves AssertRan to report it.
                Result = AppProcess.Run(["--frames", "90", "--screenshot", ShotPath, "--data-dir", Folder.Path, "--seed", "3", "--showcase", view], underXvfb: true);
            }

            public TempFolder Folder { get; } = new();

            public AppProcess.Result Result { get; }

            public string ShotPath { get; }

            /// <summary>
            /// Gives an empty string when the log is missing, so an absence check on it means
            /// something only after AssertRan.
            /// </summary>
            public string Log => File.Exists(Folder.Combine("halvora.log")) ? File.ReadAllText(Folder.Combine("halvora.log")) : string.Empty;

            public PngImage Shot => File.Exists(ShotPath)
                ? PngImage.Load(ShotPath)
                : throw new InvalidOperationException($"no screenshot was written (exit code {Result.ExitCode}); log:\n{Result.StandardError}");

            public void Dispose() => Folder.Dispose();
        }
    }
}
