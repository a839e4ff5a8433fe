using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Halvora.App.Rendering;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.Storage;
using Halvora.Engine.UI;
using Kiv.Sdk.Stats;
using Raylib_cs;

namespace Halvora.App;

/// <summary>
/// Owns the window for one run: opens it, drives the frame loop (input, step, 3-D pass, UI, pacing),
/// writes the screenshot, and closes everything in order. Returns the process exit code.
/// </summary>
internal sealed class AppRunner
{
    private const double TargetFrameSeconds = 1.0 / 60.0;

    // A frame longer than this (a debugger stop, a stalled machine) is not fed to the game whole.
    private const float MaxStepSeconds = 0.1f;

    private readonly AppOptions _options;
    private readonly long _startTicks;
    private readonly FrameStats _stats = new();
    private volatile bool _quitRequested;

    public AppRunner(AppOptions options, long startTicks)
    {
        _options = options;
        _startTicks = startTicks;
    }

    public int Run()
    {
        if (_options.DataDirectory is not null)
        {
            DataFolder.Path = _options.DataDirectory;
        }

        try
        {
            Directory.CreateDirectory(DataFolder.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Halvora: cannot use the data folder '{DataFolder.Path}': {e.Message}");
            return Program.ExitFailure;
        }

        PlatformLog.OpenFile(DataFolder.Combine("halvora.log"));
        PlatformLog.Info($"Halvora starting; data folder {DataFolder.Path}");
        // Ctrl+C, a terminal closing and a polite kill all end the frame loop in order, so the game saves.
        using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnQuitSignal);
        using PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnQuitSignal);
        using PosixSignalRegistration hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnQuitSignal);
        AppPlatform.QuitRequested += OnQuitRequested;
        try
        {
            return RunWindow();
        }
        catch (Exception e)
        {
            PlatformLog.Exception(e, "Halvora stopped on an error");
            SaveStores();
            return Program.ExitFailure;
        }
        finally
        {
            AppPlatform.QuitRequested -= OnQuitRequested;
            PlatformLog.CloseFile();
        }
    }

    private int RunWindow()
    {
        // The scene is built before the window opens: it needs no GL, and the software GL driver loads
        // on a worker meanwhile (see Program).
        var fonts = new FontCache();
        TextMetrics.Measurer = new RaylibTextMeasurer(fonts);
        var host = new Host(_options.Seed);
        host.Screen.Width = _options.Width;
        host.Screen.Height = _options.Height;
        host.LoadScene(() =>
        {
            if (!SceneryShowcase.TryBuild(host, _options.Showcase))
            {
                DemoScene.Build(host);
            }
        });
        DebugTiming("scene built");

        RaylibLog.Install(_options.DebugLog);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_options.Width, _options.Height, "Halvora");
        if (!Raylib.IsWindowReady())
        {
            PlatformLog.Error("the window could not be opened (no OpenGL 3.3 context?)");
            TextMetrics.Measurer = FixedWidthTextMeasurer.Default;
            return Program.ExitFailure;
        }

        DebugTiming("window open");

        // The app paces frames itself so the frame work can be measured apart from the wait.
        Raylib.SetTargetFPS(0);
        Raylib.SetExitKey(KeyboardKey.Null);
        SceneRenderer? scene = null;
        UiRenderer? ui = null;
        var target = new OffscreenTarget();
        try
        {
            scene = new SceneRenderer();
            ui = new UiRenderer(fonts);
            UpdateScreen(host);
            DebugTiming("renderer ready");
            return Loop(host, scene, ui, target);
        }
        finally
        {
            TextMetrics.Measurer = FixedWidthTextMeasurer.Default;
            target.Dispose();
            ui?.Dispose();
            fonts.Dispose();
            scene?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private int Loop(Host host, SceneRenderer scene, UiRenderer ui, OffscreenTarget target)
    {
        UiSystem uiSystem = UiSystem.Of(host);
        var frame = new RenderFrame();
        var collector = new SceneCollector();
        var window = new WindowState(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
        var clock = Stopwatch.StartNew();
        double lastFrameStart = 0;
        int framesRun = 0;
        while (true)
        {
            double frameStart = clock.Elapsed.TotalSeconds;
            float dt = framesRun == 0 ? (float)TargetFrameSeconds : (float)Math.Min(frameStart - lastFrameStart, MaxStepSeconds);
            lastFrameStart = frameStart;

            if (Raylib.WindowShouldClose() || _quitRequested)
            {
                PlatformLog.Info(_quitRequested ? "quit requested; quitting" : "window closed; quitting");
                host.NotifyQuit();
                SaveStores();
                return Program.ExitOk;
            }

            if (window.Report(host, Raylib.IsWindowFocused(), Raylib.IsWindowMinimized()))
            {
                SaveStores();
            }

            UpdateScreen(host);
            int width = host.Screen.Width;
            int height = host.Screen.Height;

            // The engine's pointer has its origin at the bottom left, y up.
            Vector2 mouse = Raylib.GetMousePosition();
            host.Pointer.SetPointer(new Vector2(mouse.X, height - mouse.Y), Raylib.IsMouseButtonDown(MouseButton.Left));
            host.Step(dt);
            collector.Collect(host, frame);

            bool lastFrame = _options.Frames is int frames && framesRun + 1 >= frames;
            Raylib.BeginDrawing();
            DrawFrame(host.Screen.RenderScale, width, height, frame, scene, target);
            ui.Draw(uiSystem.BuildDrawList(), height);
            bool shotFailed = lastFrame && _options.ScreenshotPath is not null && !WriteScreenshot(_options.ScreenshotPath);

            Raylib.EndDrawing();
            framesRun++;
            double workSeconds = clock.Elapsed.TotalSeconds - frameStart;
            _stats.Add(workSeconds);
            if (framesRun == 1)
            {
                DebugTiming($"first frame drawn ({scene.LastDrawCalls} 3-D draw calls, {ui.LastDrawnItems} UI graphics)");
            }

            if (_options.DebugLog && _stats.Count >= 120)
            {
                PlatformLog.Info(_stats.Describe());
                _stats.Reset();
            }

            if (lastFrame)
            {
                if (_options.DebugLog && _stats.Count > 0)
                {
                    PlatformLog.Info(_stats.Describe());
                }

                PlatformLog.Info(framesRun == 1 ? "ran 1 frame as asked; quitting" : $"ran {framesRun} frames as asked; quitting");
                host.NotifyQuit();
                SaveStores();
                return shotFailed ? Program.ExitFailure : Program.ExitOk;
            }

            FramePacer.WaitUntil(clock, frameStart + TargetFrameSeconds);
        }
    }

    /// <summary>
    /// The 3-D pass: into the off-screen target at the render scale, then stretched over the window. At
    /// full scale it draws straight into the window, where the target would only add a copy.
    /// </summary>
    private static void DrawFrame(float renderScale, int width, int height, RenderFrame frame, SceneRenderer scene, OffscreenTarget target)
    {
        int targetWidth = Math.Max(1, (int)MathF.Round(width * renderScale));
        int targetHeight = Math.Max(1, (int)MathF.Round(height * renderScale));
        if (targetWidth >= width && targetHeight >= height)
        {
            scene.Draw(frame, width, height);
            return;
        }

        // Drawing into a texture between BeginDrawing and EndDrawing is fine in raylib: it flushes the batch.
        target.Ensure(targetWidth, targetHeight);
        target.Begin();
        scene.Draw(frame, targetWidth, targetHeight);
        target.End();
        target.DrawStretched(width, height);
    }

    /// <summary>Writes the player's changed stats and the stores the game opened; a paused or closing game may not come back.</summary>
    private static void SaveStores()
    {
        PlayerStats.SaveDirtyStats();
        Preferences.SaveDefault();
        SecurePreferences.SaveDefault();
    }

    private static void UpdateScreen(Host host)
    {
        host.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        host.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
        host.Screen.Dpi = 96f * Raylib.GetWindowScaleDPI().X;
    }

    /// <summary>Writes the frame drawn so far as a PNG; a path that cannot be written is reported, not thrown.</summary>
    private static bool WriteScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            string? folder = Path.GetDirectoryName(full);
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"cannot write the screenshot '{full}': {e.Message}");
            return false;
        }

        // The 2-D batch of this frame is still queued; without the flush the UI would be missing.
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image image = Raylib.LoadImageFromScreen();
        bool written = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!written)
        {
            PlatformLog.Error($"cannot write the screenshot '{full}' (see raylib's message above)");
            return false;
        }

        PlatformLog.Info($"screenshot written to {full}");
        return true;
    }

    private void DebugTiming(string what)
    {
        if (!_options.DebugLog)
        {
            return;
        }

        long sinceMain = Environment.TickCount64 - _startTicks;
        double sinceProcess = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        PlatformLog.Info($"{what}: {sinceProcess:F0} ms after process start ({sinceMain} ms after Main)");
    }

    private void OnQuitRequested() => _quitRequested = true;

    private void OnQuitSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _quitRequested = true;
    }
}
