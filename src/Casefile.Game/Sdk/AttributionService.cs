using System.Collections;
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Sdk;

/// <summary>Install attribution: started with the build's keys, then told of every completed purchase.</summary>
public sealed class AttributionService
{
    [Inject]
    private GameLogger _gameLogger = null!;

    // Optional: the app passes the outside services; a scene built without them (shell and view tests) has none to call.
    [Inject(Optional = true)]
    private SdkServices? _sdk = null;

    private SdkServices Sdk => _sdk ?? throw new InvalidOperationException("AttributionService needs the outside services.");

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
}
