using System.Diagnostics;
using System.Text;
using System.Globalization;

namespace Reversi.Desktop.Tests;

/// <summary>
/// What a run of the game's window left behind: its output, its log and its screenshot, read
/// when the run ends, so the folders it used can go at once.
/// </summary>
public sealed record WindowRun(int ExitCode, string Stdout, string Stderr, string DataDir, string Log, byte[]? Screenshot)
{
    /// <summary>Writes the screenshot to a file (to keep it for a person to look at).</summary>
    public void SaveScreenshot(string path) => File.WriteAllBytes(path, Screenshot ?? throw new InvalidOperationException("The run wrote no screenshot."));

    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}\n--- log\n{Log}";
}

/// <summary>
/// Runs the built game as its own process, on a private virtual display (Xvfb) started for the
/// run, and hands back its screenshot. Screenshot checks of other scenes use the same calls in a
/// <c>[SkippableFact]</c>: <c>WindowRunner.RunAndScreenshot(out var png, "--scene", "menu");</c>
/// Without Xvfb the check is reported as skipped, never as passed. A data folder or screenshot
/// that the runner made under the temporary folder is removed when the run ends.
/// </summary>
public static class WindowRunner
{
    public const int DefaultFrames = 8;

    /// <summary>Why window runs cannot happen here (no Xvfb), or null when they can.</summary>
    public static string? SkipReason => FindOnPath("Xvfb") is null ? "Xvfb is not installed (apt-get install xvfb); skipping the window check." : null;

    /// <summary>
    /// Runs the window with the given options for a few frames (unless --frames is among them) and
    /// loads the screenshot. Skips the test when Xvfb is missing (so it must be a skippable one);
    /// throws with the run's output when the game fails. Always true when it returns.
    /// </summary>
    public static bool RunAndScreenshot(out PngImage png, params string[] args) => RunAndScreenshot(out png, out _, args);

    public static bool RunAndScreenshot(out PngImage png, out WindowRun run, params string[] args) => RunAndScreenshotOn(DefaultScreen, out png, out run, args);

    /// <summary>The virtual screen of a run, "WIDTHxHEIGHT".</summary>
    public const string DefaultScreen = "1280x1024";

    /// <summary>The same on a virtual screen of the given size (a laptop's 1366x768, say).</summary>
    public static bool RunAndScreenshotOn(string screen, out PngImage png, out WindowRun run, params string[] args)
    {
        png = null!;
        run = null!;
        Skip.If(SkipReason is not null, SkipReason);
        var shot = Path.Combine(Path.GetTempPath(), "reversi-shots", Guid.NewGuid().ToString("N") + ".png");
        var all = new List<string>(args);
        if (!all.Contains("--frames")) all.AddRange(["--frames", DefaultFrames.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        all.AddRange(["--screenshot", shot]);
        using var display = VirtualDisplay.Start(screen);
        run = Run(all, display.Name);
        if (run.ExitCode != 0 || run.Screenshot is null) throw new InvalidOperationException($"The window run failed.\n{run}");
        png = PngImage.Load(run.Screenshot);
        return true;
    }

    /// <summary>
    /// Runs the game with these arguments and this DISPLAY (null: none at all), plus any other
    /// environment variables, from the built game or from another copy of it.
    /// </summary>
    public static WindowRun Run(IEnumerable<string> args, string? display, int timeoutSeconds = 120, IReadOnlyDictionary<string, string>? environment = null, string? assembly = null)
    {
        var all = new List<string>(args);
        string dataDir;
        bool ownDataDir = false;
        int at = all.IndexOf("--data-dir");
        if (at >= 0 && at + 1 < all.Count) dataDir = all[at + 1];
        else
        {
            dataDir = Path.Combine(Path.GetTempPath(), "reversi-window-tests", Guid.NewGuid().ToString("N"));
            all.AddRange(["--data-dir", dataDir]);
        }
        // A folder under the runners' own temporary folder is scratch, whoever made it.
        ownDataDir = Path.GetFullPath(dataDir).StartsWith(Path.Combine(Path.GetTempPath(), "reversi-window-tests"), StringComparison.Ordinal);
        int shotAt = all.IndexOf("--screenshot");
        var shot = shotAt >= 0 && shotAt + 1 < all.Count ? all[shotAt + 1] : null;
        try
        {
            return RunIn(all, display, timeoutSeconds, dataDir, shot, environment, assembly ?? GameAssembly());
        }
        finally
        {
            if (ownDataDir) TryDelete(dataDir);
            if (shot is not null && Path.GetFullPath(shot).StartsWith(Path.Combine(Path.GetTempPath(), "reversi-shots"), StringComparison.Ordinal)) TryDelete(shot);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
            else if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static WindowRun RunIn(List<string> all, string? display, int timeoutSeconds, string dataDir, string? shot, IReadOnlyDictionary<string, string>? environment, string assembly)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(assembly);
        foreach (var a in all) psi.ArgumentList.Add(a);
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start dotnet");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(FormattableString.Invariant($"The window run did not end within {timeoutSeconds} s."));
        }
        p.WaitForExit();
        var logPath = Path.Combine(dataDir, "reversi.log");
        var log = File.Exists(logPath) ? File.ReadAllText(logPath) : "";
        var png = shot is not null && File.Exists(shot) ? File.ReadAllBytes(shot) : null;
        return new WindowRun(p.ExitCode, stdout.Result, stderr.Result, dataDir, log, png);
    }

    /// <summary>
    /// Runs the game's command line as it is given (no data folder added, no display), from a
    /// working folder, with standard input from a file and these variables set ("" removes one).
    /// </summary>
    public static (int Code, string Stderr) RunCommand(string[] args, string workingDirectory, Dictionary<string, string> environment, string stdin = "/dev/null")
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDirectory };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("exec dotnet \"$@\" < \"$REVERSI_TEST_STDIN\"");
        psi.ArgumentList.Add("bash");
        psi.ArgumentList.Add(GameAssembly());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["REVERSI_TEST_STDIN"] = stdin;
        // The runtime keeps its own files under HOME: they must not count as the game's.
        psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        foreach (var (k, v) in environment)
        {
            if (v.Length == 0) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the command did not end within 120 s");
        }
        p.WaitForExit();
        _ = stdout.Result;
        return (p.ExitCode, stderr.Result);
    }

    /// <summary>The game's built assembly: the desktop project's own output for this configuration.</summary>
    public static string GameAssembly()
    {
        var here = AppContext.BaseDirectory;
        var parts = here.TrimEnd(Path.DirectorySeparatorChar).Split(Path.DirectorySeparatorChar);
        string config = parts.Length >= 2 ? parts[^2] : "Debug";
        for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Reversi.sln"))) continue;
            var own = Path.Combine(dir.FullName, "src", "Reversi.Desktop", "bin", config, "net10.0", "reversi.dll");
            if (File.Exists(own)) return own;
            break;
        }
        var copied = Path.Combine(here, "reversi.dll");
        return File.Exists(copied) ? copied : throw new FileNotFoundException("The game is not built (reversi.dll not found).");
    }

    internal static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, exe);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>An Xvfb server on a display number it picks itself, stopped on dispose.</summary>
    public sealed class VirtualDisplay : IDisposable
    {
        private readonly Process process;

        private VirtualDisplay(Process process, string name)
        {
            this.process = process;
            Name = name;
        }

        public string Name { get; }

        public static VirtualDisplay Start(string screen = DefaultScreen)
        {
            var psi = new ProcessStartInfo(FindOnPath("Xvfb") ?? "Xvfb")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // -displayfd 1: Xvfb picks a free display and writes its number on standard output.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen + "x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start Xvfb");
            var err = new StringBuilder();
            p.ErrorDataReceived += (_, e) =>
            {
                lock (err) err.AppendLine(e.Data);
            };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                lock (err) throw new InvalidOperationException($"Xvfb did not start: {err}");
            }
            return new VirtualDisplay(p, ":" + line.Result.Trim());
        }

        public void Dispose()
        {
            try
            {
                if (!process.HasExited)
                {
                    process.Kill();
                    process.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
            }
            process.Dispose();
        }
    }
}
