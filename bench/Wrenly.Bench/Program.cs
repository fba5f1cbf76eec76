using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Wrenly.Bench -- --filter '*Frame*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
