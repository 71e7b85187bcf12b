using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Caremont.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
