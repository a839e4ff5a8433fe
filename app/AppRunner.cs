using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Halvora.App.Rendering;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.Storage;
using Halvora.Engine.UI;
using Halvora.Game.Flow;
using Halvora.Game.Level.Autoplay;
using Kiv.Sdk.Gm;
using Kiv.Sdk.Navigation;
using Kiv.Sdk.Stats;
using Raylib_cs;

namespace Halvora.App;

/// <summary>
/// Owns the window for one run: opens it, drives the frame loop (input, step, 3-D pass, UI, pacing),
/// writes the screenshot, and closes everything in order. Returns the process exit code.
/// </summary>
internal sealed class AppRunner
{
    // A frame longer than this (a debugger stop, a stalled machine) is not fed to the game whole.
    private const float MaxStepSeconds = 0.1f;

    // The debug log names frames longer than this, with where their time went.
    private const double SlowFrameSeconds = 0.05;

    private readonly AppOptions _options;
    private readonly long _startTicks;
    private readonly FrameStats _stats = new();
    private volatile bool _quitRequested;
    private readonly FrameStats _levelStats = new();
    private bool _levelStarted;
    private bool _levelInView;
    private bool _firstLevelTimed;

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
        if (!AppBackend.TryStart(_options, DataFolder.Path, Environment.GetEnvironmentVariable, out AppBackend? backend, out string? backendError))
        {
            Console.Error.WriteLine($"Halvora: {backendError}");
            PlatformLog.Error(backendError!);
            AppPlatform.QuitRequested -= OnQuitRequested;
            PlatformLog.CloseFile();
            return Program.ExitFailure;
        }

        PlatformLog.Info("Backend: " + backend!.Description);
        try
        {
            return RunWindow(backend);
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
            backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
            PlatformLog.CloseFile();
        }
    }

    private int RunWindow(AppBackend backend)
    {
        // The scene needs no GL: it is built on a worker while the main thread opens the window (and the
        // software GL driver loads on another, see Program), so the two waits overlap instead of adding up.
        // The sprite atlas is read and decoded on workers meanwhile; the first frame only uploads it.
        // The embedded server starts on its own thread at once, so its start-up (host, routes, the database)
        // overlaps the window and the scene instead of following the first frame.
        backend.StartServer();
        SpriteAtlas.PreloadDefault();
        TextureCache.Preload(SpriteAtlas.DefaultTexturePath);
        var build = new SceneBuild(_options);
        build.Start();

        RaylibLog.Install(_options.DebugLog);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_options.Width, _options.Height, "Halvora");
        bool windowReady = Raylib.IsWindowReady();
        DebugTiming(windowReady ? "window open" : "window failed");
        Host host;
        FontCache fonts;
        IComposedScene composed;
        try
        {
            (host, fonts, composed) = build.Finish();
        }
        catch
        {
            // A scene that failed to build still leaves the window to close in order.
            TextMetrics.Measurer = FixedWidthTextMeasurer.Default;
            if (windowReady)
            {
                Raylib.CloseWindow();
            }

            throw;
        }

        DebugTiming($"scene built ({build.Milliseconds:F0} ms on the worker)");
        if (!windowReady)
        {
            PlatformLog.Error("the window could not be opened (no OpenGL 3.3 context?)");
            TextMetrics.Measurer = FixedWidthTextMeasurer.Default;
            return Program.ExitFailure;
        }

        if (_options.OpenView is { } view && !composed.Open(view))
        {
            TextMetrics.Measurer = FixedWidthTextMeasurer.Default;
            Raylib.CloseWindow();
            return Program.ExitUsage;
        }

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
            FrameRate pace = WatchFrameRate();
            InGameController.GameStarted += OnLevelStarted;
            LevelBehaviour.Completed += OnLevelCompleted;
            using StageShots? shots = _options.ShotsDirectory is null ? null : new StageShots(host, Nav.Panel);
            using PlayJournal? journal = composed is GameScene game ? new PlayJournal(host, game.InGame) : null;
            IAutoplay? bot = CreateBot();
            return Loop(host, scene, ui, target, fonts, composed.DebugPanel, pace, shots, bot);
        }
        finally
        {
            InGameController.GameStarted -= OnLevelStarted;
            LevelBehaviour.Completed -= OnLevelCompleted;
            TextMetrics.Measurer = FixedWidthTextMeasurer.Default;
            target.Dispose();
            ui?.Dispose();
            fonts.Dispose();
            scene?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private int Loop(Host host, SceneRenderer scene, UiRenderer ui, OffscreenTarget target, FontCache fonts, Kiv.Sdk.Debugging.KivDebugPanel debugPanel, FrameRate pace, StageShots? shots, IAutoplay? bot)
    {
        UiSystem uiSystem = UiSystem.Of(host);
        var frame = new RenderFrame();
        var collector = new SceneCollector();
        var input = new RaylibInput();
        var window = new WindowState(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
        var keys = new KeyInput(static key => Raylib.IsKeyPressed(key));
        var clock = Stopwatch.StartNew();
        double lastFrameStart = 0;
        int framesRun = 0;
        int stepsPerFrame = _options.Speed;
        while (true)
        {
            double frameStart = clock.Elapsed.TotalSeconds;
            float dt = framesRun == 0 ? (float)pace.FrameSeconds : (float)Math.Min(frameStart - lastFrameStart, MaxStepSeconds);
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

            input.Feed(host, height, withMouse: bot is null);
            keys.Dispatch();
            if (Raylib.IsKeyPressed(KeyboardKey.F12))
            {
                debugPanel.Toggle();
            }

            // A faster test clock steps the game several whole frames per drawn frame, so every step still
            // sees a normal frame's time and nothing (a door's trigger, a tween) is stepped over.
            for (int step = 0; step < stepsPerFrame; step++)
            {
                // The bot's finger replaces the mouse's, step by step, as a touch would.
                if (shots is not { HoldsPlay: true })
                {
                    bot?.BeforeStep(host);
                }

                host.Step(dt);
            }

            double stepped = clock.Elapsed.TotalSeconds;
            input.ApplyCursor(host);
            collector.Collect(host, frame);

            bool lastFrame = _options.Frames is int frames && framesRun + 1 >= frames;
            Raylib.BeginDrawing();
            if (framesRun == 0)
            {
                // While the first 3-D pass waits on the GL driver (its shaders compile on first use), a worker
                // lays out the UI and rasterises the font atlases it needs. The off-screen target can wait
                // too: the first frame draws its 3-D pass straight into the window.
                var firstUi = new FirstUiPass(uiSystem, fonts);
                firstUi.Start();
                DrawFrame(1f, width, height, frame, scene, target);
                UiDrawList firstList = firstUi.Finish();
                ui.DrawWorld(uiSystem.BuildWorldDrawList(frame.CameraPosition), frame, width, height);
                ui.Draw(firstList, height);
            }
            else
            {
                DrawFrame(host.Screen.RenderScale, width, height, frame, scene, target);
                ui.DrawWorld(uiSystem.BuildWorldDrawList(frame.CameraPosition), frame, width, height);
                ui.Draw(uiSystem.BuildDrawList(), height);
            }

            bool shotFailed = lastFrame && _options.ScreenshotPath is not null && !WriteScreenshot(_options.ScreenshotPath);
            if (shots?.Due() is { } stage)
            {
                WriteScreenshot(Path.Combine(_options.ShotsDirectory!, stage + ".png"));
            }

            if (_options.RecordDirectory is { } record)
            {
                WriteScreenshot(Path.Combine(record, $"frame-{framesRun + 1:D6}.png"), quiet: true);
            }

            double drawn = clock.Elapsed.TotalSeconds;
            Raylib.EndDrawing();
            framesRun++;
            double frameEnd = clock.Elapsed.TotalSeconds;
            double workSeconds = frameEnd - frameStart;
            _stats.Add(workSeconds);
            _stats.AddPhases(stepped - frameStart, drawn - stepped, frameEnd - drawn);
            if (_options.DebugLog && workSeconds > SlowFrameSeconds && framesRun > 1)
            {
                PlatformLog.Info(string.Create(CultureInfo.InvariantCulture,
                    $"slow frame {framesRun}: {workSeconds * 1000:F0} ms (step {(stepped - frameStart) * 1000:F0}, draw {(drawn - stepped) * 1000:F0}, present {(frameEnd - drawn) * 1000:F0}; {scene.LastDrawCalls} 3-D draw calls, {scene.LastVertices} vertices)"));
            }
            if (_levelInView)
            {
                _levelStats.Add(workSeconds);
                _levelStats.AddPhases(stepped - frameStart, drawn - stepped, frameEnd - drawn);
            }
            else if (_levelStarted && (CrossfadeBehaviour.Instance is not { } cover || !cover.SceneObject.ActiveSelf))
            {
                // The fade has gone: the level (the first one with its drag hint) is what this frame showed,
                // and its frames count until it is completed.
                _levelInView = true;
                _levelStats.Reset();
                if (!_firstLevelTimed)
                {
                    _firstLevelTimed = true;
                    DebugTiming("first level's tutorial on screen");
                }
            }

            if (framesRun == 1)
            {
                // Texts in the scene zoom through the fixed world sizes; made now, no frame of play rasterises one.
                fonts.WarmUp(UiRenderer.WorldFontSizes, bold: true);
                DebugTiming($"first frame drawn ({scene.LastDrawCalls} 3-D draw calls, {ui.LastDrawnItems} UI graphics, {ui.LastDrawnWorldItems} in the scene)");
            }

            if (_options.DebugLog && _stats.Count >= 120)
            {
                PlatformLog.Info(_stats.Describe() + $"; last frame: {scene.LastDrawCalls} 3-D draw calls, {scene.LastVertices} vertices ({scene.LastSkippedBatches} static batches out of view), {ui.LastDrawnItems} UI graphics");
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

            FramePacer.WaitUntil(clock, frameStart + pace.FrameSeconds);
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

    /// <summary>The frame loop's pace, following the frame rate and vertical sync that live tuning sets.</summary>
    private static FrameRate WatchFrameRate()
    {
        var pace = new FrameRate();
        if (KivGm.LiveTune is not { } liveTune)
        {
            return pace;
        }

        liveTune.FrameRateSettingsChanged += (targetFrameRate, vSyncCount) => ApplyFrameRate(pace, targetFrameRate, vSyncCount);
        if (liveTune.TargetFrameRate != -1 || liveTune.VSyncCount != -1)
        {
            ApplyFrameRate(pace, liveTune.TargetFrameRate, liveTune.VSyncCount);
        }

        return pace;
    }

    private static void ApplyFrameRate(FrameRate pace, int targetFrameRate, int vSyncCount)
    {
        pace.Apply(targetFrameRate, vSyncCount, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        if (pace.VSyncCount > 0)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }

        PlatformLog.Info($"frame rate set: {1.0 / pace.FrameSeconds:F0} per second, vertical sync {pace.VSyncCount}");
    }

    private IAutoplay? CreateBot()
    {
        if (_options.Autoplay is not { } mode)
        {
            return null;
        }

        IAutoplay? bot = AutoplayBots.Create(mode, _options.Seed ?? 0);
        PlatformLog.Info(bot is null ? $"autoplay {mode}: no bot is built in; the mouse plays" : $"autoplay: the bot plays {mode}");
        return bot;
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
    private static bool WriteScreenshot(string path, bool quiet = false)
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

        if (!quiet)
        {
            PlatformLog.Info($"screenshot written to {full}");
        }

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

    private void OnLevelStarted()
    {
        _levelStarted = true;
        _levelInView = false;
    }

    // From the fade's end to the level's completion: the frames the player plays.
    private void OnLevelCompleted(bool success)
    {
        if (_levelInView && _options.DebugLog && _levelStats.Count > 0)
        {
            PlatformLog.Info("while the level played, " + _levelStats.Describe());
        }

        _levelStarted = false;
        _levelInView = false;
    }

    private void OnQuitSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _quitRequested = true;
    }

    /// <summary>Builds the host and its scene on a worker thread; <see cref="Finish"/> waits for it on the main thread.</summary>
    private sealed class SceneBuild(AppOptions options)
    {
        private Thread? _thread;
        private Host? _host;
        private FontCache? _fonts;
        private IComposedScene? _scene;
        private ExceptionDispatchInfo? _failure;

        public double Milliseconds { get; private set; }

        public void Start()
        {
            _thread = new Thread(Build) { IsBackground = true, Name = "Scene build" };
            _thread.Start();
        }

        /// <summary>The built host, fonts and scene; a failure of the build is thrown here, on the main thread.</summary>
        public (Host Host, FontCache Fonts, IComposedScene Scene) Finish()
        {
            _thread!.Join();
            _failure?.Throw();
            return (_host!, _fonts!, _scene!);
        }

        // The game's start-up order: the common UI wiring, the scene's objects, the static start-up steps.
        private IComposedScene BuildGame(Host host)
        {
            GameScene.BeforeSceneLoad();
            GameScene? game = null;
            host.LoadScene(() => game = GameScene.Build(host));
            game!.AfterSceneLoad(options);
            return game;
        }

        private IComposedScene BuildShowcase(Host host, string showcase)
        {
            CommonUiScene.BeforeSceneLoad();
            CommonUiScene? commonUi = null;
            host.LoadScene(() =>
            {
                Showcases.Build(host, showcase);
                commonUi = CommonUiScene.Build(host);
            });
            commonUi!.AfterSceneLoad(options.Debug);
            return commonUi;
        }

        // Nothing here touches GL; the host adopts the main thread at its first frame.
        private void Build()
        {
            var clock = Stopwatch.StartNew();
            try
            {
                _fonts = new FontCache();
                TextMetrics.Measurer = new RaylibTextMeasurer(_fonts);
                var host = new Host(options.Seed);
                host.Screen.Width = options.Width;
                host.Screen.Height = options.Height;
                _scene = options.Showcase is { } showcase ? BuildShowcase(host, showcase) : BuildGame(host);
                _host = host;
            }
            catch (Exception e)
            {
                _failure = ExceptionDispatchInfo.Capture(e);
            }

            Milliseconds = clock.Elapsed.TotalMilliseconds;
        }
    }

    /// <summary>The first frame's UI draw list and font rasterising, on a worker while the main thread draws the 3-D pass.</summary>
    private sealed class FirstUiPass(UiSystem uiSystem, FontCache fonts)
    {
        private Thread? _thread;
        private UiDrawList? _list;
        private ExceptionDispatchInfo? _failure;

        public void Start()
        {
            _thread = new Thread(Run) { IsBackground = true, Name = "First UI pass" };
            _thread.Start();
        }

        public UiDrawList Finish()
        {
            _thread!.Join();
            _failure?.Throw();
            return _list!;
        }

        // The 3-D pass reads only the collected frame, so the scene and the fonts are the worker's meanwhile.
        private void Run()
        {
            try
            {
                _list = uiSystem.BuildDrawList();
                fonts.Prepare(_list);
            }
            catch (Exception e)
            {
                _failure = ExceptionDispatchInfo.Capture(e);
            }
        }
    }
}
