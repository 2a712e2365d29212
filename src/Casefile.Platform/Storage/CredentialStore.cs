using Casefile.Platform.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Casefile.Platform.Storage;

/// <summary>
/// Secrets in their own JSON file readable by the owner only (mode 0600), replaced atomically on
/// every change, then a second copy of it the same way. A damaged file (a value that is not text
/// counts) is set aside and the second copy read; only when neither can be read does the store
/// start empty. Secret values never appear in log lines, exceptions or <see cref="ToString"/>.
/// When the file cannot be written the secret stays in memory for this run and an error is logged.
/// </summary>
public sealed class CredentialStore : ICredentialStore
{
    public const string DefaultFileName = "credentials.json";

    internal const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly Dictionary<string, string> _secrets = new(StringComparer.Ordinal);
    private readonly LogSink _log;
    private readonly MirroredJson _file;

    public CredentialStore(string filePath, LogSink log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        _file = new MirroredJson(FilePath, "credentials", log, OwnerOnly, NonTextValue);
        Load();
    }

    public string FilePath { get; }

    /// <summary>The second copy, written after the file with every change.</summary>
    public string CopyPath => _file.CopyPath;

    public IReadOnlyList<string> SetAsideFiles => _file.SetAsideFiles;

    public bool Unreadable => _file.Unreadable;

    public bool Has(string key) => _secrets.ContainsKey(CheckKey(key));

    public string? Get(string key) => _secrets.GetValueOrDefault(CheckKey(key));

    public void Set(string key, string secret)
    {
        CheckKey(key);
        ArgumentNullException.ThrowIfNull(secret);
        if (_secrets.TryGetValue(key, out var old) && old == secret)
        {
            return;
        }

        _secrets[key] = secret;
        Write();
    }

    public bool Delete(string key)
    {
        if (!_secrets.Remove(CheckKey(key)))
        {
            return false;
        }

        Write();
        return true;
    }

    public override string ToString() => $"CredentialStore({FilePath}, {_secrets.Count} entries)";

    private static string CheckKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return key;
    }

    private void Write()
    {
        var document = new JObject();
        foreach (var (key, secret) in _secrets)
        {
            document[key] = secret;
        }

        try
        {
            _file.Write(document.ToString(Formatting.None));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The exception text names the path only, never the content.
            _log.Error($"Could not save the credentials to {FilePath}: {ex.GetType().Name}");
        }
    }

    private void Load()
    {
        TightenPermissions(FilePath);
        TightenPermissions(CopyPath);
        foreach (var (key, token) in _file.Load() ?? new JObject())
        {
            _secrets[key] = (string)token!;
        }
    }

    private static string? NonTextValue(JObject document) =>
        document.Properties().FirstOrDefault(p => p.Value.Type != JTokenType.String) is { } wrong
            ? $"the value of \"{wrong.Name}\" is not text"
            : null;

    private void TightenPermissions(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path))
        {
            return;
        }

        try
        {
            if (File.GetUnixFileMode(path) != OwnerOnly)
            {
                File.SetUnixFileMode(path, OwnerOnly);
                _log.Warning($"The credentials file {path} was readable by others; it is now owner-only.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Could not restrict the permissions of {path}: {ex.GetType().Name}");
        }
    }
}
