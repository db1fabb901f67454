namespace Reversi.Teacher.Fit;

/// <summary>
/// Least squares on the sparse design of the pattern evaluation: each position is one row with a 1
/// in the column of every pattern instance's configuration (configurations that a symmetry of
/// their pattern maps onto each other share a column), plus the mobility difference and a parity
/// constant. Solved by conjugate gradients on the normal equations (CGLS), with a ridge that pulls
/// every weight toward a prior (the neighbouring stage's weights), so that configurations the data
/// rarely shows keep a sensible value.
/// </summary>
internal sealed class Fitter
{
    private readonly int rows;
    private readonly int[] columns; // rows * PerRow pattern columns
    private readonly float[] mobility;
    private readonly bool[] odd;
    private readonly float[] targets;

    public static int PerRow => Patterns.InstanceCount;

    public static int ColumnCount => PatternWeights.StageLength;

    public Fitter(IReadOnlyList<TeacherBoard> boards, IReadOnlyList<float> labels)
    {
        rows = boards.Count;
        columns = new int[rows * PerRow];
        mobility = new float[rows];
        odd = new bool[rows];
        targets = labels.ToArray();
        Span<int> idx = stackalloc int[PerRow];
        var fam = Patterns.InstanceFamilies;
        for (int r = 0; r < rows; r++)
        {
            var b = boards[r];
            Patterns.Indices(b.Player, b.Opponent, idx);
            for (int i = 0; i < PerRow; i++)
            {
                int f = fam[i];
                columns[r * PerRow + i] = PatternWeights.FamilyOffsets[f] + Patterns.Families[f].Canonical[idx[i]];
            }

            mobility[r] = Bitboard.Count(Bitboard.Moves(b.Player, b.Opponent)) - Bitboard.Count(Bitboard.Moves(b.Opponent, b.Player));
            odd[r] = (b.EmptyCount & 1) != 0;
        }
    }

    private static int MobilityColumn => PatternWeights.ExtrasOffset + PatternWeights.ExtraMobility;

    private static int OddColumn => PatternWeights.ExtrasOffset + PatternWeights.ExtraOdd;

    private static int EvenColumn => PatternWeights.ExtrasOffset + PatternWeights.ExtraEven;

    /// <summary>Predictions of the weights (in stones) for every row.</summary>
    public double[] Predict(double[] w)
    {
        var y = new double[rows];
        for (int r = 0; r < rows; r++)
        {
            double s = 0;
            int b = r * PerRow;
            for (int i = 0; i < PerRow; i++)
            {
                s += w[columns[b + i]];
            }

            y[r] = s + w[MobilityColumn] * mobility[r] + w[odd[r] ? OddColumn : EvenColumn];
        }

        return y;
    }

    private void Transpose(double[] residual, double[] g)
    {
        Array.Clear(g);
        for (int r = 0; r < rows; r++)
        {
            double e = residual[r];
            int b = r * PerRow;
            for (int i = 0; i < PerRow; i++)
            {
                g[columns[b + i]] += e;
            }

            g[MobilityColumn] += e * mobility[r];
            g[odd[r] ? OddColumn : EvenColumn] += e;
        }
    }

    /// <summary>
    /// The weights (in stones, one per column) minimising the squared error plus
    /// <paramref name="ridge"/> times the squared distance to <paramref name="prior"/>.
    /// </summary>
    public double[] Solve(double[] prior, double ridge, int iterations)
    {
        int n = ColumnCount;
        var x = new double[n];
        var p0 = Predict(prior);
        var r = new double[rows];
        for (int i = 0; i < rows; i++)
        {
            r[i] = targets[i] - p0[i];
        }

        var s = new double[n];
        Transpose(r, s);
        var p = (double[])s.Clone();
        double gamma = Dot(s, s);
        for (int it = 0; it < iterations && gamma > 1e-12; it++)
        {
            var q = Predict(p);
            double delta = Dot(q, q) + ridge * Dot(p, p);
            double alpha = gamma / delta;
            for (int i = 0; i < n; i++)
            {
                x[i] += alpha * p[i];
            }

            for (int i = 0; i < rows; i++)
            {
                r[i] -= alpha * q[i];
            }

            Transpose(r, s);
            for (int i = 0; i < n; i++)
            {
                s[i] -= ridge * x[i];
            }

            double next = Dot(s, s);
            double beta = next / gamma;
            gamma = next;
            for (int i = 0; i < n; i++)
            {
                p[i] = s[i] + beta * p[i];
            }
        }

        for (int i = 0; i < n; i++)
        {
            x[i] += prior[i];
        }

        return x;
    }

    /// <summary>Mean absolute error in stones of the weights on these rows.</summary>
    public double MeanAbsoluteError(double[] w)
    {
        var y = Predict(w);
        double sum = 0;
        for (int i = 0; i < rows; i++)
        {
            sum += Math.Abs(y[i] - targets[i]);
        }

        return rows == 0 ? 0 : sum / rows;
    }

    private static double Dot(double[] a, double[] b)
    {
        double s = 0;
        for (int i = 0; i < a.Length; i++)
        {
            s += a[i] * b[i];
        }

        return s;
    }

    /// <summary>A stage's weights (hundredths of a stone) as fit columns in stones.</summary>
    public static double[] FromStage(short[] set)
    {
        var w = new double[ColumnCount];
        for (int i = 0; i < w.Length; i++)
        {
            w[i] = set[i] / 100.0;
        }

        return w;
    }

    /// <summary>Fit columns back to a stage's weights: every configuration takes its column's value.</summary>
    public static void ToStage(double[] w, short[] set)
    {
        for (int f = 0; f < Patterns.Families.Count; f++)
        {
            var family = Patterns.Families[f];
            int o = PatternWeights.FamilyOffsets[f];
            for (int i = 0; i < family.Size; i++)
            {
                set[o + i] = Round(w[o + family.Canonical[i]]);
            }
        }

        for (int i = PatternWeights.ExtrasOffset; i < set.Length; i++)
        {
            set[i] = Round(w[i]);
        }
    }

    private static short Round(double stones) => (short)Math.Clamp(Math.Round(stones * 100), short.MinValue, short.MaxValue);
}
