using Casefile.Game.Core;
using Casefile.Game.Core.Bundles;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Injection;

namespace Casefile.Game.Net;

public partial class NetworkManager
{
    /// <summary>The content-host requests of this run; none until the game wires a content host.</summary>
    [Inject(Optional = true)]
    public BundleRequests? Bundles { get; set; }

    /// <inheritdoc cref="BundleRequests.GetHashFromManifest"/>
    public static string? GetHashFromManifest(string? manifest) => BundleRequests.GetHashFromManifest(manifest);

    // The content host named by the server settings; repetitions, analytics and error lines as for every request.
    private void UseNetworkReports(BundleRequests bundles)
    {
        bundles.FallbackContentHost ??= () => Net is null ? null : Net.Session.CdnServerHost;
        if (bundles.Events is not BundleReports)
        {
            bundles.Events = new BundleReports(this);
            bundles.AnalyticsSeconds = () => _analyticReports.ElapsedSeconds;
        }
    }

    /// <summary>Fetches a manifest; calls back once with its hash, or null when it cannot be had.</summary>
    public void AssetBundleManifestRequest(string uri, Action<string?> onResolved)
    {
        if (Bundles is null)
        {
            _gameLogger.NetLogMessage("NetworkManager: no content host for " + uri);
            onResolved(null);
            return;
        }

        UseNetworkReports(Bundles);
        Bundles.ManifestRequest(uri, onResolved);
    }

    /// <inheritdoc cref="BundleRequests.Prepare"/>
    public void PrepareAssetBundle(string name, string hash) => Bundles?.Prepare(name, hash);

    /// <summary>Loads the bundle "name_hash"; calls back once with it, or with none.</summary>
    public void AssetBundleRequest(string uri, string hash, string name, Action<float, float>? onProgress, Action<AssetBundle?> onResolved)
    {
        if (Bundles is null)
        {
            _gameLogger.NetLogMessage("NetworkManager: no content host for " + uri);
            onResolved(null);
            return;
        }

        UseNetworkReports(Bundles);
        Bundles.BundleRequest(uri, hash, name, onProgress, onResolved);
    }

    private sealed class BundleReports(NetworkManager owner) : IBundleRequestEvents
    {
        public void OnRetry(string url, Exception error, int attempt)
        {
            if (owner.Net is { } net)
            {
                ClientTaskPromise.ReportTransportRetry(net, error, attempt, url);
            }
        }

        public void BundleDownloadStart(string bundleName, string hash) => owner._analyticReports.LogEvent_BundleDownloadStart(bundleName, hash);

        public void BundleDownloadResult(string bundleName, string hash, string result, int seconds, int innerSeconds)
        {
            owner._analyticReports.LogEvent_BundleDownloadResult(bundleName, hash, result, seconds, innerSeconds);

            // A download that went through after repetitions takes the network line down again.
            if (result == "Completed" && owner.Net is { } net)
            {
                ClientTaskPromise.ReportNetworkStatus(net, NetworkStatus.Up);
            }
        }

        public void NetLog(string message) => owner._gameLogger.NetLogMessage(message);
    }
}
