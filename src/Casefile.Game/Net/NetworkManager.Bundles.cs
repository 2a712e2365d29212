using Casefile.Game.Core;
using Casefile.Game.Core.Bundles;
using Casefile.Platform.Injection;

namespace Casefile.Game.Net;

public partial class NetworkManager
{
    /// <summary>The content-host requests of this run; none until the game wires a content host.</summary>
    [Inject(Optional = true)]
    public BundleRequests? Bundles { get; set; }

    /// <inheritdoc cref="BundleRequests.GetHashFromManifest"/>
    public static string? GetHashFromManifest(string? manifest) => BundleRequests.GetHashFromManifest(manifest);

    /// <summary>Fetches a manifest; calls back once with its hash, or null when it cannot be had.</summary>
    public void AssetBundleManifestRequest(string uri, Action<string?> onResolved)
    {
        if (Bundles is null)
        {
            GameLogger.NetLogMessage("NetworkManager: no content host for " + uri);
            onResolved(null);
            return;
        }

        Bundles.FallbackContentHost ??= () => Net is null ? null : Net.Session.CdnServerHost;
        Bundles.ManifestRequest(uri, onResolved);
    }

    /// <summary>Loads the bundle "name_hash"; calls back once with it, or with none.</summary>
    public void AssetBundleRequest(string uri, string hash, string name, Action<float, float>? onProgress, Action<AssetBundle?> onResolved)
    {
        if (Bundles is null)
        {
            GameLogger.NetLogMessage("NetworkManager: no content host for " + uri);
            onResolved(null);
            return;
        }

        Bundles.FallbackContentHost ??= () => Net is null ? null : Net.Session.CdnServerHost;
        Bundles.BundleRequest(uri, hash, name, onProgress, onResolved);
    }
}
