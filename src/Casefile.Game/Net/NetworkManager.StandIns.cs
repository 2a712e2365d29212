using Casefile.Platform.Promises;

namespace Casefile.Game.Net;

// Stand-ins for the steps of the start chain whose requests belong to the cloud-state, profile,
// settings and VIP work; each resolves at once and sends nothing, and the helper that builds the
// real one replaces the method here. The analytics calls of the chain go to the analytics managers.
public partial class NetworkManager
{
    /// <summary>Hands the user id to the game analytics (no request).</summary>
    protected virtual IPromise DevToDevSetUserId()
    {
        _pluginsManager?.DevToDevSetUserId();
        return Promise.Resolved();
    }

    /// <summary>Stand-in for /storage/get: the player's cloud state.</summary>
    public virtual IPromise AppStorageGetRequest() => Promise.Resolved();

    /// <summary>Day passes of the opened books; sends nothing.</summary>
    public virtual IPromise AppDayPassGetRequest() => Promise.Resolved();

    /// <summary>Stand-in for /profile/get.</summary>
    public virtual IPromise AppProfileGetRequest() => Promise.Resolved();

    /// <summary>Stand-in for /settings/get.</summary>
    public virtual IPromise AppSettingsGetRequest() => Promise.Resolved();

    /// <summary>Stand-in for /vip/list.</summary>
    public virtual IPromise AppVipListRequest() => Promise.Resolved();

    /// <summary>The "session_start" analytics event.</summary>
    protected virtual void Varnex_LogEvent_SessionStart() => _analyticManager?.Varnex_LogEvent_SessionStart();

    /// <summary>The install-referrer JSON text stored by the analytics user properties; null when none is known.</summary>
    protected virtual string? InstallReferrer() => _pluginsManager?.StoredInstallReferrer;

    /// <summary>The accepted consent version while this run's consent check requires it, else null.</summary>
    protected virtual int? LoginGdprVersion() => _pluginsManager?.LoginGdprVersion;

    /// <summary>The "CONFIG_DOWNLOAD" product-analytics event.</summary>
    protected virtual void OnConfigDownloaded() => _pluginsManager?.LogAmplitudeEvent("CONFIG_DOWNLOAD");
}
