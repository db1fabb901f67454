using System.CommandLine;
using System.Diagnostics;
using Reversi.Engine;
using Reversi.Teacher;
using System.Globalization;

namespace Reversi.Desktop.Commands;

/// <summary>
/// `reversi sensei-bench [--games N] [--seed S] [--model FILE] [--log count|file|none]`: times the
/// Sensei decision (ten simulations and every log line) over games it plays against itself from
/// random four-ply openings, and prints the median, p99 and worst times.
/// With `--vs easy|normal|hard|sensei|teacher:N` it plays that many games against the level instead (random
/// four-ply openings, colours alternated, a fresh Sensei each game) and prints the score.
/// </summary>
public static class SenseiBenchCommand
{
    public static Command Create()
    {
        var command = new Command("sensei-bench", "time Sensei's decisions over games it plays against itself, or measure its score against another player")
        {
            OptionValues.Int("--games", "N", "how many games", 20, min: 1),
            OptionValues.Int("--seed", "S", "seed of the random openings", 1),
            OptionValues.ModelFile(),
            OptionValues.OneOf("--log", "count|file|none", "build the search's log lines and count them, write them to a file, or build none", ["count", "file", "none"], "count"),
            new Option<string?>("--vs")
            {
                HelpName = "LEVEL",
                Description = "play against this player instead (easy, normal, hard, sensei or teacher:N) and print the score",
                CustomParser = r =>
                {
                    var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                    if (OptionValues.CheckPlayer(text) is { } problem) r.AddError("--vs: " + problem);
                    return text.ToLowerInvariant();
                },
            },
        };
        command.SetAction(r => Run(r.GetValue<int>("--games"), r.GetValue<int>("--seed"), r.GetValue<string?>("--model"), r.GetValue<string>("--log")!, r.GetValue<string?>("--vs")));
        return command;
    }

    public static int Run(int games, int seed, string? model, string logMode, string? vs)
    {
        if (vs != null) return Strength(vs, games, seed, model is null ? null : new ModelAsset(model));
        var counter = new CountingSink();
        FileLogSink? file = null;
        if (logMode == "file")
        {
            var logPath = Path.Combine(Path.GetTempPath(), "reversi-sensei-bench.log");
            try
            {
                file = new FileLogSink(logPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"sensei-bench: cannot write the log file {logPath}: {e.Message}");
                return 1;
            }
        }
        ILogSink? sink = logMode switch
        {
            "count" => counter,
            "file" => file,
            _ => null,
        };
        using var sensei = new HeadlessOpponent(DifficultyAI.Sensei, seed, model is null ? null : new ModelAsset(model), log: sink);
        if (!sensei.IsReady)
        {
            Console.Error.WriteLine("sensei-bench: the network is not available.");
            return 1;
        }
        var rng = new Random(seed);
        var times = new List<double>();
        long lines = 0;
        // Warm the runtime up before timing.
        sensei.Choose(Positions.ToStones(TeacherBoard.Start), ChessColor.Black);
        for (int g = 0; g < games; g++)
        {
            var board = TeacherBoard.Start;
            for (int ply = 0; !board.IsOver; ply++)
            {
                if (board.MustPass)
                {
                    board = board.Play(Bitboard.Pass);
                    continue;
                }
                int square;
                if (ply < 4) square = board.RandomMove(rng);
                else
                {
                    sensei.SetPosition(Positions.ToStones(board), Positions.ToMove(board));
                    long before = counter.Lines;
                    long t0 = Stopwatch.GetTimestamp();
                    square = Positions.Square(sensei.ChooseHere());
                    times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    lines += counter.Lines - before;
                }
                board = board.Play(square);
            }
        }
        file?.Dispose();
        times.Sort();
        double P(double q) => times[Math.Min(times.Count - 1, (int)Math.Ceiling(q * times.Count) - 1)];
        Console.WriteLine(FormattableString.Invariant($"sensei decisions: {times.Count} over {games} games, log: {logMode}"));
        Console.WriteLine(FormattableString.Invariant($"median {P(0.5):F2} ms, p90 {P(0.9):F2} ms, p99 {P(0.99):F2} ms, worst {times[^1]:F2} ms, mean {times.Average():F2} ms"));
        if (logMode == "count") Console.WriteLine(FormattableString.Invariant($"log lines per decision: {lines / (double)times.Count:F0}"));
        return 0;
    }

    /// <summary>A player of one side: the square it plays for the colour on the stones.</summary>
    public interface IPlayer : IDisposable
    {
        Coordinate Choose(ChessColor[,] stones, ChessColor toMove);
    }

    private sealed class LevelPlayer(HeadlessOpponent level) : IPlayer
    {
        public Coordinate Choose(ChessColor[,] stones, ChessColor toMove) => level.Choose(stones, toMove);
        public void Dispose() => level.Dispose();
    }

    private sealed class Teacher(TeacherPlayer teacher) : IPlayer
    {
        public Coordinate Choose(ChessColor[,] stones, ChessColor toMove) => teacher.Choose(stones, toMove);
        public void Dispose() { }
    }

    private static IPlayer? MakePlayer(string name, int seed, ModelAsset? model)
    {
        if (TeacherPlayer.TryParse(name) is { } teacher) return new Teacher(teacher);
        if (OptionValues.CheckPlayer(name) is not null) return null;
        var o = new HeadlessOpponent(OptionValues.Level(name), seed, model);
        return o.IsReady ? new LevelPlayer(o) : null;
    }

    private static int Strength(string vs, int games, int seed, ModelAsset? model)
    {
        var rng = new Random(seed);
        using var other = MakePlayer(vs, seed + 1, model);
        if (other is null)
        {
            Console.Error.WriteLine("sensei-bench: the Sensei network is not available for " + vs);
            return 1;
        }
        int won = 0, drawn = 0, lost = 0;
        long margin = 0;
        var sw = Stopwatch.StartNew();
        for (int g = 0; g < games; g++)
        {
            using var sensei = MakePlayer("sensei", seed + 7 * g, model);
            if (sensei is null)
            {
                Console.Error.WriteLine("sensei-bench: the network is not available.");
                return 1;
            }
            var senseiColour = g % 2 == 0 ? ChessColor.Black : ChessColor.White;
            var board = TeacherBoard.Start;
            for (int ply = 0; !board.IsOver; ply++)
            {
                if (board.MustPass)
                {
                    board = board.Play(Bitboard.Pass);
                    continue;
                }
                var toMove = Positions.ToMove(board);
                int square = ply < 4 ? board.RandomMove(rng) : Positions.Square((toMove == senseiColour ? sensei : other).Choose(Positions.ToStones(board), toMove));
                if (!board.IsLegal(square) || square == Bitboard.Pass)
                    throw new InvalidOperationException($"{(toMove == senseiColour ? "sensei" : vs)} chose {(square < 0 ? "no square" : Bitboard.Name(square))}, not a legal square");
                board = board.Play(square);
            }
            int mine = Bitboard.Count(senseiColour == ChessColor.Black ? board.BlackStones : board.WhiteStones);
            int theirs = Bitboard.Count(senseiColour == ChessColor.Black ? board.WhiteStones : board.BlackStones);
            margin += mine - theirs;
            if (mine > theirs) won++;
            else if (mine == theirs) drawn++;
            else lost++;
        }
        Console.WriteLine(FormattableString.Invariant($"sensei vs {vs}: {games} games, won {won}, drew {drawn}, lost {lost}: {100.0 * won / games:F1} % wins, ")
            + FormattableString.Invariant($"{100.0 * (won + 0.5 * drawn) / games:F1} % score, mean margin {margin / (double)games:+0.0;-0.0}, {sw.Elapsed.TotalSeconds:F0} s"));
        return 0;
    }

    /// <summary>Receives every line (so each is built) and only counts them.</summary>
    private sealed class CountingSink : ILogSink
    {
        public long Lines { get; private set; }

        public void Write(LogLevel level, string message) => Lines++;
    }
}
