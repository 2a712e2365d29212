using System.Collections;
using System.Text;
using Casefile.Game.Core.Bundles;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Text;

namespace Casefile.Game.Core;

/// <summary>
/// Assets packaged with the application in its "assets" folder, by a path relative to it with or without
/// the file's extension: texts (<see cref="TextAsset"/> or <see cref="string"/>), raw bytes, PNG
/// textures and fonts. A missing asset, one of another type, or a path leading out of the folder gives
/// none and one engine error line.
/// </summary>
public sealed class ResourceHelper
{
    public const string FolderName = "assets";

    private readonly string _root;
    private readonly LogSink _log;
    private readonly TextureStore? _textures;

    /// <param name="root">The packaged assets folder.</param>
    /// <param name="textures">Where PNG textures go; without it no texture can be loaded.</param>
    public ResourceHelper(string root, LogSink log, TextureStore? textures = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        _root = Path.GetFullPath(root);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _textures = textures;
    }

    public string Root => _root;

    /// <summary>The cached asset when there is one; otherwise loads it into <paramref name="cachedValue"/>.</summary>
    public T? Load<T>(string path, ref T? cachedValue)
        where T : class
    {
        if (cachedValue is not null)
        {
            return cachedValue;
        }

        cachedValue = Locate(path) is { } file ? Convert<T>(path, file, Read<T>(file)) : null;
        if (cachedValue is null)
        {
            NotFound<T>(path);
        }

        return cachedValue;
    }

    /// <summary>Reads the file off the main thread, waiting frame by frame; <paramref name="result"/> gets the asset or none.</summary>
    public IEnumerator LoadAsync<T>(string path, Action<T?>? result)
        where T : class
    {
        var file = Locate(path);
        object? read = null;
        if (file is not null)
        {
            var reading = System.Threading.Tasks.Task.Run(() => Read<T>(file));
            while (!reading.IsCompleted)
            {
                yield return null;
            }

            read = reading.IsCompletedSuccessfully ? reading.Result : null;
        }

        var asset = file is null || read is null ? null : Convert<T>(path, file, read);
        if (asset is null)
        {
            NotFound<T>(path);
        }

        result?.Invoke(asset);
    }

    private void NotFound<T>(string path) =>
        _log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Resource type {0} is not found at path: {1}", typeof(T).Name, path));

    // The file inside the folder the path names: itself, else the one file whose name without its extension is the path's.
    private string? Locate(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(_root, path));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }

        if (File.Exists(full))
        {
            return full;
        }

        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder))
        {
            return null;
        }

        var matches = Directory.GetFiles(folder, Path.GetFileName(full) + ".*");
        return matches.Length == 1 ? matches[0] : null;
    }

    // Only the reading happens off the main thread; textures are made on it.
    private static object? Read<T>(string file)
    {
        try
        {
            return typeof(T) == typeof(FontFace) ? FontFace.Load(file) : File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    private T? Convert<T>(string path, string file, object? read)
        where T : class
    {
        object? asset = read switch
        {
            FontFace font => font,
            byte[] bytes when typeof(T) == typeof(byte[]) => bytes,
            byte[] bytes when typeof(T) == typeof(string) => Encoding.UTF8.GetString(bytes),
            byte[] bytes when typeof(T) == typeof(TextAsset) => new TextAsset(Path.GetFileNameWithoutExtension(file), Encoding.UTF8.GetString(bytes)),
            byte[] bytes when typeof(T) == typeof(Texture) => Png(path, bytes),
            _ => null,
        };
        return asset as T;
    }

    private Texture? Png(string path, byte[] bytes)
    {
        if (_textures is null)
        {
            return null;
        }

        try
        {
            return _textures.LoadPng(path, bytes);
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException)
        {
            return null;
        }
    }
}
