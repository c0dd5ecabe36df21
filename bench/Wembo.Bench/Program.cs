using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Wembo.Bench -- --filter '*'   (see bench/README.md)
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program { }
