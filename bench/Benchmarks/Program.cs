using BenchmarkDotNet.Running;

namespace Benchmarks;

internal static class Program
{
    // Run with: dotnet run -c Release --project bench/Benchmarks -- --filter '*'
    private static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
