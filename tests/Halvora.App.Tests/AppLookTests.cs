/*
 * LookRun starts the app once and keeps its screenshot, which the three tests read pixel by pixel.
 * SceneView builds the same facility scene headless and takes its camera, so world points can be
 * turned into the pixels where they should appear, and pixels into view rays. The tests compare
 * colours with tolerances and demand a share or a minimum number of matching pixels, not an exact
 * image.
 */
using System.Numerics;
using Halvora.App.Rendering;
using Halvora.Engine;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;

namespace Halvora.App.Tests;

/// <summary>
/// The facility scene (--showcase facilities) in a real window under Xvfb, checked where the scene says its look should show: the
/// gradient sky pixel by pixel against the sky's own formula, the canal's water and its waves, and the
/// heart particles over the walker.
/// </summary>
[Collection(XvfbCollection.Name)]
public sealed class AppLookTests : IClassFixture<AppLookTests.LookRun>
{
    /// <summary>
    /// These must equal the app's default window size, since LookRun passes no --width or --height;
    /// SceneView projects with them too.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;

    private readonly LookRun _run;

    public AppLookTests(LookRun run) => _run = run;

    [Fact]
    public void Sky_AboveThePanel_FollowsTheThreeColourGradient()
    {
        PngImage shot = _run.Shot;
        Material sky = FacilityEffects.Sky;
        var view = new SceneView();
        int matches = 0, total = 0;
        Color firstExpected = default, lastExpected = default;

        // The panel starts 30 px down; above it only sky is in view over the street.
        for (int y = 2; y < 26; y += 3)
        {
            for (int x = 80; x < 460; x += 7)
            {
                // The half-pixel offset aims the ray through the pixel's centre rather than its
                // corner.
                Color expected = ExpectedSky(sky, view.Elevation(x + 0.5f, y + 0.5f));
                firstExpected = total == 0 ? expected : firstExpected;
                lastExpected = expected;
                total++;
                if (Near(shot[x, y], expected, 10))
                {
                    matches++;
                }
            }
        }

        // The grid has 8 rows of 55 columns, 440 samples, so at least 331 must match.
        Assert.True(matches > total * 3 / 4, $"only {matches} of {total} sky pixels match the gradient (at the top, {Describe(firstExpected)} expected, {shot[80, 2]} drawn)");

        // The check means something only if the gradient there is well away from both ends.
        Color horizon = sky.GetColor(Material.HorizonColorId), top = sky.GetColor(Material.TopColorId);
        // Distance adds up three channel differences on a 0 to 1 scale, so 0.25 is about 64 of 255
        // steps in total. Nearer to an end than that, a flat sky of one colour could pass as a
        // gradient.
        Assert.True(Distance(firstExpected, horizon) > 0.25f && Distance(firstExpected, top) > 0.25f, $"{Describe(firstExpected)} is too close to an end of the gradient");
    }

    [Fact]
    public void Water_BesideTheBridge_IsWaterColouredAndRuffledByWaves()
    {
        PngImage shot = _run.Shot;
        var view = new SceneView();
        float middle = (FacilityEffects.CanalNear + FacilityEffects.CanalFar) / 2f;
        int watery = 0, total = 0;
        int rowsWithWaves = 0, rows = 0;

        // Rows across the middle of the canal, left and right of the bridge.
        float near = view.Row(new Vector3(6f, FacilityEffects.WaterLevel, middle + 1.5f));
        float far = view.Row(new Vector3(6f, FacilityEffects.WaterLevel, middle - 1.5f));
        // Screen rows grow downwards, so the canal's far side has the smaller row and the loop
        // runs from far to near.
        for (int y = (int)far; y <= (int)near; y += 4)
        {
            float bridgeLeft = view.Column(new Vector3(-FacilityEffects.BridgeHalfWidth - 0.6f, FacilityEffects.WaterLevel, middle));
            float bridgeRight = view.Column(new Vector3(FacilityEffects.BridgeHalfWidth + 0.6f, FacilityEffects.WaterLevel, middle));
            // Starting values are reversed so that the first watery pixel sets both. A row with
            // none leaves high - low at -255, which counts as a row without waves.
            int low = 255, high = 0;
            for (int x = 4; x < Width - 4; x += 3)
            {
                if (x > bridgeLeft && x < bridgeRight)
                {
                    continue;
                }

                var p = shot[x, y];
                total++;
                // Water is judged by how far blue and green lead red, not by one fixed colour:
                // (60, 120, 150) passes with leads of 90 and 60, while any grey fails with leads
                // of 0.
                if (p.B > p.R + 50 && p.G > p.R + 25)
                {
                    watery++;
                    low = Math.Min(low, p.B);
                    high = Math.Max(high, p.B);
                }
            }

            rows++;
            // Only watery pixels feed low and high, so a spread of 12 blue steps comes from the
            // water's own shading and not from other things in the row.
            if (high - low >= 12)
            {
                rowsWithWaves++;
            }
        }

        Assert.True(total > 300, $"only {total} canal pixels in view: the canal is off screen");
        Assert.True(watery > total * 3 / 4, $"only {watery} of {total} canal pixels look like water");
        Assert.True(rowsWithWaves > rows * 3 / 4, $"only {rowsWithWaves} of {rows} rows across the water vary: it looks flat");
    }

    [Fact]
    public void Particles_HeartsRiseOverTheWalkerInTheirColour()
    {
        PngImage shot = _run.Shot;
        var view = new SceneView();

        // The walker starts under them and walks away up the street; they stay where they rose. Only the
        // street around his start is searched: the UI showcase draws heart-coloured emoji elsewhere.
        Vector2 head = new(view.Column(new Vector3(-1.2f, 2.2f, 6f)), view.Row(new Vector3(-1.2f, 2.2f, 6f)));
        const float Reach = 220f;
        long sumX = 0, sumY = 0;
        int hearts = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (Vector2.Distance(head, new Vector2(x, y)) < Reach && Near(shot[x, y], FacilityEffects.HeartColor, 16))
                {
                    hearts++;
                    sumX += x;
                    sumY += y;
                }
            }
        }

        // This check also protects the division below: with no matching pixels the centre would be
        // NaN.
        Assert.True(hearts > 150, $"only {hearts} heart-coloured pixels within {Reach} px of the walker's start {head}: no hearts drawn there");
        var centre = new Vector2(sumX / (float)hearts, sumY / (float)hearts);
        // A smaller Y is higher on screen, so the hearts' average position may lie at most 40 px
        // below the projected head point.
        Assert.True(centre.Y < head.Y + 40f, $"the hearts gather at {centre}, below the walker's head {head}: they do not rise");
    }

    /// <summary>
    /// Recomputes the sky colour for e, the sine of the view ray's elevation. Positive values blend
    /// from the horizon colour to the top colour and negative ones to the bottom colour, shaped by
    /// the exponent. The result then fades into the scene's fog near the horizon, so a change to
    /// the sky's formula must be repeated here.
    /// </summary>
    private static Color ExpectedSky(Material sky, float e)
    {
        float exponent = sky.GetFloat(Material.ExponentId);
        Color horizon = sky.GetColor(Material.HorizonColorId);
        Color colour = e >= 0f
            ? Color.Lerp(horizon, sky.GetColor(Material.TopColorId), MathF.Pow(Math.Clamp(e, 0f, 1f), exponent))
            : Color.Lerp(horizon, sky.GetColor(Material.BottomColorId), MathF.Pow(Math.Clamp(-e, 0f, 1f), exponent));
        float band = sky.GetFloat(Material.FogBlendId);
        float t = Math.Clamp(MathF.Abs(e) / band, 0f, 1f);
        // Smoothstep: e = 0 gives pure fog, half the band gives 0.25 * 2 = 0.5, and from the
        // band's edge outwards the gradient stands alone.
        float smooth = t * t * (3f - (2f * t));
        return Color.Lerp(FacilityScene.Fog, colour, smooth);
    }

    /// <summary>
    /// Colour channels run from 0 to 1 and are scaled to the screenshot's 0 to 255. Each channel
    /// must be within the tolerance by itself, and alpha is ignored.
    /// </summary>
    private static bool Near((byte R, byte G, byte B, byte A) p, Color c, int tolerance) =>
        Math.Abs(p.R - (c.R * 255f)) <= tolerance && Math.Abs(p.G - (c.G * 255f)) <= tolerance && Math.Abs(p.B - (c.B * 255f)) <= tolerance;

    private static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    private static string Describe(Color c) => $"({c.R * 255f:F0}, {c.G * 255f:F0}, {c.B * 255f:F0})";

    /// <summary>The street's camera, from the scene built headless, mapping world points to screenshot pixels and back.</summary>
    private sealed class SceneView
    {
        private readonly Matrix4x4 _viewProjection;
        private readonly Matrix4x4 _inverse;
        private readonly Vector3 _eye;

        public SceneView()
        {
            // The screen size is set before the scene is built and collected, so that both see the
            // same dimensions as the screenshot.
            var host = new Host(seed: 1);
            host.Screen.Width = Width;
            host.Screen.Height = Height;
            FacilityScene.Build(host);
            var frame = new RenderFrame();
            new SceneCollector().Collect(host, frame);
            _eye = frame.CameraPosition;
            // System.Numerics multiplies row vectors from the left, so the view matrix comes first
            // and the projection second.
            _viewProjection = ViewProjection.View(frame.CameraPosition, frame.CameraRotation) *
                ViewProjection.Perspective(frame.FieldOfView, (float)Width / Height, frame.NearClip, frame.FarClip);
            Matrix4x4.Invert(_viewProjection, out _inverse);
        }

        /// <summary>
        /// Maps -1..1 across the view to 0..540, so a point in the middle lands on column 270.
        /// </summary>
        public float Column(Vector3 world) => (Ndc(world).X + 1f) / 2f * Width;

        /// <summary>
        /// Y is flipped because it points up in normalised coordinates while screenshot rows count
        /// down: +1 becomes row 0.
        /// </summary>
        public float Row(Vector3 world) => (1f - Ndc(world).Y) / 2f * Height;

        /// <summary>The sine of the elevation of the view ray through a pixel.</summary>
        public float Elevation(float x, float y)
        {
            // Undoes Column and Row, then unprojects a point at depth 1 on the pixel's ray.
            // Dividing by W gives its world position, and subtracting the eye leaves the ray's
            // direction; the Y of that at unit length is the sine.
            var ndc = new Vector4((x / Width * 2f) - 1f, 1f - (y / Height * 2f), 1f, 1f);
            Vector4 far = Vector4.Transform(ndc, _inverse);
            Vector3 ray = (new Vector3(far.X, far.Y, far.Z) / far.W) - _eye;
            return Vector3.Normalize(ray).Y;
        }

        private Vector2 Ndc(Vector3 world)
        {
            // Dividing by W applies the perspective. The result is meaningful only for points in
            // front of the camera.
            Vector4 clip = Vector4.Transform(new Vector4(world, 1f), _viewProjection);
            return new Vector2(clip.X / clip.W, clip.Y / clip.W);
        }
    }

    /// <summary>Runs the app once for every test of the class.</summary>
    public sealed class LookRun : IDisposable
    {
        /// <summary>
        /// Folder's initializer runs before this body, so the path can be built from it. The exit
        /// code is not checked here; a run without a screenshot fails in each test through Shot,
        /// with the app's log in the message.
        /// </summary>
        public LookRun()
        {
            ShotPath = Folder.Combine("look.png");
            Result = AppProcess.Run(["--frames", "45", "--screenshot", ShotPath, "--data-dir", Folder.Path, "--seed", "5", "--showcase", Showcases.Facilities], underXvfb: true);
        }

        internal TempFolder Folder { get; } = new();

        internal AppProcess.Result Result { get; }

        public string ShotPath { get; }

        /// <summary>
        /// Decodes the file again on each access, which is why the tests read it once into a local
        /// before looping over pixels.
        /// </summary>
        internal PngImage Shot => File.Exists(ShotPath)
            ? PngImage.Load(ShotPath)
            : throw new InvalidOperationException($"no screenshot was written (exit code {Result.ExitCode}); log:\n{Result.StandardError}");

        public void Dispose() => Folder.Dispose();
    }
}
