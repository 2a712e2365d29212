using System.Collections;
using Casefile.Game.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Sdk;

public partial class PluginsManager
{
    [Inject]
    private AttributionService _attribution = null!;

    /// <summary>Start step 2: the install-attribution service, then the purchase report.</summary>
    public IEnumerator InitAppsFlyer() => _attribution.InitAppsFlyer();

    public void OnIapPurchaseSuccessAppsFlyerHandler(StoreProduct product) => _attribution.OnIapPurchaseSuccessAppsFlyerHandler(product);

    /// <summary>Reads the store's install referrer; calls back only when there is one, net-logs a failure to <c>logger</c>.</summary>
    public static class ReferrerReceiver
    {
        public static void getInstallReferrer(IInstallReferrerSource source, Action<string> callback, GameLogger logger, bool isTest = false)
        {
            try
            {
                var instance = source.GetInstance();
                if (instance is null)
                {
                    return;
                }

                callback(instance.GetMapAsJson());
            }
            catch (Exception ex)
            {
                logger.NetLogMessage("Install referrer failed: " + ex.Message);
            }
        }
    }
}
