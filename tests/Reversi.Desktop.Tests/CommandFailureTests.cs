using Reversi.Desktop.Commands;

namespace Reversi.Desktop.Tests;

/// <summary>Commands that meet a machine that refuses: one line on standard error and exit code 1, never a stack trace.</summary>
public sealed class CommandFailureTests
{
    [Fact]
    public void Lost_games_on_a_full_disk_are_one_line_after_the_match()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Easy loses both games to Hard, so there are lines to write, and /dev/full takes none.
        int code = MatchCommand.Run("easy", "hard", 2, 1, 0, output, error, "/dev/full");
        Assert.Equal(1, code);
        Assert.Contains("easy: 0 wins", output.ToString());
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("the lost games could not be written to '/dev/full'", line);
    }

    [Theory]
    [InlineData("engine stdin-folder", "engine: cannot read the standard input")]
    [InlineData("sensei-bench log-folder", "sensei-bench: cannot write the log file")]
    [InlineData("sensei-bench read-only-temp", "sensei-bench: cannot write the log file")]
    public void A_command_that_cannot_read_or_write_its_files_says_so_in_one_line(string what, string message)
    {
        var temp = Path.Combine(Path.GetTempPath(), "reversi-command-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        try
        {
            string[] args;
            string stdin = "/dev/null";
            var env = new Dictionary<string, string>();
            switch (what)
            {
                case "engine stdin-folder":
                    args = ["engine", "--level", "easy"];
                    stdin = temp;
                    break;
                case "sensei-bench log-folder":
                    Directory.CreateDirectory(Path.Combine(temp, "reversi-sensei-bench.log"));
                    args = ["sensei-bench", "--games", "1", "--log", "file"];
                    env["TMPDIR"] = temp;
                    break;
                default:
                    // Read-only even for root: the folder is a mount point of nothing writable, so use /proc.
                    args = ["sensei-bench", "--games", "1", "--log", "file"];
                    env["TMPDIR"] = "/proc/self";
                    break;
            }
            var (code, stderr) = WindowRunner.RunCommand(args, Path.GetTempPath(), env, stdin);
            Assert.Equal(1, code);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith(message, line);
        }
        finally
        {
            Directory.Delete(temp, true);
        }
    }

    [Theory]
    [InlineData("LC_ALL", "a b")]
    [InlineData("LANG", "é")]
    [InlineData("LC_MESSAGES", "x/y")]
    public void A_locale_name_the_runtime_cannot_read_does_not_stop_the_game(string variable, string value)
    {
        // Left to the runtime, such a name ends the process in its first culture lookup, with a trace of 29 lines.
        var (code, stderr) = WindowRunner.RunCommand(["--version"], Path.GetTempPath(), new() { [variable] = value });
        // (bash, which starts the game here, says it cannot use the locale either; that is its own line.)
        Assert.DoesNotContain("Process terminated", stderr);
        Assert.DoesNotContain("   at ", stderr);
        Assert.Equal(0, code);
    }
}
