using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Reversi.Teacher;
using Reversi.Teacher.Arena;

// Measures the Sensei network: contract and speed, and strength in matches against the
// classic levels and the teacher, with the game's ten-simulation tree search.
return Arena.Run(args);

internal static class Arena
{
    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("""
                usage: reversi-arena speed MODEL
                       reversi-arena match MODEL OPPONENT [--games 400] [--workers 7] [--seed 1] [--plies 4]
                OPPONENT: hard | normal | teacher:N | sensei:OTHER_MODEL | policy:MODEL (network alone, no search)
                """);
            return 2;
        }

        var opts = new Dictionary<string, string>();
        for (int i = 3; i + 1 < args.Length; i += 2)
        {
            opts[args[i].TrimStart('-')] = args[i + 1];
        }

        int Get(string k, int d) => opts.TryGetValue(k, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : d;
        return args[0] switch
        {
            "speed" => Speed(args[1]),
            "match" when args.Length >= 3 => Match(args[1], args[2], Get("games", 400), Math.Clamp(Get("workers", 7), 1, 7), Get("seed", 1), Get("plies", 4)),
            _ => 2,
        };
    }

    private static int Speed(string model)
    {
        using var net = new Network(model);
        Console.WriteLine($"input {net.InputName} [{string.Join(", ", net.InputShape)}], outputs {string.Join(", ", net.OutputNames)}");
        var (policy, value) = net.Evaluate(TeacherBoard.Start.Player, TeacherBoard.Start.Opponent);
        double sum = policy.Sum(x => Math.Exp(x));
        Console.WriteLine(FormattableString.Invariant($"start: policy {policy.Length} entries, sum of probabilities {sum:F5}, value {value:F4}"));
        var top = Enumerable.Range(0, 65).OrderByDescending(i => policy[i]).Take(4)
            .Select(i => FormattableString.Invariant($"{Bitboard.Name(i)} {Math.Exp(policy[i]):F3}"));
        Console.WriteLine($"start: top moves {string.Join(", ", top)}");

        var rng = new Random(5);
        var boards = new List<TeacherBoard>();
        while (boards.Count < 300)
        {
            var b = TeacherBoard.RandomPosition(rng, rng.Next(0, 50));
            if (!b.IsOver)
            {
                boards.Add(b);
            }
        }

        for (int i = 0; i < 200; i++)
        {
            net.Evaluate(boards[i % boards.Count].Player, boards[i % boards.Count].Opponent);
        }

        var single = new List<double>();
        foreach (var b in boards)
        {
            var sw = Stopwatch.StartNew();
            net.Evaluate(b.Player, b.Opponent);
            single.Add(sw.Elapsed.TotalMilliseconds);
        }

        Console.WriteLine(FormattableString.Invariant($"one evaluation: median {Percentile(single, 50):F3} ms, p99 {Percentile(single, 99):F3} ms"));

        // Decisions as the game makes them: a fresh search each move of real games, tables kept.
        var sensei = new SenseiPlayer(net);
        var opponent = new TeacherPlayer(1);
        var times = new List<double>();
        for (int g = 0; g < 20; g++)
        {
            var b = TeacherBoard.RandomPosition(rng, 4);
            bool senseiBlack = g % 2 == 0;
            while (!b.IsOver)
            {
                if (b.Moves == 0)
                {
                    b = b.Play(Bitboard.Pass);
                    continue;
                }

                if (b.BlackToMove == senseiBlack)
                {
                    var sw = Stopwatch.StartNew();
                    int s = sensei.Choose(b);
                    times.Add(sw.Elapsed.TotalMilliseconds);
                    b = b.Play(s);
                }
                else
                {
                    b = b.Play(opponent.Choose(b));
                }
            }
        }

        Console.WriteLine(FormattableString.Invariant($"decision (10 simulations, no logging): median {Percentile(times, 50):F3} ms, p99 {Percentile(times, 99):F3} ms over {times.Count} moves"));
        return 0;
    }

    private static double Percentile(List<double> v, double pct)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[Math.Min(s.Count - 1, (int)(pct / 100 * s.Count))];
    }

    private static int Match(string model, string opponent, int games, int workers, int seed, int plies)
    {
        int wins = 0, draws = 0, losses = 0, discs = 0;
        int next = -1;
        var sw = Stopwatch.StartNew();
        var threads = new List<Thread>();
        for (int w = 0; w < workers; w++)
        {
            int worker = w;
            var t = new Thread(() =>
            {
                // The first player is a network file, or any opponent spec (to compare references).
                IPlayer sensei = model.EndsWith(".onnx", StringComparison.Ordinal)
                    ? new SenseiPlayer(new Network(model))
                    : MakeOpponent(model, seed * 100 + 50 + worker, out _);
                IPlayer other = MakeOpponent(opponent, seed * 100 + worker, out var otherNet);
                try
                {
                    int g;
                    while ((g = Interlocked.Increment(ref next)) < games)
                    {
                        // Each opening is played twice, once with each colour.
                        var b = TeacherBoard.RandomPosition(new Random(seed * 100003 + g / 2), plies);
                        bool senseiBlack = g % 2 == 0;
                        while (!b.IsOver)
                        {
                            if (b.Moves == 0)
                            {
                                b = b.Play(Bitboard.Pass);
                                continue;
                            }

                            var mover = b.BlackToMove == senseiBlack ? (IPlayer)sensei : other;
                            b = b.Play(mover.Choose(b));
                        }

                        int margin = b.FinalScore() * (b.BlackToMove == senseiBlack ? 1 : -1);
                        Interlocked.Add(ref discs, margin);
                        if (margin > 0)
                        {
                            Interlocked.Increment(ref wins);
                        }
                        else if (margin < 0)
                        {
                            Interlocked.Increment(ref losses);
                        }
                        else
                        {
                            Interlocked.Increment(ref draws);
                        }
                    }
                }
                finally
                {
                    otherNet?.Dispose();
                }
            });
            threads.Add(t);
            t.Start();
        }

        threads.ForEach(t => t.Join());
        int n = wins + draws + losses;
        Console.WriteLine(FormattableString.Invariant($"{(model.EndsWith(".onnx", StringComparison.Ordinal) ? "sensei" : model)} vs {opponent}: {n} games, won {wins}, drew {draws}, lost {losses}: ") +
            FormattableString.Invariant($"{100.0 * wins / n:F1} % wins, {100.0 * (wins + 0.5 * draws) / n:F1} % score, mean margin {(double)discs / n:+0.0;-0.0}, {sw.Elapsed.TotalSeconds:F0} s"));
        return 0;
    }

    private static IPlayer MakeOpponent(string spec, int seed, out Network? net)
    {
        net = null;
        if (spec == "hard")
        {
            return new HardPlayer(seed);
        }

        if (spec == "normal")
        {
            return new GreedyPlayer(seed);
        }

        if (spec.StartsWith("teacher:", StringComparison.Ordinal))
        {
            return new TeacherPlayer(int.Parse(spec[8..], CultureInfo.InvariantCulture));
        }

        if (spec.StartsWith("policy:", StringComparison.Ordinal))
        {
            net = new Network(spec[7..]);
            return new PolicyPlayer(net);
        }

        if (spec.StartsWith("sensei:", StringComparison.Ordinal))
        {
            net = new Network(spec[7..]);
            return new SenseiPlayer(net);
        }

        throw new ArgumentException($"unknown opponent {spec}");
    }
}
