using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Caremont.Bench -- --filter '*'
// Modes taken before the switcher runs: --store-latency (StoreLatency.cs), --balance-report (BalanceReport.cs), --hint-check (HintCheck.cs).
Caremont.Bench.NoRemote.SwitchOff();
if (Caremont.Bench.BalanceReport.RunIfAsked(args) is { } balance) return balance;
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
