using Microsoft.ML.OnnxRuntime;
using Microsoft.ML.OnnxRuntime.Tensors;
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
