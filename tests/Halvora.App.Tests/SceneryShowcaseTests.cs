/*
 * Runs the app's showcase option at three depths: AppOptions.Parse called in the test process, the
 * app run without Xvfb, and the app drawing under Xvfb. The drawing tests go through Shoot, which
 * returns the decoded screenshot, and then Share, which gives the fraction of a band of rows whose
 * colour passes a test. They compare those fractions with thresholds instead of matching exact
 * pixels, so small rendering differences do not matter.
 */
namespace Halvora.App.Tests;

/// <summary>
/// The --showcase scenery views: names checked before anything runs, a broken level refused before a window
/// opens, and a level's heaven and hell ends drawn in a real window under Xvfb as they should read.
/// </summary>
[Collection(XvfbCollection.Name)]
public sealed class SceneryShowcaseTests
{
    [Theory]
    [InlineData("scenery:Park")]
    [InlineData("scenery:Harbour:hell")]
    [InlineData("scenery:Downtown:heaven")]
    [InlineData("scenery:Suburb:start")]
    [InlineData("scenery:Fairground:42.5")]
    public void Parse_KnownShowcase_IsKept(string name)
    {
        AppOptionsParseResult result = AppOptions.Parse(["--showcase", name]);

        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(name, result.Options!.Showcase);
    }

    /// <summary>
    /// The fragments pin down which part is blamed: the whole value, the level or the view. A view
    /// may be a number, as 42.5 above, but not a negative one.
    /// </summary>
    [Theory]
    [InlineData("gallery", "or scenery:LEVEL[:VIEW], got 'gallery'")]
    [InlineData("scenery:../etc", "'../etc' is not a level name")]
    [InlineData("scenery:Park:sideways", "'sideways' is not a view")]
    [InlineData("scenery:Park:-3", "'-3' is not a view")]
    public void Parse_BadShowcase_FailsNamingTheProblem(string name, string fragment)
    {
        AppOptionsParseResult result = AppOptions.Parse(["--showcase", name]);

        Assert.False(result.Succeeded);
        Assert.Contains("--showcase", result.Error, StringComparison.Ordinal);
        Assert.Contains(fragment, result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_LevelThatDoesNotLoad_FailsBeforeOpeningAWindow()
    {
        using var folder = new TempFolder();
        // Running without Xvfb makes the order visible: if a window were tried first, a machine
        // with no display would fail with a different message.
        AppProcess.Result result = AppProcess.Run(["--showcase", "scenery:Nowhere", "--data-dir", folder.Path], underXvfb: false);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("'Nowhere' cannot be shown", result.StandardError, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_HellEnd_ShowsGlowingLavaBehindTheWinners_UnderARedSky()
    {
        PngImage shot = Shoot("scenery:Park:hell");

        // The finish camera looks past the winners over the lava lake, under a sky turned dark red.
        double lava = Share(shot, shot.Height * 45 / 100, shot.Height * 65 / 100, p => p.R > 200 && p.G is > 70 and < 180 && p.B < 90);
        // Red has to lead green and blue by a factor of 1.8 as well as exceed 60, so neither grey
        // nor near-black sky counts.
        double red = Share(shot, 0, shot.Height / 5, p => p.R > 60 && p.R > 1.8 * p.G && p.R > 1.8 * p.B);
        Assert.True(lava > 0.15, $"only {lava:P0} of the band behind the winners is lava-orange");
        Assert.True(red > 0.4, $"only {red:P0} of the top band is a red sky");
    }

    [Fact]
    public void Run_HeavenEnd_ShowsWhiteCloudsAndGold()
    {
        PngImage shot = Shoot("scenery:Park:heaven");

        double white = Share(shot, shot.Height / 2, shot.Height, p => p.R > 225 && p.G > 225 && p.B > 215);
        // Gold is a small accent here, hence the search over the whole picture and a threshold of
        // 1 % rather than 40 %.
        double gold = Share(shot, 0, shot.Height, p => p.R > 220 && p.G > 180 && p.B < 150);
        Assert.True(white > 0.4, $"only {white:P0} of the lower half is cloud-white");
        Assert.True(gold > 0.01, $"only {gold:P1} of the view is gold");
    }

    private static PngImage Shoot(string showcase)
    {
        using var folder = new TempFolder();
        string shot = folder.Combine("shot.png");
        AppProcess.Result result = AppProcess.Run(["--showcase", showcase, "--frames", "20", "--screenshot", shot, "--data-dir", folder.Path], underXvfb: true);
        // Checked before loading, so a failed run reports its error output rather than a missing
        // image.
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}:\n{result.StandardError}");
        // The image is read before the using declaration disposes of the folder on return.
        return PngImage.Load(shot);
    }

    /// <summary>
    /// Samples every second row and column, from fromRow up to but excluding toRow. An empty band
    /// gives 0 / 0, which is NaN in double arithmetic and fails any greater-than check.
    /// </summary>
    private static double Share(PngImage image, int fromRow, int toRow, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int hits = 0, total = 0;
        for (int y = fromRow; y < toRow; y += 2)
        {
            for (int x = 0; x < image.Width; x += 2)
            {
                total++;
                hits += test(image[x, y]) ? 1 : 0;
            }
        }

        return (double)hits / total;
    }
}
