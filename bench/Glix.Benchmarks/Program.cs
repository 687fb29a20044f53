using BenchmarkDotNet.Running;

namespace Glix.Benchmarks;

public static class Program
{
    /// <summary>Run with: dotnet run -c Release --project bench/Glix.Benchmarks -- --filter '*'</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
