using BenchmarkDotNet.Running;

// Run one suite by name: dotnet run -c Release --project bench/Vale.Bench -- --filter '*Name*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program { }
