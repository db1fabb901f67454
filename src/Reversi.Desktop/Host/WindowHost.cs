using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Reversi.Engine;

namespace Reversi.Desktop;

/// <summary>
/// The game's window: the shared host loop (<see cref="GameHost"/>) with input fed before each
/// step and the scene drawn after it, plus sound. Faults inside a frame are logged and the game
/// goes on, rather than closing the window under the player. The portrait reference is kept by
/// letterboxing: the engine sees only the portrait viewport as its screen.
/// </summary>
public sealed class WindowHost : GameHost
{
    private const float ReferenceAspect = 1080f / 1920f;

    // Frames drawn after the last movement before resting, so that components that only follow
    // what changed (labels, counts, looks) catch up first.
    private const int LingerFrames = 8;

    // Even at rest the picture is drawn now and then, in case the window was uncovered without
    // a change of focus (which wakes it at once).
    private const double RestRedrawSeconds = 10.0;

    private WindowHost(HostOptions options)
        : base(options.Seed ?? Environment.TickCount, options.FixedStep ? 1f / 60 : null, containFaults: true)
    {
    }

    protected override void InstallServices(Scene scene)
    {
        ServiceSettings.InstallLocalServices(scene);
        scene.Platform.Clipboard = new RaylibClipboard();
        // The menu needs no network: it loads when a game first asks for it. A check run on a
        // fixed step loads it with the scene instead, so that its frames do not depend on how
        // long the loading takes on a busy machine.
        scene.Services.LoadModelsWhenNeeded = FixedStep is null;
    }

    public static int Run(HostOptions options)
    {
        var startClock = Stopwatch.StartNew();
        if (DisplayProbe.Problem() is { } problem)
        {
            Console.Error.WriteLine($"reversi: {problem}.");
            Console.Error.WriteLine("Start it from a desktop session, or under a virtual display: xvfb-run -a ./run.sh");
            return 1;
        }
        using var host = new WindowHost(options);
        return host.RunWindow(options, startClock);
    }

    private int RunWindow(HostOptions options, Stopwatch startClock)
    {
        var scene = Scene;
        if (options.DataDir is { } dir) scene.Platform.PersistentDataPath = Path.GetFullPath(dir);
        if (options.Language is { } lang) scene.Platform.SystemLanguage = lang;
        string logPath = "";
        string? rotation = null;
        FileLogSink? fileLog = null;
        try
        {
            logPath = Path.Combine(scene.Platform.PersistentDataPath, "reversi.log");
            // One run's log at a time; the search writes many lines a move, so the file is
            // flushed once a frame (warnings and errors at once) rather than per line.
            rotation = FileLogSink.RotateAtStart(logPath);
            fileLog = Own(new FileLogSink(logPath) { FlushEachLine = false, MinimumLevel = options.Verbose ? LogLevel.Debug : LogLevel.Info });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Progress that can be read is still worth playing with: the game goes on without its log file.
            Console.Error.WriteLine($"reversi: cannot write the log in the data folder ({e.Message}); playing on without it.");
        }
        if (fileLog is not null) scene.Log.AddSink(fileLog);
        // The console shows what the player must act on; the game's own accounts of play stay in the file.
        scene.Log.AddSink(new ConsoleLogSink { MinimumLevel = LogLevel.Warning, Leave = Chessboard.IsPlayReport });
        if (rotation is not null) scene.Log.Warning(rotation);
        using var signals = CloseOnSignals();
        scene.Log.Info(FormattableString.Invariant($"Starting: window {options.WindowWidth}x{options.WindowHeight}, scene {options.SceneName}, data {scene.Platform.PersistentDataPath}, clock {(FixedStep is null ? "wall" : "fixed step")}"));

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The scene and its glyphs are made on a worker while the window opens: after the window
        // they are the longest part of the start, and they need nothing of it. Until they are
        // done this thread leaves the scene alone and holds its own log lines back.
        double tBeforeWindow = startClock.Elapsed.TotalMilliseconds;
        OnnxTelemetry.SetSwitch();
        var making = Task.Run(() => Make(options));
        var held = new HeldLog();
        // Hidden until it has its place, so it does not open at one size and jump to another;
        // high-DPI aware, so text is drawn at the screen's own pixels.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow;
        bool software = SoftwareGl.ForcedSoftware() || DisplayProbe.LacksDirectRendering;
        if (!software) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Reversi");
        double tWindow = startClock.Elapsed.TotalMilliseconds;
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("reversi: could not open a window (no usable display or OpenGL 3.3). Check DISPLAY, or run under xvfb-run.");
            Settle(making);
            held.Replay(scene.Log);
            scene.Log.Error("Could not open a window.");
            return 1;
        }
        if (software) held.Log.Info("The display has no direct rendering: the window opens without multisampling.");
        else if (SoftwareGl.DropMultisamplingIfSoftware() is { } renderer)
            held.Log.Info("Renderer " + renderer + " draws in software: multisampling off.");
        // The smallest window the layouts are made for: narrower, a capital of 11 pixels no longer fits.
        Raylib.SetWindowMinSize(300, 500);
        Place(options, held.Log);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        SetIcon();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        InputFeeder.Start(scene.Log);

        var stats = new FrameStats();
        FontAtlas? made = null;
        bool shotMissing = false;
        try
        {
            double tPlaced = startClock.Elapsed.TotalMilliseconds;
            var (madeFont, sceneMs, glyphMs) = making.GetAwaiter().GetResult();
            using var font = made = madeFont;
            double tMade = startClock.Elapsed.TotalMilliseconds;
            held.Replay(scene.Log);
            using var textures = new TextureCache();
            using var world = new WorldRenderer(textures);
            var ui = new UiRenderer(font, textures);
            double tRenderers = startClock.Elapsed.TotalMilliseconds;
            using var audio = new AudioOutput(scene.Audio, scene.Log);
            double tAudio = startClock.Elapsed.TotalMilliseconds;

            var (vx, vy, vw, vh) = Viewport();
            scene.Platform.ScreenWidth = vw;
            scene.Platform.ScreenHeight = vh;
            font.SetPixelScale(MathF.Min(vw / 1080f, vh / 1920f));
            font.Refresh();
            stats.Startup = startClock.Elapsed.TotalSeconds;
            scene.Log.Info(FormattableString.Invariant($"Startup {stats.Startup * 1000:0} ms: before the window {tBeforeWindow:0}, window {tWindow - tBeforeWindow:0}, placing {tPlaced - tWindow:0}, ") +
                FormattableString.Invariant($"waiting for the scene {tMade - tPlaced:0} (made alongside: scene {sceneMs:0}, glyphs {glyphMs:0}), renderers {tRenderers - tMade:0}, audio {tAudio - tRenderers:0}, glyph upload {stats.Startup * 1000 - tAudio:0}."));

            var clicks = new ScriptedClicks(options.Clicks, scene.Log);
            var hover = new PointerHover();
            int frame = 0;
            int linger = LingerFrames;
            bool rested = false;
            var frameClock = new Stopwatch();
            var sinceStep = new Stopwatch();
            while (!Raylib.WindowShouldClose() && !scene.Platform.QuitRequested && !CloseSignalled)
            {
                frameClock.Restart();
                stats.BeginFrame();
                (vx, vy, vw, vh) = Viewport();
                scene.Platform.ScreenWidth = vw;
                scene.Platform.ScreenHeight = vh;
                if (!options.WindowSizeGiven) FollowNormalPlace();

                if (Raylib.IsKeyPressed(KeyboardKey.F11) || (Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))))
                    Raylib.ToggleBorderlessWindowed();
                long updateAllocated = GC.GetAllocatedBytesForCurrentThread();
                InputFeeder.Feed(scene.Input, vx, vy, vw, vh, clicks.Pointer(scene, frame));
                var stepStart = Stopwatch.GetTimestamp();
                Step(frame == 0 ? 1f / 60 : (float)sinceStep.Elapsed.TotalSeconds, rested);
                stats.AddUpdateAllocation(GC.GetAllocatedBytesForCurrentThread() - updateAllocated);
                sinceStep.Restart();
                fileLog?.Flush();
                stats.AddStep(Stopwatch.GetElapsedTime(stepStart).TotalSeconds);
                hover.Update(scene, frame, vw, vh);
                ui.Hovered = hover.Selectable;

                Raylib.BeginDrawing();
                var bg = WorldRenderer.ToRay(scene.MainCamera?.BackgroundColor ?? new Engine.Color(0.1f, 0.1f, 0.1f));
                // A clear costs far less than a fill of the same area: clear to the scene's
                // colour and fill only the letterbox bars.
                Raylib.ClearBackground(bg);
                DrawBars(vx, vy, vw, vh);
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                var worldStart = Stopwatch.GetTimestamp();
                world.Draw(scene, vx, vy, vw, vh, Raylib.GetRenderHeight());
                var uiStart = Stopwatch.GetTimestamp();
                ui.Draw(scene, vx, vy, vw, vh);
                stats.AddDraw(Stopwatch.GetElapsedTime(worldStart, uiStart).TotalSeconds, Stopwatch.GetElapsedTime(uiStart).TotalSeconds, world.DrawnMeshes);
                stats.AddDrawAllocation(GC.GetAllocatedBytesForCurrentThread() - allocated);
                textures.EndFrame();
                frame++;
                bool last = options.Frames is { } n && frame >= n;
                if (last && options.Screenshot is { } shot) shotMissing = !WriteScreenshot(shot, scene.Log);
                stats.AddWork(frameClock.Elapsed.TotalSeconds);
                Raylib.EndDrawing();
                stats.AddFrame(frameClock.Elapsed.TotalSeconds);
                if (last) break;

                // A check run on a fixed step never rests: its frames are its measure.
                rested = false;
                if (FixedStep is null)
                {
                    var activity = scene.Activity();
                    if (activity.Busy || InputFeeder.Stirred()) linger = LingerFrames;
                    else if (linger > 0) linger--;
                    if (linger == 0)
                    {
                        stats.AddRest(Rest(activity.NextWake));
                        rested = true;
                    }
                }
            }
            if (closeSignal is { } signal) scene.Log.Info($"Closing on {signal}, as the window's close button does.");
            // A check run leaves the player's window where it was.
            if (options.Frames is null && !options.WindowSizeGiven) KeepPlace();
            scene.Log.Info(FormattableString.Invariant($"Closing after {frame} frames, {AudioOutput.BuffersMixed} audio buffers mixed, {scene.Audio.PlayedCount} sounds played. {stats.Summary(font.LoadSeconds)}"));
            if (options.Stats) Console.WriteLine(stats.Summary(font.LoadSeconds));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (made is null) Settle(making);
            // The details go to the log file; the player gets one sentence.
            fileLog?.Write(LogLevel.Error, $"The game stopped on an internal error: {e}");
            fileLog?.Flush();
            Console.Error.WriteLine($"reversi: the game stopped on an internal error ({e.GetType().Name}: {e.Message}).{(fileLog is null ? "" : " Details are in " + logPath)}");
            return 1;
        }
        finally
        {
            InputFeeder.Stop();
            Raylib.CloseWindow();
        }
        // A check run whose picture was not written has not done what it was asked.
        return shotMissing ? 1 : 0;
    }

    // The signal that asked the window to close, set from the signal handlers' thread; read by the frame loop.
    private volatile string? closeSignal;

    private bool CloseSignalled => closeSignal is not null;

    /// <summary>
    /// SIGTERM, SIGINT and SIGHUP (a log-out, Ctrl+C, a kill) close the window as its close
    /// button does: the loop ends, the window's place is kept and the closing line written. A
    /// second signal is not held back, so a game that cannot close still ends.
    /// </summary>
    private CompositeDisposable CloseOnSignals()
    {
        var registrations = new CompositeDisposable();
        if (OperatingSystem.IsWindows()) return registrations;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (closeSignal is not null) return;
                context.Cancel = true;
                closeSignal = context.Signal.ToString();
            }));
        }
        return registrations;
    }

    private sealed class CompositeDisposable : IDisposable
    {
        private readonly List<IDisposable> items = new();

        public void Add(IDisposable item) => items.Add(item);

        public void Dispose()
        {
            foreach (var item in items) item.Dispose();
        }
    }

    /// <summary>
    /// Builds the scene and bakes the glyphs its texts need, at the size the window is likely to
    /// have (the window corrects it, rarely with a second bake). Touches no window.
    /// </summary>
    private (FontAtlas Font, double SceneMs, double GlyphMs) Make(HostOptions options)
    {
        var clock = Stopwatch.StartNew();
        var scene = Scene;
        scene.Platform.ScreenWidth = options.WindowWidth;
        scene.Platform.ScreenHeight = options.WindowHeight;
        Build(SceneCatalog.Get(options.SceneName));
        double sceneMs = clock.Elapsed.TotalMilliseconds;
        var font = new FontAtlas(scene.Log);
        try
        {
            font.AddScene(scene);
            font.SetPixelScale(MathF.Min(options.WindowWidth / 1080f, options.WindowHeight / 1920f));
            font.Bake();
        }
        catch
        {
            font.Dispose();
            throw;
        }
        return (font, sceneMs, clock.Elapsed.TotalMilliseconds - sceneMs);
    }

    /// <summary>Waits for a start that will not be used and frees what it made; its fault, if any, is not the one to report.</summary>
    private static void Settle(Task<(FontAtlas Font, double SceneMs, double GlyphMs)> making)
    {
        try
        {
            making.GetAwaiter().GetResult().Font.Dispose();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
        }
    }

    /// <summary>Log lines of this thread held back while the worker owns the scene's log, then written in order.</summary>
    private sealed class HeldLog : ILogSink
    {
        private readonly List<(LogLevel Level, string Message)> lines = new();

        public HeldLog() => Log.AddSink(this);

        public Log Log { get; } = new();

        public void Write(LogLevel level, string message) => lines.Add((level, message));

        public void Replay(Log to)
        {
            foreach (var (level, message) in lines) to.Write(level, message);
            lines.Clear();
        }
    }

    /// <summary>
    /// The window's size and place: as given by --window, else where the last run left it, else
    /// the largest portrait window that fits the monitor, centred.
    /// </summary>
    private void Place(HostOptions options, Log log)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var origin = Raylib.GetMonitorPosition(monitor);
        string how;
        if (options.WindowSizeGiven) how = "as asked";
        else if (WindowPlacement.Load(Scene.Platform.PersistentDataPath, (int)origin.X, (int)origin.Y, mw, mh, log) is { } saved)
        {
            // A maximised window opens at its normal place first: un-maximising goes back there.
            var opening = saved.Opening;
            Raylib.SetWindowSize(opening.Width, opening.Height);
            Raylib.SetWindowPosition(opening.X, opening.Y);
            if (!saved.Maximized || saved.Normal is not null) normalPlace = opening;
            if (saved.Maximized) Raylib.MaximizeWindow();
            how = "as the last run left it";
        }
        else
        {
            var (w, h) = WindowPlacement.FirstSize(mw, mh, options.WindowWidth, options.WindowHeight);
            Raylib.SetWindowSize(w, h);
            if (mw > 0 && mh > 0) Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + Math.Max(0, (mh - h) / 2));
            how = "fitted to the monitor";
        }
        var scale = Raylib.GetWindowScaleDPI();
        log.Info(FormattableString.Invariant($"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} ({how}) on a {mw}x{mh} monitor, screen scale {scale.X:0.##}"));
    }

    // The window's last place while neither maximised nor full screen.
    private WindowGeometry? normalPlace;

    private void FollowNormalPlace()
    {
        if (Raylib.IsWindowMaximized() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen()) return;
        var at = Raylib.GetWindowPosition();
        normalPlace = new WindowGeometry((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void KeepPlace()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen()) return;
        var at = Raylib.GetWindowPosition();
        bool maximized = Raylib.IsWindowMaximized();
        new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), maximized, maximized ? normalPlace : null)
            .Save(Scene.Platform.PersistentDataPath, Scene.Log);
    }

    /// <summary>
    /// Nothing moves: waits, without drawing, for the player, the window, work posted from another
    /// thread or the scene's next wake (in game time), polling events every few milliseconds.
    /// Returns the seconds rested.
    /// </summary>
    private double Rest(double nextWake)
    {
        var scene = Scene;
        double until = Math.Min(nextWake - scene.Time.TimeAsDouble, RestRedrawSeconds);
        var clock = Stopwatch.StartNew();
        bool focused = Raylib.IsWindowFocused();
        while (true)
        {
            Raylib.PollInputEvents();
            if (Raylib.WindowShouldClose() || scene.Platform.QuitRequested || CloseSignalled) break;
            if (InputFeeder.Stirred() || Raylib.IsWindowResized() || scene.MainThread.Count > 0) break;
            if (Raylib.IsWindowFocused() != focused) break;
            double left = until - clock.Elapsed.TotalSeconds;
            if (left <= 0) break;
            Thread.Sleep(TimeSpan.FromMilliseconds(Math.Clamp(left * 1000, 1, 8)));
        }
        return clock.Elapsed.TotalSeconds;
    }

    private static void DrawBars(int vx, int vy, int vw, int vh)
    {
        int ww = Raylib.GetRenderWidth(), wh = Raylib.GetRenderHeight();
        var black = Raylib_cs.Color.Black;
        if (vx > 0) Raylib.DrawRectangle(0, 0, vx, wh, black);
        if (vx + vw < ww) Raylib.DrawRectangle(vx + vw, 0, ww - vx - vw, wh, black);
        if (vy > 0) Raylib.DrawRectangle(vx, 0, vw, vy, black);
        if (vy + vh < wh) Raylib.DrawRectangle(vx, vy + vh, vw, wh - vy - vh, black);
    }

    private (int X, int Y, int W, int H) Viewport()
    {
        int ww = Raylib.GetRenderWidth(), wh = Raylib.GetRenderHeight();
        Scene.Platform.WindowWidth = ww;
        Scene.Platform.WindowHeight = wh;
        return Viewport(ww, wh, Scene.Platform.FillsWindow);
    }

    /// <summary>
    /// The scene's area in a window: all of it for a scene that fits any shape, else the largest
    /// rectangle of the portrait reference that fits, centred between bars.
    /// </summary>
    internal static (int X, int Y, int W, int H) Viewport(int ww, int wh, bool fillsWindow)
    {
        if (ww <= 0 || wh <= 0) return (0, 0, 1, 1);
        if (fillsWindow) return (0, 0, ww, wh);
        int w = ww, h = (int)MathF.Round(ww / ReferenceAspect);
        if (h > wh)
        {
            h = wh;
            w = (int)MathF.Round(wh * ReferenceAspect);
        }
        return ((ww - w) / 2, (wh - h) / 2, w, h);
    }

    /// <summary>The four starting stones on green felt, drawn by code.</summary>
    private static void SetIcon()
    {
        var img = Raylib.GenImageColor(64, 64, new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.ImageDrawRectangle(ref img, 2, 2, 60, 60, new Raylib_cs.Color(24, 110, 64, 255));
        var white = new Raylib_cs.Color(240, 238, 228, 255);
        var black = new Raylib_cs.Color(28, 30, 32, 255);
        Raylib.ImageDrawCircle(ref img, 19, 19, 12, white);
        Raylib.ImageDrawCircle(ref img, 45, 19, 12, black);
        Raylib.ImageDrawCircle(ref img, 19, 45, 12, black);
        Raylib.ImageDrawCircle(ref img, 45, 45, 12, white);
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }

    private static bool WriteScreenshot(string path, Log log)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        bool ok;
        try
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ok = false;
        }
        if (ok) log.Info($"Screenshot written: {full}");
        else log.Error($"Could not write the screenshot {full}");
        return ok;
    }
}
