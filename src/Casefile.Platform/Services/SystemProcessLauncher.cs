/*
 * Looks a program up in the absolute folders of PATH, then starts the path found as a child
 * process with no shell between, reporting a miss as null and a failed start as false.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Casefile.Platform.Services;

public sealed class SystemProcessLauncher : IProcessLauncher
{
    private readonly Func<string, string?> _getEnvironment;

    public SystemProcessLauncher(Func<string, string?>? getEnvironment = null)
    {
        _getEnvironment = getEnvironment ?? Environment.GetEnvironmentVariable;
    }

    public string? Find(string program)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(program);
        var path = _getEnvironment("PATH");
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(folder))
            {
                continue; // a relative PATH entry would run whatever lies in the current folder
            }

            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate) && IsExecutable(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    public bool Start(string path, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(path) { UseShellExecute = false };
        foreach (var argument in arguments)
        {
            // Each entry reaches the program as one argument, so spaces or quotes in it cannot
            // split it.
            info.ArgumentList.Add(argument);
        }

        try
        {
            // Disposing releases only the handle; the started program keeps running.
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// One execute bit of the three suffices: 0744 passes, 0644 does not. Windows is answered first
    /// because GetUnixFileMode is unsupported there.
    /// </summary>
    private static bool IsExecutable(string file) =>
        OperatingSystem.IsWindows()
        || (File.GetUnixFileMode(file) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
}
