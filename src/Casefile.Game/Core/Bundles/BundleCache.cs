using Casefile.Bundles;
using Casefile.Platform.Core;
using Casefile.Platform.Storage;

namespace Casefile.Game.Core.Bundles;

/// <summary>
/// The versioned bundle cache: "_AppCache/&lt;name&gt;/&lt;hash&gt;/bundle" under the data folder. Names
/// and hashes are checked before they become paths; a cached file is used only while its MD5 still
/// equals its hash; one that does not is set aside as "bundle.damaged" with a warning.
/// </summary>
public sealed class BundleCache
{
    public const string FolderName = "_AppCache";
    private const string FileName = "bundle";

    private readonly LogSink _log;

    /// <param name="log">Where a damaged cached file is reported (the run's engine log).</param>
    public BundleCache(string persistentDataPath, LogSink log)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentDataPath);
        Root = Path.Combine(persistentDataPath, FolderName);
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    public string Root { get; }

    /// <summary>Creates the cache folder when missing.</summary>
    public void EnsureFolder() => Directory.CreateDirectory(Root);

    public string PathFor(string name, string hash) =>
        Path.Combine(Root, BundleNames.RequireName(name), CheckHash(hash), FileName);

    public bool Contains(string name, string hash) =>
        BundleNames.IsValidName(name) && BundleNames.IsValidHash(hash) && File.Exists(PathFor(name, hash));

    /// <summary>The cached archive of that version opened for reading, or null when absent; its hash is the reader's to check.</summary>
    public FileStream? OpenRead(string name, string hash) =>
        Contains(name, hash) ? File.OpenRead(PathFor(name, hash)) : null;

    /// <summary>A cached version that cannot be used: moved aside before the download replaces it.</summary>
    public void SetAside(string name, string hash, string problem)
    {
        var path = PathFor(name, hash);
        if (File.Exists(path))
        {
            DamagedFile.SetAside(_log, path, problem, "the bundle is downloaded again", "cached bundle");
        }
    }

    /// <summary>Stores a verified archive under its version, replacing the file atomically.</summary>
    public void Write(string name, string hash, byte[] archive)
    {
        var path = PathFor(name, hash);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, archive);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Removes every cached version of one bundle.</summary>
    public void ClearBundle(string name)
    {
        var folder = Path.Combine(Root, BundleNames.RequireName(name));
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Deletes every subfolder of the cache; <paramref name="onDeleted"/> gets each folder's path.</summary>
    public void ClearAll(Action<string>? onDeleted = null)
    {
        if (!Directory.Exists(Root))
        {
            return;
        }

        foreach (var folder in Directory.GetDirectories(Root))
        {
            Directory.Delete(folder, recursive: true);
            onDeleted?.Invoke(folder);
        }
    }

    private static string CheckHash(string hash) =>
        BundleNames.IsValidHash(hash) ? hash.ToLowerInvariant() : throw new ArgumentException($"Not a bundle hash: '{hash}'", nameof(hash));
}
