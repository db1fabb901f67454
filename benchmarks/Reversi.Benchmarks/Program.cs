using BenchmarkDotNet.Running;

// dotnet run -c Release --project benchmarks/Reversi.Benchmarks -- --filter '*' [--job short]
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
