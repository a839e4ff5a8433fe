using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Halvora.Bench;

/// <summary>
/// The game's cold start against a bare Raylib-cs window, measured side by side in one run: the two are
/// started in turn (ABBA, so drift on a shared machine hits both alike), each time as a fresh process,
/// and each reports when its first frame was presented, in milliseconds after its process started.
/// With <c>--tutorial</c> each game run goes on to the first level and its time to the tutorial on screen
/// (the embedded server's first answer, the fades and the level's build included) is given too.
/// Run it on a display (<c>xvfb-run -a -s "-screen 0 540x960x24" dotnet run -c Release --project bench -- coldstart</c>).
/// </summary>
internal static partial class ColdStart
{
    private const string Usage =
        "coldstart [--runs N] [--tutorial] [--game PATH] [--bare PATH]: PATH is a .dll (run through dotnet) or an executable; " +
        "the defaults are the Release builds of app/ and tools/barewindow/; --tutorial also times the first level's tutorial on screen.";

    // Frames the game runs with --tutorial: the embedded server's first answer, both fades and the level fit.
    private const int TutorialFrames = 240;

    public static int Run(string[] args)
    {
        int runs = 10;
        bool tutorial = false;
        string root = RepositoryRoot();
        string game = Path.Combine(root, "app/bin/Release/net10.0/Halvora.App.dll");
        string bare = Path.Combine(root, "tools/barewindow/bin/Release/net10.0/Halvora.BareWindow.dll");
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--runs" when int.TryParse(value, out int n) && n > 0:
                    runs = n;
                    i++;
                    break;
                case "--tutorial":
                    tutorial = true;
                    break;
                case "--game" when value is not null:
                    game = Path.GetFullPath(value);
                    i++;
                    break;
                case "--bare" when value is not null:
                    bare = Path.GetFullPath(value);
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"coldstart: cannot use '{args[i]}'. {Usage}");
                    return 2;
            }
        }

        foreach (string path in (string[])[game, bare])
        {
            if (!File.Exists(path))
            {
                Console.Error.WriteLine($"coldstart: '{path}' does not exist; build it first (dotnet build app -c Release; dotnet build tools/barewindow -c Release).");
                return 2;
            }
        }

        // One pair first, not counted: it brings both programs and the GL driver into the file cache.
        _ = Game(game, tutorial);
        _ = Bare(bare);
        var games = new List<double>();
        var bares = new List<double>();
        var tutorials = new List<double>();
        Console.WriteLine($"game: {game}\nbare: {bare}\n");
        Console.WriteLine(tutorial ? "run  bare ms  game ms  ratio  tutorial ms" : "run  bare ms  game ms  ratio");
        for (int run = 0; run < runs; run++)
        {
            double b;
            (double First, double Tutorial) g;
            if (run % 2 == 0)
            {
                b = Bare(bare);
                g = Game(game, tutorial);
            }
            else
            {
                g = Game(game, tutorial);
                b = Bare(bare);
            }

            bares.Add(b);
            games.Add(g.First);
            tutorials.Add(g.Tutorial);
            string line = string.Create(CultureInfo.InvariantCulture, $"{run + 1,3}  {b,7:F0}  {g.First,7:F0}  {g.First / b,5:F2}");
            Console.WriteLine(tutorial ? line + string.Create(CultureInfo.InvariantCulture, $"  {g.Tutorial,11:F0}") : line);
        }

        double bareMedian = Median(bares), gameMedian = Median(games);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"\nmedian: bare {bareMedian:F0} ms, game {gameMedian:F0} ms, ratio {gameMedian / bareMedian:F2}" +
            $"\nbest:   bare {bares.Min():F0} ms, game {games.Min():F0} ms, ratio {games.Min() / bares.Min():F2}"));
        if (tutorial)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"tutorial on screen: median {Median(tutorials):F0} ms, best {tutorials.Min():F0} ms"));
        }

        return 0;
    }

    private static double Bare(string path)
    {
        string output = RunProcess(path, []);
        return ReadFirstFrame(output, path);
    }

    /// <summary>The game's first frame and, when asked, its first level's tutorial, in ms after its process started (0 when not asked).</summary>
    private static (double First, double Tutorial) Game(string path, bool tutorial)
    {
        string data = Path.Combine(Path.GetTempPath(), "halvora-coldstart-" + Guid.NewGuid().ToString("N"));
        try
        {
            string frames = tutorial ? TutorialFrames.ToString(CultureInfo.InvariantCulture) : "1";
            RunProcess(path, ["--frames", frames, "--debug-log", "--data-dir", data]);
            string log = File.ReadAllText(Path.Combine(data, "halvora.log"));
            return (ReadFirstFrame(log, path), tutorial ? ReadTime(TutorialLine(), log, path, "no tutorial time") : 0);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static string RunProcess(string path, string[] arguments)
    {
        bool viaDotnet = path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(viaDotnet ? "dotnet" : path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (viaDotnet)
        {
            start.ArgumentList.Add(path);
        }

        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using Process process = Process.Start(start)!;
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"'{path}' exited with {process.ExitCode}: {error.GetAwaiter().GetResult()}");
        }

        return output;
    }

    private static double ReadFirstFrame(string text, string source) => ReadTime(FirstFrameLine(), text, source, "no first frame time");

    private static double ReadTime(Regex line, string text, string source, string missing)
    {
        Match match = line.Match(text);
        if (!match.Success)
        {
            throw new InvalidOperationException($"'{source}' reported {missing}; it wrote:\n{text}");
        }

        return double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        int middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Halvora.sln")))
            {
                return folder.FullName;
            }
        }

        return Directory.GetCurrentDirectory();
    }

    // The game's debug log ("first frame drawn (…): 412 ms after process start") and the bare window's line.
    [GeneratedRegex(@"first frame[^:\n]*: (\d+) ms after process start")]
    private static partial Regex FirstFrameLine();

    // "first level's tutorial on screen: 1168 ms after process start": the fade into the first level has gone.
    [GeneratedRegex(@"tutorial on screen: (\d+) ms after process start")]
    private static partial Regex TutorialLine();
}
