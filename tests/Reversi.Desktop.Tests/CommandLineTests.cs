using System.CommandLine;
using Reversi.Desktop.Commands;

namespace Reversi.Desktop.Tests;

public sealed class CommandLineTests
{
    private static string[] Split(string line) => line.Length == 0 ? [] : line.Split(' ');

    [Fact]
    public void Reads_the_window_options_in_both_spellings()
    {
        var o = HostOptions.Parse(["--data-dir", "/tmp/d", "--seed=-5", "--window", "600X1000", "--frames", "3", "--screenshot=/tmp/a.png", "--scene", "smoke",
            "--click", "AI_easy", "--click", "Back@100", "--click", "Undo", "--lang", "ja", "--stats"]);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(-5, o.Seed);
        Assert.Equal((600, 1000), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(3, o.Frames);
        Assert.Equal("/tmp/a.png", o.Screenshot);
        Assert.Equal("smoke", o.SceneName);
        Assert.Equal([("AI_easy", 10), ("Back", 100), ("Undo", 130)], o.Clicks);
        Assert.Equal("ja", o.Language);
        Assert.True(o.Stats);

        var d = HostOptions.Parse([]);
        Assert.Equal((540, 960, "game"), (d.WindowWidth, d.WindowHeight, d.SceneName));
        Assert.Null(d.Frames);
        Assert.Null(d.DataDir);
        Assert.Empty(d.Clicks);
    }

    [Theory]
    [InlineData("popup")]
    [InlineData("play")]
    [InlineData("slides")]
    public void Check_scenes_without_a_data_folder_play_in_a_throwaway_one(string scene)
    {
        // A scripted scene starts games of its own: it must not count them, nor leave one to
        // continue, in the player's folder.
        string? seen = null;
        int code = ReversiCommandLine.RunWindow(HostOptions.Parse(["--scene", scene]), o =>
        {
            seen = o.DataDir;
            File.WriteAllText(Path.Combine(o.DataDir!, "current.txt"), "moves=f5");
            return 0;
        });
        Assert.Equal(0, code);
        Assert.NotNull(seen);
        Assert.StartsWith(Path.GetTempPath(), seen, StringComparison.Ordinal);
        Assert.False(Directory.Exists(seen), "the throwaway folder goes when the window closes");

        // A scene given a folder keeps it.
        string? given = null;
        var mine = Path.Combine(Path.GetTempPath(), "reversi-tests", Guid.NewGuid().ToString("N"));
        try
        {
            ReversiCommandLine.RunWindow(HostOptions.Parse(["--scene", scene, "--data-dir", mine]), o => { given = o.DataDir; return 0; });
            Assert.Equal(mine, given);
            Assert.True(Directory.Exists(mine));
        }
        finally
        {
            if (Directory.Exists(mine)) Directory.Delete(mine, true);
        }
    }

    [Theory]
    // the window
    [InlineData("--frames 0", "reversi: --frames needs a whole number of at least 1, not '0'")]
    [InlineData("--frames many", "whole number")]
    [InlineData("--window 540", "WIDTHxHEIGHT")]
    [InlineData("--window 10x10", "WIDTHxHEIGHT")]
    [InlineData("--scene nowhere", "--scene: unknown value 'nowhere' (known: game, smoke, play,")]
    [InlineData("--lang fr", "unknown value 'fr'")]
    [InlineData("--colour red", "Unrecognized command or argument '--colour'")]
    [InlineData("--seed", "missing")]
    [InlineData("--data-dir ", "--data-dir needs a folder, not an empty name")]
    [InlineData("--data-dir /etc/hostname", "is a file, not a folder")]
    [InlineData("--screenshot ", "--screenshot needs a file name, not an empty name")]
    [InlineData("--screenshot /proc/shot.png", "cannot write in the folder '/proc'")]
    [InlineData("--screenshot /tmp/shot.jpg", "ending in .png")]
    [InlineData("--screenshot /tmp/xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx.png", "a name too long for the file system")]
    [InlineData("--screenshot /etc/hostname/shot.png", "is a file, not a folder")]
    [InlineData("--click X@-5", "--click: the frame after '@' must be a whole number of at least 0, not '-5'")]
    [InlineData("--click X@abc", "not 'abc'")]
    [InlineData("--click @10", "--click needs the name of an object")]
    [InlineData("--version --bogus", "Unrecognized command or argument '--bogus'")]
    [InlineData("--bogus --version", "Unrecognized command or argument '--bogus'")]
    // match
    [InlineData("match --black 3", "reversi match: --black: unknown level '3'")]
    [InlineData("match --white sensei2", "unknown level 'sensei2'")]
    [InlineData("match --white teacher:30", "the teacher's depth must be a whole number from 1 to 12")]
    [InlineData("match --white teacher:0", "from 1 to 12")]
    [InlineData("match --random-opening 60", "--random-opening needs a whole number from 0 to 20, not '60'")]
    [InlineData("match --random-opening -1", "from 0 to 20")]
    [InlineData("match --games 0", "--games needs a whole number of at least 1")]
    [InlineData("match --games 99999999999", "whole number")]
    [InlineData("match --lost-games ", "--lost-games needs a file name, not an empty name")]
    [InlineData("match --lost-games /tmp", "--lost-games: '/tmp' is a folder, not a file")]
    [InlineData("match --master-budget 0", "--master-budget needs a whole number from 1 to 60000, not '0'")]
    // engine
    [InlineData("engine --level 3", "reversi engine: --level: unknown value '3' (known: easy, normal, hard, sensei, master)")]
    [InlineData("engine --level teacher:4", "unknown value")]
    [InlineData("engine --model /nowhere/model.onnx", "--model: no file '/nowhere/model.onnx'")]
    [InlineData("engine --seed x", "--seed needs a whole number")]
    [InlineData("engine --frames 3", "Unrecognized command or argument '--frames'")]
    // sensei-bench
    [InlineData("sensei-bench --games 0", "reversi sensei-bench: --games needs a whole number of at least 1, not '0'")]
    [InlineData("sensei-bench --log loud", "--log: unknown value 'loud'")]
    [InlineData("sensei-bench --vs 2", "--vs: unknown level '2'")]
    public void A_bad_line_is_one_sentence_and_exit_code_2(string line, string message)
    {
        var (code, output, error) = Run(line.EndsWith(' ') ? [.. Split(line.TrimEnd()), ""] : Split(line));
        Assert.Equal(2, code);
        Assert.Equal("", output);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(message, lines[0]);
        Assert.EndsWith("--help)", lines[0].TrimEnd());
    }

    [Theory]
    [InlineData("match", "hard|normal|200|1|0")]
    [InlineData("match --black SENSEI --white teacher:12 --games 3 --seed -4 --random-opening 20", "sensei|teacher:12|3|-4|20")]
    [InlineData("match --black easy --white easy --random-opening=0", "easy|easy|200|1|0")]
    [InlineData("match --black Master --white teacher:8 --master-budget 250", "master|teacher:8|200|1|0|250")]
    public void Match_reads_its_players_and_numbers(string line, string expected)
    {
        var r = ReversiCommandLine.Parse(Split(line));
        Assert.Empty(r.Errors);
        var got = string.Join('|', r.GetValue<string>("--black"), r.GetValue<string>("--white"), r.GetValue<int>("--games"), r.GetValue<int>("--seed"), r.GetValue<int>("--random-opening"));
        if (line.Contains("--master-budget", StringComparison.Ordinal)) got += "|" + r.GetValue<int>("--master-budget").ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, got);
    }

    [Theory]
    [InlineData("engine", "sensei||")]
    [InlineData("engine --level Hard --seed 7", "hard|7|")]
    [InlineData("engine --level master", "master||")]
    [InlineData("sensei-bench --games 1 --log none --vs teacher:2", "1|none|teacher:2")]
    public void Engine_and_bench_read_their_options(string line, string expected)
    {
        var r = ReversiCommandLine.Parse(Split(line));
        Assert.Empty(r.Errors);
        var got = r.CommandResult.Command.Name == "engine"
            ? string.Join('|', r.GetValue<string>("--level"), r.GetValue<int?>("--seed"), r.GetValue<string?>("--model"))
            : string.Join('|', r.GetValue<int>("--games"), r.GetValue<string>("--log"), r.GetValue<string?>("--vs"));
        Assert.Equal(expected, got);
    }

    [Theory]
    [InlineData("", "--data-dir|--seed|--window|--frames|--screenshot|--scene|--lang|--click|--stats|--help|match|engine|sensei-bench|play|slides")]
    [InlineData("match", "--black|--white|--games|--seed|--random-opening|--help")]
    [InlineData("engine", "--level|--seed|--model|--help")]
    [InlineData("sensei-bench", "--games|--seed|--model|--log|--vs|--help")]
    public void Every_command_answers_help_with_all_its_options(string command, string names)
    {
        foreach (var help in new[] { "--help", "-h" })
        {
            var (code, output, error) = Run([.. Split(command), help]);
            Assert.Equal(0, code);
            Assert.Equal("", error);
            foreach (var name in names.Split('|')) Assert.Contains(name, output);
        }
    }

    [Fact]
    public void The_readme_lists_every_command_and_option()
    {
        var readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        var root = ReversiCommandLine.Build();
        foreach (var command in root.Subcommands.Prepend<Command>(root))
        {
            if (command != root) Assert.Contains("reversi " + command.Name, readme);
            foreach (var option in command.Options) Assert.Contains(option.Name, readme);
        }
        foreach (var scene in new[] { "play", "slides", "smoke", "howto", "popup", "gameover", "housead" }) Assert.Contains(scene, readme);
    }

    [Fact]
    public void A_player_name_is_checked_the_same_way_everywhere()
    {
        Assert.Null(OptionValues.CheckPlayer("Teacher:12"));
        Assert.NotNull(OptionValues.CheckPlayer("teacher:13"));
        Assert.NotNull(OptionValues.CheckPlayer("NotSet"));
        Assert.Equal(DifficultyAI.Sensei, OptionValues.Level("Sensei"));
        Assert.Throws<ArgumentException>(() => OptionValues.Level("3"));
    }

    private static (int Code, string Output, string Error) Run(string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = ReversiCommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Reversi.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no Reversi.sln above " + AppContext.BaseDirectory);
    }
}
