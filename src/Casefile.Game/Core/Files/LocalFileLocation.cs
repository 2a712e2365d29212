using Casefile.Game.Net;
using Casefile.Platform.Core;
using Casefile.Platform.Storage;

namespace Casefile.Game.Core.Files;

/// <summary>
/// Where a manager keeps its encrypted file and with which cipher: the app's persistent-data folder
/// and the deployment's local-file key unless set (tests set both), and where a damaged file is
/// reported: the run's host log (else the run's engine log) unless set.
/// </summary>
public sealed class LocalFileLocation(Func<AppPaths?> paths, Func<NetEnvironment?> environment, Func<LogSink> engineLog)
{
    private string? _dataFolder;
    private FileCipher? _cipher;
    private LogSink? _log;

    /// <summary>The folder; null when the scene has none (nothing is then read or written).</summary>
    public string? DataFolder
    {
        get => _dataFolder ?? paths()?.PersistentDataPath;
        set => _dataFolder = value;
    }

    public FileCipher Cipher
    {
        get => _cipher ??= FileCipher.ForLocalFiles(environment()?.Settings);
        set => _cipher = value ?? throw new ArgumentNullException(nameof(value));
    }

    public LogSink Log
    {
        get => _log ?? environment()?.Runtime.Host.Log ?? engineLog();
        set => _log = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The path of <paramref name="fileName"/> in the folder, or null without one.</summary>
    public string? PathOf(string fileName) => DataFolder is { } folder ? Path.Combine(folder, fileName) : null;
}
