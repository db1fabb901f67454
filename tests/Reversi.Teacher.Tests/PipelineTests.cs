using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Reversi.Teacher.Tests;

/// <summary>Runs the whole training pipeline on a tiny data set where PyTorch is installed.</summary>
public class PipelineTests(ITestOutputHelper output)
{
    internal const string Python = "/usr/bin/python3";

    [SkippableFact]
    public void QuickPipelineBuildsAModelThatKeepsTheContract()
    {
        // ./test.sh installs both; without them the run reports this test as skipped, not passed.
        Skip.IfNot(Has("-c \"import torch, onnx\""),
            $"{Python} cannot import torch and onnx (apt-get install python3-torch python3-onnx)");

        string outDir = Path.Combine(Path.GetTempPath(), FormattableString.Invariant($"reversi-quick-{Environment.ProcessId}"));
        try
        {
            // Nothing trains over the shipped net.
            var refused = RunProcess("bash", "tools/training/build_model.sh --quick --out assets", 120);
            Assert.True(refused.Code == 2 && refused.Log.Contains("--out may not be assets/", StringComparison.Ordinal), refused.Log);

            // A training stopped at a checkpoint stops the pipeline, and nothing half-trained is
            // promoted; the same command then goes on from that checkpoint.
            var paused = RunProcess("bash", $"tools/training/build_model.sh --quick --out \"{outDir}\" --stop-at 3", 900);
            output.WriteLine(paused.Log);
            Assert.True(paused.Code == 3 && paused.Log.Contains("training net0 paused at its checkpoint", StringComparison.Ordinal), paused.Log);
            Assert.False(File.Exists(Path.Combine(outDir, "work", "net0.onnx")) || File.Exists(Path.Combine(outDir, "model.onnx")), "nothing is promoted");

            var (code, log) = RunProcess("bash", $"tools/training/build_model.sh --quick --out \"{outDir}\"", 900);
            output.WriteLine(log);
            Assert.Contains("going on from step 3", log, StringComparison.Ordinal);
            Assert.True(code == 0, FormattableString.Invariant($"build_model.sh --quick failed ({code}):\n{log}"));
            Assert.True(File.Exists(Path.Combine(outDir, "MODEL.md")));
            ModelContractTests.AssertKeepsContract(Path.Combine(outDir, "model.onnx"), minLegalMass: 0.01, minMeanLegalMass: 0.1);
            Assert.Contains("Held-out", File.ReadAllText(Path.Combine(outDir, "MODEL.md")), StringComparison.Ordinal);
            // The positions grown from the lopsided ones are labelled and trained on, their value the teacher's alone.
            Assert.Matches(@"lopsided: [1-9]\d* positions up to 2 plies", log);
            Assert.Contains("two plies on from those where a side has", File.ReadAllText(Path.Combine(outDir, "MODEL.md")), StringComparison.Ordinal);
            // The thin sides' values are capped by default, as the shipped net's were.
            Assert.Contains("thin cap: ", log, StringComparison.Ordinal);
            Assert.Contains("at most 0 for a side with at most 3 stones", File.ReadAllText(Path.Combine(outDir, "MODEL.md")), StringComparison.Ordinal);
            AssertTeacherScoreIsTheMargin(Path.Combine(outDir, "work", "r1_lopsided.bin"));
            // The last net is polished over half the game labels and every lopsided one, and that is the net shipped.
            Assert.Contains("training net1_polish: 2 x 16, 1 epochs, from net1.pt", log, StringComparison.Ordinal);
            var positions = Regex.Matches(log, @"^positions (\d+)", RegexOptions.Multiline).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
            Assert.True(positions[^1] < positions[^2], $"the polish samples the game labels: {string.Join(", ", positions)}");
            Assert.Equal(File.ReadAllBytes(Path.Combine(outDir, "work", "net1_polish.onnx")), File.ReadAllBytes(Path.Combine(outDir, "model.onnx")));
            Assert.Contains("one epoch at 4e-4 over 50 % of the game labels", File.ReadAllText(Path.Combine(outDir, "MODEL.md")), StringComparison.Ordinal);

            // --fresh over the same work folder: round 1's games and labels are reused, and only a
            // new net trains, from scratch, and is polished and exported.
            string work = Path.Combine(outDir, "work");
            string fresh = Path.Combine(outDir, "fresh");
            var freshRun = RunProcess("bash", $"tools/training/build_model.sh --quick --fresh --result-weight 0.5 --out \"{fresh}\" --work \"{work}\"", 900);
            output.WriteLine(freshRun.Log);
            Assert.True(freshRun.Code == 0, freshRun.Log);
            Assert.Contains("training fresh1: 2 x 16, 1 epochs, from scratch", freshRun.Log, StringComparison.Ordinal);
            Assert.DoesNotContain("labelling", freshRun.Log, StringComparison.Ordinal);
            Assert.Equal(File.ReadAllBytes(Path.Combine(work, "fresh1_polish.onnx")), File.ReadAllBytes(Path.Combine(fresh, "model.onnx")));
            Assert.Contains("0.5 x tanh(final margin", File.ReadAllText(Path.Combine(fresh, "MODEL.md")), StringComparison.Ordinal);
            Assert.Contains("from scratch over every label", File.ReadAllText(Path.Combine(fresh, "MODEL.md")), StringComparison.Ordinal);

            // A training run stopped at a checkpoint and run again ends with the same net as one
            // run through: once within the first epoch, once on an epoch's last step.
            string train = $"\"{Path.Combine(RepoPaths.Root, "tools/training/train.py")}\" --data " +
                string.Join(' ', Directory.GetFiles(work, "*.bin").Where(f => !Path.GetFileName(f).StartsWith("play_", StringComparison.Ordinal))
                    .Concat(Directory.GetFiles(work, "*.children")).Select(f => $"\"{f}\"")) +
                " --channels 8 --blocks 1 --epochs 2 --batch 64 --threads 1 --checkpoint-every 0 --out ";
            string whole = Path.Combine(outDir, "whole.onnx");
            var run = RunProcess(Python, train + $"\"{whole}\"", 300);
            Assert.True(run.Code == 0, run.Log);
            int steps = int.Parse(Regex.Match(run.Log, @"(\d+) steps").Groups[1].Value, CultureInfo.InvariantCulture);
            foreach (int stop in new[] { 5, steps / 2 })
            {
                string resumed = Path.Combine(outDir, FormattableString.Invariant($"resumed{stop}.onnx"));
                var first = RunProcess(Python, train + FormattableString.Invariant($"\"{resumed}\" --stop-at {stop}"), 300);
                Assert.True(first.Code == 0 && first.Log.Contains("stopped at step", StringComparison.Ordinal), first.Log);
                var second = RunProcess(Python, train + $"\"{resumed}\"", 300);
                Assert.True(second.Code == 0 && second.Log.Contains("going on from step", StringComparison.Ordinal), second.Log);
                Assert.Equal(File.ReadAllBytes(whole), File.ReadAllBytes(resumed));
                Assert.False(File.Exists(Path.ChangeExtension(resumed, ".state")), "the finished run leaves no state behind");
            }
        }
        finally
        {
            if (Directory.Exists(outDir))
            {
                Directory.Delete(outDir, true);
            }
        }
    }

    [SkippableFact]
    public void TrainerFindsTheSameMovesIntoAWipeOutAsTheEngine()
    {
        Skip.IfNot(Has("-c \"import torch, onnx\""),
            $"{Python} cannot import torch and onnx (apt-get install python3-torch python3-onnx)");

        // Greedy against random play makes the thin positions where such moves are.
        var rng = new Random(5);
        var positions = new List<(ulong P, ulong O)>();
        for (int game = 0; game < 300; game++)
        {
            ulong p = TeacherBoard.Start.Player, o = TeacherBoard.Start.Opponent;
            for (int ply = 0; ply < 60; ply++)
            {
                ulong moves = Bitboard.Moves(p, o);
                if (moves == 0)
                {
                    (p, o) = (o, p);
                    if (Bitboard.Moves(p, o) == 0) break;
                    continue;
                }

                positions.Add((p, o));
                var list = new List<int>();
                for (ulong m = moves; m != 0; m &= m - 1) list.Add(System.Numerics.BitOperations.TrailingZeroCount(m));
                int sq = ply % 2 == 0 ? list.MaxBy(s => Bitboard.Count(Bitboard.Flips(p, o, s))) : list[rng.Next(list.Count)];
                ulong f = Bitboard.Flips(p, o, sq);
                (p, o) = (o & ~f, p | f | (1UL << sq));
            }
        }

        string input = Path.Combine(Path.GetTempPath(), FormattableString.Invariant($"reversi-traps-{Environment.ProcessId}.txt"));
        try
        {
            File.WriteAllLines(input, positions.Select(x => FormattableString.Invariant($"{x.P} {x.O}")));
            string script = "import sys; sys.path.insert(0, 'tools/training'); import numpy as np; from train import trap_moves; " +
                $"rows = [l.split() for l in open('{input}')]; " +
                "t, _ = trap_moves(np.array([int(r[0]) for r in rows], np.uint64), np.array([int(r[1]) for r in rows], np.uint64)); " +
                "print(' '.join(str(int(x)) for x in t))";
            var run = RunProcess(Python, $"-c \"{script}\"", 300);
            Assert.True(run.Code == 0, run.Log);
            ulong[] found = run.Log.Trim().Split(' ').Select(x => ulong.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            ulong[] expected = positions.Select(x => TrapMoves(x.P, x.O)).ToArray();
            Assert.True(expected.Count(m => m != 0) >= 20, "the games reach positions with such moves");
            Assert.Equal(expected, found);
        }
        finally
        {
            File.Delete(input);
        }
    }

    /// <summary>The moves of p after which o takes every stone of p with one move.</summary>
    private static ulong TrapMoves(ulong p, ulong o)
    {
        ulong traps = 0;
        for (ulong m = Bitboard.Moves(p, o); m != 0; m &= m - 1)
        {
            int sq = System.Numerics.BitOperations.TrailingZeroCount(m);
            ulong f = Bitboard.Flips(p, o, sq);
            ulong mine = p | f | (1UL << sq), theirs = o & ~f;
            for (ulong r = Bitboard.Moves(theirs, mine); r != 0; r &= r - 1)
            {
                if (Bitboard.Flips(theirs, mine, System.Numerics.BitOperations.TrailingZeroCount(r)) == mine)
                {
                    traps |= 1UL << sq;
                    break;
                }
            }
        }

        return traps;
    }

    /// <summary>Every record of a labelled file grown from lopsided positions carries flag 16 and the
    /// teacher's score, in stones, as its final margin.</summary>
    private static void AssertTeacherScoreIsTheMargin(string file)
    {
        byte[] data = File.ReadAllBytes(file);
        Assert.True(data.Length > 0 && data.Length % 150 == 0, file);
        for (int i = 0; i < data.Length; i += 150)
        {
            Assert.Equal(16, data[i + 147] & (16 | 8));
            int best = BitConverter.ToInt16(data, i + 144);
            Assert.Equal(Math.Clamp((int)Math.Round(best / 100.0), -64, 64), (sbyte)data[i + 148]);
        }
    }

    internal static bool Has(string args) => File.Exists(Python) && RunProcess(Python, args, 120).Code == 0;

    internal static (int Code, string Log) RunProcess(string file, string args, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo(file, args)
        {
            WorkingDirectory = RepoPaths.Root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(true);
            return (-1, "timed out");
        }

        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
