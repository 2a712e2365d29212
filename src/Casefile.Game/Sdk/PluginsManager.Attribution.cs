using System.Collections;
using System.Globalization;
using Casefile.Game.Core;

namespace Casefile.Game.Sdk;

public partial class PluginsManager
{
    /// <summary>Start step 2: the install-attribution service, then the purchase report.</summary>
    public IEnumerator InitAppsFlyer()
    {
        var sdk = Sdk;
        sdk.Attribution.InitSdk(sdk.Build.AttributionDevKey, sdk.Build.AttributionAppId);
        sdk.Attribution.StartSdk();
        yield return null;
        sdk.Store.PurchaseCompleted += OnIapPurchaseSuccessAppsFlyerHandler;
    }

    public void OnIapPurchaseSuccessAppsFlyerHandler(StoreProduct product)
    {
        try
        {
            var values = new Dictionary<string, string>
            {
                ["af_currency"] = product.IsoCurrencyCode,
                ["af_revenue"] = product.LocalizedPrice.ToString(CultureInfo.InvariantCulture),
            };
            Sdk.Attribution.SendEvent("af_purchase", values);
        }
        catch (Exception ex)
        {
            _gameLogger.NetLogException(ex);
        }
    }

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
