using Reversi.Teacher;

namespace Reversi.Teacher.Tests;

public class PatternTests
{
    private static IEnumerable<TeacherBoard> Positions()
    {
        var rng = new Random(5);
        for (int i = 0; i < 200; i++)
        {
            yield return TeacherBoard.RandomPosition(rng, rng.Next(0, 60));
        }
    }

    [Fact]
    public void FamiliesHaveTheirInstances()
    {
        var expected = new Dictionary<string, int>
        {
            ["edge+2x"] = 4, ["corner3x3"] = 4, ["corner2x5"] = 8, ["row2"] = 4, ["row3"] = 4, ["row4"] = 4,
            ["diag8"] = 2, ["diag7"] = 4, ["diag6"] = 4, ["diag5"] = 4, ["diag4"] = 4,
        };
        Assert.Equal(expected, Patterns.Families.ToDictionary(f => f.Name, f => f.Instances.Length));
    }

    [Fact]
    public void FastIndicesMatchSquareBySquare()
    {
        Span<int> idx = stackalloc int[Patterns.InstanceCount];
        var instances = Patterns.Families.SelectMany(f => f.Instances).ToArray();
        foreach (var b in Positions())
        {
            Patterns.Indices(b.Player, b.Opponent, idx);
            for (int i = 0; i < instances.Length; i++)
            {
                Assert.Equal(Patterns.SlowIndex(b.Player, b.Opponent, instances[i]), idx[i]);
            }
        }
    }

    [Fact]
    public void CanonicalConfigurationsAreTheirPatternsMirrorImages()
    {
        // The edge read from h1 to a1 (and b2, g2 swapped) is the same configuration.
        var edge = Patterns.Families[0];
        int a1Mine = Patterns.SlowIndex(1UL << Bitboard.Square(0, 0), 0, edge.Squares);
        int h1Mine = Patterns.SlowIndex(1UL << Bitboard.Square(7, 0), 0, edge.Squares);
        Assert.Equal(edge.Canonical[a1Mine], edge.Canonical[h1Mine]);
        int b1Mine = Patterns.SlowIndex(1UL << Bitboard.Square(1, 0), 0, edge.Squares);
        Assert.NotEqual(edge.Canonical[a1Mine], edge.Canonical[b1Mine]);

        // The 2x5 block has no symmetry of its own.
        var block = Patterns.Families[2];
        Assert.All(Enumerable.Range(0, block.Size), i => Assert.Equal(i, block.Canonical[i]));
    }

    [Fact]
    public void EvaluationIsTheSameUnderEverySymmetryAndSurvivesTheFile()
    {
        // Weights that respect the patterns' own symmetries, as a fit leaves them, and random extras.
        var rng = new Random(3);
        var weights = new PatternWeights();
        foreach (var set in weights.Stages)
        {
            FillByRule(set);
            for (int i = PatternWeights.ExtrasOffset; i < set.Length; i++)
            {
                set[i] = (short)rng.Next(-300, 300);
            }
        }

        using var file = new MemoryStream();
        weights.Save(file);
        file.Position = 0;
        var eval = new PatternEvaluation(PatternWeights.Load(file));
        var direct = new PatternEvaluation(weights);
        foreach (var b in Positions())
        {
            int v = eval.Evaluate(b.Player, b.Opponent);
            Assert.Equal(direct.Evaluate(b.Player, b.Opponent), v);
            for (int sym = 1; sym < 8; sym++)
            {
                var t = b.Transform(sym);
                Assert.Equal(v, eval.Evaluate(t.Player, t.Opponent));
            }
        }
    }

    [Fact]
    public void AWeightsFileForOtherPatternsIsRefused()
    {
        using var file = new MemoryStream();
        new PatternWeights().Save(file);
        var bytes = file.ToArray();
        using var broken = new MemoryStream();
        using (var gz = new System.IO.Compression.GZipStream(broken, System.IO.Compression.CompressionMode.Compress, leaveOpen: true))
        {
            var raw = Decompress(bytes);
            raw[24] ^= 1; // the first square of the first pattern
            gz.Write(raw);
        }

        broken.Position = 0;
        Assert.Throws<InvalidDataException>(() => PatternWeights.Load(broken));
    }

    /// <summary>Pattern weights from a fixed rule on each configuration's canonical index, so that they
    /// respect the patterns' own symmetries as a fit leaves them.</summary>
    internal static void FillByRule(short[] set)
    {
        for (int f = 0; f < Patterns.Families.Count; f++)
        {
            var family = Patterns.Families[f];
            int o = PatternWeights.FamilyOffsets[f];
            for (int i = 0; i < family.Size; i++)
            {
                set[o + i] = (short)((family.Canonical[i] * 7919 % 401) - 200);
            }
        }
    }

    private static byte[] Decompress(byte[] data)
    {
        using var gz = new System.IO.Compression.GZipStream(new MemoryStream(data), System.IO.Compression.CompressionMode.Decompress);
        using var o = new MemoryStream();
        gz.CopyTo(o);
        return o.ToArray();
    }
}

public class PatternSearchTests
{
    // Weights that score configurations by a fixed rule: enough for the search to differ from the classic one.
    private static PatternEvaluation SomeEvaluation()
    {
        var weights = new PatternWeights();
        foreach (var set in weights.Stages)
        {
            PatternTests.FillByRule(set);
            set[PatternWeights.ExtrasOffset + PatternWeights.ExtraMobility] = 150;
        }

        return new PatternEvaluation(weights);
    }

    [Fact]
    public void SolverOrderedByPatternsFindsTheSameExactScores()
    {
        var classic = TeacherEngine.Classic(16);
        var patterns = new TeacherEngine(16, SomeEvaluation());
        classic.ExactEmpties = patterns.ExactEmpties = 64;
        var rng = new Random(11);
        for (int i = 0; i < 12; i++)
        {
            var b = TeacherBoard.RandomPosition(rng, 46);
            if (b.IsOver)
            {
                continue;
            }

            var c = classic.Search(b, 1);
            var p = patterns.Search(b, 1);
            Assert.True(c.Exact && p.Exact);
            Assert.Equal(c.Score, p.Score);
            if (p.Square != Bitboard.Pass)
            {
                Assert.Equal(p.Score, -classic.Search(b.Play(p.Square), 1).Score);
            }
        }
    }

    [Fact]
    public void AWipeOutIsScoredAsTheFinishedGameItIs()
    {
        // Black's c3, c4 and d3 each turn White's last stone; the midgame search must see a won
        // game at its leaf, not what the weights make of a board without white stones.
        var grid = new int[8, 8];
        grid[4, 3] = TeacherBoard.Black;
        grid[3, 3] = TeacherBoard.White;
        grid[4, 4] = TeacherBoard.Black;
        grid[3, 4] = TeacherBoard.Black;
        var b = TeacherBoard.FromGrid(grid, true);
        var eval = SomeEvaluation();
        var after = b.Play(Bitboard.Square(2, 3));
        Assert.Equal(Evaluation.Terminal(after.Player, after.Opponent), eval.Evaluate(after.Player, after.Opponent));

        var engine = new TeacherEngine(16, eval) { ExactEmpties = 0 };
        var r = engine.Search(b, 1);
        Assert.Equal(0UL, b.Play(r.Square).Player);
        Assert.Equal(Evaluation.WinBonus + 100 * 64, r.Score);
    }

    [Fact]
    public void ClassicAndPatternTeachersSolveFromTheirOwnThresholds()
    {
        Assert.Null(TeacherEngine.Classic().Patterns);
        Assert.Equal(8, TeacherEngine.Classic().ExactEmptiesFor(4));
        var patterns = new TeacherEngine(16, SomeEvaluation());
        Assert.Equal(16, patterns.ExactEmptiesFor(4));
        Assert.Equal(18, patterns.ExactEmptiesFor(10));
        patterns.ExactEmpties = 20;
        Assert.Equal(20, patterns.ExactEmptiesFor(10));
    }
}
