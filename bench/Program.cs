/*
 * Dispatches on the first argument: "coldstart" and "level" run their own code and return, while
 * anything else, including no arguments, goes unchanged to BenchmarkDotNet's switcher.
 */
using System.Globalization;
using BenchmarkDotNet.Running;
using Halvora.Game.Level.Autoplay;

namespace Halvora.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "coldstart")
        {
            return ColdStart.Run(args[1..]);
        }

        // Quick stopwatch runs of the whole-level benchmark, for a loaded machine:
        // level [name|all] [good|bad|both] [runs] [warm-up plays].
        if (args.Length > 0 && args[0] == "level")
        {
            IReadOnlyList<string> levels = args.Length > 1 && args[1] != "all" ? [args[1]] : LevelPlay.ShippedLevels;
            // Any mode other than "bad" or "both" counts as good; leaving it out runs good, then
            // bad.
            AutoplayMode[] modes = args.Length > 2 && args[2] != "both" ? [args[2] == "bad" ? AutoplayMode.Bad : AutoplayMode.Good] : [AutoplayMode.Good, AutoplayMode.Bad];
            // Arguments are positional, so setting the warm-ups means giving the runs too; a
            // non-number throws.
            int runs = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 5;
            int warmups = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 12;
            LevelPlay.Profile(levels, modes, runs, warmups);
            return 0;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
