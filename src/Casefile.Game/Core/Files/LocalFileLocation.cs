using Casefile.Game.Net;
using Casefile.Platform.Storage;

namespace Casefile.Game.Core;

/// <summary>
/// Where a manager keeps its encrypted file and with which cipher: the app's persistent-data folder
/// and the deployment's local-file key unless set (tests set both).
/// </summary>
public sealed class LocalFileLocation(Func<AppPaths?> paths, Func<NetEnvironment?> environment)
{
    private string? _dataFolder;
    private FileCipher? _cipher;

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

    /// <summary>The path of <paramref name="fileName"/> in the folder, or null without one.</summary>
    public string? PathOf(string fileName) => DataFolder is { } folder ? Path.Combine(folder, fileName) : null;
}
