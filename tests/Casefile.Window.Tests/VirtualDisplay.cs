/*
 * Starts, names and stops the Xvfb process that a window test's child process draws on. StartAsync
 * launches the program, waits for its display number and only then returns an instance, whose Name
 * goes into the child's DISPLAY variable. Without Xvfb on PATH it throws, so callers check
 * IsAvailable first. The instance owns the server and Dispose kills it, so it must outlive the
 * windows opened on it.
 */
using System.Diagnostics;

namespace Casefile.Window.Tests;

/// <summary>
/// An Xvfb server of one window test's own. Xvfb picks a free display number itself and writes it once it
/// takes connections; it never resets, so windows opened one after another all find it.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan StartBound = TimeSpan.FromSeconds(20);
    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The value for DISPLAY.</summary>
    public string Name { get; }

    public static bool IsAvailable => Program() is not null;

    public static async Task<VirtualDisplay> StartAsync(CancellationToken cancellation)
    {
        var start = new ProcessStartInfo(Program() ?? throw new InvalidOperationException("Xvfb is not on PATH."))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Descriptor 1 is standard output, so the display number arrives as the line read below.
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-noreset" })
        {
            start.ArgumentList.Add(arg);
        }

        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        // Draining standard error from the start keeps a full pipe from blocking the server, and
        // the text is ready for the failure message.
        var errors = server.StandardError.ReadToEndAsync(CancellationToken.None);
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        bound.CancelAfter(StartBound);
        string? number = null;
        try
        {
            number = await server.StandardOutput.ReadLineAsync(bound.Token);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
        }

        // Null here means the time bound passed or the output ended without a line. Stop comes
        // before awaiting errors, because that read completes only when the pipe closes.
        if (string.IsNullOrWhiteSpace(number))
        {
            Stop(server);
            throw new InvalidOperationException($"Xvfb gave no display within {StartBound.TotalSeconds} s: " + await errors);
        }

        // A line "42" becomes ":42", the form DISPLAY takes.
        return new VirtualDisplay(server, ":" + number.Trim());
    }

    public void Dispose() => Stop(_server);

    private static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // It had already gone.
        }

        server.Dispose();
    }

    private static string? Program() =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "Xvfb"))
            .FirstOrDefault(File.Exists);
}
