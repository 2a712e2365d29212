using Casefile.Game.Core;
using Casefile.Game.Sdk;
using Casefile.Platform.Promises;

namespace Casefile.Game.Economy;

// Spending currency on the server: refills, the free badges, customization and room items. The
// client checks the balance, sends one request, and takes the new counts from the profile after.
public partial class InventoryManager
{
    // One request per operation and item at a time, so a double tap cannot charge twice.
    private readonly HashSet<string> _purchasesInFlight = new(StringComparer.Ordinal);

    /// <summary>Whether a purchase of this kind and item is still waiting for its answer or its profile.</summary>
    public bool IsPurchaseInFlight(string key) => _purchasesInFlight.Contains(key);

    /// <summary>
    /// Refills a restorable item to its maximum for its refill price. Nothing at all for an item
    /// without a restore controller or one already full.
    /// </summary>
    public void BuyEnergy(string id, Action? onSuccess, Action? onFail)
    {
        ArgumentNullException.ThrowIfNull(id);
        var controller = _rewardManager.EnergyControllers.FirstOrDefault(c => c.Id == id);
        if (controller is not { IsEnergyRestoreAvailable: true })
        {
            return;
        }

        var refilled = controller.MaxCount - controller.CurrentCount;
        if (controller.RestoreCost.FirstOrDefault() is not { Key: not null } entry)
        {
            GameLogger.LogWarning("No refill price for " + id);
            return;
        }

        var price = new CostData { Id = entry.Key, Count = entry.Value };
        if (Missing(price) is var missing and > 0)
        {
            StartNotEnoughItemsFlow(price, missing);
            return;
        }

        Purchase("refill:" + id, () => _networkManager.BuyEnergy(id, null, onFail), onSuccess, () =>
        {
            _analyticManager.LogEvent_CurrencyGain(id, refilled, "BadgeRefill", "BadgeRefill");
            _analyticManager.LogEvent_CurrencySpend(price.Id!, price.Count, "badge_refill", "badge_refill");
        });
    }

    /// <summary>Claims the free badges; the badges window offers it only while "tutorial_badges" is positive.</summary>
    public void FreeEnergy(string id, Action? onSuccess, Action? onFail)
    {
        ArgumentNullException.ThrowIfNull(id);
        Purchase("free:" + id, () => _networkManager.FreeEnergy(null, onFail), onSuccess,
            () => _analyticManager.LogEvent_CurrencyGain(id, 1, "BadgeRefill", "BadgeRefill"));
    }

    public void BuyCustomizeItem(BaseAppearanceItem item, Action? onSuccess, Action? onFail)
    {
        ArgumentNullException.ThrowIfNull(item);
        BuyItem("appearance:", item.Id, item.Cost, item.Trigger, "customization_item", "getSkin",
            id => _networkManager.BuyAppearanceItemRequest(id, null, onFail), onSuccess,
            () => _analyticManager.Varnex_LogEvent_AgencyItemPurchased(new AnalyticsItem(item.Id!, item.Category.ToString(), item.Cost!.Id, item.Cost.Count)));
    }

    public void BuyAgencyItem(RoomItem item, Action? onSuccess, Action? onFail)
    {
        ArgumentNullException.ThrowIfNull(item);
        BuyItem("agency:", item.Id, item.Cost, item.Trigger, "room_item", "getDecor",
            id => _networkManager.BuyAgencyItemRequest(id, null, onFail), onSuccess, null);
    }

    /// <summary>
    /// Tells the player what is missing and, except for soft currency (whose own window opens),
    /// asks for the bank on that currency's tab. An id that names no currency counts as crystals.
    /// </summary>
    public void StartNotEnoughItemsFlow(CostData cost, int missingValue)
    {
        ArgumentNullException.ThrowIfNull(cost);
        var type = BankTypeOf(cost.Id);
        _eventManager.HandleShowRequireCurrencyPopupLocalized(missingValue, type, true, EventManager.MissingCurrencySources.CustomItem);
        if (type == Enums.BankItemType.Softcurrency)
        {
            return;
        }

        _eventManager.HandleShowWindowRequested(Enums.UIBaseType.BankWindow, type);
        GameLogger.LogWarning("NotEnough " + cost.Id);
    }

    /// <summary>The bank tab of a currency id: its first letter upper-cased names the member; others are crystals.</summary>
    public static Enums.BankItemType BankTypeOf(string? currencyId)
    {
        if (string.IsNullOrEmpty(currencyId))
        {
            return Enums.BankItemType.Crystal;
        }

        var name = char.ToUpperInvariant(currencyId[0]) + currencyId[1..];
        return Enum.GetNames<Enums.BankItemType>().Contains(name, StringComparer.Ordinal)
            ? Enum.Parse<Enums.BankItemType>(name)
            : Enums.BankItemType.Crystal;
    }

    private int Missing(CostData price) => Math.Max(0, price.Count - Count(price.Id ?? string.Empty));

    private void BuyItem(string kind, string? id, CostData? cost, TriggerData? trigger, string itemType, string eventName,
        Func<string, IPromise> send, Action? onSuccess, Action? varnex)
    {
        if (string.IsNullOrEmpty(id) || cost is null)
        {
            GameLogger.LogWarning("Cannot buy an item without an id and a cost: " + id);
            return;
        }

        if (Missing(cost) is var missing and > 0)
        {
            StartNotEnoughItemsFlow(cost, missing);
            return;
        }

        Purchase(kind + id, () => send(id), onSuccess, () =>
        {
            _analyticManager.LogEvent_CurrencySpend(cost.Id ?? string.Empty, cost.Count, id, itemType);
            if (trigger is not null)
            {
                _eventManager.HandleAgencyQuestTrigger(trigger);
            }

            _analyticManager.LogEvent(eventName, null);
            varnex?.Invoke();
        });
    }

    // The request, then the profile and the caller's success; the reports go at once on success.
    // A repeat while the same purchase waits is ignored; the guard is lifted when the chain ends.
    private void Purchase(string key, Func<IPromise> send, Action? onSuccess, Action reports)
    {
        if (!_purchasesInFlight.Add(key))
        {
            GameLogger.LogWarning("Purchase already in progress: " + key);
            return;
        }

        send().Then(
            () =>
            {
                _networkManager.AppProfileGetRequest().Then(
                    () =>
                    {
                        _purchasesInFlight.Remove(key);
                        onSuccess?.Invoke();
                    },
                    _ => _purchasesInFlight.Remove(key));
                reports();
            },
            _ => _purchasesInFlight.Remove(key));
    }
}
