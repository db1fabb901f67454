using Microsoft.ML.OnnxRuntime;
using Microsoft.ML.OnnxRuntime.Tensors;
using Reversi.Engine;
using Reversi.Teacher;

namespace Reversi.Teacher.Tests;

/// <summary>The shipped network against the contract the game relies on.</summary>
public class ModelContractTests
{
    private static readonly string ModelPath = Path.Combine(RepoPaths.Root, "assets", "model.onnx");

    [Fact]
    public void ShippedModelKeepsTheContract()
    {
        Assert.True(new FileInfo(ModelPath).Length < 8 * 1024 * 1024, "the model should stay a few MB");
        AssertKeepsContract(ModelPath, minLegalMass: 0.05, minMeanLegalMass: 0.5);
    }

    /// <summary>Input and output shapes, probabilities that sum to one and real mass on the legal
    /// squares over a random game (a barely trained net is held to lower bounds).</summary>
    internal static void AssertKeepsContract(string path, double minLegalMass, double minMeanLegalMass)
    {
        Assert.True(File.Exists(path), $"missing {path}");
        using var session = new InferenceSession(path);
        var input = Assert.Single(session.InputMetadata);
        Assert.Equal(new[] { 1, 8, 8, 1 }, input.Value.Dimensions);
        Assert.Equal(typeof(float), input.Value.ElementType);
        Assert.Equal(2, session.OutputNames.Count);
        Assert.Equal(new[] { 1, 65 }, session.OutputMetadata[session.OutputNames[0]].Dimensions);
        Assert.Equal(new[] { 1, 1 }, session.OutputMetadata[session.OutputNames[1]].Dimensions);

        var rng = new Random(3);
        var legalMass = new List<double>();
        var b = TeacherBoard.Start;
        for (int ply = 0; ply < 60 && !b.IsOver; ply++)
        {
            var (policy, value) = Run(session, input.Key, b);
            Assert.Equal(65, policy.Length);
            double sum = policy.Sum(x => Math.Exp(x));
            Assert.InRange(sum, 0.999, 1.001);
            Assert.InRange(value, -1f, 1f);
            Assert.All(policy, p => Assert.False(float.IsNaN(p)));
            if (b.MustPass)
            {
                b = b.Play(Bitboard.Pass);
                continue;
            }

            // The search renormalises over the legal squares, so they need real mass (not underflow).
            double legal = Enumerable.Range(0, 64).Where(b.IsLegal).Sum(s => Math.Exp(policy[s]));
            Assert.True(legal > minLegalMass, FormattableString.Invariant($"only {legal:F3} on legal squares at ply {ply}"));
            legalMass.Add(legal);
            var squares = Enumerable.Range(0, 64).Where(b.IsLegal).ToArray();
            b = b.Play(squares[rng.Next(squares.Length)]);
        }

        Assert.True(legalMass.Average() > minMeanLegalMass, FormattableString.Invariant($"mean mass on legal squares {legalMass.Average():F3}"));
    }

    [Fact]
    public void InputIsTheGridOfTheSideToMove()
    {
        // Playing the same stones with the colours swapped and the other side to move is the
        // same canonical input, so the network must answer identically.
        using var session = new InferenceSession(ModelPath);
        string name = session.InputMetadata.Keys.First();
        var b = TeacherBoard.Start.Play(Bitboard.Parse("f5"));
        var mirror = new TeacherBoard(b.Player, b.Opponent, !b.BlackToMove);
        var (p1, v1) = Run(session, name, b);
        var (p2, v2) = Run(session, name, mirror);
        Assert.Equal(p1, p2);
        Assert.Equal(v1, v2);

        // The first move's best reply is a legal square for White.
        int best = Enumerable.Range(0, 65).MaxBy(i => p1[i]);
        Assert.True(b.IsLegal(best), $"network prefers {Bitboard.Name(best)}");
    }

    /// <summary>
    /// Games in which greedy play (Normal: the most stones turned) once wiped Sensei out. From each of
    /// Sensei's turns in their first moves, the game's own Sensei with the shipped network plays on
    /// against greedy play with a few tie-breaking seeds, and must end the game with stones.
    /// </summary>
    [Theory]
    [InlineData("c4c3c2b4d3b2c5d2e3f4b3c6b5b6", true)]
    [InlineData("e6d6c5b4c6f5d3c7f6d2f4g6e3e2c4g4", true)]
    [InlineData("d3c3c4e3e2b4e6d2b3d6d7f2e1c5a3d1g1f1c1c2b2f5g6", false)]
    public void SenseiIsNotWipedOutByGreedyPlay(string moves, bool senseiBlack)
    {
        using var sensei = new HeadlessOpponent(DifficultyAI.Sensei, model: new ModelAsset(ModelPath));
        Assert.True(sensei.IsReady);
        var failures = new List<string>();
        var b = TeacherBoard.Start;
        for (int i = 0; i + 1 < moves.Length && i < 2 * FixturePlies; i += 2)
        {
            if (b.BlackToMove == senseiBlack)
            {
                for (int seed = 1; seed <= 3; seed++)
                {
                    int left = PlayOut(sensei, b, senseiBlack, new Random(seed));
                    if (left == 0)
                    {
                        failures.Add(FormattableString.Invariant($"from ply {i / 2} ({moves[..i]}), tie seed {seed}"));
                    }
                }
            }

            b = b.Play(Bitboard.Parse(moves.Substring(i, 2)));
            if (b.MustPass)
            {
                b = b.Play(Bitboard.Pass);
            }
        }

        Assert.True(failures.Count == 0, "Sensei wiped out " + string.Join("; ", failures));
    }

    // The first plies of each fixture, while Sensei still had a game to save.
    private const int FixturePlies = 10;

    /// <summary>Sensei against greedy play to the end of the game; Sensei's stones at the end.</summary>
    private static int PlayOut(HeadlessOpponent sensei, TeacherBoard b, bool senseiBlack, Random ties)
    {
        while (!b.IsOver)
        {
            if (b.Moves == 0)
            {
                b = b.Play(Bitboard.Pass);
                continue;
            }

            int square;
            if (b.BlackToMove == senseiBlack)
            {
                var stones = new ChessColor[8, 8];
                for (int s = 0; s < 64; s++)
                {
                    ulong bit = 1UL << s;
                    stones[Bitboard.X(s), Bitboard.Y(s)] = (b.BlackStones & bit) != 0 ? ChessColor.Black
                        : (b.WhiteStones & bit) != 0 ? ChessColor.White : ChessColor.NA;
                }

                var c = sensei.Choose(stones, senseiBlack ? ChessColor.Black : ChessColor.White);
                square = Bitboard.Square(c.x, c.y);
            }
            else
            {
                square = b.GreedyMove(ties);
            }

            b = b.Play(square);
        }

        return Bitboard.Count(senseiBlack ? b.BlackStones : b.WhiteStones);
    }

    private static (float[] Policy, float Value) Run(InferenceSession session, string inputName, TeacherBoard b)
    {
        var t = new DenseTensor<float>([1, 8, 8, 1]);
        for (int x = 0; x < 8; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                ulong bit = 1UL << Bitboard.Square(x, y);
                t[0, x, y, 0] = (b.Player & bit) != 0 ? 1f : (b.Opponent & bit) != 0 ? -1f : 0f;
            }
        }

        using var results = session.Run([NamedOnnxValue.CreateFromTensor(inputName, t)]);
        var policy = results.First(r => r.Name == session.OutputNames[0]).AsEnumerable<float>().ToArray();
        float value = results.First(r => r.Name == session.OutputNames[1]).AsEnumerable<float>().First();
        return (policy, value);
    }
}
