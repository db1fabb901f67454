using System.Diagnostics;

namespace Reversi.Desktop.Tests;

public class PrivacyTests
{
    /// <summary>
    /// The inference runtime's own builds keep a device id and a store of usage events under the
    /// user's cache folder, to be uploaded. Nothing of ours may leave the machine, so a run that
    /// loads the network must leave no such folder behind.
    /// </summary>
    [Fact]
    public async Task Loading_the_network_leaves_no_device_id_or_usage_store_behind()
    {
        var home = Path.Combine(Path.GetTempPath(), "reversi-privacy-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        try
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { WindowRunner.GameAssembly(), "sensei-bench", "--games", "1", "--log", "none" }) psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = home;
            psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, ".cache");
            psi.Environment.Remove("ORT_DISABLE_TELEMETRY");
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(120)))
                await p.WaitForExitAsync(cts.Token);
            var output = await stdout;
            Assert.True(p.ExitCode == 0, FormattableString.Invariant($"exit {p.ExitCode}\n{output}\n{await stderr}"));
            Assert.Contains("sensei", output, StringComparison.OrdinalIgnoreCase);

            var left = Directory.EnumerateFileSystemEntries(home, "*", SearchOption.AllDirectories)
                .Where(e => e.Contains("onnxruntime", StringComparison.OrdinalIgnoreCase) || e.Contains("DeveloperTools", StringComparison.Ordinal))
                .ToList();
            Assert.True(left.Count == 0, "left behind: " + string.Join(", ", left));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
