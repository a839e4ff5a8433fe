/*
 * AppOptions.Parse is tested in-process, with no window or files involved. One test covers the
 * defaults, one table covers accepted arguments and one covers rejected ones. A successful result
 * carries options, and a failed one carries an error text and null options.
 */
using Halvora.App;

namespace Halvora.App.Tests;

public sealed class AppOptionsTests
{
    [Fact]
    public void Parse_NoArguments_GivesDefaults()
    {
        AppOptionsParseResult result = AppOptions.Parse([]);

        Assert.True(result.Succeeded, result.Error);
        // The two sides are separate instances, so this relies on AppOptions comparing by value.
        Assert.Equal(new AppOptions(), result.Options);
        Assert.Equal((540, 960), (result.Options!.Width, result.Options.Height));
    }

    /// <summary>
    /// The rows also pin down less obvious rules. A value may follow as its own argument or after
    /// an equals sign, and "-42" is taken as the seed's value despite its dash. The .png ending is
    /// accepted in any case, with the path kept as typed. A backend address loses its trailing
    /// slash.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "/tmp/x" }, "DataDirectory", "/tmp/x")]
    [InlineData(new[] { "--data-dir=/tmp/with space" }, "DataDirectory", "/tmp/with space")]
    [InlineData(new[] { "--seed", "-42" }, "Seed", "-42")]
    [InlineData(new[] { "--seed=7" }, "Seed", "7")]
    [InlineData(new[] { "--frames", "30" }, "Frames", "30")]
    [InlineData(new[] { "--screenshot", "out/Shot.PNG" }, "ScreenshotPath", "out/Shot.PNG")]
    [InlineData(new[] { "--debug-log" }, "DebugLog", "True")]
    [InlineData(new[] { "--debug" }, "Debug", "True")]
    [InlineData(new[] { "--open-view=ConsentOverlay" }, "OpenView", "ConsentOverlay")]
    [InlineData(new[] { "--width", "720", "--height", "1280" }, "Size", "720x1280")]
    [InlineData(new[] { "--help" }, "ShowHelp", "True")]
    [InlineData(new[] { "--check-levels" }, "CheckLevels", "True")]
    [InlineData(new[] { "--backend", "offline" }, "Backend", "Offline ")]
    [InlineData(new[] { "--backend", "https://gm.example.org/api/" }, "Backend", "Url https://gm.example.org/api")]
    [InlineData(new[] { "--backend=http://127.0.0.1:5080" }, "Backend", "Url http://127.0.0.1:5080")]
    [InlineData(new[] { "--autoplay", "alternate" }, "Autoplay", "Alternate")]
    [InlineData(new[] { "--autoplay", "random", "--seed", "3" }, "Autoplay", "Random")]
    [InlineData(new[] { "--level", "Harbour" }, "Level", "Harbour")]
    [InlineData(new[] { "--shots", "out/shots" }, "Shots", "out/shots")]
    [InlineData(new[] { "--record", "out/frames" }, "Record", "out/frames")]
    [InlineData(new[] { "--speed", "4" }, "Speed", "4")]
    public void Parse_ValidOption_SetsIt(string[] args, string field, string expected)
    {
        AppOptionsParseResult result = AppOptions.Parse(args);

        Assert.True(result.Succeeded, result.Error);
        AppOptions o = result.Options!;
        // Turns the named property into text so that one table can cover options of different
        // types. Size joins two properties, and Backend joins its kind and address with a space,
        // which is why the offline row expects "Offline " with nothing after it. An unlisted name
        // falls through to ShowHelp, so a new option needs its own arm here.
        string actual = field switch
        {
            "DataDirectory" => o.DataDirectory!,
            "Seed" => o.Seed.ToString()!,
            "Frames" => o.Frames.ToString()!,
            "ScreenshotPath" => o.ScreenshotPath!,
            "DebugLog" => o.DebugLog.ToString(),
            "Debug" => o.Debug.ToString(),
            "OpenView" => o.OpenView!,
            "Size" => $"{o.Width}x{o.Height}",
            "CheckLevels" => o.CheckLevels.ToString(),
            "Backend" => $"{o.Backend} {o.BackendUrl}",
            "Autoplay" => o.Autoplay.ToString()!,
            "Level" => o.Level!,
            "Shots" => o.ShotsDirectory!,
            "Record" => o.RecordDirectory!,
            "Speed" => o.Speed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => o.ShowHelp.ToString(),
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Each row pairs arguments with a piece of the expected error. "99999999999" is too large for
    /// a 32-bit integer and is refused like a word. "--height=" has an equals sign but an empty
    /// value, "--" does not end the options, and "Offline" fails because the word is matched by
    /// case. A switch such as --debug-log refuses any value, even "yes".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fast" }, "unknown option --fast")]
    [InlineData(new[] { "play" }, "unexpected argument 'play'")]
    [InlineData(new[] { "--" }, "unexpected argument '--'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "at least 1, got '0'")]
    [InlineData(new[] { "--frames", "ten" }, "got 'ten'")]
    [InlineData(new[] { "--frames", "99999999999" }, "got '99999999999'")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed needs an integer, got '1.5'")]
    [InlineData(new[] { "--width", "10" }, "from 64 to 8192, got '10'")]
    [InlineData(new[] { "--height=" }, "--height needs a whole number")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "ending in .png")]
    [InlineData(new[] { "--data-dir", " " }, "--data-dir needs a non-empty path")]
    [InlineData(new[] { "--debug-log=yes" }, "--debug-log takes no value")]
    [InlineData(new[] { "--check-levels=all" }, "--check-levels takes no value")]
    [InlineData(new[] { "--open-view", " " }, "--open-view needs the name of a view")]
    [InlineData(new[] { "--seed", "1", "--seed", "2" }, "--seed is given more than once")]
    [InlineData(new[] { "--backend", "online" }, "--backend needs an http or https address or the word offline, got 'online'")]
    [InlineData(new[] { "--backend", "ftp://gm.example.org" }, "--backend needs an http or https address")]
    [InlineData(new[] { "--backend", "Offline" }, "got 'Offline'")]
    [InlineData(new[] { "--autoplay", "best" }, "--autoplay needs one of good, bad, alternate, random, got 'best'")]
    [InlineData(new[] { "--autoplay" }, "--autoplay needs a value")]
    [InlineData(new[] { "--level", "../secrets" }, "--level needs a level name (letters and digits, as in Level_NAME.json), got '../secrets'")]
    [InlineData(new[] { "--shots", "" }, "--shots needs a non-empty path")]
    [InlineData(new[] { "--speed", "9" }, "--speed needs a whole number from 1 to 8, got '9'")]
    public void Parse_BadInput_FailsNamingTheProblem(string[] args, string expectedFragment)
    {
        AppOptionsParseResult result = AppOptions.Parse(args);

        Assert.False(result.Succeeded);
        // One bad argument discards everything, so a caller can never go on with half-parsed
        // options.
        Assert.Null(result.Options);
        // Matching only a fragment lets the rest of the sentence change, but the quoted part must
        // stay the same, case included.
        Assert.Contains(expectedFragment, result.Error, StringComparison.Ordinal);
    }
}
