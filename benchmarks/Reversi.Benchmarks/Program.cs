using BenchmarkDotNet.Running;
using Reversi.Benchmarks;

// dotnet run -c Release --project benchmarks/Reversi.Benchmarks -- --filter '*' [--job short]
// dotnet run -c Release --project benchmarks/Reversi.Benchmarks -- alloc   (a quick count of the update's garbage per frame)
if (args is ["alloc", ..])
{
    PlayFrames.Report(Console.Out);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
