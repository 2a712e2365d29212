using BenchmarkDotNet.Running;

namespace Casefile.Bench;

public static class Program
{
    // Run with: dotnet run -c Release --project bench/Casefile.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
