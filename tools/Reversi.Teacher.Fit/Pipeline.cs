using System.Diagnostics;
using System.Globalization;

namespace Reversi.Teacher.Fit;

/// <summary>Settings of a weights rebuild.</summary>
internal sealed record FitSettings(
    string Work, string Output, int Threads, int Positions, int ExactMax, int Depth, int Seed, int Iterations,
    int? ExactPositions = null);

/// <summary>
/// Rebuilds the weights stage by stage from the end of the game toward the opening. The last stages
/// learn exact scores of solved positions; every earlier stage learns the scores of searches whose
/// leaves the stages already fitted evaluate. Each stage's positions and weights are kept in the
/// work folder, so a stopped rebuild goes on from the last finished stage.
/// </summary>
internal static class Pipeline
{
    private static readonly double[] Ridges = [1, 3, 10, 30, 100];

    public static int Run(FitSettings s)
    {
        Directory.CreateDirectory(s.Work);
        var total = Stopwatch.StartNew();
        var weights = new PatternWeights();
        int first = 0;
        for (int k = PatternWeights.StageCount - 1; k >= 0; k--)
        {
            if (File.Exists(WeightsPath(s, k)))
            {
                weights = PatternWeights.Load(WeightsPath(s, k));
                first = k + 1;
                Say.Line($"resuming after stage {k} ({WeightsPath(s, k)})");
                break;
            }
        }

        for (int k = first; k < PatternWeights.StageCount; k++)
        {
            var stageClock = Stopwatch.StartNew();
            int minE = k * PatternWeights.EmptiesPerStage + 1, maxE = minE + PatternWeights.EmptiesPerStage - 1;
            Say.Line($"stage {k}: {minE}-{maxE} empties");
            var data = StageData(s, k, minE, maxE, weights);
            FitStage(s, weights, k, data);
            weights.Save(WeightsPath(s, k));
            int left = PatternWeights.StageCount - 1 - k;
            Say.Line($"stage {k} done in {stageClock.Elapsed.TotalMinutes:F1} min; {left} stages left, elapsed {total.Elapsed.TotalMinutes:F1} min");
        }

        weights.Save(s.Output);
        Say.Line($"wrote {s.Output} ({new FileInfo(s.Output).Length / 1024} KiB) in {total.Elapsed.TotalMinutes:F1} min");
        return 0;
    }

    private static string WeightsPath(FitSettings s, int k) =>
        Path.Combine(s.Work, string.Create(CultureInfo.InvariantCulture, $"weights-{k:00}.bin"));

    private static LabelledSet StageData(FitSettings s, int k, int minE, int maxE, PatternWeights weights)
    {
        string path = Path.Combine(s.Work, string.Create(CultureInfo.InvariantCulture, $"stage-{k:00}.data"));
        if (File.Exists(path))
        {
            return LabelledSet.Load(path);
        }

        bool exact = maxE <= s.ExactMax;
        var boards = PositionSource.Draw(minE, maxE, exact ? s.ExactPositions ?? s.Positions : s.Positions, s.Seed * 1000 + k);
        LabelledSet set;
        if (exact)
        {
            // The weights fitted so far order the solver's moves; the scores do not depend on them.
            var order = new PatternEvaluation(weights);
            set = LabelledSet.Label(boards, () => new TeacherEngine(20, order), LabelledSet.Exact, s.Threads, "exact");
        }
        else
        {
            // Leaves of this stage still use the stage below: its weights were copied upward.
            var eval = new PatternEvaluation(weights);
            set = LabelledSet.Label(boards, () => new TeacherEngine(20, eval),
                (e, b) => LabelledSet.Searched(e, b, s.Depth), s.Threads, FormattableString.Invariant($"depth {s.Depth}"));
        }

        set.Save(path);
        return set;
    }

    private static void FitStage(FitSettings s, PatternWeights weights, int k, LabelledSet data)
    {
        var prior = k == 0 ? new double[Fitter.ColumnCount] : Fitter.FromStage(weights.Stages[k - 1]);

        // A tenth of the positions choose the ridge; then all of them fit.
        int n = data.Boards.Count, held = Math.Max(1, n / 10);
        var train = new Fitter(data.Boards.Skip(held).ToList(), data.Labels.Skip(held).ToList());
        var check = new Fitter(data.Boards.Take(held).ToList(), data.Labels.Take(held).ToList());
        double bestRidge = Ridges[0], bestError = double.MaxValue;
        foreach (double ridge in Ridges)
        {
            double err = check.MeanAbsoluteError(train.Solve(prior, ridge, s.Iterations));
            Say.Line($"  ridge {ridge}: held-out error {err:F2} stones");
            if (err < bestError)
            {
                bestError = err;
                bestRidge = ridge;
            }
        }

        var all = new Fitter(data.Boards, data.Labels);
        var w = all.Solve(prior, bestRidge, s.Iterations);
        Say.Line($"  fit on {n} positions with ridge {bestRidge}: error {all.MeanAbsoluteError(w):F2} stones (prior {all.MeanAbsoluteError(prior):F2})");
        for (int j = k; j < PatternWeights.StageCount; j++)
        {
            Fitter.ToStage(w, weights.Stages[j]);
        }
    }
}
