using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using PocketClinic.Desktop.Art;
using PocketClinic.Desktop.Cli;
using PocketClinic.Desktop.Drawing;
using PocketClinic.Desktop.Fonts;
using PocketClinic.Engine;
using Raylib_cs;

namespace PocketClinic.Desktop.Window;

/// <summary>The desktop window: one Tick and one draw a frame, input in, focus changes out.</summary>
public static class GameWindow
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>
    /// Why no window can open here, or null. Checked before Raylib, whose GLFW crashes when the X
    /// display is set but cannot be opened: a missing or unreachable display is a message, not a crash.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
            // the window is drawn through X11; a Wayland desktop offers it through XWayland, which sets DISPLAY
            return wayland
                ? "no display: only WAYLAND_DISPLAY is set, and the game needs an X11 display (XWayland sets DISPLAY)"
                : "no display: DISPLAY is not set (run on a desktop, or under Xvfb: Xvfb :99 & DISPLAY=:99 ...)";
        }
        return X11.CannotOpenDisplay(display);
    }

    /// <summary>Opens the window with vsync and a 60 fps cap (or neither, for benchmarks).</summary>
    public static bool Open(bool capped, out string error, int width = DefaultWidth, int height = DefaultHeight)
    {
        var problem = DisplayProblem();
        if (problem != null) { error = problem; return false; }
        return OpenOnDisplay(capped, out error, width, height);
    }

    // Open, once the display is known to be there
    static bool OpenOnDisplay(bool capped, out string error, int width, int height)
    {
        error = "";
        QuietRaylib();
        // no MSAA: Xvfb has no multisampled configs
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (capped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, AppInfo.WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            error = "could not open a window (no usable OpenGL display?)";
            return false;
        }
        Raylib.SetTargetFPS(capped ? 60 : 0);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back button)
        return true;
    }

    static void QuietRaylib() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    /// <summary><c>startup_ms=N</c>: from the process's start to now (called after the first drawn frame).</summary>
    public static string StartupLine()
    {
        using var self = Process.GetCurrentProcess();
        var ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        return $"startup_ms={ms:0} (process start to first drawn frame)";
    }

    const int PrefetchEveryFrames = 15;

    /// <summary>The running window's textures (memory lines of autoplayed runs); null when no window runs.</summary>
    public static SpriteTextures? Sprites { get; private set; }

    public static ViewLayout CurrentLayout() =>
        ViewLayout.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetWindowScaleDPI());

    /// <summary>Plays until the window closes, --quit-after, or the screenshot is taken; returns the exit code.</summary>
    public static int Run(LaunchOptions options, string contentRoot, BootHooks hooks)
    {
        var consoleLog = new Action<string>(Console.Error.WriteLine);
        string dataFolder;
        try { dataFolder = DataFolders.Resolve(options.DataDir, Console.Out.WriteLine); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            consoleLog($"data folder: {ex.Message}");
            return 1;
        }

        NativeHeap.LimitArenas();
        var jitProfile = StartupJitProfile.Start(dataFolder);
        // the font's glyphs, the icon and the index of component types are made while the window comes up
        var font = GameFont.PrepareAsync();
        var icon = WindowIcon.PrepareAsync(contentRoot, DesktopServices.ArtCacheFolder(dataFolder), consoleLog);
        var componentIndex = Task.Run(() => ContentSetup.RegisterTypes(GameBoot.GameAssembly));
        var problem = DisplayProblem();
        if (problem != null)
        {
            consoleLog(problem);
            return 1;
        }
        // the runtime, the sound device, content and the first scene are made while the window comes up
        QuietRaylib(); // before the sound device opens on the other thread
        var ahead = BootAhead.Start(options, contentRoot, dataFolder, hooks, componentIndex,
            ViewLayout.Fit(options.WindowWidth, options.WindowHeight, Vector2.One).PixelSize);
        if (!OpenOnDisplay(capped: true, out var error, options.WindowWidth, options.WindowHeight))
        {
            ahead.Abandon();
            consoleLog(error);
            return 1;
        }
        ahead.Join();

        var platform = ahead.Platform;
        platform.UseClipboard(() => Raylib.GetClipboardText_() ?? "", s => Raylib.SetClipboardText(s));

        var layout = CurrentLayout();
        var runtime = ahead.Runtime;
        runtime.ScreenSize = layout.PixelSize;
        var host = DesktopServices.Create(runtime, contentRoot, dataFolder, font, ahead.Audio, ahead.Sprites);
        // the window's lines (the font's) first, then what the game said while it opened
        platform.ReleaseLog();
        bool iconPending = true;
        Sprites = host.Sprites;
        var drawer = new SceneDrawer(host.Textures, host.Text);
        using var stop = new StopSignals();
        var boot = ahead.Boot;
        if (!ahead.FirstSceneLoaded)
        {
            host.Unload();
            Raylib.CloseWindow();
            return 1;
        }

        var sink = new RuntimePointerSink(runtime);
        var pointer = new PointerPump();
        var ledger = new ClickLedger();
        using var rawButtons = X11.RawButtons.TryOpen(consoleLog);
        bool focused = true;
        bool firstFrame = true;
        var sinceFirstFrame = new Stopwatch();
        int exitCode = 0;
        var frames = options.FrameReport ? new FrameReport() : null;
        var slow = options.SlowFramesMs is double threshold ? new SlowFrameLog(threshold, Console.Error, new CostSource(host.Sprites, drawer)) : null;
        using var reloader = options.Watch ? new LevelReloader(runtime, contentRoot, host.Sprites, boot.StartLevelAgain) : null;
        var banner = reloader != null ? new ProblemBanner() : null;
        long frameCount = 0;
        // the start-up profile covers the start: up to the first scene's settling
        var settleTrim = new SceneSettleTrim(release: () =>
        {
            jitProfile.Finish(madeFromSvg: host.Sprites.Art.RasterizeCount > 0);
            SceneSettleTrim.ReleaseFreeMemory();
        });
        var heapPacer = new ManagedHeapPacer();

        while (true)
        {
            if (Raylib.WindowShouldClose() || stop.Requested) break;
            if (options.QuitAfter is double q && sinceFirstFrame.IsRunning && sinceFirstFrame.Elapsed.TotalSeconds >= q) break;

            slow?.Begin();
            layout = CurrentLayout();
            runtime.ScreenSize = layout.PixelSize;
            // the art's budget follows the window: a bigger view draws bigger textures
            host.Sprites.BudgetBytes = SpriteTextures.BudgetFor((int)layout.PixelSize.X, (int)layout.PixelSize.Y);

            bool nowFocused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                if (!focused)
                {
                    pointer.Cancel(sink);
                    ledger.Clear();
                }
                runtime.SendFocus(focused);
            }

            PumpInput(pointer, sink, layout, rawButtons, ledger, focused);
            reloader?.Poll(DateTime.UtcNow);
            slow?.Lap(FramePhase.Input);

            float dt = MathF.Min(Raylib.GetFrameTime(), 1f / 3f); // a stalled frame (window drag) is not a leap in game time
            // --speed: more ticks of the same length, not longer ones, so the game plays as it does in real time
            for (int t = 0; t < options.Speed; t++)
            {
                hooks.BeforeTick?.Invoke(runtime);
                runtime.Tick(dt);
            }
            settleTrim.Frame(runtime.Scenes.ActiveScene);
            host.Update();
            slow?.Lap(FramePhase.Update);

            // a few times a second, art about to be needed (hidden steps, closed panels) is made in the background
            if (frameCount++ % PrefetchEveryFrames == 0) drawer.Prefetch(runtime, layout);
            slow?.Lap(FramePhase.Prefetch);
            Raylib.BeginDrawing();
            drawer.Draw(runtime, layout);
            if (reloader != null && reloader.Problems.Count > 0) banner!.Draw(reloader.Problems, host.Text, layout);
            bool shoot = options.ScreenshotPath != null && sinceFirstFrame.IsRunning &&
                         sinceFirstFrame.Elapsed.TotalSeconds >= options.ScreenshotAt;
            if (shoot) exitCode = SaveScreenshot(options.ScreenshotPath!, consoleLog);
            slow?.Lap(FramePhase.Draw);
            Raylib.EndDrawing();
            // the first frame is on screen: start-up is timed to here, as the bare window's is
            if (firstFrame && options.StartupReport) Console.Out.WriteLine(StartupLine());
            slow?.Lap(FramePhase.Present);
            host.EndFrame();
            slow?.Lap(FramePhase.EndFrame);
            heapPacer.Tick();
            frames?.EndFrame();
            slow?.End();

            if (firstFrame)
            {
                firstFrame = false;
                sinceFirstFrame.Start();
                boot.AfterFirstFrame();
            }
            if (iconPending && !firstFrame) iconPending = !WindowIcon.TryApply(icon);
            if (shoot) break;
            if (hooks.ExitRequested is int code)
            {
                exitCode = code;
                break;
            }
        }

        // the save store writes on losing focus: closing (the window, or SIGTERM / SIGINT / SIGHUP) is the last chance
        if (stop.Requested) Console.Out.WriteLine($"{stop.Name}: closing as for a closed window");
        if (hooks.Ending != null) exitCode = hooks.Ending(exitCode);
        runtime.SendFocus(false);
        jitProfile.Finish(madeFromSvg: host.Sprites.Art.RasterizeCount > 0);
        if (frames != null) Console.Out.WriteLine(MemoryReport.Line(host.Sprites));
        host.Unload();
        Sprites = null;
        Raylib.CloseWindow();
        if (frames != null) Console.Out.WriteLine(frames.Summary());
        return exitCode;
    }

    /// <summary>The art's and the drawer's running totals, for the slow-frame log.</summary>
    sealed class CostSource(Art.SpriteTextures sprites, SceneDrawer drawer) : IFrameCostSource
    {
        public long TextTicks => drawer.TextTicks;
        public int MainRasters => sprites.MainRasters;
        public long MainRasterTicks => sprites.MainRasterTicks;
        public int LeftOut => sprites.LeftOut;
        public int Uploads => sprites.Uploads;
        public long UploadTicks => sprites.UploadTicks;
        public long UploadBytes => sprites.UploadBytes;
        public (string path, int width, int height) LastMainRaster => sprites.LastMainRaster;
        public (string path, int width, int height) LastUpload => sprites.LastUpload;
    }

    static void PumpInput(PointerPump pointer, RuntimePointerSink sink, in ViewLayout layout, X11.RawButtons? raw, ClickLedger ledger,
        bool focused)
    {
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        var at = Raylib.GetMousePosition();
        // GLFW desktops report the mouse as touch point 0 as well; take a touch only when the mouse is up
        if (!mouseDown && !pointer.IsHeld && Raylib.GetTouchPointCount() > 0)
        {
            mouseDown = true;
            at = Raylib.GetTouchPosition(0);
        }
        bool wasHeld = pointer.IsHeld;
        pointer.Frame(mouseDown, pressed, released, at, layout, sink);

        // clicks that came and went between two frames, which the button state never showed
        if (raw != null)
        {
            raw.Drain(out int rawPresses, out int rawReleases);
            if (!focused || !Raylib.IsCursorOnScreen()) rawPresses = rawReleases = 0;
            int missed = ledger.Frame(rawPresses, rawReleases, !wasHeld && (pointer.IsHeld || pressed));
            for (int i = 0; i < missed && !pointer.IsHeld; i++) pointer.Frame(false, true, true, at, layout, sink);
        }

        // the key queue keeps every press, even one released within the frame
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            if (key == (int)KeyboardKey.Escape) sink.Escape();
    }

    /// <summary>
    /// SIGTERM (logout, shutdown), SIGINT (Ctrl+C) and SIGHUP (a closed terminal) close the game as its
    /// window's close button does: the loop ends, focus loss is sent, the record is saved. A second
    /// signal ends the process at once.
    /// </summary>
    sealed class StopSignals : IDisposable
    {
        readonly List<PosixSignalRegistration> registrations = new();
        volatile int requested;

        public StopSignals()
        {
            foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            {
                try { registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
                catch (PlatformNotSupportedException) { }
            }
        }

        public bool Requested => requested != 0;
        public string Name { get; private set; } = "";

        void OnSignal(PosixSignalContext context)
        {
            if (requested != 0) return; // the second one: the default action ends the process
            Name = context.Signal.ToString();
            requested = 1;
            context.Cancel = true;
        }

        public void Dispose()
        {
            foreach (var r in registrations) r.Dispose();
        }
    }

    /// <summary>Writes the frame being drawn to a PNG; call before EndDrawing while the back buffer holds it.</summary>
    public static int SaveScreenshot(string path, Action<string> log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive(); // what is queued must reach the framebuffer first
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok) { log($"screenshot: could not write {full}"); return 1; }
            Console.Out.WriteLine($"screenshot: {full}");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log($"screenshot: {ex.Message}");
            return 1;
        }
    }
}
