using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Tarnwick.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
