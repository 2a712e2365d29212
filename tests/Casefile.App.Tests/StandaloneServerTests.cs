/*
 * Starts the server as a child process, with nothing but its addresses and data folder, and checks
 * that the game can join it and what it prints. StartServer launches the process, waits for the
 * first output line and takes the address from it, so a test can connect as soon as the method
 * returns. The returned ServerProcess owns the child and kills it when disposed, which happens at
 * the end of the test method and so before the shared folder is deleted.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Casefile.App;
using Casefile.Platform.Core;

namespace Casefile.App.Tests;

/// <summary>The server run on its own, as a separate process, and the game joined to it with --server.</summary>
public sealed partial class StandaloneServerTests : IDisposable
{
    /// <summary>
    /// Holds both sides of a test: the server keeps its data under "server" and the game under
    /// "player".
    /// </summary>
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

        // The game runs inside the test process and on the real clock, since the other process
        // answers in real time.
        var code = AppMain.Run(
            ["--headless", "--smoke", "--server", url, "--data-dir", Path.Combine(_root, "player"), "--timeout", "90"],
            stdout,
            stderr,
            new SystemMonotonicClock(),
            new GameBootstrap(),
            listenForSignals: false);

        Assert.True(code == AppMain.ExitOk, stdout + "\n" + stderr);
        Assert.Matches(@"^smoke: ok BookView:prologue_tutorial \d+ ms\r?\n$", stdout.ToString());
    }

    [Fact]
    public async Task ABusyPortStopsTheServerWithOneLineAndExitCodeOne()
    {
        // Port 0 lets the system pick a free port. The listener stays open until the test ends, so
        // the port is surely taken when the server tries it.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        var (code, stdout, stderr) = await ChildProcess.RunAsync(ServerStart("http://127.0.0.1:" + port), TimeSpan.FromSeconds(60));

        Assert.Equal(1, code);
        Assert.Equal($"address in use: http://127.0.0.1:{port} (another program listens there; pick another port with --urls)", stderr.Trim());
        // An empty standard output shows that the server did not announce an address before it
        // gave up.
        Assert.Equal(string.Empty, stdout);
    }

    [Fact]
    public void AWildcardHostIsSaidToListenBeyondThisMachine()
    {
        using var server = StartServer(out var url, out var line, "http://0.0.0.0:0");

        // A wildcard address is no use for connecting, so the server must name the loopback
        // address with the port it really got.
        Assert.StartsWith("http://127.0.0.1:", url, StringComparison.Ordinal);
        Assert.EndsWith(" and on every other address of this machine (--urls named a wildcard host)", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Port 0 again leaves the choice to the system, so tests do not compete for a fixed port.
    /// </summary>
    private ServerProcess StartServer(out string url) => StartServer(out url, out _, "http://127.0.0.1:0");

    private ServerProcess StartServer(out string url, out string line, string urls)
    {
        var process = Process.Start(ServerStart(urls)) ?? throw new InvalidOperationException("the server did not start");
        // Errors are read from the start, so a server that writes a lot of them cannot block on a
        // full pipe while the test waits for its first line.
        var errors = process.StandardError.ReadToEndAsync();
        var first = process.StandardOutput.ReadLineAsync();
        // Fails in three cases: no line within 60 s, a null line because the output was closed,
        // and a line without a loopback address.
        if (!first.Wait(TimeSpan.FromSeconds(60)) || first.Result is not { } text || Listening().Match(text) is not { Success: true } match)
        {
            // The kill has to come first: reading the errors to their end finishes only once the
            // process has closed that stream. The first line is asked for only if it has arrived,
            // as its Result would otherwise block.
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the server did not report its address: " + (first.IsCompleted ? first.Result : "(nothing)") + " " + errors.Result);
        }

        url = match.Groups[1].Value;
        line = text;
        return new ServerProcess(process);
    }

    private ProcessStartInfo ServerStart(string urls) => ChildProcess.Dotnet("Casefile.Server.dll", "--urls", urls, "--data", Path.Combine(_root, "server"));

    /// <summary>
    /// Not anchored, so text may follow the address, as it does for a wildcard host. Group 1 is the
    /// address alone.
    /// </summary>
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
                // Killing does not wait for the process to end. This gives it up to 10 s, so its
                // files are released before the folder is deleted.
                process.WaitForExit(10_000);
            }

            process.Dispose();
        }
    }
}
