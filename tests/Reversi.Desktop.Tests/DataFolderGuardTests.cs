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

    [Theory]
    [InlineData("folder", "it is a folder")]
    [InlineData("link to nowhere", "which does not exist")]
    [InlineData("pipe", "not a regular file")]
    public void A_lock_that_cannot_be_taken_in_a_folder_that_takes_files_opens_no_window(string what, string why)
    {
        var dir = NewFolder();
        var elsewhere = NewFolder();
        var lockPath = Path.Combine(dir, DataFolderGuard.LockFileName);
        switch (what)
        {
            case "folder": Directory.CreateDirectory(lockPath); break;
            case "link to nowhere": File.CreateSymbolicLink(lockPath, Path.Combine(elsewhere, "lock")); break;
            default: Reversi.Tests.SpecialFiles.MakeFifo(lockPath); break;
        }
        using (var guard = DataFolderGuard.TryAcquire(dir))
        {
            Assert.False(guard!.Locked);
            Assert.Contains(why, guard.LockProblem);
        }
        var error = new StringWriter();
        var console = Console.Error;
        bool ran = false;
        int code;
        Console.SetError(error);
        try
        {
            code = DataFolderGuard.Run(new HostOptions { DataDir = dir }, _ =>
            {
                ran = true;
                return 0;
            });
        }
        finally
        {
            Console.SetError(console);
        }
        Assert.Equal(1, code);
        Assert.False(ran);
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("cannot take the lock " + lockPath, line);
        Assert.Contains(why, line);
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
        Directory.Delete(dir, true);
        Directory.Delete(elsewhere, true);
    }

    [Fact]
    public void Without_a_usable_home_the_game_says_so_and_keeps_nothing()
    {
        // HOME gone and no XDG_DATA_HOME: no folder relative to where the game was started.
        var cwd = NewFolder();
        var run = WindowRunner.RunCommand([], cwd, new() { ["HOME"] = "/nonexistent-home", ["XDG_DATA_HOME"] = "" });
        Assert.Equal(1, run.Code); // no display here: the home is looked at before the window
        Assert.Contains("there is no usable home folder", run.Stderr);
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
        Assert.False(Directory.Exists("/nonexistent-home"));

        // XDG_DATA_HOME a file: one warning, and the home folder's place is used.
        var home = NewFolder();
        var file = Path.Combine(home, "xdg");
        File.WriteAllText(file, "");
        run = WindowRunner.RunCommand([], cwd, new() { ["HOME"] = home, ["XDG_DATA_HOME"] = file });
        Assert.Equal(1, run.Code);
        Assert.Single(run.Stderr.Split('\n'), l => l.Contains("XDG_DATA_HOME", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "reversi", DataFolderGuard.LockFileName)));
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
        Directory.Delete(cwd, true);
        Directory.Delete(home, true);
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
