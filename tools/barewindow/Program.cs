using System.Diagnostics;
using Raylib_cs;

namespace Halvora.BareWindow;

/// <summary>
/// Opens a bare Raylib-cs window of the game's size, presents one cleared frame and quits, printing
/// "first frame: N ms after process start" — the line the cold-start comparison reads.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        long atMain = Stopwatch.GetTimestamp();
        int width = args.Length > 1 && int.TryParse(args[0], out int w) ? w : 540;
        int height = args.Length > 1 && int.TryParse(args[1], out int h) ? h : 960;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Halvora bare window");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("bare window: the window could not be opened");
            return 1;
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();

        // Taken now, turned into time since process start afterwards: reading the start time and formatting
        // the line load time-zone and culture data, which must not count.
        long presented = Stopwatch.GetTimestamp();
        double sinceProcess = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds - Stopwatch.GetElapsedTime(presented).TotalMilliseconds;
        Console.Out.WriteLine($"first frame: {sinceProcess:F0} ms after process start (Main {Stopwatch.GetElapsedTime(atMain, presented).TotalMilliseconds:F0} ms before)");
        Raylib.CloseWindow();
        return 0;
    }
}
