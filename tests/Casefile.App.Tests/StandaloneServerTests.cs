using System.Diagnostics;
using System.Text.RegularExpressions;
using Casefile.App;
using Casefile.Platform.Core;

namespace Casefile.App.Tests;

/// <summary>The server run on its own, as a separate process, and the game joined to it with --server.</summary>
public sealed partial class StandaloneServerTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "casefile-standalone-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Fact]
    public void TheGameStartsAgainstAServerStartedWithOnlyItsAddressAndDataFolder()
    {
        using var server = StartServer(out var url);
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = AppMain.Run(
            ["--headless", "--smoke", "--server", url, "--data-dir", Path.Combine(_root, "player"), "--timeout", "90"],
            stdout,
            stderr,
            new SystemMonotonicClock(),
            new GameBootstrap(),
            listenForSignals: false);

        Assert.True(code == AppMain.ExitOk, stdout + "\n" + stderr);
        Assert.Matches(@"^smoke: ok BookView:demo_case \d+ ms\r?\n$", stdout.ToString());
    }

    private ServerProcess StartServer(out string url)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Casefile.Server.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { dll, "--urls", "http://127.0.0.1:0", "--data", Path.Combine(_root, "server") })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        var errors = process.StandardError.ReadToEndAsync();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(60)) || line.Result is not { } text || Listening().Match(text) is not { Success: true } match)
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the server did not report its address: " + (line.IsCompleted ? line.Result : "(nothing)") + " " + errors.Result);
        }

        url = match.Groups[1].Value;
        return new ServerProcess(process);
    }

    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    // Stops the server process this test started.
    private sealed class ServerProcess(Process process) : IDisposable
    {
        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }

            process.Dispose();
        }
    }
}
