using Halvora.Engine;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Halvora.Game.UI;
using Kiv.Sdk.Navigation;

namespace Halvora.App.Tests;

/// <summary>
/// Each common popup and overlay, and the debug panel, opened in the real app window under Xvfb by
/// --open-view and checked on its screenshot: the card where the same views built headless put it, in
/// the card colour, its button in the action colour, its title in the title colour, and the street dimmed
/// behind it. One run per view, made on first use and shared by the tests of the class.
/// </summary>
[Collection(XvfbCollection.Name)]
public sealed class CommonViewsWindowTests : IClassFixture<CommonViewsWindowTests.Runs>
{
    private readonly Runs _runs;

    public CommonViewsWindowTests(Runs runs) => _runs = runs;

    [Theory]
    [InlineData(CommonContentTypes.IDFAAuthorizationOverlay, "Allow Button", true)]
    [InlineData(CommonContentTypes.UpdateRequiredPopup, "Update Button", true)]
    [InlineData(CommonContentTypes.LoadingOverlay, null, false)]
    [InlineData(CommonContentTypes.NoInternetOverlay, null, true)]
    [InlineData(GameContentTypes.ConsentOverlay, "OK Button", true)]
    [InlineData(AdContentTypes.AdsNotReadyOverlay, "OK Button", true)]
    public void View_OpenedInTheWindow_DrawsItsCardButtonTitleAndDim(string key, string? button, bool hasTitle)
    {
        PngImage shot = _runs.Shot(key);
        Rect card = Layout(key, "Card");

        int cream = CountNear(shot, UiPalette.Card, card);
        Assert.True(cream > card.Area * 4 / 10, $"only {cream} of {card.Area} pixels of the card {card} are in the card colour");
        if (button is not null)
        {
            Rect area = Layout(key, "Card/" + button);
            int green = CountNear(shot, UiPalette.Primary, area);
            Assert.True(green > area.Area / 2, $"only {green} of {area.Area} pixels of the button {area} are in the action colour");
        }

        if (hasTitle)
        {
            int ink = CountNear(shot, UiPalette.Title, card) + CountNear(shot, UiPalette.Ink, card);
            Assert.True(ink > 400, $"only {ink} pixels of text in the card");
        }

        // Below the card the street shows through the dim: darker than the same place with nothing open.
        var below = new Rect(0, card.Bottom + 40, 540, 960);
        double dimmed = Brightness(shot, below), plain = Brightness(_runs.Shot(null), below);
        Assert.True(dimmed < plain * 0.8, $"the street below the card is not dimmed ({dimmed:F0} against {plain:F0})");
    }

    [Fact]
    public void DebugPanel_OpenedInTheWindow_CoversTheFrameAndListsItsCategories()
    {
        PngImage shot = _runs.Shot(Runs.DebugPanel);

        int dark = CountNear(shot, Color.FromBytes(0x17, 0x12, 0x26), new Rect(0, 0, 540, 960), 30);
        int headings = CountNear(shot, Color.FromBytes(0xC9, 0xB6, 0xF2), new Rect(0, 80, 540, 960));
        int actions = CountNear(shot, Color.FromBytes(0x4F, 0x46, 0x78), new Rect(0, 80, 540, 960), 20);

        Assert.True(dark > 540 * 960 / 3, $"only {dark} pixels of the panel's backdrop");
        Assert.True(headings > 300, $"only {headings} pixels in the heading colour");
        Assert.True(actions > 20000, $"only {actions} pixels of action buttons");
    }

    [Fact]
    public void UnknownView_ExitsTwoNamingTheViewsThereAre()
    {
        using var temp = new TempFolder();

        AppProcess.Result result = AppProcess.Run(["--frames", "2", "--open-view", "NoSuchView", "--data-dir", temp.Path], underXvfb: true);

        Assert.Equal(2, result.ExitCode);
        string log = File.ReadAllText(temp.Combine("halvora.log"));
        Assert.Contains("no view is named 'NoSuchView'", log, StringComparison.Ordinal);
        Assert.Contains(CommonContentTypes.LoadingOverlay, log, StringComparison.Ordinal);
    }

    /// <summary>Where a part of a view lands in the 540 × 960 window, in screenshot pixels (origin top left).</summary>
    private static Rect Layout(string key, string path)
    {
        var host = new Host(seed: 1);
        host.Screen.Width = 540;
        host.Screen.Height = 960;
        CommonUiViews views = CommonUiViews.Build(host);
        SceneObject root = views.Overlays.Definitions.TryGetValue(key, out ContentBase? overlay) ? overlay.SceneObject : views.Popups.Definitions[key].SceneObject;
        SceneObject part = root.FindChild(path) ?? throw new InvalidOperationException($"{key} has no '{path}'");
        UiRect rect = UiLayout.GetScreenRect(part);
        return new Rect((int)rect.X, (int)(960 - rect.YMax), (int)rect.XMax, (int)(960 - rect.Y));
    }

    private static int CountNear(PngImage image, Color colour, Rect area, int tolerance = 40)
    {
        var (r, g, b) = ((int)(colour.R * 255f + 0.5f), (int)(colour.G * 255f + 0.5f), (int)(colour.B * 255f + 0.5f));
        int count = 0;
        for (int y = Math.Max(area.Top, 0); y < Math.Min(area.Bottom, image.Height); y++)
        {
            for (int x = Math.Max(area.Left, 0); x < Math.Min(area.Right, image.Width); x++)
            {
                var p = image[x, y];
                if (Math.Abs(p.R - r) + Math.Abs(p.G - g) + Math.Abs(p.B - b) < tolerance)
                {
                    count++;
                }
            }
        }

        return count;
    }

    private static double Brightness(PngImage image, Rect area)
    {
        double sum = 0;
        int count = 0;
        for (int y = Math.Max(area.Top, 0); y < Math.Min(area.Bottom, image.Height); y += 2)
        {
            for (int x = Math.Max(area.Left, 0); x < Math.Min(area.Right, image.Width); x += 2)
            {
                var p = image[x, y];
                sum += p.R + p.G + p.B;
                count++;
            }
        }

        return count == 0 ? 0 : sum / count;
    }

    internal readonly record struct Rect(int Left, int Top, int Right, int Bottom)
    {
        public int Area => (Right - Left) * (Bottom - Top);
    }

    /// <summary>The app run once per view (and once with none), each after 40 frames with its screenshot.</summary>
    public sealed class Runs : IDisposable
    {
        public const string DebugPanel = "DebugPanel";

        private readonly Dictionary<string, PngImage> _shots = [];

        internal TempFolder Folder { get; } = new();

        /// <summary>The screenshot with <paramref name="view"/> open, or with nothing open when none.</summary>
        internal PngImage Shot(string? view)
        {
            string name = view ?? "none";
            if (_shots.TryGetValue(name, out PngImage? shot))
            {
                return shot;
            }

            string path = Folder.Combine(name + ".png");
            List<string> args = ["--frames", "40", "--screenshot", path, "--data-dir", Folder.Combine("data-" + name), "--seed", "3"];
            if (view is not null)
            {
                args.AddRange(["--open-view", view]);
            }

            AppProcess.Result result = AppProcess.Run(args, underXvfb: true);
            Assert.True(result.ExitCode == 0 && File.Exists(path), $"{name}: exit code {result.ExitCode}; log:\n{result.StandardError}");
            shot = PngImage.Load(path);
            _shots[name] = shot;
            return shot;
        }

        public void Dispose() => Folder.Dispose();
    }
}
