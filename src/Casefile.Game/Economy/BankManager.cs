using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Story;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;

namespace Casefile.Game.Economy;

public partial class BankManager : BaseManager, Net.IProfileVip
{
    private readonly Subscriptions _subscriptions = new();

    [Inject]
    protected ConfigManager _configManager = null!;
    [Inject]
    protected SaveManager _saveManager = null!;
    [Inject]
    protected SceneViewManager _sceneViewManager = null!;
    [Inject]
    protected EventManager _eventManager = null!;
    [Inject]
    protected BookManager _bookManager = null!;
    [Inject]
    protected InventoryManager _inventoryManager = null!;
    [Inject]
    protected NetworkManager _networkManager = null!;
    [Inject]
    protected RewardManager _rewardManager = null!;
    [Inject]
    protected GameManager _gameManager = null!;
    [Inject]
    protected PluginsManager _pluginsManager = null!;
    [Inject]
    protected QuestManager _questManager = null!;
    [Inject]
    protected AnalyticManager _analyticManager = null!;
    [Inject]
    protected ITutorialSequences _tutorial = null!;

    private readonly HashSet<string> _purchasesInFlight = new(StringComparer.Ordinal);

    /// <summary>
    /// Start routine: the VIP timer and the handlers, the trigger conditions and the catalogue
    /// (neither awaited), one frame, then the missing-item handler. Queries answer from an empty
    /// catalogue until the payment list has arrived.
    /// </summary>
    public override IEnumerator Start()
    {
        InitVip();
        AddListeners();
        // Without a client (an offline run) there is nothing to ask and the catalogue stays empty.
        if (_networkManager.IsConnected)
        {
            Send(() => _networkManager.AppExclusiveConditionsListRequest()).Catch(error => _gameLogger.NetLogException(error));
            LoadProductsInfo();
        }

        yield return null;
        _subscriptions.Release();
        _eventManager.OnShowAdditionalPurchase.Subscribe(OnNotEnoughItems, _subscriptions);
    }

    /// <summary>
    /// Buys a catalogue offer through the store: the purchase counts only once the server has
    /// confirmed it and granted the offer; then the profile is read again and the purchase is
    /// announced. A second purchase of the same offer while one is open is refused.
    /// </summary>
    public IPromise Purchase(string sku, string? bookId = null)
    {
        if (GetOffer(sku) is not { } offer && (sku is null || !_dayPassOffers.TryGetValue(sku, out offer)))
        {
            return Promise.Rejected(new KeyNotFoundException("No offer for product " + sku + "."));
        }

        if (!_purchasesInFlight.Add(sku))
        {
            return Promise.Rejected(new InvalidOperationException("A purchase of " + sku + " is already open."));
        }

        var product = new StoreProduct(sku, decimal.TryParse(offer.Price, System.Globalization.NumberStyles.Number, System.Globalization.CultureInfo.InvariantCulture, out var price) ? price : 0m, offer.Currency);
        _pluginsManager.SendPurchaseStartAnalytics(sku);
        var done = new Promise();
        _eventManager.HandleShowLoadingPopUp();
        Send(() => _networkManager.AppSandboxPurchaseRequest(sku, bookId))
            .Then(() =>
            {
                if (offer.Has(OfferBonusType.OneTime))
                {
                    _rewardManager.PurchaseOneTimeOffer(sku);
                    _saveManager.Save();
                }

                ClearInAppMultiplier(sku);
                (_pluginsManager.Services?.Store as LocalStorePurchases)?.RaiseCompleted(product);
                _pluginsManager.SendPurchaseSuccessAnalytics(product);
                return Send(() => _networkManager.AppProfileGetRequest());
            })
            .Then(() =>
            {
                done.Resolve();

                // Announced only now, when the counters already hold what the server granted; a
                // failing listener must not turn the confirmed purchase into a failure.
                try
                {
                    _eventManager.HandleIapPurchaseSuccess(sku);
                }
                catch (Exception error)
                {
                    _gameLogger.EngineLog.Warning("Purchase success of " + sku + ": " + error.Message);
                }
            })
            .Catch(error =>
            {
                _pluginsManager.SendPurchaseFailedAnalytics(product, error.Message);
                _gameLogger.NetLogMessage("Purchase of " + sku + " failed: " + error.Message);
                done.Reject(error);
            })
            .Finally(() =>
            {
                _purchasesInFlight.Remove(sku);
                _eventManager.HandleHideLoadingPopUp();
            });
        return done;
    }

    // A request that cannot even be made (no client yet) fails like one the server refused.
    private static IPromise Send(Func<IPromise> request)
    {
        try
        {
            return request();
        }
        catch (Exception error)
        {
            return Promise.Rejected(error);
        }
    }

    /// <summary>Makes a fresh, injected BankManager per call.</summary>
    public class Factory : PlaceholderFactory<BankManager>
    {
    }
}
