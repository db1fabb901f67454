using System.Diagnostics;
using Xunit.Abstractions;

namespace Reversi.Teacher.Tests;

/// <summary>Runs the whole training pipeline on a tiny data set where PyTorch is installed.</summary>
public class PipelineTests(ITestOutputHelper output)
{
    private const string Python = "/usr/bin/python3";

    [SkippableFact]
    public void QuickPipelineBuildsAModelThatKeepsTheContract()
    {
        // ./test.sh installs both; without them the run reports this test as skipped, not passed.
        Skip.IfNot(Has("-c \"import torch, onnx\""),
            $"{Python} cannot import torch and onnx (apt-get install python3-torch python3-onnx)");

        string outDir = Path.Combine(Path.GetTempPath(), FormattableString.Invariant($"reversi-quick-{Environment.ProcessId}"));
        try
        {
            var (code, log) = RunProcess("bash", $"tools/training/build_model.sh --quick --out \"{outDir}\"", 900);
            output.WriteLine(log);
            Assert.True(code == 0, FormattableString.Invariant($"build_model.sh --quick failed ({code}):\n{log}"));
            Assert.True(File.Exists(Path.Combine(outDir, "MODEL.md")));
            ModelContractTests.AssertKeepsContract(Path.Combine(outDir, "model.onnx"), minLegalMass: 0.01, minMeanLegalMass: 0.1);
            Assert.Contains("Held-out", File.ReadAllText(Path.Combine(outDir, "MODEL.md")), StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(outDir))
            {
                Directory.Delete(outDir, true);
            }
        }
    }

    private static bool Has(string args) => File.Exists(Python) && RunProcess(Python, args, 120).Code == 0;

    private static (int Code, string Log) RunProcess(string file, string args, int timeoutSeconds)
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
