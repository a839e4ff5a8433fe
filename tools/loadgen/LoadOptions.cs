/*
 * Turns the command line into a checked set of options for a load run. Parse starts from defaults,
 * lets each option overwrite its own, and after the last argument checks what depends on several
 * options or on the disk. Bad input ends in an ArgumentException whose message names the problem.
 * A rate, kill time or number of stall clients of 0 means that the feature is off.
 */
using System.Globalization;

namespace Kiv.GmServer.Load;

/// <summary>The load run's command line: engine, how many installs, how many at once, how long at most,
/// an optional pace for registrations and an optional moment to kill the server.</summary>
internal sealed record LoadOptions(
    string Engine,
    int Installs,
    int Concurrency,
    int MaxSeconds,
    int RegistrationsPerSecond,
    int KillAfterMs,
    string? PostgresConnection,
    string ServerDll,
    int StallClients = 0,
    int StallEntries = 20_000,
    int StallChunk = 500,
    int StallRate = 8)
{
    /// <summary>
    /// The defaults and limits in this text are written out by hand, so a change to them in Parse
    /// has to be made here as well.
    /// </summary>
    public const string Usage = """
        Kiv.GmServer.Load [--engine sqlite|postgres] [--installs N] [--concurrency N] [--max-seconds N]
                          [--rate REGISTRATIONS_PER_SECOND] [--kill-after-ms MS] [--pg CONNECTION] [--server-dll PATH]
          --engine       storage of the server under load (default sqlite)
          --installs     simulated installs; each registers, then sends two progress batches,
                         one session-data report and its confirmation (default 20000, at most 200000)
          --concurrency  installs in flight at once (default 1000)
          --max-seconds  the run stops after this long whatever is left (default 120, at most 600)
          --rate         pace registrations at this many per second instead of as fast as possible
          --kill-after-ms  SIGKILL the server this long after the start, restart it, verify every answered request
          --pg           PostgreSQL connection string of a server where a fresh database may be created
                         (default: the HALVORA_TEST_PG environment variable)
          --server-dll   the built server (default: server/bin/Release/net10.0/Kiv.GmServer.dll of this repository)
          --stall-clients N  during the registration phase, N more clients send large session-data reports
          --stall-entries N  entries of fresh keys per large report (default 20000)
          --stall-chunk N    entries per request, as a client splits a report (default 500, as the client sends)
          --stall-rate N     large reports per second, all stall clients together (default 8)
        """;

    public static LoadOptions Parse(string[] args)
    {
        string engine = "sqlite";
        // The options for rate and kill time accept 1 and up, so 0 can only mean that the option
        // was not given.
        int installs = 20_000, concurrency = 1_000, maxSeconds = 120, rate = 0, killAfter = 0;
        int stallClients = 0, stallEntries = 20_000, stallChunk = 500, stallRate = 8;
        // The environment gives the default and --pg replaces it, wherever it stands among the
        // arguments.
        string? pg = Environment.GetEnvironmentVariable("HALVORA_TEST_PG");
        string? dll = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so that the loop's own i++ then steps past it. Without a
            // next argument i stays put, and the message still names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Number(int min, int max)
            {
                // Taken before Next moves i, or the error would name the value instead of the
                // option.
                var name = args[i];
                var text = Next();
                // NumberStyles.None allows digits only: "+5", "-1" and "20,000" all fail, as does
                // a number too large for an int.
                if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
                {
                    throw new ArgumentException($"{name} must be a whole number from {min} to {max}, not '{text}'");
                }
                return value;
            }
            // An option given twice takes its last value.
            switch (args[i])
            {
                case "--engine":
                    engine = Next();
                    if (engine is not ("sqlite" or "postgres"))
                    {
                        throw new ArgumentException($"--engine must be sqlite or postgres, not '{engine}'");
                    }
                    break;
                case "--installs": installs = Number(1, 200_000); break;
                case "--concurrency": concurrency = Number(1, 5_000); break;
                case "--max-seconds": maxSeconds = Number(1, 600); break;
                case "--rate": rate = Number(1, 1_000_000); break;
                case "--kill-after-ms": killAfter = Number(1, 600_000); break;
                case "--pg": pg = Next(); break;
                case "--server-dll": dll = Next(); break;
                case "--stall-clients": stallClients = Number(1, 64); break;
                case "--stall-entries": stallEntries = Number(1, 100_000); break;
                case "--stall-chunk": stallChunk = Number(1, 100_000); break;
                case "--stall-rate": stallRate = Number(1, 1_000); break;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        // Checked after the loop because --pg may follow --engine. A run on sqlite passes without
        // any connection.
        if (engine == "postgres" && string.IsNullOrWhiteSpace(pg))
        {
            throw new ArgumentException("--engine postgres needs --pg CONNECTION or HALVORA_TEST_PG");
        }
        dll ??= DefaultServerDll();
        // Checked here so that a missing build fails before any folder, database or process is
        // made.
        if (!File.Exists(dll))
        {
            throw new ArgumentException($"the server is not built at {dll}: run dotnet build -c Release server");
        }
        return new LoadOptions(engine, installs, concurrency, maxSeconds, rate, killAfter, pg, dll, stallClients, stallEntries, stallChunk, stallRate);
    }

    /// <summary>
    /// Climbs from the folder of the running program until one holds Halvora.sln. Past the drive's
    /// root Parent is null, and the current directory serves as the root instead.
    /// </summary>
    private static string DefaultServerDll()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Halvora.sln")))
        {
            folder = folder.Parent;
        }
        var root = folder?.FullName ?? Directory.GetCurrentDirectory();
        return Path.Combine(root, "server", "bin", "Release", "net10.0", "Kiv.GmServer.dll");
    }
}
