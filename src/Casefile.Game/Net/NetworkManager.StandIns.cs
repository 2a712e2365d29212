using Casefile.Platform.Promises;

namespace Casefile.Game.Net;

// Stand-ins for the steps of the start chain whose requests belong to the cloud-state, profile,
// settings and VIP work, and for the analytics calls. Each resolves at once and sends nothing; the
// helper that builds the real one replaces the method here.
public partial class NetworkManager
{
    /// <summary>Stand-in: hands the user id to the game analytics (no request).</summary>
    protected virtual IPromise DevToDevSetUserId() => Promise.Resolved();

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

    /// <summary>Stand-in: the "session_start" analytics event.</summary>
    protected virtual void Varnex_LogEvent_SessionStart()
    {
    }

    /// <summary>Stand-in: the install-referrer JSON text of the attribution SDK; null when none is known.</summary>
    protected virtual string? InstallReferrer() => null;

    /// <summary>Stand-in: the accepted consent version while the privacy law requires consent, else null.</summary>
    protected virtual int? LoginGdprVersion() => null;

    /// <summary>Stand-in: the "CONFIG_DOWNLOAD" product-analytics event.</summary>
    protected virtual void OnConfigDownloaded()
    {
    }
}
