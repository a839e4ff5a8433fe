using BenchmarkDotNet.Running;

namespace Halvora.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "coldstart")
        {
            return ColdStart.Run(args[1..]);
        }

        // Quick stopwatch runs of the level benchmark, for a loaded machine: level [name] [good|bad] [runs].
        if (args.Length > 0 && args[0] == "level")
        {
            string[] names = args.Length > 1 ? [args[1]] : ["Park", "Harbour"];
            bool[] sides = args.Length > 2 ? [args[2] == "good"] : [true, false];
            int runs = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 3;
            foreach (string name in names)
            {
                foreach (bool good in sides)
                {
                    LevelRun.Profile(name, good, runs);
                }
            }

            return 0;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
