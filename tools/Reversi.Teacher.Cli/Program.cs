using System.Diagnostics;
using System.Globalization;
using Reversi.Teacher;

// Command line of the teacher: perft, a speed benchmark, best move, and training data.
return Cli.Run(args);

internal static class Cli
{
    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            return Usage();
        }

        try
        {
            return args[0] switch
            {
                "perft" => Perft(args),
                "bench" => Bench(args),
                "best" => Best(args),
                "gen-data" => DataGenerator.Command(args),
                "children" => ChildPositions.Command(args),
                _ => Usage(),
            };
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 2;
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("""
            usage: reversi-teacher <command>
              perft N                 move paths of N plies from the start (a pass is a ply)
              bench [depth]           perft 8-9 timing, midgame search and endgame solve speed
              best DEPTH [moves]      best move after a move list such as f5d6c3
              gen-data --out FILE [--games N --depth D --exact E --workers W --seed S --margin M --weak PCT]
                                      teacher games, labelled positions for training
              children --in FILE --out FILE [--per K --seed S]
                                      value-only records for K children of each labelled position
            """);
        return 2;
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    private static int Perft(string[] args)
    {
        int depth = args.Length > 1 ? Int(args[1]) : 6;
        var sw = Stopwatch.StartNew();
        long n = TeacherEngine.Perft(TeacherBoard.Start, depth);
        Console.WriteLine(FormattableString.Invariant($"perft {depth} = {n}  ({sw.Elapsed.TotalSeconds:F2} s)"));
        return 0;
    }

    private static int Bench(string[] args)
    {
        int depth = args.Length > 1 ? Int(args[1]) : 8;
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

    private static int Best(string[] args)
    {
        int depth = args.Length > 1 ? Int(args[1]) : 6;
        var b = TeacherBoard.Start;
        string moves = args.Length > 2 ? args[2] : "";
        for (int i = 0; i + 1 < moves.Length; i += 2)
        {
            int s = Bitboard.Parse(moves.Substring(i, 2));
            if (s < 0 || !b.IsLegal(s))
            {
                throw new FormatException($"move {moves.Substring(i, 2)} is not legal");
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
