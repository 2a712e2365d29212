using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Casefile.Window.Tests;

/// <summary>
/// Runs one window test in a child process of this assembly: raylib keeps one window and one audio device
/// per process, so tests side by side need a process each. The child runs the test's class and method as
/// xunit would (constructor, method, Dispose) and leaves the failure, if any, in a result file.
/// </summary>
public static class WindowTestProcess
{
    private const string Flag = "--window-test";

    // Mesa's llvmpipe: how many threads rasterize.
    private const string RasterThreads = "LP_NUM_THREADS";

    // Generous: the longest window test takes a few minutes on a busy machine.
    private static readonly TimeSpan RunBound = TimeSpan.FromMinutes(12);

    /// <summary>The child's entry point: <c>--window-test &lt;class&gt; &lt;method&gt; &lt;result file&gt;</c>.</summary>
    public static int Main(string[] args)
    {
        if (args is not [Flag, var className, var methodName, var resultFile])
        {
            Console.Error.WriteLine($"usage: {Flag} <test class> <test method> <result file>");
            return 2;
        }

        var failure = RunHere(className, methodName);
        File.WriteAllText(resultFile, JsonSerializer.Serialize(failure ?? new Failure(null, null, null)));
        return failure is null ? 0 : 1;
    }

    /// <summary>
    /// Runs the test in a child process on a display of its own; the child's output, its failure if it failed,
    /// and how long it waited for a window slot before it started.
    /// </summary>
    public static async Task<(string Output, Exception? Failure, TimeSpan Waited)> RunAsync(Type testClass, MethodInfo method, CancellationToken cancellation)
    {
        var waiting = Stopwatch.StartNew();
        using var slot = await WindowSlot.TakeAsync(cancellation);
        var waited = waiting.Elapsed;
        using var display = VirtualDisplay.IsAvailable ? await VirtualDisplay.StartAsync(cancellation) : null;
        var resultFile = Path.Combine(Path.GetTempPath(), "casefile-window-result-" + Guid.NewGuid().ToString("N") + ".json");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { testClass.Assembly.Location, Flag, testClass.FullName!, method.Name, resultFile })
        {
            start.ArgumentList.Add(arg);
        }

        if (display is not null)
        {
            start.Environment["DISPLAY"] = display.Name;
        }

        // The software GL driver rasterizes on a thread per core in each process: with a dozen tests side by
        // side those threads only contend for the cores (about a quarter more CPU for the same walk), so each
        // test draws on one, unless the run sets its own.
        if (Environment.GetEnvironmentVariable(RasterThreads) is null)
        {
            start.Environment[RasterThreads] = "1";
        }

        var output = new StringBuilder();
        void Keep(object sender, DataReceivedEventArgs e)
        {
            if (e.Data is not null)
            {
                lock (output)
                {
                    output.AppendLine(e.Data);
                }
            }
        }

        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += Keep;
        child.ErrorDataReceived += Keep;
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        bound.CancelAfter(RunBound);
        try
        {
            await child.WaitForExitAsync(bound.Token);
            child.WaitForExit();
        }
        catch (OperationCanceledException)
        {
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync(CancellationToken.None);
            File.Delete(resultFile);
            cancellation.ThrowIfCancellationRequested();
            return (Text(output), new WindowTestFailure(null, $"the test did not finish within {RunBound.TotalMinutes} minutes", null), waited);
        }

        var failure = File.Exists(resultFile) ? JsonSerializer.Deserialize<Failure>(File.ReadAllText(resultFile)) : null;
        File.Delete(resultFile);
        if (child.ExitCode == 0 && failure is { Type: null })
        {
            return (Text(output), null, waited);
        }

        return (Text(output), failure is { Type: not null }
            ? new WindowTestFailure(failure.Type, failure.Message, failure.StackTrace)
            : new WindowTestFailure(null, $"the test's process ended with exit code {child.ExitCode} and no result", null), waited);
    }

    private static string Text(StringBuilder output)
    {
        lock (output)
        {
            return output.ToString();
        }
    }

    private static Failure? RunHere(string className, string methodName)
    {
        object? instance = null;
        try
        {
            var type = typeof(WindowTestProcess).Assembly.GetType(className, throwOnError: true)!;
            var method = type.GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
                ?? throw new MissingMethodException(className, methodName);
            instance = method.IsStatic ? null : Activator.CreateInstance(type);
            if (method.Invoke(instance, null) is Task task)
            {
                task.GetAwaiter().GetResult();
            }

            return Dispose(instance);
        }
        catch (Exception e)
        {
            var thrown = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
            Dispose(instance);
            return new Failure(thrown.GetType().FullName, thrown.Message, thrown.StackTrace);
        }
    }

    private static Failure? Dispose(object? instance)
    {
        try
        {
            (instance as IDisposable)?.Dispose();
            return null;
        }
        catch (Exception e)
        {
            return new Failure(e.GetType().FullName, e.Message, e.StackTrace);
        }
    }

    private sealed record Failure(string? Type, string? Message, string? StackTrace);
}

/// <summary>A failure a window test's child process reported: its exception's type, message and stack.</summary>
public sealed class WindowTestFailure(string? type, string? message, string? stackTrace)
    : Exception(type is null ? message : type + ": " + message)
{
    public override string? StackTrace => stackTrace;
}
