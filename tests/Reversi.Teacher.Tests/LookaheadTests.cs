using System.Numerics;
using Microsoft.ML.OnnxRuntime;
using Microsoft.ML.OnnxRuntime.Tensors;

namespace Reversi.Teacher.Tests;

/// <summary>
/// The net that looks one ply ahead in its graph: its value must be exactly the teacher's pattern
/// evaluation searched one ply (every legal move played, the best child for the side to move), or
/// the convolutional net's where a side has few stones, and its policy the convolutional net's, on
/// the legal squares only.
/// </summary>
public class LookaheadTests
{
    [SkippableFact]
    public void RecipeRebuildsTheShippedNet()
    {
        Skip.IfNot(PipelineTests.Has("-c \"import torch, onnx\""),
            $"{PipelineTests.Python} cannot import torch and onnx (apt-get install python3-torch python3-onnx)");
        // The shipped net's recipe, the command the model card gives, over a scratch data folder
        // (a recipe writes its run into the data folder's runs/).
        string dir = Path.Combine(Path.GetTempPath(), FormattableString.Invariant($"reversi-look-{Environment.ProcessId}"));
        Directory.CreateDirectory(dir);
        try
        {
            var (code, log) = PipelineTests.RunProcess("bash",
                $"tools/training/build_model.sh --recipe m10 --threads 1 --data \"{dir}\" --work \"{Path.Combine(dir, "work")}\"", 300);
            Assert.True(code == 0, log);
            Assert.Equal(File.ReadAllBytes(Path.Combine(RepoPaths.Root, "assets", "model.onnx")),
                File.ReadAllBytes(Path.Combine(dir, "runs", "m10", "model.onnx")));
            Assert.Contains("\"few\": 8", File.ReadAllText(Path.Combine(dir, "runs", "m10", "metrics.json")), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ShippedNetIsTheLookaheadAroundACommittedNet()
    {
        string shipped = Path.Combine(RepoPaths.Root, "assets", "model.onnx");
        using var session = new InferenceSession(shipped);
        var meta = session.ModelMetadata.CustomMetadataMap;
        Assert.True(meta.TryGetValue("lookahead_base_sha256", out var sha), "the shipped net names the net it was built around");
        // The net it was built around is a finished run of the repository.
        string? basePath = Directory.GetFiles(Path.Combine(RepoPaths.Root, "data", "runs"), "model.onnx", SearchOption.AllDirectories)
            .FirstOrDefault(f => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))) == sha);
        Assert.True(basePath != null, $"no run in data/runs has the net {sha}");
        ModelContractTests.AssertKeepsContract(shipped, minLegalMass: 0.999, minMeanLegalMass: 0.999);
        AssertOnePlySearch(shipped, basePath);
    }

    /// <summary>Positions of random and greedy games (passes, endgames and wipe-outs among them).</summary>
    private static IEnumerable<TeacherBoard> Positions()
    {
        for (int g = 0; g < 12; g++)
        {
            var rng = new Random(100 + g);
            var b = TeacherBoard.Start;
            while (!b.IsOver)
            {
                yield return b;
                if (b.MustPass)
                {
                    b = b.Play(Bitboard.Pass);
                    continue;
                }

                // One side greedy in half the games: it wipes the random side out now and then.
                bool greedy = g % 2 == 0 && b.BlackToMove;
                b = b.Play(greedy ? b.GreedyMove(rng) : b.RandomMove(rng));
            }
        }
    }

    private static void AssertOnePlySearch(string path, string basePath)
    {
        var eval = PatternEvaluation.Shipped!;
        using var look = new InferenceSession(path);
        using var cnn = new InferenceSession(basePath);
        int few = int.Parse(look.ModelMetadata.CustomMetadataMap["lookahead_few"], System.Globalization.CultureInfo.InvariantCulture);
        int checkedPositions = 0, passes = 0, finishing = 0, thin = 0;
        foreach (var b in Positions())
        {
            ulong p = b.Player, o = b.Opponent, moves = Bitboard.Moves(p, o);
            float best = float.NegativeInfinity;
            bool ends = false;
            for (ulong m = moves; m != 0; m &= m - 1)
            {
                int sq = BitOperations.TrailingZeroCount(m);
                ulong f = Bitboard.Flips(p, o, sq);
                ulong cp = o & ~f, co = p | f | (1UL << sq);
                ends |= Bitboard.Moves(cp, co) == 0 && Bitboard.Moves(co, cp) == 0;
                best = Math.Max(best, -eval.Evaluate(cp, co) / 100f);
            }

            if (moves == 0)
            {
                best = -eval.Evaluate(o, p) / 100f;
                passes++;
            }

            finishing += ends ? 1 : 0;
            var (policy, value) = Run(look, b);
            var (basePolicy, baseValue) = Run(cnn, b);
            // Where a side is down to a few stones the value is the base net's.
            bool fewStones = Math.Min(Bitboard.Count(p), Bitboard.Count(o)) <= few;
            thin += fewStones ? 1 : 0;
            float expected = fewStones ? baseValue : MathF.Tanh(best / 10f);
            Assert.True(MathF.Abs(value - expected) < 1e-5f,
                FormattableString.Invariant($"value {value} against {expected} (one ply {best} stones) at {b}"));

            // The priors are the convolutional net's, renormalised over the legal squares.
            if (moves != 0)
            {
                var legal = Enumerable.Range(0, 64).Where(s => (moves & (1UL << s)) != 0).ToArray();
                double z1 = LogSum(legal.Select(s => policy[s])), z2 = LogSum(legal.Select(s => basePolicy[s]));
                Assert.InRange(z1, -1e-4, 1e-4);
                Assert.All(legal, s => Assert.InRange(policy[s] - z1 - (basePolicy[s] - z2), -1e-4, 1e-4));
            }

            checkedPositions++;
        }

        // The games did reach the cases that matter.
        Assert.True(passes > 0 && finishing > 0 && checkedPositions > 600 && (few == 0 || thin > 0 && thin < checkedPositions / 2),
            FormattableString.Invariant($"{checkedPositions} positions, {passes} passes, {finishing} with a move that ends the game, {thin} with few stones"));
    }

    private static double LogSum(IEnumerable<float> xs)
    {
        var a = xs.Select(x => (double)x).ToArray();
        double m = a.Max();
        return m + Math.Log(a.Sum(x => Math.Exp(x - m)));
    }

    private static (float[] Policy, float Value) Run(InferenceSession session, TeacherBoard b)
    {
        var t = new DenseTensor<float>([1, 8, 8, 1]);
        for (int s = 0; s < 64; s++)
        {
            ulong bit = 1UL << s;
            t[0, s >> 3, s & 7, 0] = (b.Player & bit) != 0 ? 1f : (b.Opponent & bit) != 0 ? -1f : 0f;
        }

        string name = session.InputMetadata.Keys.First();
        using var results = session.Run([NamedOnnxValue.CreateFromTensor(name, t)]);
        var policy = results.First(r => r.Name == session.OutputNames[0]).AsEnumerable<float>().ToArray();
        float value = results.First(r => r.Name == session.OutputNames[1]).AsEnumerable<float>().First();
        return (policy, value);
    }
}
