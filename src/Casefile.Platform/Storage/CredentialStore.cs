using Casefile.Platform.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Casefile.Platform.Storage;

/// <summary>
/// Secrets in their own JSON file readable by the owner only (mode 0600), replaced atomically on
/// every change. Secret values never appear in log lines, exceptions or <see cref="ToString"/>.
/// When the file cannot be written the secret stays in memory for this run and an error is logged.
/// </summary>
public sealed class CredentialStore : ICredentialStore
{
    public const string DefaultFileName = "credentials.json";

    internal const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly Dictionary<string, string> _secrets = new(StringComparer.Ordinal);
    private readonly LogSink _log;

    public CredentialStore(string filePath, LogSink log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        Load();
    }

    public string FilePath { get; }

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
            AtomicFile.WriteAllText(FilePath, document.ToString(Formatting.None), OwnerOnly);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The exception text names the path only, never the content.
            _log.Error($"Could not save the credentials to {FilePath}: {ex.GetType().Name}");
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        TightenPermissions();
        try
        {
            var document = StoredJson.ParseObject(File.ReadAllText(FilePath));
            foreach (var (key, token) in document)
            {
                if (token?.Type == JTokenType.String)
                {
                    _secrets[key] = (string)token!;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // JSON errors can quote the text they stopped at, so only the kind of error is logged.
            _secrets.Clear();
            var aside = AtomicFile.SetAside(FilePath);
            _log.Warning($"The credentials file {FilePath} could not be read ({ex.GetType().Name}); starting empty"
                + (aside is null ? "." : $", the old file is kept as {aside}."));
        }
    }

    private void TightenPermissions()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            if (File.GetUnixFileMode(FilePath) != OwnerOnly)
            {
                File.SetUnixFileMode(FilePath, OwnerOnly);
                _log.Warning($"The credentials file {FilePath} was readable by others; it is now owner-only.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Could not restrict the permissions of {FilePath}: {ex.GetType().Name}");
        }
    }
}
