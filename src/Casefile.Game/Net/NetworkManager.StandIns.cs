using Casefile.Game.Net.Wire;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net;

// Stand-ins for calls whose real form another part of the client builds; each resolves at once and
// sends nothing, and the helper that builds the real one replaces the method here. The analytics
// calls of the chain go to the analytics managers.
public partial class NetworkManager
{
    // The outside services this client reports to (the plugins and analytics managers in the game).
    [Inject(Optional = true)]
    private INetPluginReports? _pluginReports = null;

    [Inject]
    private INetAnalyticReports _analyticReports = null!;

    /// <summary>Hands the user id to the game analytics (no request).</summary>
    protected virtual IPromise DevToDevSetUserId()
    {
        _pluginReports?.DevToDevSetUserId();
        return Promise.Resolved();
    }

    /// <summary>The "session_start" analytics event.</summary>
    protected virtual void Varnex_LogEvent_SessionStart() => _analyticReports.Varnex_LogEvent_SessionStart();

    /// <summary>The install-referrer JSON text stored by the analytics user properties; null when none is known.</summary>
    protected virtual string? InstallReferrer() => _pluginReports?.StoredInstallReferrer;

    /// <summary>The accepted consent version while this run's consent check requires it, else null.</summary>
    protected virtual int? LoginGdprVersion() => _pluginReports?.LoginGdprVersion;

    /// <summary>The "CONFIG_DOWNLOAD" product-analytics event.</summary>
    protected virtual void OnConfigDownloaded() => _pluginReports?.LogAmplitudeEvent("CONFIG_DOWNLOAD");
}
