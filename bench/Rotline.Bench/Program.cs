using BenchmarkDotNet.Running;

// Runs the benchmarks named by --filter, e.g. `dotnet run -c Release --project bench/Rotline.Bench -- --filter '*Frame*'`.
if (args.Length > 0 && args[0] == "readme-table")
    return Rotline.Bench.ReadmeTable.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Rotline.Bench.EngineBenchmarks).Assembly).Run(args);
return 0;
