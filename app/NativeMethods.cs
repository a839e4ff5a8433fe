using System.Runtime.InteropServices;

namespace Halvora.App;

/// <summary>The few libc and Xlib calls the app makes before raylib starts.</summary>
internal static partial class NativeMethods
{
    private const int MallocTrimThreshold = -1;

    // 256 MiB: glibc stops giving the heap back after every frame under Mesa, which halves the frame time.
    private const int TrimThresholdBytes = 268435456;

    /// <summary>Raises glibc's trim threshold; does nothing off Linux or on a C library without mallopt.</summary>
    public static void KeepHeapAcrossFrames()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = mallopt(MallocTrimThreshold, TrimThresholdBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl, say): its allocator has no such behaviour to turn off.
        }
    }

    /// <summary>
    /// Whether an X display can be opened with the current environment. raylib crashes the process when
    /// it cannot, so the app asks first. Off Linux the answer is yes and the window layer decides.
    /// </summary>
    public static bool CanOpenDisplay(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                string? name = Environment.GetEnvironmentVariable("DISPLAY");
                reason = string.IsNullOrEmpty(name)
                    ? "no display: DISPLAY is not set (run it on a desktop, or under xvfb-run)"
                    : $"no display: cannot open the X display '{name}'";
                return false;
            }

            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"no display: the X11 client library libX11.so.6 cannot be loaded ({e.Message})";
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
