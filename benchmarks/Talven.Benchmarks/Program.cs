using BenchmarkDotNet.Running;

namespace Talven.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
