using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Wembo.Bench -- --filter '*'   (see bench/README.md)
if (args.Length > 0 && args[0] == "alloc") Wembo.Bench.AllocTrace.Run(args);
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program { }
