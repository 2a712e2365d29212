/*
 * Runs Casefile.Server.dll under dotnet with a temporary data directory, waits until it prints its
 * address, and offers an HttpClient bound to that address. StartAsync is the way to an instance,
 * as the constructor is private. Kill ends the process in the middle of its work; Dispose does so
 * if it still runs, then deletes the directory. The database belongs to the TestStore and is left
 * alone.
 */
using System.Diagnostics;

namespace Casefile.Server.Tests;

/// <summary>The built server run as a process of its own on a loopback port, on the test's PostgreSQL database.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _dataDir;

    private ServerProcess(Process process, Uri baseUri, string dataDir)
    {
        _process = process;
        _dataDir = dataDir;
        BaseUri = baseUri;
        Http = new HttpClient { BaseAddress = baseUri, Timeout = TimeSpan.FromSeconds(60) };
    }

    public Uri BaseUri { get; }

    public HttpClient Http { get; }

    public static async Task<ServerProcess> StartAsync(TestStore store)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "casefile-server-process-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port. Creating "no-bundles" also creates dataDir
        // above it.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Casefile.Server.dll"), "--urls", "http://127.0.0.1:0", "--data", dataDir, "--content", TestServer.FixtureContent,
                     "--bundles", Directory.CreateDirectory(Path.Combine(dataDir, "no-bundles")).FullName })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["CASEFILE_DATABASE"] = store.PostgresConnection;
        start.Environment["CASEFILE_SESSION_KEY"] = store.SessionKey;
        var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        // Read from the start, so that a full pipe cannot block the server and the text is at hand
        // for the exception below.
        var errors = process.StandardError.ReadToEndAsync();
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        while (await process.StandardOutput.ReadLineAsync(bound.Token) is { } line)
        {
            var at = line.IndexOf("http://", StringComparison.Ordinal);
            if (line.StartsWith("Casefile server listening on", StringComparison.Ordinal) && at >= 0)
            {
                // Output must still be drained after the address is found, or the server would
                // block once the pipe filled.
                _ = process.StandardOutput.ReadToEndAsync();
                // The real port is known from this line alone; the cut at the first space drops
                // any text after the address.
                return new ServerProcess(process, new Uri(line[at..].Split(' ')[0]), dataDir);
            }
        }

        throw new InvalidOperationException("the server ended before it listened: " + await errors);
    }

    /// <summary>Ends the process at once (SIGKILL): no clean stop, no answer to what it was doing.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit(60_000);
    }

    public void Dispose()
    {
        Http.Dispose();
        if (!_process.HasExited)
        {
            Kill();
        }

        _process.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (DirectoryNotFoundException) { }
    }
}
