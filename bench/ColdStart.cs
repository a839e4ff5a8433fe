using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Halvora.Bench;

/// <summary>
/// The game's cold start against a bare Raylib-cs window, measured side by side in one run: the two are
/// started in turn (ABBA, so drift on a shared machine hits both alike), each time as a fresh process,
/// and each reports when its first frame was presented, in milliseconds after its process started.
/// Run it on a display (<c>xvfb-run -a -s "-screen 0 540x960x24" dotnet run -c Release --project bench -- coldstart</c>).
/// </summary>
internal static partial class ColdStart
{
    private const string Usage =
        "coldstart [--runs N] [--game PATH] [--bare PATH]: PATH is a .dll (run through dotnet) or an executable; " +
        "the defaults are the Release builds of app/ and tools/barewindow/.";

    public static int Run(string[] args)
    {
        int runs = 10;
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
        _ = Game(game);
        _ = Bare(bare);
        var games = new List<double>();
        var bares = new List<double>();
        Console.WriteLine($"game: {game}\nbare: {bare}\n");
        Console.WriteLine("run  bare ms  game ms  ratio");
        for (int run = 0; run < runs; run++)
        {
            double b, g;
            if (run % 2 == 0)
            {
                b = Bare(bare);
                g = Game(game);
            }
            else
            {
                g = Game(game);
                b = Bare(bare);
            }

            bares.Add(b);
            games.Add(g);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{run + 1,3}  {b,7:F0}  {g,7:F0}  {g / b,5:F2}"));
        }

        double bareMedian = Median(bares), gameMedian = Median(games);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"\nmedian: bare {bareMedian:F0} ms, game {gameMedian:F0} ms, ratio {gameMedian / bareMedian:F2}" +
            $"\nbest:   bare {bares.Min():F0} ms, game {games.Min():F0} ms, ratio {games.Min() / bares.Min():F2}"));
        return 0;
    }

    private static double Bare(string path)
    {
        string output = RunProcess(path, []);
        return ReadFirstFrame(output, path);
    }

    private static double Game(string path)
    {
        string data = Path.Combine(Path.GetTempPath(), "halvora-coldstart-" + Guid.NewGuid().ToString("N"));
        try
        {
            RunProcess(path, ["--frames", "1", "--debug-log", "--data-dir", data]);
            return ReadFirstFrame(File.ReadAllText(Path.Combine(data, "halvora.log")), path);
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

    private static double ReadFirstFrame(string text, string source)
    {
        Match match = FirstFrameLine().Match(text);
        if (!match.Success)
        {
            throw new InvalidOperationException($"'{source}' reported no first frame time; it wrote:\n{text}");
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
}
