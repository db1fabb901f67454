using System.Diagnostics;

namespace Reversi.Desktop.Tests;

public sealed class DataFolderGuardTests
{
    private static string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "reversi-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void A_second_window_on_the_same_folder_says_the_game_is_open_and_leaves()
    {
        var dir = NewFolder();
        // A lock file left by an earlier run, crashed or not, holds nothing: the lock is the process's.
        File.WriteAllText(Path.Combine(dir, DataFolderGuard.LockFileName), "");
        using (var first = DataFolderGuard.TryAcquire(dir))
        {
            Assert.True(first!.Locked);
            Assert.Null(DataFolderGuard.TryAcquire(dir));
            using (var other = DataFolderGuard.TryAcquire(NewFolder())) Assert.NotNull(other);

            // The real game, started on the same folder: one line, exit 1, before it looks for a display.
            var run = WindowRunner.Run(["--data-dir", dir, "--frames", "1"], display: null);
            Assert.Equal(DataFolderGuard.AlreadyOpen, run.ExitCode);
            var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("already open", line);
            Assert.Contains(dir, line);
            Assert.False(File.Exists(Path.Combine(dir, "reversi.log")));
        }
        using var again = DataFolderGuard.TryAcquire(dir);
        Assert.True(again!.Locked);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_next_start_clears_interrupted_writes_and_the_folders_of_matches_that_are_gone()
    {
        var dir = NewFolder();
        string P(string name) => Path.Combine(dir, name);
        foreach (var name in new[] { "save_data.txt.tmp", "services.json.tmp", "current.txt.tmp", "save_data.txt", "notes.txt.tmp" }) File.WriteAllText(P(name), "x");
        bool ran = false;
        Assert.Equal(0, DataFolderGuard.Run(new HostOptions { DataDir = dir }, _ =>
        {
            ran = true;
            return 0;
        }));
        Assert.True(ran);
        Assert.Equal(new[] { "notes.txt.tmp", "reversi.lock", "save_data.txt" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // Matches: one whose process has ended, one of this process, one left two days ago, and folders that are not ours.
        var temp = NewFolder();
        int gone;
        using (var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!)
        {
            p.WaitForExit();
            gone = p.Id;
        }
        string M(string name) => Path.Combine(temp, name);
        var names = new[] { FormattableString.Invariant($"reversi-match-{gone}-3"), FormattableString.Invariant($"reversi-match-{Environment.ProcessId}-1"), "reversi-match-1-7", "reversi-match-notes", "reversi-matches" };
        foreach (var name in names) Directory.CreateDirectory(M(name));
        File.WriteAllText(Path.Combine(M(names[0]), "save_data.txt"), "1 0 0 0 0 1 0 ");
        Directory.SetLastWriteTimeUtc(M("reversi-match-1-7"), DateTime.UtcNow.AddDays(-2));
        Assert.Equal(2, DataFolderGuard.ClearStaleMatchFolders(temp));
        Assert.Equal(new[] { names[1], names[3], names[4] }.Order(StringComparer.Ordinal), Directory.GetDirectories(temp).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Directory.Delete(dir, true);
        Directory.Delete(temp, true);
    }

    [SkippableFact]
    public void A_data_folder_that_takes_no_log_still_plays_with_its_progress()
    {
        // As root a read-only folder still takes files; a folder where the log should be cannot.
        // (Kept out of the runner's scratch folder, which it removes when the run ends.)
        var dir = Path.Combine(Path.GetTempPath(), "reversi-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "reversi.log"));
        File.WriteAllText(Path.Combine(dir, "save_data.txt"), "1 1 0 0 0 0 0 ");
        try
        {
            WindowRunner.RunAndScreenshot(out _, out var run, "--data-dir", dir, "--click", "AI_normal@2", "--frames", "12");
            Assert.Contains("playing on without it", run.Stderr);
            Assert.Equal("1 1 0 0 0 1 0 ", File.ReadAllText(Path.Combine(dir, "save_data.txt")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
