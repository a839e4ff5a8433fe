/*
 * These tests run the built app as a real process without a virtual display and check how it ends
 * before any window opens: code 2 for a rejected option, 0 for help, 1 when there is no display.
 * The reason for a failure must appear on standard error.
 */
namespace Halvora.App.Tests;

public sealed class AppStartupTests
{
    /// <summary>
    /// The last two rows fail at different steps: "Level_Park.json" is not a well-formed level
    /// name, while "Atlantis" is one but matches no listed level file.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0", "--frames needs a whole number of at least 1, got '0'")]
    [InlineData("--bogus", "1", "unknown option --bogus")]
    [InlineData("--screenshot", "shot.bmp", "ending in .png")]
    [InlineData("--backend", "gm.example.org", "option --backend needs an http or https address or the word offline")]
    [InlineData("--autoplay", "fast", "option --autoplay needs one of good, bad, alternate, random")]
    [InlineData("--level", "Level_Park.json", "option --level needs a level name")]
    [InlineData("--level", "Atlantis", "option --level needs the name of a sound level file (listed: ")]
    public void Run_BadOption_ExitsTwoWithTheReasonAndTouchesNothing(string option, string value, string expected)
    {
        using var temp = new TempFolder();
        // Only the path is made, not the folder, so finding it afterwards would show that the app
        // began work before it rejected the option.
        string dataDir = temp.Combine("data");

        AppProcess.Result result = AppProcess.Run(["--data-dir", dataDir, option, value], underXvfb: false);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains(expected, result.StandardError, StringComparison.Ordinal);
        Assert.False(Directory.Exists(dataDir), "a rejected run must not create the data folder");
    }

    [Fact]
    public void Run_Help_PrintsTheOptionsAndExitsZero()
    {
        AppProcess.Result result = AppProcess.Run(["--help"], underXvfb: false);

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("--screenshot PATH", result.StandardOutput, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_WithoutDisplay_ExitsWithAClearMessageInsteadOfCrashing()
    {
        using var temp = new TempFolder();

        // The options are valid here, so the run gets past parsing and the missing display alone
        // decides the exit code.
        AppProcess.Result result = AppProcess.Run(
            ["--data-dir", temp.Path, "--frames", "1"],
            underXvfb: false,
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("no display: DISPLAY is not set", result.StandardError, StringComparison.Ordinal);
    }
}
