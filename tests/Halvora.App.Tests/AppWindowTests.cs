/*
 * Runs the app through AppProcess and judges it by what it leaves behind: exit code, log file and
 * screenshot. The FacilityRun fixture does one 30-frame run in its constructor, before the first
 * test, and xUnit hands that instance to the tests, which only read from it. The screenshot tests
 * compare regions of the picture with colours and rectangles taken from the game's own classes,
 * using pixel helpers that measure distance in summed RGB steps. The unwritable-path test needs a
 * run that fails, so it starts its own with its own folder.
 */
namespace Halvora.App.Tests;

/// <summary>The real app in a real window under Xvfb: one 30-frame run, its screenshot checked by region.</summary>
[Collection(XvfbCollection.Name)]
public sealed class AppWindowTests : IClassFixture<AppWindowTests.FacilityRun>
{
    private readonly FacilityRun _run;

    public AppWindowTests(FacilityRun run) => _run = run;

    [Fact]
    public void Run_ThirtyFrames_QuitsCleanlyAndLogsToTheDataFolder()
    {
        // The exit code is checked first so that a crashed run fails with its error output in the
        // message, not with a missing log file.
        Assert.True(_run.Result.ExitCode == 0, $"exit code {_run.Result.ExitCode}; log:\n{_run.Result.StandardError}");
        string log = File.ReadAllText(Path.Combine(_run.Folder.Path, "halvora.log"));
        Assert.Contains("ran 30 frames as asked", log, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_ScreenshotUnderAFile_ExitsOneNamingThePath()
    {
        using var temp = new TempFolder();
        // A regular file stands where the screenshot's parent folder should be, so the path cannot
        // be created or written, whatever rights the test user has.
        File.WriteAllText(temp.Combine("file"), "not a folder");
        string shot = Path.Combine(temp.Combine("file"), "shot.png");

        AppProcess.Result result = AppProcess.Run(["--frames", "2", "--screenshot", shot, "--data-dir", temp.Path], underXvfb: true);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains($"cannot write the screenshot '{shot}'", result.StandardError, StringComparison.Ordinal);
    }

    [Fact]
    public void Screenshot_WholeFrame_IsWindowSizedAndNotOneFlatColour()
    {
        PngImage shot = _run.Shot;

        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.True(ColourCount(shot, 0, 0, shot.Width, shot.Height) > 200, "the frame looks flat");
    }

    [Fact]
    public void Screenshot_StreetArea_ShowsSceneryAgainstTheFog()
    {
        PngImage shot = _run.Shot;
        var fog = ToBytes(FacilityScene.Fog);
        var sky = ToBytes(FacilityScene.Sky);

        // The lower half is road, pavements, houses and trees: many colours, most far from fog and sky.
        int top = shot.Height / 2, bottom = shot.Height - 10;
        // Sampling each third pixel both ways is enough for a share. For 540 × 960 the rows run
        // from 480 to 948 and the columns from 0 to 537, so total is 157 × 180 = 28260 and far
        // must exceed 14130.
        int far = 0, total = 0;
        for (int y = top; y < bottom; y += 3)
        {
            for (int x = 0; x < shot.Width; x += 3)
            {
                var p = shot[x, y];
                total++;
                if (Distance(p, fog) > 60 && Distance(p, sky) > 60)
                {
                    far++;
                }
            }
        }

        Assert.True(far > total / 2, $"only {far} of {total} street pixels differ from the fog and sky");
        Assert.True(ColourCount(shot, 0, top, shot.Width, bottom) > 100, "the street area has too few colours");
    }

    [Fact]
    public void Screenshot_PanelTitle_IsDrawnInTheTitleColourInsideItsRectangle()
    {
        PngImage shot = _run.Shot;
        var title = ToBytes(FacilityCard.TitleColor);
        var (left, top, width, height) = FacilityLayout.TitleRect;

        int inside = CountNear(shot, title, left, top, left + width, top + height);
        // The outside count starts 40 px below the title rectangle and spans the full width down
        // to the bottom; pixels beside or above the title are not looked at. With 2000 pixels
        // inside, fewer than 100 may turn up here.
        int outside = CountNear(shot, title, 0, top + height + 40, shot.Width, shot.Height);

        // "Halvora" at 60 px covers thousands of pixels; nothing else in the frame has its colour.
        Assert.True(inside > 1500, $"only {inside} title-coloured pixels in the title rectangle {FacilityLayout.TitleRect}");
        Assert.True(outside < inside / 20, $"{outside} title-coloured pixels outside it");
    }

    /// <summary>
    /// Right and bottom are exclusive, and the rectangle is clamped to the image, so a region
    /// reaching past an edge counts just the part that exists.
    /// </summary>
    private static int CountNear(PngImage image, (byte R, byte G, byte B) colour, int left, int top, int right, int bottom)
    {
        int count = 0;
        for (int y = Math.Max(top, 0); y < Math.Min(bottom, image.Height); y++)
        {
            for (int x = Math.Max(left, 0); x < Math.Min(right, image.Width); x++)
            {
                if (Distance(image[x, y], colour) < 40)
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>
    /// The cast truncates, so adding 0.5 first rounds to the nearest byte: 0.5 gives 128. Channels
    /// are expected in 0 to 1.
    /// </summary>
    private static (byte R, byte G, byte B) ToBytes(Halvora.Engine.Color c) =>
        ((byte)(c.R * 255f + 0.5f), (byte)(c.G * 255f + 0.5f), (byte)(c.B * 255f + 0.5f));

    /// <summary>
    /// Sum of the three channel differences, 0 to 765; alpha is ignored.
    /// </summary>
    private static int Distance((byte R, byte G, byte B, byte A) p, (byte R, byte G, byte B) c) =>
        Math.Abs(p.R - c.R) + Math.Abs(p.G - c.G) + Math.Abs(p.B - c.B);

    /// <summary>
    /// Counts distinct colours by packing each pixel into one integer, so (0x12, 0x34, 0x56)
    /// becomes 0x123456. The bounds are not clamped here, so callers must pass a rectangle inside
    /// the image.
    /// </summary>
    private static int ColourCount(PngImage image, int left, int top, int right, int bottom)
    {
        var colours = new HashSet<int>();
        for (int y = top; y < bottom; y++)
        {
            for (int x = left; x < right; x++)
            {
                var p = image[x, y];
                colours.Add((p.R << 16) | (p.G << 8) | p.B);
            }
        }

        return colours.Count;
    }

    /// <summary>Runs the app once for every test of the class.</summary>
    public sealed class FacilityRun : IDisposable
    {
        public FacilityRun()
        {
            // Folder is already set here, because property initialisers run before the constructor
            // body. The exit code is not asserted, so a failed run is reported by the tests that
            // read it.
            string shotPath = Folder.Combine("shot.png");
            Result = AppProcess.Run(["--frames", "30", "--screenshot", shotPath, "--data-dir", Folder.Path, "--seed", "3", "--showcase", Showcases.Facilities], underXvfb: true);
            ShotPath = shotPath;
        }

        internal TempFolder Folder { get; } = new();

        internal AppProcess.Result Result { get; }

        public string ShotPath { get; }

        /// <summary>
        /// Decodes the file anew on each read, which is why the tests keep it in a local. A missing
        /// file throws with the run's log, so the cause shows up in the failing test.
        /// </summary>
        internal PngImage Shot => File.Exists(ShotPath)
            ? PngImage.Load(ShotPath)
            : throw new InvalidOperationException($"no screenshot was written (exit code {Result.ExitCode}); log:\n{Result.StandardError}");

        public void Dispose() => Folder.Dispose();
    }
}
