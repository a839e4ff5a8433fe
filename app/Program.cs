using Halvora.Game.Level.Data;

namespace Halvora.App;

/// <summary>The desktop entry point: options first, then the display check, then the window.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        long startTicks = Environment.TickCount64;
        NativeMethods.KeepHeapAcrossFrames();

        AppOptionsParseResult parsed = AppOptions.Parse(args);
        if (!parsed.Succeeded)
        {
            Console.Error.WriteLine($"Halvora: {parsed.Error}");
            return ExitUsage;
        }

        AppOptions options = parsed.Options!;
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(AppOptions.Usage);
            return ExitOk;
        }

        // Headless: a designer's check needs no display.
        if (options.CheckLevels)
        {
            return LevelCheckCommand.Run(Console.Out);
        }

        if (options.Level is { } level && !CheckStartLevel(level, out string? levelError))
        {
            Console.Error.WriteLine($"Halvora: {levelError}");
            return ExitUsage;
        }

        // A showcase of a broken level says so before a window opens.
        if (SceneryShowcase.Prepare(options.Showcase) is { } problem)
        {
            Console.Error.WriteLine($"Halvora: {problem}");
            return ExitFailure;
        }

        if (!NativeMethods.CanOpenDisplay(out string reason, out bool directRendering))
        {
            Console.Error.WriteLine($"Halvora: {reason}");
            return ExitFailure;
        }

        if (!directRendering)
        {
            NativeMethods.PreloadSoftwareGl();
        }

        return new AppRunner(options, startTicks).Run();
    }

    /// <summary>A start level must be a sound level file; read before anything else is touched.</summary>
    private static bool CheckStartLevel(string name, out string? error)
    {
        LoadResult<LevelDefinition> loaded = LevelLoader.Load(name);
        if (loaded.Succeeded)
        {
            error = null;
            return true;
        }

        string listed = LevelList.Load() is { Succeeded: true } list ? string.Join(", ", list.Value!.Levels) : "see assets/levels";
        error = $"option --level needs the name of a sound level file (listed: {listed}); Level_{name}: {string.Join("; ", loaded.Problems)}";
        return false;
    }
}
