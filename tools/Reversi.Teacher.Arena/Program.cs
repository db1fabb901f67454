using System.Diagnostics;
using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Reversi.Teacher;
using Reversi.Teacher.Arena;

// Measures the Sensei network: contract and speed, and strength in matches against the
// classic levels and the teacher, with the game's ten-simulation tree search.
return Arena.Build().Parse(args).Invoke();

internal static class Arena
{
    private const string PlayerHelp = "hard | normal | easy | teacher:N | teacher-classic:N (the hand-made evaluation) | sensei:MODEL (the ten-simulation search) | policy:MODEL (the network alone, no search)";

    public static RootCommand Build()
    {
        var root = new RootCommand("Measures the Sensei network (contract, speed, strength) and records games for its training data.");

        var speedModel = new Argument<string>("model") { Description = "ONNX file" };
        var speed = new Command("speed", "Contract check, one evaluation and one ten-simulation decision: median and p99.") { speedModel };
        speed.SetAction(r => Speed(r.GetValue(speedModel)!));
        root.Subcommands.Add(speed);

        var model = new Argument<string>("model") { Description = "ONNX file of the first player, or a player: " + PlayerHelp };
        var opponent = new Argument<string>("opponent") { Description = PlayerHelp };
        var games = IntOption("--games", 400, "games; each opening is played with both colours");
        var workers = IntOption("--workers", 7, "worker threads (1-7)");
        var seed = IntOption("--seed", 1, "seed of the openings");
        var plies = IntOption("--plies", 4, "random opening plies");
        var match = new Command("match", "Plays a match from random openings and prints wins, losses, draws, the mean margin and the wipe-outs.")
        {
            model, opponent, games, workers, seed, plies,
        };
        match.SetAction(r => Match(r.GetValue(model)!, r.GetValue(opponent)!, r.GetValue(games), Math.Clamp(r.GetValue(workers), 1, 7),
            r.GetValue(seed), r.GetValue(plies)));
        root.Subcommands.Add(match);

        root.Subcommands.Add(Play());
        root.Subcommands.Add(Agree());
        return root;
    }

    private static Option<int> IntOption(string name, int defaultValue, string description) =>
        new(name) { Description = description, DefaultValueFactory = _ => defaultValue };

    private static Command Play()
    {
        var output = new Option<string>("--out") { Description = "record file to write (written whole at the end)", Required = true };
        var first = new Argument<string>("first") { Description = PlayerHelp };
        var second = new Argument<string>("second") { Description = PlayerHelp };
        var games = IntOption("--games", 1000, "games, colours alternated");
        var workers = IntOption("--workers", 1, "worker threads (1-7)");
        var seed = IntOption("--seed", 1, "random seed");
        var plies = IntOption("--plies", 8, "each game opens with 0 to this many random plies");
        var noise = IntOption("--noise", 0, "percentage of a teacher player's moves that are random");
        var keep = IntOption("--keep", 100, "percentage of the positions kept where neither side has few stones");
        var cmd = new Command("play", "Plays games between two players and writes their positions, not labelled yet, for `reversi-teacher label`.")
        {
            first, second, output, games, workers, seed, plies, noise, keep,
        };
        cmd.SetAction(r => new GameRecorder
        {
            First = r.GetValue(first)!,
            Second = r.GetValue(second)!,
            Games = r.GetValue(games),
            Workers = Math.Clamp(r.GetValue(workers), 1, 7),
            Seed = r.GetValue(seed),
            OpeningPlies = r.GetValue(plies),
            NoisePercent = Math.Clamp(r.GetValue(noise), 0, 100),
            KeepPercent = Math.Clamp(r.GetValue(keep), 0, 100),
        }.Run(r.GetValue(output)!));
        return cmd;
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

    private static Command Agree()
    {
        var modelArg = new Argument<string>("model") { Description = "ONNX file" };
        var input = new Option<string>("--in") { Description = "labelled record file (reversi-teacher label)", Required = true };
        var cmd = new Command("agree", "How often the network's favourite legal square is the teacher's best move, and its value error against the teacher's score.")
        {
            modelArg, input,
        };
        cmd.SetAction(r => Agree(r.GetValue(modelArg)!, r.GetValue(input)!));
        return cmd;
    }

    /// <summary>Top-1 agreement over labelled positions with a move, and the mean absolute value error
    /// against tanh(teacher score / 10 stones), the value scale the network is trained on.</summary>
    private static int Agree(string model, string path)
    {
        using var net = new Network(model);
        byte[] data = File.ReadAllBytes(path);
        int n = 0, agree = 0;
        double valueError = 0;
        for (int i = 0; i + 150 <= data.Length; i += 150)
        {
            if ((data[i + 147] & (2 | 4 | 8)) != 0)
            {
                continue;
            }

            ulong p = BitConverter.ToUInt64(data, i), o = BitConverter.ToUInt64(data, i + 8);
            var (policy, value) = net.Evaluate(p, o);
            int best = -1;
            for (ulong m = Bitboard.Moves(p, o); m != 0; m &= m - 1)
            {
                int sq = BitOperations.TrailingZeroCount(m);
                if (best < 0 || policy[sq] > policy[best])
                {
                    best = sq;
                }
            }

            n++;
            agree += best == data[i + 146] ? 1 : 0;
            valueError += Math.Abs(value - Math.Tanh(BitConverter.ToInt16(data, i + 144) / 1000.0));
        }

        Console.WriteLine(FormattableString.Invariant($"{Path.GetFileName(model)} on {n} positions: top-1 {100.0 * agree / Math.Max(1, n):F1} %, value error {valueError / Math.Max(1, n):F3}"));
        return 0;
    }

    private static double Percentile(List<double> v, double pct)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[Math.Min(s.Count - 1, (int)(pct / 100 * s.Count))];
    }

    private static int Match(string model, string opponent, int games, int workers, int seed, int plies)
    {
        int wins = 0, draws = 0, losses = 0, discs = 0, wipeouts = 0;
        int next = -1;
        var sw = Stopwatch.StartNew();
        var threads = new List<Thread>();
        for (int w = 0; w < workers; w++)
        {
            int worker = w;
            var t = new Thread(() =>
            {
                // The first player is a network file, or any opponent spec (to compare references).
                IPlayer sensei = MakePlayer(model.EndsWith(".onnx", StringComparison.Ordinal) && !model.Contains(':', StringComparison.Ordinal) ? "sensei:" + model : model,
                    seed * 100 + 50 + worker, out var firstNet);
                IPlayer other = MakePlayer(opponent, seed * 100 + worker, out var otherNet);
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
                        if (Bitboard.Count(senseiBlack ? b.BlackStones : b.WhiteStones) == 0)
                        {
                            Interlocked.Increment(ref wipeouts);
                        }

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
                    firstNet?.Dispose();
                    otherNet?.Dispose();
                }
            });
            threads.Add(t);
            t.Start();
        }

        threads.ForEach(t => t.Join());
        int n = wins + draws + losses;
        Console.WriteLine(FormattableString.Invariant($"{(model.EndsWith(".onnx", StringComparison.Ordinal) ? "sensei" : model)} vs {opponent}: {n} games, won {wins}, drew {draws}, lost {losses}: ") +
            FormattableString.Invariant($"{100.0 * wins / n:F1} % wins, {100.0 * (wins + 0.5 * draws) / n:F1} % score, mean margin {(double)discs / n:+0.0;-0.0}, wiped out {wipeouts}, {sw.Elapsed.TotalSeconds:F0} s"));
        return 0;
    }

    /// <summary>A player from its name (see <see cref="PlayerHelp"/>); <paramref name="net"/> is the network it owns.</summary>
    public static IPlayer MakePlayer(string spec, int seed, out Network? net)
    {
        net = null;
        if (spec == "easy")
        {
            return new RandomPlayer(seed);
        }

        if (spec == "hard")
        {
            return new HardPlayer(seed);
        }

        if (spec == "normal")
        {
            return new GreedyPlayer(seed);
        }

        if (spec.StartsWith("teacher-classic:", StringComparison.Ordinal))
        {
            return new TeacherPlayer(int.Parse(spec["teacher-classic:".Length..], CultureInfo.InvariantCulture), classic: true);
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
