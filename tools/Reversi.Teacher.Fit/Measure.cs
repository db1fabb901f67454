using System.Diagnostics;
using System.Globalization;

namespace Reversi.Teacher.Fit;

/// <summary>Figures that compare the pattern evaluation with the hand-made one.</summary>
internal static class Measure
{
    private static PatternEvaluation Patterns(string? file) =>
        file != null ? new PatternEvaluation(PatternWeights.Load(file))
            : PatternEvaluation.Shipped ?? throw new InvalidOperationException("No weights are shipped; pass --weights.");

    public static int Error(string work, string? file, int count, int empties, int threads, int seed)
    {
        var eval = Patterns(file);
        Directory.CreateDirectory(work);
        string path = Path.Combine(work, string.Create(CultureInfo.InvariantCulture, $"heldout-{empties}-{count}-{seed}.data"));
        LabelledSet set;
        if (File.Exists(path))
        {
            set = LabelledSet.Load(path);
        }
        else
        {
            var boards = PositionSource.Draw(empties, empties, count, seed);
            set = LabelledSet.Label(boards, () => new TeacherEngine(22, eval), LabelledSet.Exact, threads, "exact");
            set.Save(path);
        }

        // The hand-made evaluation was never scaled to stones: also give it its best single scale.
        double cy = 0, cc = 0;
        for (int i = 0; i < set.Boards.Count; i++)
        {
            double c = Evaluation.Evaluate(set.Boards[i].Player, set.Boards[i].Opponent) / 100.0;
            cy += c * set.Labels[i];
            cc += c * c;
        }

        double scale = cc > 0 ? cy / cc : 1;
        double classic = 0, scaled = 0, patterns = 0;
        for (int i = 0; i < set.Boards.Count; i++)
        {
            var b = set.Boards[i];
            double c = Evaluation.Evaluate(b.Player, b.Opponent) / 100.0;
            classic += Math.Abs(c - set.Labels[i]);
            scaled += Math.Abs(scale * c - set.Labels[i]);
            patterns += Math.Abs(eval.Evaluate(b.Player, b.Opponent) / 100.0 - set.Labels[i]);
        }

        int n = set.Boards.Count;
        Say.Line($"{n} held-out positions with {empties} empties, mean absolute error against the exact score:");
        Say.Line($"  classic  {classic / n:F2} stones ({scaled / n:F2} at its best scale, x{scale:F2})");
        Say.Line($"  patterns {patterns / n:F2} stones");
        return 0;
    }

    /// <summary>Exact solves of positions with this many empties: nodes and time.</summary>
    public static int Endgame(string? file, int empties, int count)
    {
        var boards = PositionSource.Draw(empties, empties, count, 777);
        foreach (var (name, patterns) in new[] { ("classic", (PatternEvaluation?)null), ("patterns", Patterns(file)) })
        {
            Solve(name, new TeacherEngine(22, patterns) { ExactEmpties = 64 }, boards, empties);
        }

        return 0;
    }

    private static void Solve(string name, TeacherEngine engine, List<TeacherBoard> boards, int empties)
    {
        var r = Timed(boards, b => engine.Search(b, 1).Nodes);
        Say.Line($"{name,-9} exact {empties} empties: {boards.Count} positions, median {r.Median:F1} ms, mean {r.Seconds / boards.Count * 1000:F1} ms (processor {r.Processor / boards.Count * 1000:F1} ms), {r.Nodes / (double)boards.Count:F0} nodes each, {r.Nodes / r.Seconds / 1e6:F2} M nodes/s");
    }

    /// <summary>One search per board: sorted times in milliseconds, nodes, wall and processor seconds.</summary>
    private static Timing Timed(List<TeacherBoard> boards, Func<TeacherBoard, long> search)
    {
        long nodes = 0;
        var times = new List<double>();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var total = Stopwatch.StartNew();
        foreach (var b in boards)
        {
            var sw = Stopwatch.StartNew();
            nodes += search(b);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }

        double seconds = total.Elapsed.TotalSeconds;
        times.Sort();
        return new Timing(times, nodes, seconds, (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds);
    }

    private sealed record Timing(List<double> Times, long Nodes, double Seconds, double Processor)
    {
        public double Median => Times[Times.Count / 2];
    }

    /// <summary>Time to label positions from all stages of the game as the training data asks.</summary>
    public static int LabelSpeed(string? file, int depth, int exact, int margin, int count)
    {
        var engine = new TeacherEngine(20, Patterns(file)) { ExactEmpties = exact };
        var rng = new Random(99);
        var boards = new List<TeacherBoard>();
        for (int i = 0; i < count; i++)
        {
            int e = 4 + rng.Next(53);
            boards.AddRange(PositionSource.Draw(e, e, 1, 5000 + i));
        }

        var r = Timed(boards, b => engine.ScoreMoves(b, depth, margin).Nodes);
        Say.Line($"labels at depth {depth}, exact from {exact} empties, margin {margin}: {boards.Count} positions, median {r.Median:F1} ms, p90 {r.Times[r.Times.Count * 9 / 10]:F1} ms, max {r.Times[^1]:F0} ms, mean {r.Seconds / boards.Count * 1000:F1} ms, {r.Nodes / r.Seconds / 1e6:F2} M nodes/s");
        return 0;
    }

    public static int Speed(string? file, int depth, int count)
    {
        var eval = Patterns(file);
        var boards = PositionSource.Draw(24, 44, count, 4242);
        foreach (var (name, engine) in new[] { ("classic", new TeacherEngine(20, null)), ("patterns", new TeacherEngine(20, eval)) })
        {
            engine.ExactEmpties = 0;
            var r = Timed(boards, b => engine.Search(b, depth).Nodes);
            Say.Line($"{name,-9} depth {depth}: {boards.Count} positions, median {r.Median:F1} ms, mean {r.Seconds / boards.Count * 1000:F1} ms (processor {r.Processor / boards.Count * 1000:F1} ms), {r.Nodes / (double)boards.Count:F0} nodes each, {r.Nodes / r.Seconds / 1e6:F2} M nodes/s ({r.Nodes / r.Processor / 1e6:F2} per processor second)");
        }

        return 0;
    }
}
