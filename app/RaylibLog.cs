using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Halvora.Engine.Platform;
using Raylib_cs;

namespace Halvora.App;

/// <summary>
/// Sends raylib's own messages to the platform log (and so to halvora.log) instead of standard output:
/// warnings and errors always, information only with the debug log.
/// </summary>
internal static unsafe class RaylibLog
{
    // Accented capitals reach above the ascent of the UI font; raylib warns once per glyph and size.
    private const string HarmlessGlyphWarning = "size is bigger than expected font size";

    public static void Install(bool verbose)
    {
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (message.Contains(HarmlessGlyphWarning, StringComparison.Ordinal))
            {
                return;
            }

            PlatformLog.Write(
                level >= (int)TraceLogLevel.Error ? LogSeverity.Error : level == (int)TraceLogLevel.Warning ? LogSeverity.Warning : LogSeverity.Info,
                "raylib: " + message);
        }
        catch (Exception e)
        {
            // Nothing may unwind into native code.
            Console.Error.WriteLine($"raylib log message lost: {e.Message}");
        }
    }
}
