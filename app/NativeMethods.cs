using System.Runtime.InteropServices;

namespace Halvora.App;

/// <summary>The few libc, Xlib and GL calls the app makes beside raylib.</summary>
internal static partial class NativeMethods
{
    private const int MallocTrimThreshold = -1;

    private static bool _glFlushMissing;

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
    /// Whether an X display can be opened with the current environment, and whether that X server offers
    /// direct rendering (DRI2 or DRI3): without it, as under Xvfb, OpenGL runs in software. raylib crashes
    /// the process when it cannot open a display, so the app asks first. Off Linux the answer is yes and
    /// the window layer decides.
    /// </summary>
    public static bool CanOpenDisplay(out string reason, out bool directRendering)
    {
        reason = string.Empty;
        directRendering = true;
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

            directRendering = HasExtension(display, "DRI3"u8) || HasExtension(display, "DRI2"u8);
            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"no display: the X11 client library libX11.so.6 cannot be loaded ({e.Message})";
            return false;
        }
    }

    /// <summary>
    /// Loads the software OpenGL driver on a worker thread while the main thread builds the scene, so
    /// the window opens sooner. Best effort: a library that is not there is simply not preloaded, and
    /// the handles stay open because the window will use the libraries anyway.
    /// </summary>
    public static void PreloadSoftwareGl()
    {
        ThreadPool.UnsafeQueueUserWorkItem(
            static _ =>
            {
                _ = NativeLibrary.TryLoad("libGLX_mesa.so.0", out IntPtr _);
                foreach (string folder in (string[])["/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/aarch64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri"])
                {
                    if (NativeLibrary.TryLoad(System.IO.Path.Combine(folder, "swrast_dri.so"), out IntPtr _))
                    {
                        return;
                    }
                }
            },
            null);
    }

    /// <summary>
    /// Hands the GL commands issued so far to the driver (glFlush), without waiting for them. On Linux only,
    /// where the window's GL comes from libGL.so.1; a library without it turns the call into nothing.
    /// </summary>
    public static void FlushGl()
    {
        if (_glFlushMissing || !OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            glFlush();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _glFlushMissing = true;
        }
    }

    private static unsafe bool HasExtension(IntPtr display, ReadOnlySpan<byte> name)
    {
        Span<byte> terminated = stackalloc byte[name.Length + 1];
        name.CopyTo(terminated);
        terminated[^1] = 0;
        fixed (byte* text = terminated)
        {
            return XQueryExtension(display, text, out _, out _, out _) != 0;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XQueryExtension(IntPtr display, byte* name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libGL.so.1")]
    private static partial void glFlush();

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
