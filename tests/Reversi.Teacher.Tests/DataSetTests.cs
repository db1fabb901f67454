using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Reversi.Teacher.Tests;

/// <summary>The committed data set and the runs trained from it: a labelling job that carries on from
/// its manifest, shards that read back as they were made, and a run that goes on from its kept
/// checkpoint on a machine with nothing else of it.</summary>
public class DataSetTests(ITestOutputHelper output)
{
    private const string Python = PipelineTests.Python;

    [SkippableFact]
    public void LabellingCarriesOnFromTheManifestAndARunGoesOnFromItsKeptCheckpoint()
    {
        Skip.IfNot(PipelineTests.Has("-c \"import torch, onnx\""),
            $"{Python} cannot import torch and onnx (apt-get install python3-torch python3-onnx)");

        string dir = Path.Combine(Path.GetTempPath(), FormattableString.Invariant($"reversi-data-{Environment.ProcessId}"));
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        try
        {
            File.WriteAllText(Path.Combine(data, "sources.json"), """
                {"label": {"depth": 2, "exact": 6}, "shard_positions": 120,
                 "sources": [{"name": "a", "first": "teacher:1", "second": "normal", "games": 6, "seed": 3, "options": ["--noise", 10]},
                             {"name": "b", "first": "teacher:1", "second": "easy", "games": 4, "seed": 4},
                             {"name": "c", "lopsided": {"plies": 2, "limit": 40}, "seed": 5}]}
                """);
            string job = $"tools/training/label_job.py --data \"{data}\" --work \"{Path.Combine(dir, "labels")}\" --threads 1 --no-commit";
            Run(job);
            string manifest = Path.Combine(data, "manifest.json");
            var positions = Positions(manifest);
            Assert.True(positions.Count > 240, "source a fills two shards at least");
            Assert.Equal(positions.Count, positions.Select(x => Bitboard.Canonical(x.P, x.O)).Distinct().Count());
            using (var m = JsonDocument.Parse(File.ReadAllText(manifest)))
            {
                var shards = m.RootElement.GetProperty("shards").EnumerateArray().ToList();
                Assert.True(shards.All(s => s.GetProperty("positions").GetInt32() <= 120 && s.GetProperty("depth").GetInt32() == 2));
                Assert.Equal(["a", "b", "c"], m.RootElement.GetProperty("sources_done").EnumerateArray().Select(e => e.GetString()));
                // The positions grown from the lopsided ones are labelled into shards of their own.
                Assert.Contains(shards, s => s.GetProperty("source").GetString() == "c" && s.GetProperty("positions").GetInt32() > 0);
            }

            // A new machine (one worker plays the same games again), with the last shard of source a never committed: the job labels what is
            // missing and nothing that a shard holds.
            var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(manifest))!;
            var list = node["shards"]!.AsArray();
            var lastOfA = list.Last(s => (string)s!["source"]! == "a")!;
            int dropped = (int)lastOfA["positions"]!;
            File.Delete(Path.Combine(data, (string)lastOfA["file"]!));
            list.Remove(lastOfA);
            node["sources_done"] = new System.Text.Json.Nodes.JsonArray("b", "c");
            File.WriteAllText(manifest, node.ToJsonString());
            Directory.Delete(Path.Combine(dir, "labels"), true);
            string again = Run(job);
            Assert.Matches(FormattableString.Invariant($@"labelling {dropped} with"), again);
            var after = Positions(manifest);
            Assert.Equal(positions.Select(x => Bitboard.Canonical(x.P, x.O)).Order(), after.Select(x => Bitboard.Canonical(x.P, x.O)).Order());

            // A run stopped at step 5 and carried on with nothing but the data folder ends with the
            // same net as one run straight through, and leaves its net, no checkpoint.
            string recipe = Path.Combine(RepoPaths.Root, "tools", "training", "recipes", "quick.json");
            string straight = Path.Combine(dir, "straight.json");
            File.Copy(recipe, straight);
            string Train(string file) => $"tools/training/build_model.sh --recipe \"{file}\" --data \"{data}\" --threads 2 --work \"{Path.Combine(dir, "work")}\"";
            Run(Train(straight), "bash");
            Directory.Delete(Path.Combine(dir, "work"), true);
            Assert.Contains("stopped at step 5", Run(Train(recipe) + " --stop-at 5", "bash"), StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(data, "runs", "quick", "checkpoint.state")));
            // Only the run in progress keeps a checkpoint: another run does not start beside it.
            Assert.Contains("run quick is in progress", Run(Train(CopyAs(recipe, dir, "other.json")), "bash", expectFailure: true), StringComparison.Ordinal);
            Directory.Delete(Path.Combine(dir, "work"), true);
            Assert.Contains("going on from step 5", Run(Train(recipe), "bash"), StringComparison.Ordinal);
            Assert.Equal(File.ReadAllBytes(Path.Combine(data, "runs", "straight", "model.onnx")), File.ReadAllBytes(Path.Combine(data, "runs", "quick", "model.onnx")));
            Assert.False(File.Exists(Path.Combine(data, "runs", "quick", "checkpoint.state")));
            ModelContractTests.AssertKeepsContract(Path.Combine(data, "runs", "quick", "model.onnx"), minLegalMass: 0.001, minMeanLegalMass: 0.01);

            // A shard changed after it was listed is refused.
            string shard = Directory.GetFiles(Path.Combine(data, "shards")).Order().First();
            byte[] bytes = File.ReadAllBytes(shard);
            bytes[^8] ^= 1;
            File.WriteAllBytes(shard, bytes);
            Assert.Contains("checksum does not match", Run($"tools/training/shards.py verify --manifest \"{manifest}\"", expectFailure: true), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static string CopyAs(string file, string dir, string name)
    {
        string to = Path.Combine(dir, name);
        File.Copy(file, to, true);
        return to;
    }

    private string Run(string args, string program = Python, bool expectFailure = false)
    {
        var (code, log) = PipelineTests.RunProcess(program, args, 600);
        output.WriteLine($"$ {program} {args}\n{log}");
        Assert.True(expectFailure ? code != 0 : code == 0, FormattableString.Invariant($"{args} exited with {code}:\n{log}"));
        return log;
    }

    /// <summary>Every position of the data set the manifest lists, read back through the shards.</summary>
    private List<(ulong P, ulong O)> Positions(string manifest)
    {
        string pairs = manifest + ".pairs";
        Run($"tools/training/shards.py positions --manifest \"{manifest}\" --out \"{pairs}\"");
        byte[] b = File.ReadAllBytes(pairs);
        return Enumerable.Range(0, b.Length / 16).Select(i => (BitConverter.ToUInt64(b, 16 * i), BitConverter.ToUInt64(b, 16 * i + 8))).ToList();
    }
}
