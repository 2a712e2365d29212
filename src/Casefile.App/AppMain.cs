using System.Diagnostics;
using Casefile.Platform.Hosting;

namespace Casefile.App;

/// <summary>Entry point logic, kept apart from <see cref="Program"/> so tests can call it.</summary>
public static class AppMain
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var smoke = args.Contains("--smoke");
        var host = new Host();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < 60; i++)
        {
            host.Step(1f / 60f);
        }

        if (smoke)
        {
            stdout.WriteLine($"smoke: ok Host {watch.ElapsedMilliseconds} ms");
        }

        return 0;
    }
}
