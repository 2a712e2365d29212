using System.Reflection;

namespace Casefile.Platform.Storage;

/// <summary>Where the application keeps its files, and its version.</summary>
public sealed class AppPaths
{
    public const string FolderName = "casefile";

    public AppPaths(string persistentDataPath, string shippedDataPath, string version)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(persistentDataPath);
        ArgumentException.ThrowIfNullOrWhiteSpace(shippedDataPath);
        ArgumentException.ThrowIfNullOrWhiteSpace(version);
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        ShippedDataPath = Path.GetFullPath(shippedDataPath);
        Version = version;
    }

    /// <summary>The writable per-user folder (preferences, caches, saved files).</summary>
    public string PersistentDataPath { get; }

    /// <summary>The read-only data shipped with the application: the executable's folder.</summary>
    public string ShippedDataPath { get; }

    /// <summary>The application version, e.g. "1.0.0".</summary>
    public string Version { get; }

    /// <summary>
    /// The paths of this installation: the data folder is <paramref name="dataDirOverride"/> when
    /// given, else $XDG_DATA_HOME/casefile (when that is an absolute path), else ~/.local/share/casefile.
    /// </summary>
    public static AppPaths FromEnvironment(string? dataDirOverride = null, Func<string, string?>? getEnvironment = null)
    {
        getEnvironment ??= Environment.GetEnvironmentVariable;
        return new AppPaths(
            ResolveDataFolder(dataDirOverride, getEnvironment),
            AppContext.BaseDirectory,
            VersionOf(Assembly.GetEntryAssembly()));
    }

    /// <summary>Creates the data folder when it is missing and returns its path.</summary>
    public string EnsurePersistentDataPath()
    {
        Directory.CreateDirectory(PersistentDataPath);
        return PersistentDataPath;
    }

    internal static string ResolveDataFolder(string? dataDirOverride, Func<string, string?> getEnvironment)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOverride))
        {
            return Path.GetFullPath(dataDirOverride);
        }

        var xdg = getEnvironment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, FolderName);
        }

        var home = getEnvironment("HOME");
        if (string.IsNullOrWhiteSpace(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        if (string.IsNullOrWhiteSpace(home))
        {
            throw new InvalidOperationException("No home folder is known; pass a data folder explicitly.");
        }

        return Path.Combine(home, ".local", "share", FolderName);
    }

    internal static string VersionOf(Assembly? assembly)
    {
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            // Build metadata ("+commit") is not part of the version the server compares.
            var plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus > 0 ? informational[..plus] : informational;
        }

        return assembly?.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
