namespace Casefile.Platform.Services;

/// <summary>Starts a program with separate arguments (never through a shell).</summary>
public interface IProcessLauncher
{
    /// <summary>Finds a program on the PATH; null when there is none.</summary>
    string? Find(string program);

    /// <summary>Starts the program without waiting for it; returns whether it started.</summary>
    bool Start(string path, IReadOnlyList<string> arguments);
}
