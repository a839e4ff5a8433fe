/*
 * Turns the command line into one immutable options record, or into the message for the first
 * problem met. Parse walks the arguments once: it splits off an inline value, refuses repeats,
 * handles the plain flags, then fetches and checks the value of the other options. Each accepted
 * option replaces the record with a changed copy, so options that are not given keep their initial
 * values. The private helpers only judge or convert one text and leave the wording of most errors
 * to Parse. Ranges are enforced by Parse alone; code that builds the record directly can set any
 * number.
 */
using System.Globalization;
using Halvora.Game.Level.Data;
using Halvora.Game.Level.Autoplay;

namespace Halvora.App;

/// <summary>
/// The command-line options of the desktop app. <see cref="Parse"/> reads them before anything else runs,
/// so a bad option is reported without touching the window, the data folder or the log.
/// </summary>
public sealed record AppOptions
{
    /// <summary>
    /// The usage text repeats 540 and 960 as plain digits, so a change here needs the same change
    /// there.
    /// </summary>
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    /// <summary>
    /// Both bounds are inclusive and hold for width and height alike: 64 and 8192 pass, 63 and 8193
    /// do not. The error message takes its numbers from these constants.
    /// </summary>
    public const int MinimumSide = 64;
    public const int MaximumSide = 8192;
    /// <summary>
    /// The frame loop steps the game this many times per drawn frame, so a higher limit multiplies
    /// the work of one frame. The usage text spells out "1 to 8" by hand.
    /// </summary>
    public const int MaximumSpeed = 8;

    /// <summary>Where the player's data lives instead of the user's data home.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Seeds the game's random source so a run can be replayed.</summary>
    public int? Seed { get; init; }

    /// <summary>Frames to run before quitting with exit code 0; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Where the last frame is written as a PNG when the app quits.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Logs start-up timings, frame times and raylib's own messages.</summary>
    public bool DebugLog { get; init; }

    /// <summary>Shows the debug panel's corner button (F12 toggles the panel either way).</summary>
    public bool Debug { get; init; }

    /// <summary>A view to open at start: a popup or overlay content key, or "DebugPanel" (for window tests and screenshots).</summary>
    public string? OpenView { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>
    /// Parse only records the wish and keeps reading, so a bad option after --help still ends in an
    /// error instead of the help.
    /// </summary>
    public bool ShowHelp { get; init; }

    /// <summary>A developer's composition shown instead of the game (see <see cref="Showcases"/>).</summary>
    public string? Showcase { get; init; }

    /// <summary>Which backend the client talks to: the embedded server (default), an outside one, or none.</summary>
    public BackendMode Backend { get; init; } = BackendMode.Embedded;

    /// <summary>The outside server's base address when <see cref="Backend"/> is <see cref="BackendMode.Url"/>.</summary>
    public string? BackendUrl { get; init; }

    /// <summary>How the bot plays; none lets the mouse play.</summary>
    public AutoplayMode? Autoplay { get; init; }

    /// <summary>The level to start at instead of the one the player's progress names.</summary>
    public string? Level { get; init; }

    /// <summary>Where a PNG of each stage of the first level played is written.</summary>
    public string? ShotsDirectory { get; init; }

    /// <summary>Where one PNG per frame is written, with the creative capture mode on.</summary>
    public string? RecordDirectory { get; init; }

    /// <summary>Game seconds per second of the wall clock (a test option: whole levels in less time).</summary>
    public int Speed { get; init; } = 1;

    /// <summary>Checks the level files and quits: no window, no data folder.</summary>
    public bool CheckLevels { get; init; }


    /// <summary>
    /// A raw string: the indentation of the closing quotes is cut from every line, so no text line
    /// may start left of them. Nothing is interpolated; names, defaults and ranges must be kept in
    /// step with Parse by hand.
    /// </summary>
    public static string Usage => """
        Usage: Halvora.App [options]

          --data-dir DIR      keep the player's data in DIR (default: $XDG_DATA_HOME/Halvora
                              or ~/.local/share/Halvora)
          --seed N            seed the game's random source with the integer N
          --frames N          run N frames (N >= 1), then quit with exit code 0
          --screenshot PATH   write the last frame to PATH (a .png file) when quitting
          --width N           window width in pixels (default 540)
          --height N          window height in pixels (default 960)
          --debug-log         log start-up timings and frame times
          --check-levels      check every level file and the level list, print each
                              problem, and quit (exit code 0 when all are sound, 1 if not)
          --backend URL       talk to the game-management server at URL (http or https)
          --backend offline   run with no server; reports wait for a later run
                              (default: a server inside the app, on a free loopback port)
          --autoplay MODE     let the bot play: good, bad, alternate or random (random
                              follows --seed)
          --level NAME        start at the level NAME (a file assets/levels/Level_NAME.json)
          --shots DIR         write a PNG of each stage of the first level played into DIR
                              (loading, tutorial, door-choice, deed, finish, game-over,
                              leaderboard)
          --record DIR        write every frame as a PNG into DIR, creative capture mode on
          --speed N           test option: run the game clock N (1 to 8) times as fast as
                              the wall clock
          --debug             show the debug panel's corner button (F12 toggles the panel)
          --open-view NAME    open a view at start: a popup or overlay key, or DebugPanel
          --showcase NAME     a developer's look at one part instead of the game:
                              facilities (the engine's facilities on a fixed street, for
                              the window tests), leaderboard, drag-tutorial, loading-panel,
                              in-game-panel, game-over-panel, characters, back, walk1,
                              walk5, deeds, or
                              scenery:LEVEL[:VIEW] (VIEW: fly, start, heaven, hell or
                              metres along the path; fly by default); sample stats, no
                              backend, no progress
          --help              show this text and quit
        """;

    /// <summary>
    /// Reads <paramref name="args"/>; each option may be written "--name value" or "--name=value".
    /// Returns the options, or an error naming the option and what was wrong with it.
    /// </summary>
    public static AppOptionsParseResult Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        // Holds names without their values. The comparison is ordinal, as are the switches below,
        // so --Seed is not --seed but an unknown option.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // The body advances i once more when an option takes its value from the next argument, so
        // one turn consumes one or two arguments.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // The length test refuses a bare "--", which has no special meaning here; there are no
            // positional arguments either.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                return AppOptionsParseResult.Fail($"unexpected argument '{arg}' (options start with --; see --help)");
            }

            string name = arg;
            string? inlineValue = null;
            // Only the first equals sign splits, so a value may contain more of them:
            // --data-dir=a=b gives the value "a=b". With nothing after the sign the value is empty
            // rather than null, so the next argument is not taken in its place.
            int equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (equals > 0)
            {
                name = arg[..equals];
                inlineValue = arg[(equals + 1)..];
            }

            // Runs on the bare name, so --seed 1 --seed=2 is caught although the two are written
            // differently. A repeat is an error; the later value does not win.
            if (!seen.Add(name))
            {
                return AppOptionsParseResult.Fail($"option {name} is given more than once");
            }

            switch (name)
            {
                case "--help":
                case "--debug-log":
                case "--check-levels":
                case "--debug":
                    // Tests for null, not for empty, so --debug= is refused as well.
                    if (inlineValue is not null)
                    {
                        return AppOptionsParseResult.Fail($"option {name} takes no value");
                    }

                    // The last arm stands for --debug-log. A new flag added to the labels above
                    // needs its own arm here, or it would switch on the debug log.
                    options = name switch
                    {
                        "--help" => options with { ShowHelp = true },
                        "--check-levels" => options with { CheckLevels = true },
                        "--debug" => options with { Debug = true },
                        _ => options with { DebugLog = true },
                    };
                    // Goes on to the next argument. A break would only leave the switch, and the
                    // code below would then swallow the following argument as this flag's value.
                    continue;
                // These names take a value, and each needs its handling in the second switch too.
                // One listed only here would reach that switch's default case and be read as the
                // window height.
                case "--data-dir":
                case "--seed":
                case "--frames":
                case "--screenshot":
                case "--width":
                case "--height":
                case "--backend":
                case "--autoplay":
                case "--level":
                case "--shots":
                case "--record":
                case "--speed":
                case "--open-view":
                case "--showcase":
                    break;
                default:
                    return AppOptionsParseResult.Fail($"unknown option {name} (see --help)");
            }

            string? value = inlineValue;
            if (value is null)
            {
                if (i + 1 >= args.Count)
                {
                    return AppOptionsParseResult.Fail($"option {name} needs a value");
                }

                // The next argument is taken whatever it looks like, dashes included. That is what
                // lets --seed -5 work, and it also means --seed --debug fails as a bad integer.
                value = args[++i];
            }

            // Some cases below copy the value into the options even when they set an error. That
            // does no harm, because the check after the switch returns the error and drops the
            // record.
            string? error = null;
            switch (name)
            {
                case "--data-dir":
                    error = CheckPath(name, value);
                    options = options with { DataDirectory = value };
                    break;
                case "--screenshot":
                    error = CheckPath(name, value);
                    // The null test keeps the more basic path message from being overwritten. Case
                    // is ignored, so shot.PNG passes.
                    if (error is null && !value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"option --screenshot needs a path ending in .png, got '{value}'";
                    }

                    options = options with { ScreenshotPath = value };
                    break;
                case "--shots":
                case "--record":
                    error = CheckPath(name, value);
                    options = name == "--shots" ? options with { ShotsDirectory = value } : options with { RecordDirectory = value };
                    break;
                case "--backend":
                    // Only the exact lowercase word counts; "Offline" falls through to the address
                    // test and fails there.
                    if (value == "offline")
                    {
                        options = options with { Backend = BackendMode.Offline, BackendUrl = null };
                    }
                    else if (IsWebAddress(value))
                    {
                        // The mode and the address are set together, because the backend start-up
                        // relies on a non-null address in this mode. Trailing slashes are cut off.
                        options = options with { Backend = BackendMode.Url, BackendUrl = value.TrimEnd('/') };
                    }
                    else
                    {
                        error = $"option --backend needs an http or https address or the word offline, got '{value}'";
                    }

                    break;
                case "--autoplay":
                    if (TryParseAutoplay(value, out AutoplayMode mode))
                    {
                        options = options with { Autoplay = mode };
                    }
                    else
                    {
                        error = $"option --autoplay needs one of good, bad, alternate, random, got '{value}'";
                    }

                    break;
                case "--level":
                    if (LevelAssets.IsValidName(value))
                    {
                        options = options with { Level = value };
                    }
                    else
                    {
                        error = $"option --level needs a level name (letters and digits, as in Level_NAME.json), got '{value}'";
                    }

                    break;
                case "--speed":
                    if (TryParseInt(value, 1, MaximumSpeed, out int speed))
                    {
                        options = options with { Speed = speed };
                    }
                    else
                    {
                        error = $"option --speed needs a whole number from 1 to {MaximumSpeed}, got '{value}'";
                    }

                    break;
                case "--open-view":
                    // Only a blank name is refused here. Whether the view exists shows once the
                    // scene is built; the runner then quits with the usage exit code if it cannot
                    // open it.
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "option --open-view needs the name of a view";
                    }

                    options = options with { OpenView = value };
                    break;
                case "--showcase":
                    // Scenery names carry a level and an optional view, so they have their own
                    // checker, whose result is the error or null. Other names must be in the fixed
                    // list.
                    if (SceneryShowcase.IsName(value))
                    {
                        error = SceneryShowcase.CheckName(value);
                    }
                    else if (!Showcases.IsName(value))
                    {
                        error = $"option --showcase needs one of {string.Join(", ", Showcases.Names)} or scenery:LEVEL[:VIEW], got '{value}'";
                    }

                    options = options with { Showcase = value };
                    break;
                case "--seed":
                    // The bounds span the whole int range, so only the parsing can fail, as for
                    // 3000000000.
                    if (TryParseInt(value, int.MinValue, int.MaxValue, out int seed))
                    {
                        options = options with { Seed = seed };
                    }
                    else
                    {
                        error = $"option --seed needs an integer, got '{value}'";
                    }

                    break;
                case "--frames":
                    // At least 1, since the loop checks for the last frame while drawing one: with
                    // 1, the first frame is also the last.
                    if (TryParseInt(value, 1, int.MaxValue, out int frames))
                    {
                        options = options with { Frames = frames };
                    }
                    else
                    {
                        error = $"option --frames needs a whole number of at least 1, got '{value}'";
                    }

                    break;
                // Only --width and --height get here, which is why the message uses the name and
                // one test decides which side is set.
                default:
                    if (TryParseInt(value, MinimumSide, MaximumSide, out int side))
                    {
                        options = name == "--width" ? options with { Width = side } : options with { Height = side };
                    }
                    else
                    {
                        error = $"option {name} needs a whole number of pixels from {MinimumSide} to {MaximumSide}, got '{value}'";
                    }

                    break;
            }

            if (error is not null)
            {
                return AppOptionsParseResult.Fail(error);
            }
        }

        // Options are not checked against each other. A showcase given with --backend is accepted,
        // and the backend start-up lets the showcase win.
        return AppOptionsParseResult.Ok(options);
    }

    /// <summary>
    /// Returns null for an acceptable path, otherwise the message. It looks at the text alone;
    /// whether the place exists or can be written shows when it is used.
    /// </summary>
    private static string? CheckPath(string name, string value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return $"option {name} needs a non-empty path";
        }

        // .NET's file calls throw ArgumentException for a NUL, which the runner's handlers around
        // creating folders do not catch.
        if (value.IndexOf('\0', StringComparison.Ordinal) >= 0)
        {
            return $"option {name} has a path with a NUL character";
        }

        return null;
    }

    /// <summary>
    /// Needs an absolute http or https address with a host and without query or fragment. The
    /// parsed scheme is lowercase, so HTTP passes too.
    /// </summary>
    private static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? address)
        && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(address.Host)
        && string.IsNullOrEmpty(address.Query)
        && string.IsNullOrEmpty(address.Fragment);

    private static bool TryParseAutoplay(string text, out AutoplayMode mode)
    {
        // Unknown words map to -1, which the IsDefined test below turns into false; this relies on
        // no mode having that value. Matching is exact, so "Good" and "0" are refused. After
        // false, the mode must not be used.
        mode = text switch
        {
            "good" => AutoplayMode.Good,
            "bad" => AutoplayMode.Bad,
            "alternate" => AutoplayMode.Alternate,
            "random" => AutoplayMode.Random,
            _ => (AutoplayMode)(-1),
        };
        return Enum.IsDefined(mode);
    }

    /// <summary>
    /// Allows a leading sign but no spaces, separators or decimals, whatever the machine's culture;
    /// both bounds are inclusive. After false, value may still hold a number: "9" for the speed
    /// yields 9, so callers must go by the result.
    /// </summary>
    private static bool TryParseInt(string text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}
