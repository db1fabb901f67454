using System.Diagnostics;
using System.CommandLine;
using Reversi.Teacher;

// Command line of the teacher: perft, a speed benchmark, best move, and training data.
return Cli.Build().Parse(args).Invoke();

internal static class Cli
{
    public static RootCommand Build()
    {
        var root = new RootCommand("The teacher engine: move generation checks, speed, best moves and the Sensei network's training data.");

        var perftDepth = new Argument<int>("plies") { Description = "plies from the start position (a pass is a ply)", DefaultValueFactory = _ => 6 };
        var perft = new Command("perft", "Counts the move paths of N plies from the start.") { perftDepth };
        perft.SetAction(r => Perft(r.GetValue(perftDepth)));
        root.Subcommands.Add(perft);

        var benchDepth = new Argument<int>("depth") { Description = "midgame search depth", DefaultValueFactory = _ => 8 };
        var bench = new Command("bench", "Times perft 8-9, a midgame search and endgame solves.") { benchDepth };
        bench.SetAction(r => Bench(r.GetValue(benchDepth)));
        root.Subcommands.Add(bench);

        var bestDepth = new Argument<int>("depth") { Description = "search depth", DefaultValueFactory = _ => 6 };
        var bestMoves = new Argument<string>("moves") { Description = "moves from the start, such as f5d6c3", DefaultValueFactory = _ => "" };
        var best = new Command("best", "The teacher's best move after a list of moves.") { bestDepth, bestMoves };
        best.SetAction(r => Best(r.GetValue(bestDepth), r.GetValue(bestMoves)!));
        root.Subcommands.Add(best);

        root.Subcommands.Add(GenData());
        root.Subcommands.Add(Children());
        root.Subcommands.Add(Label());
        root.Subcommands.Add(Lopsided());
        return root;
    }

    private static Option<int> IntOption(string name, int defaultValue, string description) =>
        new(name) { Description = description, DefaultValueFactory = _ => defaultValue };

    private static Option<bool> ClassicOption() =>
        new("--classic") { Description = "label with the teacher's hand-made evaluation instead of its patterns" };

    private static Option<string> FileOption(string name, string description) =>
        new(name) { Description = description, Required = true };

    private static Command GenData()
    {
        var output = FileOption("--out", "record file to write");
        var games = IntOption("--games", 1000, "games to play");
        var depth = IntOption("--depth", 6, "label depth");
        var exact = IntOption("--exact", 14, "solve exactly from this many empties");
        var workers = IntOption("--workers", 7, "worker threads (1-7)");
        var seed = IntOption("--seed", 1, "random seed");
        var margin = IntOption("--margin", 600, "moves further below the best than this (hundredths of a stone) get a bound only");
        var weak = IntOption("--weak", 0, "percentage of games in which one side plays greedy or random moves half of the time");
        var classic = ClassicOption();
        var cmd = new Command("gen-data", "Plays noisy teacher games and labels every new position for training.")
        {
            output, games, depth, exact, workers, seed, margin, weak, classic,
        };
        cmd.SetAction(r =>
        {
            new DataGenerator
            {
                Games = r.GetValue(games),
                Depth = r.GetValue(depth),
                ExactEmpties = r.GetValue(exact),
                Workers = Math.Clamp(r.GetValue(workers), 1, 7),
                Seed = r.GetValue(seed),
                Margin = r.GetValue(margin),
                WeakPercent = Math.Clamp(r.GetValue(weak), 0, 100),
                Classic = r.GetValue(classic),
            }.Run(r.GetValue(output)!);
            return 0;
        });
        return cmd;
    }

    private static Command Children()
    {
        var input = FileOption("--in", "labelled record file");
        var output = FileOption("--out", "record file to write");
        var per = IntOption("--per", 2, "children per labelled position");
        var seed = IntOption("--seed", 1, "random seed");
        var wipeouts = new Option<bool>("--wipeouts") { Description = "also every child in which the side to move can wipe the other side out at once" };
        var cmd = new Command("children", "Value-only records for positions one move away from the labelled ones.") { input, output, per, seed, wipeouts };
        cmd.SetAction(r => ChildPositions.Run(r.GetValue(input)!, r.GetValue(output)!, r.GetValue(per), r.GetValue(seed), r.GetValue(wipeouts)));
        return cmd;
    }

    private static Command Lopsided()
    {
        var input = new Option<string[]>("--in") { Description = "record files whose lopsided positions to grow from", Required = true, AllowMultipleArgumentsPerToken = true };
        var output = FileOption("--out", "unlabelled record file to write, for label");
        var plies = IntOption("--plies", 2, "plies on from each lopsided position (1-4)");
        var limit = new Option<long>("--limit") { Description = "write at most this many positions", DefaultValueFactory = _ => long.MaxValue };
        var seed = IntOption("--seed", 1, "seed of the order of the lopsided positions");
        var cmd = new Command("lopsided", "Unlabelled records for the positions a few plies on from those where one side has few stones.") { input, output, plies, limit, seed };
        cmd.SetAction(r => LopsidedTree.Run(r.GetValue(input)!, r.GetValue(output)!, Math.Clamp(r.GetValue(plies), 1, 4), r.GetValue(limit), r.GetValue(seed)));
        return cmd;
    }

    private static Command Label()
    {
        var input = new Option<string[]>("--in") { Description = "record files whose positions to label", Required = true, AllowMultipleArgumentsPerToken = true };
        var output = FileOption("--out", "labelled record file (a stopped run resumes where it was)");
        var depth = IntOption("--depth", 6, "label depth");
        var exact = IntOption("--exact", 14, "solve exactly from this many empties");
        var margin = IntOption("--margin", 600, "moves further below the best than this (hundredths of a stone) get a bound only");
        var workers = IntOption("--workers", 3, "worker threads (1-14)");
        var seed = IntOption("--seed", 1, "seed of the labelling order");
        var limit = new Option<long>("--limit") { Description = "label at most this many positions in all (a uniform sample)", DefaultValueFactory = _ => long.MaxValue };
        var skip = new Option<string[]>("--skip") { Description = "files of positions to leave out (16 bytes each: two u64 bitboards), such as those of the data set", AllowMultipleArgumentsPerToken = true };
        var classic = ClassicOption();
        var cmd = new Command("label", "Labels or relabels the positions of record files with the teacher.")
        {
            input, output, depth, exact, margin, workers, seed, limit, skip, classic,
        };
        cmd.SetAction(r => new Labeller
        {
            Inputs = r.GetValue(input)!,
            Output = r.GetValue(output)!,
            Depth = r.GetValue(depth),
            ExactEmpties = r.GetValue(exact),
            Margin = r.GetValue(margin),
            Workers = Math.Clamp(r.GetValue(workers), 1, 14),
            Seed = r.GetValue(seed),
            Limit = r.GetValue(limit),
            Skip = r.GetValue(skip) ?? [],
            Classic = r.GetValue(classic),
        }.Run());
        return cmd;
    }

    private static int Perft(int depth)
    {
        var sw = Stopwatch.StartNew();
        long n = TeacherEngine.Perft(TeacherBoard.Start, depth);
        Console.WriteLine(FormattableString.Invariant($"perft {depth} = {n}  ({sw.Elapsed.TotalSeconds:F2} s)"));
        return 0;
    }

    private static int Bench(int depth)
    {
        long[] expected = [1, 4, 12, 56, 244, 1396, 8200, 55092, 390216, 3005288];
        for (int d = 8; d <= 9; d++)
        {
            var sw = Stopwatch.StartNew();
            long n = TeacherEngine.Perft(TeacherBoard.Start, d);
            double s = sw.Elapsed.TotalSeconds;
            Console.WriteLine(FormattableString.Invariant($"perft {d} = {n} {(n == expected[d] ? "ok" : "WRONG")}  {s:F2} s  {n / s / 1e6:F1} M leaves/s"));
        }

        // Midgame: a few positions from quiet openings, searched at the given depth.
        var engine = new TeacherEngine();
        var rng = new Random(1);
        long nodes = 0;
        var total = Stopwatch.StartNew();
        int positions = 0;
        for (int g = 0; g < 20; g++)
        {
            var b = TeacherBoard.RandomPosition(rng, 20 + (g % 10));
            if (b.IsOver || b.EmptyCount <= TeacherEngine.DefaultExactEmpties(depth))
            {
                continue;
            }

            var r = engine.Search(b, depth);
            nodes += r.Nodes;
            positions++;
        }

        double t = total.Elapsed.TotalSeconds;
        Console.WriteLine(FormattableString.Invariant($"midgame depth {depth}: {positions} positions, {t / positions * 1000:F1} ms each, {nodes / t / 1e6:F2} M nodes/s"));

        // Endgame: solve positions with 14, 16 and 18 empties exactly.
        foreach (int empties in new[] { 14, 16, 18 })
        {
            var sw = Stopwatch.StartNew();
            long en = 0;
            int count = 0;
            for (int g = 0; g < 10; g++)
            {
                var b = TeacherBoard.RandomPosition(rng, 60 - empties);
                if (b.IsOver || b.EmptyCount != empties)
                {
                    continue;
                }

                engine.ExactEmpties = empties;
                en += engine.Search(b, 1).Nodes;
                count++;
            }

            engine.ExactEmpties = null;
            double es = sw.Elapsed.TotalSeconds;
            Console.WriteLine(FormattableString.Invariant($"exact {empties} empties: {count} positions, {es / Math.Max(1, count) * 1000:F1} ms each, {en / es / 1e6:F2} M nodes/s"));
        }

        return 0;
    }

    private static int Best(int depth, string moves)
    {
        var b = TeacherBoard.Start;
        for (int i = 0; i + 1 < moves.Length; i += 2)
        {
            int s = Bitboard.Parse(moves.Substring(i, 2));
            if (s < 0 || !b.IsLegal(s))
            {
                Console.Error.WriteLine($"error: move {moves.Substring(i, 2)} is not legal");
                return 2;
            }

            b = b.Play(s);
            if (b.MustPass)
            {
                b = b.Play(Bitboard.Pass);
            }
        }

        Console.WriteLine(b);
        var sw = Stopwatch.StartNew();
        var r = TeacherEngine.BestMove(b, depth);
        Console.WriteLine(FormattableString.Invariant($"best {Bitboard.Name(r.Square)} score {r.Score}{(r.Exact ? " (exact)" : "")} nodes {r.Nodes} in {sw.Elapsed.TotalMilliseconds:F1} ms"));
        return 0;
    }
}
