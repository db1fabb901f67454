using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Reversi.Desktop.Tests;

public sealed class WindowSignalTests
{
    [SkippableTheory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    [InlineData(1, "SIGHUP")]
    public void A_signal_closes_the_window_as_its_close_button_does(int signal, string name)
    {
        Skip.If(WindowRunner.SkipReason is not null, WindowRunner.SkipReason);
        var dir = Path.Combine(Path.GetTempPath(), "reversi-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using var display = WindowRunner.VirtualDisplay.Start();
        // With the signals' default disposition, whatever started the tests (nohup ignores SIGHUP,
        // a shell's background job SIGINT): a signal ignored from the start never reaches the game.
        var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--default-signal=HUP,INT,TERM", "dotnet", WindowRunner.GameAssembly(), "--data-dir", dir }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        try
        {
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            var log = Path.Combine(dir, "reversi.log");
            var clock = Stopwatch.StartNew();
            while (!(File.Exists(log) && File.ReadAllText(log).Contains(" I Startup ", StringComparison.Ordinal)) && !p.HasExited && clock.Elapsed < TimeSpan.FromSeconds(90))
                Thread.Sleep(100);
            if (p.HasExited) Assert.Fail("the window closed by itself: " + stderr.Result);
            Assert.False(File.Exists(Path.Combine(dir, "window.json")));
            Assert.Equal(0, kill(p.Id, signal));
            if (!p.WaitForExit(30_000))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                Assert.Fail($"the window was still open 30 s after {name}");
            }
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
            var text = File.ReadAllText(log);
            Assert.Contains($"Closing on {name}", text);
            Assert.Contains(" I Closing after ", text);
            Assert.True(File.Exists(Path.Combine(dir, "window.json")), "the window's place is kept");
            Assert.DoesNotContain(" E ", text);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
