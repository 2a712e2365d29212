using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Platform.Hosting;
using Casefile.Platform.Services;
using Casefile.Platform.Storage;
using Casefile.Platform.UI;

namespace Casefile.App;

/// <summary>What the executable hands the game: the host with its services, files and settings.</summary>
public sealed record GameContext(
    Host Host,
    AsyncRuntime Runtime,
    AppPaths Paths,
    PreferencesStore Preferences,
    ICredentialStore Credentials,
    AppOptions Options)
{
    /// <summary>The game server from the command line, or null for the game's default.</summary>
    public Uri? Server => Options.Server;

    /// <summary>Hosts and keys, pointed at the game server of this run.</summary>
    public DeploymentSettings Deployment { get; init; } = new();

    /// <summary>What the player is told once the start-up has shown its first view (a recovered game database).</summary>
    public IReadOnlyList<StartUpNotice> Notices { get; init; } = [];

    /// <summary>Where the game's UI shows: the window, or an undrawn screen in a headless run.</summary>
    public UiDisplay? Display { get; init; }

    /// <summary>What opens web pages and e-mail; null for the system browser.</summary>
    public IUrlOpener? UrlOpener { get; init; }
}
