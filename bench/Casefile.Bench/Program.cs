using BenchmarkDotNet.Running;

namespace Casefile.Bench;

public static class Program
{
    // Run with: dotnet run -c Release --project bench/Casefile.Bench -- --filter '*'
    // The server load run has its own loop: dotnet run -c Release --project bench/Casefile.Bench -- server-load [seconds]
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "server-load") return await ServerLoadBench.RunAsync(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
