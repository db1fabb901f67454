using Reversi.Teacher.Fit;

namespace Reversi.Teacher.Tests;

public class FitTests
{
    [Fact]
    public void LeastSquaresRecoversScoresMadeByKnownWeights()
    {
        // Scores that some weights in the model's own form produce exactly: the fit must find them again.
        var rng = new Random(2);
        var truth = new double[Fitter.ColumnCount];
        for (int f = 0; f < Patterns.Families.Count; f++)
        {
            var family = Patterns.Families[f];
            for (int i = 0; i < family.Size; i++)
            {
                truth[PatternWeights.FamilyOffsets[f] + i] = (family.Canonical[i] % 7) - 3;
            }
        }

        truth[PatternWeights.ExtrasOffset + PatternWeights.ExtraMobility] = 0.8;
        truth[PatternWeights.ExtrasOffset + PatternWeights.ExtraOdd] = 1.5;
        var boards = new List<TeacherBoard>();
        for (int i = 0; i < 3000; i++)
        {
            boards.Add(TeacherBoard.RandomPosition(rng, 30 + rng.Next(8)));
        }

        var labels = new Fitter(boards, new float[boards.Count]).Predict(truth).Select(v => (float)v).ToList();
        var fitter = new Fitter(boards, labels);
        var start = new double[Fitter.ColumnCount];
        Assert.True(fitter.MeanAbsoluteError(start) > 5);
        var w = fitter.Solve(start, 0.01, 200);
        Assert.InRange(fitter.MeanAbsoluteError(w), 0, 0.1);

        // Through the stage's int16 weights the evaluation gives the same scores, in hundredths.
        var weights = new PatternWeights();
        foreach (var set in weights.Stages)
        {
            Fitter.ToStage(w, set);
        }

        var eval = new PatternEvaluation(weights);
        var predicted = fitter.Predict(w);
        for (int i = 0; i < 50; i++)
        {
            Assert.InRange(eval.Evaluate(boards[i].Player, boards[i].Opponent) / 100.0 - predicted[i], -0.6, 0.6);
        }
    }

    [Fact]
    public void RidgeKeepsUnseenConfigurationsAtThePrior()
    {
        var boards = new List<TeacherBoard> { TeacherBoard.Start };
        var fitter = new Fitter(boards, [10f]);
        var prior = new double[Fitter.ColumnCount];
        Array.Fill(prior, 0.5);
        var w = fitter.Solve(prior, 1, 50);

        // A full edge of the mover's stones never occurs in the start position.
        var edge = Patterns.Families[0];
        int full = Patterns.SlowIndex(0xFFUL | (1UL << Bitboard.Square(1, 1)), 0, edge.Squares);
        Assert.Equal(0.5, w[PatternWeights.FamilyOffsets[0] + edge.Canonical[full]], 6);
        Assert.True(fitter.MeanAbsoluteError(w) < fitter.MeanAbsoluteError(prior));
    }
}
