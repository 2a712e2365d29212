using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Server;
using Casefile.Server.Hosting;
using Casefile.Server.Store;

namespace Casefile.App;

/// <summary>
/// The game server this run talks to: the one named by --server, or the embedded server started
/// here on a free loopback port (stopped again on dispose). The shipped deployment settings are
/// pointed at it.
/// </summary>
internal sealed class GameServerConnection : IDisposable
{
    private readonly EmbeddedServerHandle? _embedded;

    private GameServerConnection(DeploymentSettings deployment, EmbeddedServerHandle? embedded)
    {
        Deployment = deployment;
        _embedded = embedded;
    }

    public DeploymentSettings Deployment { get; }

    /// <summary>What the embedded server's start did with a damaged or lost database; null when it was sound (or the server is another).</summary>
    public DatabaseRecovery? Recovery => _embedded?.Recovery;

    /// <summary>What the player is to be told of the embedded server's start: what a database recovery lost.</summary>
    public IReadOnlyList<StartUpNotice> Notices => Recovery switch
    {
        null => [],
        { RestoredCopyTime: { } copy } => [new StartUpNotice(StartUpNotice.DatabaseRestoredTerm, new Dictionary<string, string?>
        {
            ["DATE"] = copy.ToLocalTime().ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture),
        })],
        _ => [new StartUpNotice(StartUpNotice.DatabaseLostTerm, new Dictionary<string, string?>())],
    };

    /// <summary>The settings file shipped next to the executable.</summary>
    public static string SettingsPath => Path.Combine(AppContext.BaseDirectory, DeploymentSettings.FileName);

    /// <param name="defaultBook">The book the embedded server names for a first launch in place of its book list's (a test's start); null: the list's.</param>
    /// <exception cref="InvalidDataException">The settings file is damaged.</exception>
    /// <exception cref="IOException">The server could not start.</exception>
    public static GameServerConnection Open(AppOptions options, string dataFolder, string? defaultBook = null)
    {
        var settings = File.Exists(SettingsPath) ? DeploymentSettings.Load(SettingsPath) : new DeploymentSettings();
        if (options.Server is { } server)
        {
            return new GameServerConnection(settings.WithServer(server), null);
        }

        EmbeddedServerHandle handle;
        try
        {
            var serverData = Path.Combine(dataFolder, "server");
            var content = ServerLocations.ContentDir();
            handle = EmbeddedServer.StartAsync(new ServerOptions
            {
                DataDir = serverData,
                ContentDir = content,
                Port = 0,
                BundleDir = ServerLocations.BundleDir(null, content, serverData),
                ContentHostPath = DeploymentSettings.EmbeddedContentPath,
                DevSocialAccounts = LocalSocialAccounts(dataFolder),
                SandboxStore = true,
                RecoverDatabase = true,
                DefaultBookId = defaultBook,
            }).GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is not IOException)
        {
            throw new IOException("the embedded game server did not start: " + ex.Message, ex);
        }

        Warm(new Uri(handle.BaseUri, "/time"));
        return new GameServerConnection(settings.WithServer(handle.BaseUri) with { RegisterSavedIdAgain = true }, handle);
    }

    // One throwaway request in the background compiles the server's request path and the HTTP client
    // code before the start-up's first real request needs them.
    private static void Warm(Uri url) => Task.Run(async () =>
    {
        try
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using var answer = await client.GetAsync(url).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            // Only a head start: the real requests report their own failures.
        }
    });

    // The embedded server accepts the accounts that the local sign-in stand-ins hand out.
    private static DevSocialAccount[] LocalSocialAccounts(string dataFolder) =>
        SignInAccounts(Casefile.Game.Sdk.SdkStandInSettings.Load(dataFolder, new Casefile.Platform.Core.LogSink()));

    internal static DevSocialAccount[] SignInAccounts(Casefile.Game.Sdk.SdkStandInSettings standIn) =>
    [
        new DevSocialAccount("facebook", standIn.FacebookUserId, standIn.FacebookAccessToken),
        new DevSocialAccount("google", standIn.GameServicesUserId, standIn.GameServicesIdToken),
    ];

    public void Dispose() => _embedded?.StopAsync().GetAwaiter().GetResult();
}
