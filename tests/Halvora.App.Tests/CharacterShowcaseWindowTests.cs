/*
 * Photographs the character showcase and counts colours in fixed parts of the frame: gold top
 * left, red top right, teal around the middle. The regions are fractions of the screenshot's size,
 * so they rest on where the composition places the figures. A second test gives an unknown
 * showcase name and expects exit code 2 with the list of valid ones.
 */
namespace Halvora.App.Tests;

/// <summary>
/// The character showcase in a real window under Xvfb: the angel's gold halo, the devil's red and the
/// mortal's teal shirt are where the composition puts them, and a bad showcase name is refused.
/// </summary>
[Collection(XvfbCollection.Name)]
public sealed class CharacterShowcaseWindowTests
{
    [Fact]
    public void Showcase_Characters_DrawsTheGoodAndBadFamiliesWhereTheyStand()
    {
        using var folder = new TempFolder();
        string shotPath = folder.Combine("characters.png");
        AppProcess.Result result = AppProcess.Run(["--showcase", "characters", "--frames", "40", "--screenshot", shotPath, "--data-dir", folder.Path], underXvfb: true);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; log:\n{result.StandardError}");
        PngImage shot = PngImage.Load(shotPath);
        int half = shot.Width / 2;

        // The gap between red and blue is tested on top of the single limits to drop washed-out
        // tones: (205, 160, 100) meets the limits but its gap of 105 is too small.
        int gold = Count(shot, 0, 0, half, shot.Height / 3, p => p.R > 200 && p.G > 150 && p.B < 120 && p.R - p.B > 110);
        int red = Count(shot, half, 0, shot.Width, shot.Height / 3, p => p.R > 150 && p.G < 80 && p.B < 90);
        // The same red test on the other half shows that the colour belongs to one side: with 2000
        // red pixels on the right, fewer than 100 may be on the left.
        int redOnTheGoodSide = Count(shot, 0, 0, half, shot.Height / 3, p => p.R > 150 && p.G < 80 && p.B < 90);
        // A box 160 px wide around the centre line, in the third quarter of the height: x 190 to
        // 350 and y 480 to 720 in a 540 × 960 shot.
        int teal = Count(shot, half - 80, shot.Height / 2, half + 80, (shot.Height * 3) / 4, p => p.G > p.R + 40 && p.B > p.R + 20);

        Assert.True(gold > 800, $"only {gold} gold pixels (halo, hem) around the angel");
        Assert.True(red > 1500, $"only {red} red pixels around the devil");
        Assert.True(redOnTheGoodSide < red / 20, $"{redOnTheGoodSide} red pixels on the angel's side");
        Assert.True(teal > 1500, $"only {teal} shirt pixels on the mortal");
        string log = File.ReadAllText(folder.Combine("halvora.log"));
        // A run can log errors and still exit with 0, so the log is checked separately.
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
    }

    [Fact]
    public void Showcase_UnknownName_ExitsTwoListingTheNames()
    {
        AppProcess.Result result = AppProcess.Run(["--showcase", "everyone"], underXvfb: false);
        Assert.Equal(2, result.ExitCode);
        // The whole list is compared, so adding or renaming a showcase means changing this text
        // and its copy in BoardWindowTests.
        Assert.Contains("option --showcase needs one of facilities, leaderboard, drag-tutorial, loading-panel, in-game-panel, game-over-panel, characters, back, walk1, walk5, deeds or scenery:LEVEL[:VIEW], got 'everyone'", result.StandardError, StringComparison.Ordinal);
    }

    /// <summary>
    /// The region is not clamped to the image, so callers must keep it within the frame.
    /// </summary>
    private static int Count(PngImage image, int left, int top, int right, int bottom, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        int count = 0;
        for (int y = top; y < bottom; y++)
        {
            for (int x = left; x < right; x++)
            {
                if (match(image[x, y]))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
