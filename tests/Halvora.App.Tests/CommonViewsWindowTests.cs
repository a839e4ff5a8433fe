/*
 * Opens views in the real window through --open-view and compares the screenshots with rectangles
 * computed from the same views built headless. Runs starts the app on the first request for a view
 * and keeps the decoded picture, including one with nothing open that serves as the brightness
 * baseline. Layout and ClearPreferencesButton turn the engine's bottom-up coordinates into the
 * screenshot's top-down ones, for counting pixels or aiming a click. The tests that press keys,
 * click or pass a bad name start separate runs with folders of their own.
 */
using Halvora.Engine;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Halvora.Game.UI;
using Kiv.Sdk.Debugging;
using Kiv.Sdk.Navigation;

namespace Halvora.App.Tests;

/// <summary>
/// Each common popup and overlay, and the debug panel, opened in the real app window under Xvfb by
/// --open-view and checked on its screenshot: the card where the same views built headless put it, in
/// the card colour, its button in the action colour, its title in the title colour, and the street dimmed
/// behind it. One run per view, made on first use and shared by the tests of the class. F12 and a click
/// on the panel's ClearPreferences are driven through the window with xdotool.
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
        // Multiplying before dividing keeps the integer share exact: a card of 400 × 300 has
        // 120000 pixels and needs more than 48000. The rest is left for the button, the text and
        // other parts.
        Assert.True(cream > card.Area * 4 / 10, $"only {cream} of {card.Area} pixels of the card {card} are in the card colour");
        if (button is not null)
        {
            Rect area = Layout(key, "Card/" + button);
            int green = CountNear(shot, UiPalette.Primary, area);
            Assert.True(green > area.Area / 2, $"only {green} of {area.Area} pixels of the button {area} are in the action colour");
        }

        if (hasTitle)
        {
            // Title and body text have different colours, so the two counts are added to judge the
            // text as a whole.
            int ink = CountNear(shot, UiPalette.Title, card) + CountNear(shot, UiPalette.Ink, card);
            Assert.True(ink > 400, $"only {ink} pixels of text in the card");
        }

        // Below the card the street shows through the dim: darker than the same place with nothing open.
        var below = new Rect(0, card.Bottom + 40, 540, 960);
        // Both pictures come from runs with the same seed and frame count, which makes the same
        // area comparable. Were the card to reach the bottom of the frame, both values would be 0
        // and the strict comparison would fail.
        double dimmed = Brightness(shot, below), plain = Brightness(_runs.Shot(null), below);
        Assert.True(dimmed < plain * 0.8, $"the street below the card is not dimmed ({dimmed:F0} against {plain:F0})");
    }

    [Fact]
    public void DebugPanel_OpenedInTheWindow_CoversTheFrameAndListsItsCategories()
    {
        PngImage shot = _runs.Shot(Runs.DebugPanel);

        // The tight tolerances keep the panel's colours apart: backdrop and action buttons differ
        // by 56 + 52 + 82 = 190 steps, far more than the 30 and 20 allowed. Headings and buttons
        // are sought from row 80 down.
        int dark = CountNear(shot, Color.FromBytes(0x17, 0x12, 0x26), new Rect(0, 0, 540, 960), 30);
        int headings = CountNear(shot, Color.FromBytes(0xC9, 0xB6, 0xF2), new Rect(0, 80, 540, 960));
        int actions = CountNear(shot, Color.FromBytes(0x4F, 0x46, 0x78), new Rect(0, 80, 540, 960), 20);

        // A third of the 518400 pixels in the frame, that is 172800.
        Assert.True(dark > 540 * 960 / 3, $"only {dark} pixels of the panel's backdrop");
        Assert.True(headings > 300, $"only {headings} pixels in the heading colour");
        Assert.True(actions > 20000, $"only {actions} pixels of action buttons");
    }

    [Fact]
    public void F12_InTheWindow_OpensTheDebugPanel()
    {
        using var temp = new TempFolder();
        string shot = temp.Combine("f12.png");
        // Key events go to the focused window, so the script asks for focus first; an error from
        // that call is hidden and the script carries on. F12 is held for 0.1 s, so that press and
        // release reach the app apart. The wait at the end passes on the app's exit code.
        string script = """
            dotnet "$0" "$@" &
            app=$!
            window=$(xdotool search --sync --name '^Halvora$' | head -n 1)
            xdotool windowfocus "$window" 2>/dev/null
            sleep 0.5
            xdotool keydown F12; sleep 0.1; xdotool keyup F12
            wait "$app"
            """;

        // The frame count has to outlast the window search and the pauses in the script, or the
        // run would end before the key arrives.
        AppProcess.Result result = AppProcess.RunScript(script, ["--frames", "150", "--screenshot", shot, "--data-dir", temp.Path, "--showcase", Showcases.Facilities]);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; log:\n{result.StandardError}");
        int dark = CountNear(PngImage.Load(shot), Color.FromBytes(0x17, 0x12, 0x26), new Rect(0, 0, 540, 960), 30);
        Assert.True(dark > 540 * 960 / 3, $"only {dark} pixels of the panel's backdrop after F12");
    }

    [Fact]
    public void ClearPreferences_ClickedInTheDebugPanel_WipesTheStoredPreferencesAndQuits()
    {
        using var temp = new TempFolder();
        // This is the preferences file in the folder the app gets as its data folder. It must be
        // saved before the app starts, and the asserted Save shows that the key was really there
        // to be wiped.
        var preferences = new Halvora.Engine.Storage.Preferences(temp.Combine("preferences.json"));
        preferences.SetInt("gmProbe", 7);
        Assert.True(preferences.Save());
        var (x, y) = ClearPreferencesButton();
        // In this interpolated string C# fills in {x} and {y}, while $0, $@ and $app have no
        // braces and reach the shell untouched. The click position comes from a headless build of
        // the panel, in window pixels.
        string script = $"""
            dotnet "$0" "$@" &
            app=$!
            window=$(xdotool search --sync --name '^Halvora$' | head -n 1)
            xdotool mousemove --window "$window" {x} {y}
            sleep 0.5
            xdotool mousedown 1; sleep 0.1; xdotool mouseup 1
            wait "$app"
            """;

        // Far more frames than the test waits for: only the wipe's quit ends this run.
        AppProcess.Result result = AppProcess.RunScript(script, ["--frames", "100000", "--open-view", Runs.DebugPanel, "--data-dir", temp.Path, "--showcase", Showcases.Facilities]);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; log:\n{result.StandardError}");
        string log = File.ReadAllText(temp.Combine("halvora.log"));
        Assert.Contains("every preference deleted; quitting", log, StringComparison.Ordinal);
        Assert.Contains("quit requested; quitting", log, StringComparison.Ordinal);
        // A new instance reads the file again; the one above still holds the probe value it was
        // given in memory.
        Assert.False(new Halvora.Engine.Storage.Preferences(temp.Combine("preferences.json")).HasKey("gmProbe"));
    }

    [Fact]
    public void UnknownView_ExitsTwoNamingTheViewsThereAre()
    {
        using var temp = new TempFolder();

        // The refusal is read from the log file in the data folder, so this run needs a folder
        // although it is meant to fail. Finding a real view's name there shows that the choices
        // are listed.
        AppProcess.Result result = AppProcess.Run(["--frames", "2", "--open-view", "NoSuchView", "--data-dir", temp.Path, "--showcase", Showcases.Facilities], underXvfb: true);

        Assert.Equal(2, result.ExitCode);
        string log = File.ReadAllText(temp.Combine("halvora.log"));
        Assert.Contains("no view is named 'NoSuchView'", log, StringComparison.Ordinal);
        Assert.Contains(CommonContentTypes.LoadingOverlay, log, StringComparison.Ordinal);
    }

    /// <summary>The centre of the debug panel's ClearPreferences button in the 540 × 960 window, in screenshot pixels.</summary>
    private static (int X, int Y) ClearPreferencesButton()
    {
        var host = new Host(seed: 1);
        host.Screen.Width = 540;
        host.Screen.Height = 960;
        KivDebugPanel panel = KivDebugPanel.Build(host, ViewBuilder.ButtonSprite);
        // The options must be registered before the panel opens for their rows to be found. The
        // registry is static and shared within the test process, hence the finally block that
        // takes them out again even if the lookup throws.
        KivDebugRegistry.Register(DebugOptions.Instance);
        try
        {
            panel.Open();
            KivDebugRow row = panel.Rows.Single(r => r.Option?.Name == "ClearPreferences");
            System.Numerics.Vector2 centre = row.Button!.SceneObject.RectTransform!.ScreenRect.Center;
            // Flips the vertical axis for xdotool: a centre at (270, 700) from the bottom becomes
            // (270, 260) from the top.
            return ((int)centre.X, (int)(960 - centre.Y));
        }
        finally
        {
            KivDebugRegistry.Unregister(DebugOptions.Instance);
        }
    }

    /// <summary>Where a part of a view lands in the 540 × 960 window, in screenshot pixels (origin top left).</summary>
    private static Rect Layout(string key, string path)
    {
        var host = new Host(seed: 1);
        host.Screen.Width = 540;
        host.Screen.Height = 960;
        CommonUiViews views = CommonUiViews.Build(host);
        // Overlays are searched first, then popups, so the key must belong to one of the two. The
        // view is not opened; its rectangle is read straight from the built layout.
        SceneObject root = views.Overlays.Definitions.TryGetValue(key, out ContentBase? overlay) ? overlay.SceneObject : views.Popups.Definitions[key].SceneObject;
        SceneObject part = root.FindChild(path) ?? throw new InvalidOperationException($"{key} has no '{path}'");
        UiRect rect = UiLayout.GetScreenRect(part);
        // YMax, the upper edge, becomes Top: Y 200 and YMax 700 give Top 260 and Bottom 760. The
        // casts drop fractions.
        return new Rect((int)rect.X, (int)(960 - rect.YMax), (int)rect.XMax, (int)(960 - rect.Y));
    }

    /// <summary>
    /// Counts pixels whose summed channel differences from the colour stay below the tolerance. The
    /// area is clamped to the image, and the colour is rounded to bytes by adding 0.5 before the
    /// cast.
    /// </summary>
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

    /// <summary>
    /// Mean of R + G + B, 0 to 765, over every second pixel in both directions. An area without
    /// pixels gives 0 and avoids a division by zero.
    /// </summary>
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

    /// <summary>
    /// Screenshot pixels with the origin at the top left; Right and Bottom are exclusive, so (0, 0,
    /// 540, 960) has an area of 518400.
    /// </summary>
    internal readonly record struct Rect(int Left, int Top, int Right, int Bottom)
    {
        public int Area => (Right - Left) * (Bottom - Top);
    }

    /// <summary>The app run once per view (and once with none), each after 40 frames with its screenshot.</summary>
    public sealed class Runs : IDisposable
    {
        public const string DebugPanel = "DebugPanel";

        /// <summary>
        /// Filled on demand and keyed by view name, with "none" for the plain street. No lock is
        /// needed, as xUnit runs the tests of one class one after another.
        /// </summary>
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
            // Each view gets its own data folder, so nothing stored by one run can change the
            // next. Seed and showcase stay the same, leaving the open view as the difference
            // between pictures.
            List<string> args = ["--frames", "40", "--screenshot", path, "--data-dir", Folder.Combine("data-" + name), "--seed", "3", "--showcase", Showcases.Facilities];
            if (view is not null)
            {
                args.AddRange(["--open-view", view]);
            }

            AppProcess.Result result = AppProcess.Run(args, underXvfb: true);
            // A failure here fails the test that asked and leaves nothing in the cache, so the
            // next request for that view runs the app again.
            Assert.True(result.ExitCode == 0 && File.Exists(path), $"{name}: exit code {result.ExitCode}; log:\n{result.StandardError}");
            shot = PngImage.Load(path);
            _shots[name] = shot;
            return shot;
        }

        public void Dispose() => Folder.Dispose();
    }
}
