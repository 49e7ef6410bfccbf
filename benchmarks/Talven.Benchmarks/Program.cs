using BenchmarkDotNet.Running;
using Talven.Engine.RaylibBackend;

namespace Talven.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- --filter '*'
    public static void Main(string[] args)
    {
        RaylibCodecs.Install();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
