using Newtonsoft.Json;

namespace Casefile.Game.Core.Config;

/// <summary>
/// Hosts and keys of one deployment, read from the settings file shipped with the app. Every build
/// carries the same defaults; the app points the game-server, content and time hosts at the
/// embedded server (or the server named on the command line).
/// </summary>
public sealed record DeploymentSettings
{
    public const string FileName = "casefile.settings.json";

    /// <summary>Base URL of the production game server, no trailing slash.</summary>
    public string AppServerHostProduction = "https://game.casefile.example";

    /// <summary>Base URL of the development game server, no trailing slash.</summary>
    public string AppServerHostDevelopment = "https://game-dev.casefile.example";

    /// <summary>Path of the content host on a game server named by its base URL.</summary>
    public const string EmbeddedContentPath = "/content/";

    /// <summary>Base URL of the content host, ending in "/".</summary>
    public string ContentHost = "https://content.casefile.example/";

    /// <summary>Absolute URL of the time service (GET, answers unix seconds as text).</summary>
    public string TimeServiceUrl = "https://game.casefile.example/time";

    /// <summary>Base URL of the Varnex event service.</summary>
    public string VarnexHost = "https://events.casefile.example";

    /// <summary>The application id, also the first segment of the game's own paths.</summary>
    public string AppId = "qd";

    /// <summary>
    /// Whether a login refused with 5, 8 or 16 may move the client to the other game server. Off:
    /// the answer only starts a new login on the same server.
    /// </summary>
    public bool AllowServerSwitch;

    /// <summary>
    /// The game server is the game's own embedded one: a login refused with 16 for a confirmed id means
    /// its database was lost, so the same id is registered again (with its password) instead of
    /// switching hosts or starting a new account.
    /// </summary>
    public bool RegisterSavedIdAgain;

    /// <summary>DES key (8 ASCII characters) of the batch file and the error log.</summary>
    public string LocalFileCryptoKey = "cF3q8LzK";

    /// <summary>DES initialization vector (8 ASCII characters) of the batch file and the error log.</summary>
    public string LocalFileCryptoIv = "Tx7mQ2wR";

    /// <summary>DES key (8 ASCII characters) of the encrypted state files.</summary>
    public string StateFileCryptoKey = "Hs4vN9pE";

    /// <summary>DES initialization vector (8 ASCII characters) of the encrypted state files.</summary>
    public string StateFileCryptoIv = "bY6kD1uJ";

    /// <summary>Keys of outside services by name (ads, attribution, analytics, event service).</summary>
    public Dictionary<string, string> Keys = new(StringComparer.Ordinal);

    /// <summary>Reads the settings file; keys it lacks keep the defaults above.</summary>
    /// <exception cref="InvalidDataException">The file is not valid settings JSON, or a host is neither https nor on this machine.</exception>
    public static DeploymentSettings Load(string path)
    {
        var text = File.ReadAllText(path);
        DeploymentSettings settings;
        try
        {
            settings = JsonDialects.ReadConfig<DeploymentSettings>(text) ?? new DeploymentSettings();
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{path}: {ex.Message}", ex);
        }

        foreach (var (key, host) in new[]
        {
            (nameof(AppServerHostProduction), settings.AppServerHostProduction),
            (nameof(AppServerHostDevelopment), settings.AppServerHostDevelopment),
            (nameof(ContentHost), settings.ContentHost),
            (nameof(TimeServiceUrl), settings.TimeServiceUrl),
            (nameof(VarnexHost), settings.VarnexHost),
        })
        {
            // Plain http would let anyone on the way read and change what the game trusts.
            if (!HostPolicy.IsAcceptableHost(host))
            {
                throw new InvalidDataException($"{path}: {key} must be an https URL (http only on this machine): {host}");
            }
        }

        return settings;
    }

    /// <summary>These settings with the game-server, content and time hosts on <paramref name="baseUrl"/>.</summary>
    public DeploymentSettings WithServer(Uri baseUrl)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        var root = baseUrl.GetLeftPart(UriPartial.Path).TrimEnd('/');
        return this with
        {
            AppServerHostProduction = root,
            AppServerHostDevelopment = root,
            ContentHost = root + EmbeddedContentPath,
            TimeServiceUrl = root + "/time",
        };
    }
}
