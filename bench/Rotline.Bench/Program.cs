using BenchmarkDotNet.Running;

// Runs the benchmarks named by --filter, e.g. `dotnet run -c Release --project bench/Rotline.Bench -- --filter '*Frame*'`.
BenchmarkSwitcher.FromAssembly(typeof(Rotline.Bench.EngineBenchmarks).Assembly).Run(args);
