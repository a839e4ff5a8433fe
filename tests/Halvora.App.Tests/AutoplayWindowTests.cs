namespace Halvora.App.Tests;

/// <summary>
/// The bot plays one level in a real window under Xvfb, once taking every good door and once every bad
/// one, and the app photographs its stages. The pictures are kept beside the test assembly
/// (autoplay-shots/good, autoplay-shots/bad) for a look by eye; the checks here are the ones a glance
/// makes: both door families in the door choice, the deed's colour, heaven pale and gold, hell red.
/// </summary>
[Collection(XvfbCollection.Name)]
public sealed class AutoplayWindowTests
{
    private const string Level = "Park";

    public static string ShotsFolder(string mode) => Path.Combine(AppContext.BaseDirectory, "autoplay-shots", mode);

    [Theory]
    [InlineData("good")]
    [InlineData("bad")]
    public void TheBot_PlaysALevel_AndEachStageReads(string mode)
    {
        string shots = ShotsFolder(mode);
        if (Directory.Exists(shots))
        {
            Directory.Delete(shots, recursive: true);
        }

        using var data = new TempFolder();
        AppProcess.Result run = AppProcess.Run(
            ["--data-dir", data.Path, "--backend", "offline", "--autoplay", mode, "--level", Level, "--shots", shots, "--speed", "4", "--frames", "1400"],
            underXvfb: true);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.StandardError}");
        foreach (string stage in (string[])["door-choice", "deed", "finish", "game-over"])
        {
            Assert.True(File.Exists(Path.Combine(shots, stage + ".png")), $"no {stage}.png in {shots}; the log:\n{run.StandardError}");
        }

        // The door choice shows the pair about to be flown through: both families, side by side.
        PngImage choice = PngImage.Load(Path.Combine(shots, "door-choice.png"));
        Assert.True(Share(choice, IsGoodFamily) > 0.004, $"door-choice.png: {Share(choice, IsGoodFamily):P2} sky blue or gold");
        Assert.True(Share(choice, IsBadFamily) > 0.004, $"door-choice.png: {Share(choice, IsBadFamily):P2} crimson or orange");

        // The deed moves the meter: its bar (and the title punching in) in pure green for good, pure red for bad.
        PngImage deed = PngImage.Load(Path.Combine(shots, "deed.png"));
        Func<(byte R, byte G, byte B, byte A), bool> meter = mode == "good" ? IsMeterGreen : IsMeterRed;
        Assert.True(Share(deed, meter) > 0.003, $"deed.png: {Share(deed, meter):P2} of the meter's {(mode == "good" ? "green" : "red")}");

        // At the finish the camera shows the branch's end: pale cloud and gold for heaven; basalt, lava and
        // a red sky for hell.
        PngImage finish = PngImage.Load(Path.Combine(shots, "finish.png"));
        double pale = Share(finish, IsHeavenPale);
        double hellish = Share(finish, IsHellish);
        if (mode == "good")
        {
            Assert.True(pale > 0.25 && hellish < 0.1, $"finish.png in heaven: {pale:P1} pale gold or white, {hellish:P1} dark or red");
        }
        else
        {
            Assert.True(hellish > 0.6 && pale < 0.05, $"finish.png in hell: {hellish:P1} dark or red, {pale:P1} pale gold or white");
        }
    }

    private static double Share(PngImage image, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        int hits = 0;
        int all = 0;
        for (int y = 0; y < image.Height; y += 2)
        {
            for (int x = 0; x < image.Width; x += 2)
            {
                all++;
                hits += match(image[x, y]) ? 1 : 0;
            }
        }

        return (double)hits / all;
    }

    // Sky blue (good door) or gold (its halo), clearly saturated.
    private static bool IsGoodFamily((byte R, byte G, byte B, byte A) p) =>
        (p.B > 200 && p.R < 150 && p.G > 150 && p.B - p.R > 70) || (p.R > 220 && p.G > 170 && p.B < 90);

    // Crimson (bad door) or orange, clearly saturated.
    private static bool IsBadFamily((byte R, byte G, byte B, byte A) p) =>
        p.R > 170 && p.G < 90 && p.B < 90;

    // Basalt and shadow, the red sky and fog, the lava's glow.
    private static bool IsHellish((byte R, byte G, byte B, byte A) p) =>
        p.R + p.G + p.B < 3 * 80 || (p.R > 60 && p.R > p.G * 1.6 && p.R > p.B * 1.6);

    private static bool IsMeterGreen((byte R, byte G, byte B, byte A) p) => p.G > 200 && p.R < 80 && p.B < 80;

    private static bool IsMeterRed((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G < 60 && p.B < 60;

    private static bool IsHeavenPale((byte R, byte G, byte B, byte A) p) =>
        p.R > 215 && p.G > 200 && p.B > 150 && p.R >= p.B;
}
