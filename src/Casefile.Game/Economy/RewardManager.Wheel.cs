using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Platform.Promises;

namespace Casefile.Game.Economy;

// The wheel of fortune's rules: two wheels of eight slots built from the main configuration, the
// spin (the server draws the slot and changes the counts), the paid wheel's offer, the wheel-ad
// ladder and the one automatic opening per run.
public partial class RewardManager
{
    public const string FreeSpinItemId = "free_wheel_of_fortune_item";
    public const string PaidSpinItemId = "paid_wheel_of_fortune_item";

    /// <summary>The partner whose agency room must be open for the wheel to be offered.</summary>
    public const string WheelPartnerId = "sidekick_1";

    private const int SlotsPerWheel = 8;

    private Dictionary<string, Dictionary<string, int>>? _freeSpinDrops;
    private Dictionary<string, Dictionary<string, int>>? _paidSpinDrops;
    private Dictionary<string, string>? _freeSpinDropSpriteIds;
    private Dictionary<string, string>? _paidSpinDropSpriteIds;
    private Dictionary<string, string>? _freeWheelBubbleTextTerms;
    private Dictionary<string, string>? _paidWheelBubbleTextTerms;
    private BankManager.OfferData? _paidSpinOfferData;
    private bool _isWheelWindowShownOnStart;
    private bool _isSpinOpen;

    /// <summary>Each free slot's items by configuration id, in slot order (item1 to item8).</summary>
    public IReadOnlyDictionary<string, Dictionary<string, int>> FreeSpinDrops => _freeSpinDrops ??= NewMap<Dictionary<string, int>>();

    /// <summary>Each paid slot's items by configuration id, in slot order (item9 to item16).</summary>
    public IReadOnlyDictionary<string, Dictionary<string, int>> PaidSpinDrops => _paidSpinDrops ??= NewMap<Dictionary<string, int>>();

    public IReadOnlyDictionary<string, string> FreeSpinDropSpriteIds => _freeSpinDropSpriteIds ??= NewMap<string>();

    public IReadOnlyDictionary<string, string> PaidSpinDropSpriteIds => _paidSpinDropSpriteIds ??= NewMap<string>();

    public IReadOnlyDictionary<string, string> FreeWheelBubbleTextTerms => _freeWheelBubbleTextTerms ??= NewMap<string>();

    public IReadOnlyDictionary<string, string> PaidWheelBubbleTextTerms => _paidWheelBubbleTextTerms ??= NewMap<string>();

    /// <summary>Whether a spin request of this manager is on its way.</summary>
    public bool IsSpinOpen => _isSpinOpen;

    /// <summary>The wheel-ad ladder still has a step.</summary>
    public bool IsWheelAdAvailable => WheelAdIdx + 1 < (_configManager.MainConfigData?.Ads?.WheelAds?.Length ?? 0);

    /// <summary>The catalogue's first paid-spin offer, found once; none while the bank has none.</summary>
    public BankManager.OfferData? PaidSpinOfferData
    {
        get
        {
            if (_bankManager.CanShowPaidSpin != true)
            {
                return null;
            }

            return _paidSpinOfferData ??= _bankManager.Offers.Values.FirstOrDefault(o => o.OfferType == BankManager.OfferType.FortuneWheelOffer);
        }

        set => _paidSpinOfferData = value;
    }

    public void InitFortuneWheel() => SetSpinDrops();

    /// <summary>Builds both wheels' slot tables from the configuration; a missing slot id is left out.</summary>
    public void SetSpinDrops()
    {
        var free = (Dictionary<string, Dictionary<string, int>>)FreeSpinDrops;
        var paid = (Dictionary<string, Dictionary<string, int>>)PaidSpinDrops;
        var freeSprites = (Dictionary<string, string>)FreeSpinDropSpriteIds;
        var paidSprites = (Dictionary<string, string>)PaidSpinDropSpriteIds;
        var freeTerms = (Dictionary<string, string>)FreeWheelBubbleTextTerms;
        var paidTerms = (Dictionary<string, string>)PaidWheelBubbleTextTerms;
        var config = _configManager.MainConfigData?.WheelOfFortune;
        for (var n = 1; n <= 2 * SlotsPerWheel; n++)
        {
            var id = string.Format(CultureInfo.InvariantCulture, "item{0}", n);
            if (config is null || !config.TryGetValue(id, out var entry) || entry is null)
            {
                continue;
            }

            var isFree = n <= SlotsPerWheel;
            var drop = new Dictionary<string, int>(1);
            foreach (var (itemId, count) in entry.Items ?? new Dictionary<string, int>())
            {
                drop[itemId] = count;
            }

            (isFree ? free : paid)[id] = drop;
            (isFree ? freeSprites : paidSprites)[id] = entry.SpriteID ?? string.Empty;
            (isFree ? freeTerms : paidTerms)[id] = entry.CatchPhraseId ?? string.Empty;
        }
    }

    /// <summary>The slot's items, from the free wheel first, then the paid one; none for an unknown id.</summary>
    public Dictionary<string, int>? GetDropForSpinItem(string? configId)
    {
        GameLogger.Log("FortuneWheel: GetDropForSpinItem " + configId);
        if (string.IsNullOrEmpty(configId))
        {
            return null;
        }

        if (FreeSpinDrops.TryGetValue(configId, out var free))
        {
            GameLogger.Log("FortuneWheel: free drop found!");
            return free;
        }

        if (PaidSpinDrops.TryGetValue(configId, out var paid))
        {
            GameLogger.Log("FortuneWheel: paid drop found!");
            return paid;
        }

        return null;
    }

    /// <summary>
    /// Spins the free (<paramref name="isFree"/>) or the paid wheel. <paramref name="onSuccess"/> gets
    /// the won slot's id once the profile with the new counts has been read; a refusal for want of
    /// tickets calls <paramref name="onNotEnoughItems"/>; any other failure calls
    /// <paramref name="onFailed"/> after it has been written to the uploaded error log. A spin asked
    /// for while one is on its way is ignored, so a double tap charges once.
    /// </summary>
    public void FortuneWheelSpin(bool isFree, Action<string>? onSuccess, Action? onNotEnoughItems, Action? onFailed = null)
    {
        if (_isSpinOpen)
        {
            GameLogger.Log("FortuneWheel: a spin is already on its way");
            return;
        }

        // A run without a game-server client cannot spin: the caller gets its buttons back.
        if (_networkManager.Net is null)
        {
            onFailed?.Invoke();
            return;
        }

        _isSpinOpen = true;
        var configId = string.Empty;
        _networkManager.AppWheelSpinTask(isFree)
            .Then(id =>
            {
                configId = id ?? string.Empty;
                return _networkManager.AppProfileGetRequest();
            })
            .Then(() =>
            {
                _isSpinOpen = false;
                onSuccess?.Invoke(configId);
                _analyticManager.LogEvent_CurrencySpend(isFree ? FreeSpinItemId : PaidSpinItemId, 1, "WheelOfFortune", "wheel_spin");
            })
            .Catch(error =>
            {
                _isSpinOpen = false;
                if (error.Message == NetworkManager.WheelNotEnoughItemsMessage)
                {
                    GameLogger.Log(error.Message);
                    onNotEnoughItems?.Invoke();
                    return;
                }

                _gameLogger.NetLogException(error);
                onFailed?.Invoke();
            });
    }

    /// <summary>
    /// The one automatic opening per run: with a free ticket, outside the tutorial, in the menu and
    /// with the wheel partner's room open. Outside the menu it stays possible for a later call.
    /// </summary>
    public void TryShowWheelOfFortuneWindow()
    {
        if (_isWheelWindowShownOnStart || _inventoryManager.Count(FreeSpinItemId) <= 0 || _tutorial.HasActiveSequence() == true)
        {
            return;
        }

        if (_sceneViewManager.CurrentViewType != Enums.SceneViewType.MenuView)
        {
            return;
        }

        _isWheelWindowShownOnStart = true;
        if (_inventoryManager.IsPartnerRoomUnlocked(WheelPartnerId))
        {
            _eventManager.HandleShowWindowRequested(Enums.UIBaseType.WheelOfFortuneWindow, null);
        }
    }

    private static Dictionary<string, T> NewMap<T>() => new(SlotsPerWheel, StringComparer.Ordinal);
}
