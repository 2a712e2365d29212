using BenchmarkDotNet.Running;

namespace Casefile.Bench;

public static class Program
{
    // Run with: dotnet run -c Release --project bench/Casefile.Bench -- --filter '*'
    // The server load run has its own loop: dotnet run -c Release --project bench/Casefile.Bench -- server-load [seconds]
    // So has the window start-up: xvfb-run -a dotnet run -c Release --project bench/Casefile.Bench -- window-start [--runs N] [--app FILE]
    // The bank's opening and row fly-in: dotnet run -c Release --project bench/Casefile.Bench -- bank-window [--runs N]
    // An agency room's entering and its frames: dotnet run -c Release --project bench/Casefile.Bench -- agency-room [--runs N]
    // Memory while reading the demo book twice: dotnet run -c Release --project bench/Casefile.Bench -- book-memory [--window]
    // And the frame cost in the window and on the counting renderer: xvfb-run -a dotnet run -c Release --project bench/Casefile.Bench -- frame-cost
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "server-load")
        {
            return await ServerLoadBench.RunAsync(args[1..]);
        }

        if (args.Length > 0 && args[0] == "window-start")
        {
            return WindowStartUp.Run(args[1..], Console.Out);
        }

        if (args.Length > 0 && args[0] == "bank-window")
        {
            return BankWindowBench.Run(args[1..], Console.Out);
        }

        if (args.Length > 0 && args[0] == "agency-room")
        {
            return AgencyRoomBench.Run(args[1..], Console.Out);
        }

        if (args.Length > 0 && args[0] == "book-memory")
        {
            return BookMemoryBench.Run(args[1..], Console.Out);
        }

        if (args.Length > 0 && args[0] == "frame-cost")
        {
            return FrameCost.Run(args[1..], Console.Out);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
