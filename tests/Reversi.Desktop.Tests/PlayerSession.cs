using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Reversi.Desktop.Tests;

/// <summary>
/// The game's window as a player has it: on a private virtual display with a window manager,
/// on the wall clock (so it rests when nothing moves), driven through X by key presses and clicks
/// of real length with real pauses between them (xdotool). What it did is read from its log
/// (written with <c>--verbose</c>, so the cursor's and the menu's steps are in it) and its data folder.
/// </summary>
public sealed class PlayerSession : IDisposable
{
    /// <summary>Long enough for the window to rest (it stops drawing a few frames after the last movement).</summary>
    public const double RestSeconds = 1.5;

    private readonly WindowRunner.VirtualDisplay display;
    private readonly Process windowManager;
    private readonly Process game;
    private readonly StringBuilder output = new();
    private readonly bool ownDataDir;
    private bool disposed;

    /// <summary>Why sessions cannot run here (no Xvfb, xdotool or openbox), or null.</summary>
    public static string? SkipReason =>
        WindowRunner.SkipReason ?? (WindowRunner.FindOnPath("xdotool") is null || WindowRunner.FindOnPath("openbox") is null
            ? "xdotool or openbox is not installed (apt-get install xdotool openbox); skipping the real-input check." : null);

    /// <summary>Why the window manager cannot be asked to maximise here (no wmctrl), or null.</summary>
    public static string? WindowManagerSkipReason =>
        SkipReason ?? (WindowRunner.FindOnPath("wmctrl") is null ? "wmctrl is not installed (apt-get install wmctrl); skipping the maximise check." : null);

    private PlayerSession(WindowRunner.VirtualDisplay display, Process windowManager, Process game, string dataDir, bool ownDataDir)
    {
        this.display = display;
        this.windowManager = windowManager;
        this.game = game;
        DataDir = dataDir;
        this.ownDataDir = ownDataDir;
    }

    public string DataDir { get; }

    /// <summary>The game window's X id.</summary>
    public string Window { get; private set; } = "";

    /// <summary>
    /// Opens the game (the menu, unless the arguments say otherwise) and waits until its window
    /// has the keyboard focus and its first frames are drawn. <paramref name="prepare"/> fills the
    /// data folder first. Skips the test when the tools are missing.
    /// </summary>
    public static PlayerSession Start(Action<string>? prepare = null, params string[] args)
    {
        Skip.If(SkipReason is not null, SkipReason);
        var dataDir = NewDataDir();
        prepare?.Invoke(dataDir);
        return Open(dataDir, ownDataDir: true, ["--window", "540x960", .. args]);
    }

    /// <summary>A fresh data folder for sessions that share one (the caller removes it).</summary>
    public static string NewDataDir()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "reversi-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        return dataDir;
    }

    /// <summary>Opens the game on <paramref name="dataDir"/> with no size given: where and as large as the last run left it.</summary>
    public static PlayerSession OpenAsLeft(string dataDir)
    {
        Skip.If(SkipReason is not null, SkipReason);
        return Open(dataDir, ownDataDir: false, []);
    }

    private static PlayerSession Open(string dataDir, bool ownDataDir, IReadOnlyList<string> args)
    {
        var display = WindowRunner.VirtualDisplay.Start("1280x1024");
        Process? wm = null;
        Process? game = null;
        try
        {
            wm = Launch("openbox", display.Name, []);
            var all = new List<string> { WindowRunner.GameAssembly(), "--data-dir", dataDir, "--lang", "en", "--verbose" };
            all.AddRange(args);
            game = Launch("dotnet", display.Name, all);
            var session = new PlayerSession(display, wm, game, dataDir, ownDataDir);
            game.OutputDataReceived += (_, e) => session.Note(e.Data);
            game.ErrorDataReceived += (_, e) => session.Note(e.Data);
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            session.Window = session.XdoTool(["search", "--sync", "--name", "^Reversi$"], 60).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
            session.WaitForLog("Startup ", 60);
            // The window manager may still be starting: the focus is asked for until it is given.
            var until = Stopwatch.StartNew();
            while (session.XdoTool(["getactivewindow"], 10, check: false).Trim() != session.Window)
            {
                if (until.Elapsed.TotalSeconds > 20) throw new InvalidOperationException("The game's window never got the focus.\n" + session);
                session.XdoTool(["windowactivate", "--sync", session.Window], 10, check: false);
                Thread.Sleep(100);
            }
            return session;
        }
        catch
        {
            Stop(game);
            Stop(wm);
            display.Dispose();
            if (ownDataDir) TryDelete(dataDir);
            throw;
        }
    }

    private void Note(string? line)
    {
        if (line is null) return;
        lock (output) output.AppendLine(line);
    }

    /// <summary>The game's log so far.</summary>
    public string Log
    {
        get
        {
            var path = Path.Combine(DataDir, "reversi.log");
            if (!File.Exists(path)) return "";
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
    }

    /// <summary>The log's lines that contain <paramref name="text"/>, from the start of the message on.</summary>
    public List<string> Lines(string text) =>
        Log.Split('\n').Where(l => l.Contains(text, StringComparison.Ordinal)).Select(l => l[l.IndexOf(text, StringComparison.Ordinal)..].TrimEnd('\r')).ToList();

    /// <summary>Waits until a line with <paramref name="text"/> is in the log (one more than <paramref name="after"/> of them).</summary>
    public void WaitForLog(string text, double seconds = 20, int after = 0)
    {
        var clock = Stopwatch.StartNew();
        while (Lines(text).Count <= after)
        {
            if (game.HasExited) throw new InvalidOperationException($"The game ended while waiting for \"{text}\".\n{this}");
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException(FormattableString.Invariant($"No \"{text}\" in the log within {seconds} s.\n{this}"));
            Thread.Sleep(50);
        }
    }

    public bool HasExited => game.HasExited;

    /// <summary>Waits for the game to end by itself; its exit code.</summary>
    public int WaitForExit(double seconds = 20)
    {
        if (!game.WaitForExit(TimeSpan.FromSeconds(seconds))) throw new TimeoutException(FormattableString.Invariant($"The game did not end within {seconds} s.\n{this}"));
        game.WaitForExit();
        return game.ExitCode;
    }

    /// <summary>Waits the seconds given (a player's pause; the window rests meanwhile).</summary>
    public static void Pause(double seconds = RestSeconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    /// <summary>Presses an X key (xdotool's name: Right, Escape, r, Return) for that long and lets it go.</summary>
    public void Tap(string key, double seconds = 0.06) => XdoTool(["keydown", key, "sleep", Seconds(seconds), "keyup", key], 30);

    /// <summary>Holds an X key for that long.</summary>
    public void Hold(string key, double seconds) => Tap(key, seconds);

    /// <summary>Moves the pointer to a point of the window (pixels from its top left) and clicks the left button there, press and release at once.</summary>
    public void Click(int x, int y)
    {
        XdoTool(["mousemove", "--window", Window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture)], 30);
        Pause(0.3);
        XdoTool(["click", "1"], 30);
    }

    /// <summary>The window's inner size, as X has it.</summary>
    public (int Width, int Height) Size()
    {
        var shell = XdoTool(["getwindowgeometry", "--shell", Window], 10);
        int Value(string key) => int.Parse(shell.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        return (Value("WIDTH"), Value("HEIGHT"));
    }

    /// <summary>Asks the window manager to maximise the window or to give it back its normal size, as its title bar's button does.</summary>
    public void Maximize(bool on) => Run("wmctrl", ["-i", "-r", Window, "-b", (on ? "add" : "remove") + ",maximized_vert,maximized_horz"]);

    /// <summary>Waits until <paramref name="done"/> holds.</summary>
    public void WaitFor(Func<bool> done, string what, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException(FormattableString.Invariant($"Not {what} within {seconds} s.\n{this}"));
            Thread.Sleep(100);
        }
    }

    private string Run(string exe, IReadOnlyList<string> args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + exe);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000)) p.Kill();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} {string.Join(' ', args)} failed: {stderr.Result}\n{this}");
        return stdout.Result;
    }

    private static string Seconds(double s) => s.ToString("0.###", CultureInfo.InvariantCulture);

    private string XdoTool(IReadOnlyList<string> args, int timeoutSeconds, bool check = true)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start xdotool");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill();
            throw new TimeoutException(FormattableString.Invariant($"xdotool {string.Join(' ', args)} took over {timeoutSeconds} s.\n{this}"));
        }
        p.WaitForExit();
        if (check && p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {stderr.Result}\n{this}");
        return stdout.Result;
    }

    private static Process Launch(string exe, string displayName, IReadOnlyList<string> args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = displayName;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + exe);
        if (exe != "dotnet")
        {
            // Nobody reads what the window manager says; its pipes must not fill up.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }
        return p;
    }

    private static void Stop(Process? p)
    {
        if (p is null) return;
        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        p.Dispose();
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    public override string ToString()
    {
        string said;
        lock (output) said = output.ToString();
        return $"--- output\n{said}\n--- log\n{Log}";
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Stop(game);
        Stop(windowManager);
        display.Dispose();
        if (ownDataDir) TryDelete(DataDir);
    }
}
