using Casefile.Game.Net.Wire;
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Platform.Promises;

namespace Casefile.Game.Economy;

// The catalogue of paid offers: built once per run from the server's payment list, completed with
// the store's price and currency of each product, and the queries the shop windows ask of it.
public partial class BankManager
{
    public const int NoOrderSortKey = 100;

    private readonly OrderedDictionary<string, OfferData> _offers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _cryBankOfferIds = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keyBankOfferIds = new(StringComparer.Ordinal);
    private readonly HashSet<string> _energyBankOfferIds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, OfferData> _dayPassOffers = new(StringComparer.Ordinal);
    private IReadOnlyDictionary<string, PaymentOption>? _payments;

    public enum OfferType
    {
        BankOffer = 0,
        BankItemOffer = 1,
        SpecialOffer = 2,
        MoneyboxOffer = 3,
        DayPassOffer = 4,
        FortuneWheelOffer = 5,
        BattlePassOffer = 6,
        SeasonPassOffer = 7,
    }

    public enum OfferBonusType
    {
        HotDeal = 0,
        BestDeal = 1,
        Discount = 2,
        VIP = 3,
        OneTime = 4,
    }

    /// <summary>The store the catalogue takes prices from; the run's outside services when not set.</summary>
    public IStoreProducts? StoreProducts { get; set; }

    /// <summary>The last payment list the server sent, by product id; null until one arrived.</summary>
    public Dictionary<string, PaymentOption>? PaymentList => _networkManager.PaymentList;

    /// <summary>The catalogue in the order its offers were added.</summary>
    public IReadOnlyDictionary<string, OfferData> Offers => _offers;

    public IReadOnlySet<string> CryBankOfferIds => _cryBankOfferIds;

    public IReadOnlySet<string> KeyBankOfferIds => _keyBankOfferIds;

    public IReadOnlySet<string> EnergyBankOfferIds => _energyBankOfferIds;

    /// <summary>Offers that sell a day pass; they stay here even when the store lacks their product.</summary>
    public IReadOnlyDictionary<string, OfferData> DayPassOffers => _dayPassOffers;

    public bool CanShowBank => Catalogue.Any(o => o.OfferType == OfferType.BankOffer);

    public bool CanShowSpecialOffer => Catalogue.Any(o => o.OfferType == OfferType.SpecialOffer);

    public bool CanShowPaidSpin => Catalogue.Any(o => o.OfferType == OfferType.FortuneWheelOffer);

    private IEnumerable<OfferData> Catalogue => _offers.Values;

    private IStoreProducts? Store => StoreProducts ?? _pluginsManager.Services?.Store as IStoreProducts;

    /// <summary>The catalogue offer sold as <paramref name="sku"/>, or none (an unknown sku is no error).</summary>
    public OfferData? GetOffer(string? sku) => sku is not null && _offers.TryGetValue(sku, out var offer) ? offer : null;

    /// <summary>The payment option the catalogue was built from for <paramref name="sku"/>, or none (an unknown sku is no error).</summary>
    public PaymentOption? GetPayment(string? sku) =>
        sku is not null && _payments?.TryGetValue(sku, out var option) == true ? option : null;

    public OfferData? GetBestCrystalDeal() => Catalogue.FirstOrDefault(o => o.Has(OfferBonusType.HotDeal) && _cryBankOfferIds.Contains(o.Sku));

    public OfferData? GetBestKeyDeal() => Catalogue.FirstOrDefault(o => o.Has(OfferBonusType.HotDeal) && _keyBankOfferIds.Contains(o.Sku));

    public OfferData? GetVIPOffer() => Catalogue.FirstOrDefault(o => o.Has(OfferBonusType.VIP));

    public OfferData? GetOneTimeDeal() =>
        Catalogue.FirstOrDefault(o => o.Has(OfferBonusType.OneTime) && !IsBought(o.Sku));

    /// <summary>The same as <see cref="GetOneTimeDeal()"/>: the book and chapter do not narrow it.</summary>
    public OfferData? GetOneTimeDeal(string bookId, string chapterId) => GetOneTimeDeal();

    /// <summary>The offer type a payment option's "type" names, compared exactly; anything else is a bank offer.</summary>
    public static OfferType GetOfferType(string? type) => type switch
    {
        "additional" => OfferType.BankItemOffer,
        "so" => OfferType.SpecialOffer,
        "moneykeeper" => OfferType.MoneyboxOffer,
        "daypass" => OfferType.DayPassOffer,
        "FortuneWheel" => OfferType.FortuneWheelOffer,
        "battlepass" => OfferType.BattlePassOffer,
        "seasonpass" => OfferType.SeasonPassOffer,
        _ => OfferType.BankOffer,
    };

    /// <summary>Requests the payment list and builds the catalogue; a failure is net-logged and the promise still resolves.</summary>
    public IPromise LoadProductsInfo()
    {
        var done = new Promise();
        Send(() => _networkManager.AppPaymentListRequest())
            .Then(() =>
            {
                OfferLocalProducts(PaymentList);
                BuildCatalogue(PaymentList);
            })
            .Catch(error => _gameLogger.NetLogException(error))
            .Finally(done.Resolve);
        return done;
    }

    // The desktop's store sells what the server's catalogue prices; a real store answers for itself.
    private void OfferLocalProducts(IReadOnlyDictionary<string, PaymentOption>? paymentList)
    {
        if (Store is LocalStorePurchases { IsReady: false } local && paymentList is not null)
        {
            local.SetProducts(paymentList.Values
                .Where(o => o is { enabled: true, productId.Length: > 0 })
                .Select(o => new StoreProduct(o.productId!, o.price, o.currency ?? string.Empty)));
        }
    }

    /// <summary>Requests the payment list again and copies only the multipliers into the offers already held.</summary>
    public IPromise RefreshProductsInfo()
    {
        var done = new Promise();
        Send(() => _networkManager.AppPaymentListRequest())
            .Then(() =>
            {
                foreach (var option in PaymentList?.Values ?? Enumerable.Empty<PaymentOption>())
                {
                    if (option?.productId is { } sku && _offers.TryGetValue(sku, out var offer))
                    {
                        offer.multiplier = option.multiplier;
                        offer.tillMultiplierEnd = option.tillMultiplierEnd;
                    }
                }

                _eventManager.HandleBankOffersRefreshed();
            })
            .Catch(error => _gameLogger.NetLogException(error))
            .Finally(done.Resolve);
        return done;
    }

    /// <summary>Ends the multiplied first purchase of <paramref name="sku"/> and tells the windows.</summary>
    public void ClearInAppMultiplier(string? sku)
    {
        if (string.IsNullOrEmpty(sku) || !_offers.TryGetValue(sku, out var offer) || offer.multiplier <= 0)
        {
            return;
        }

        offer.multiplier = 0;
        _eventManager.HandleInAppMultiplierCleared(sku);
    }

    /// <summary>Opens the window that sells the item a story command lacked.</summary>
    public void OnNotEnoughItems(string id, int notEnoughItemsCount)
    {
        if (string.Equals(id, nameof(Enums.BankItemType.Energy), StringComparison.OrdinalIgnoreCase))
        {
            _eventManager.HandleShowWindowRequested(Enums.UIBaseType.EnergyWindow, false);
        }
        else if (string.Equals(id, nameof(Enums.BankItemType.Badges), StringComparison.OrdinalIgnoreCase))
        {
            _eventManager.HandleShowWindowRequested(Enums.UIBaseType.BankWindow, Enums.BankItemType.Crystal);
        }
        else
        {
            _eventManager.HandleShowWindowRequested(Enums.UIBaseType.BankItemWindow, notEnoughItemsCount);
        }
    }

    /// <summary>
    /// Adds the enabled options of <paramref name="paymentList"/> not yet held, in sort order. The first
    /// build of a product wins; an option the store does not sell leaves the catalogue (a day-pass
    /// offer stays among the day-pass offers). A bad attribute costs only that attribute.
    /// </summary>
    public void BuildCatalogue(IReadOnlyDictionary<string, PaymentOption>? paymentList)
    {
        if (paymentList is null)
        {
            return;
        }

        _payments = paymentList;
        var badAttributes = new List<string>();
        var sorted = paymentList.Values.Where(o => o is not null).OrderBy(o => SortKey(o, badAttributes)).ToList();
        var store = Store;
        foreach (var option in sorted)
        {
            if (!option.enabled || option.productId is not { Length: > 0 } sku || _offers.ContainsKey(sku))
            {
                continue;
            }

            var offer = NewOffer(option, badAttributes);
            _offers.Add(sku, offer);
            if (offer.OfferType is OfferType.BankOffer or OfferType.BankItemOffer)
            {
                if (option.drop?.ContainsKey("crystal") == true && !offer.Has(OfferBonusType.VIP))
                {
                    _cryBankOfferIds.Add(sku);
                }

                if (option.drop?.ContainsKey("key") == true)
                {
                    _keyBankOfferIds.Add(sku);
                }

                if (sku.Contains("energy", StringComparison.Ordinal))
                {
                    _energyBankOfferIds.Add(sku);
                }
            }

            if (option.dayPass is not null)
            {
                _dayPassOffers[sku] = offer;
            }

            if (store is { IsReady: true } && store.GetProduct(sku) is { } product)
            {
                offer.Currency = product.IsoCurrencyCode;
                offer.Price = FormatPrice(product.LocalizedPrice);
            }
            else
            {
                _offers.Remove(sku);
                _cryBankOfferIds.Remove(sku);
                _keyBankOfferIds.Remove(sku);
                _energyBankOfferIds.Remove(sku);
            }
        }

        if (badAttributes.Count > 0)
        {
            _gameLogger.NetLogMessage("Payment list attributes missing or bad: " + string.Join(", ", badAttributes.Distinct(StringComparer.Ordinal)));
        }
    }

    private bool IsBought(string sku) => _rewardManager.IsOneTimeOfferPurchased(sku) == true;

    private static string FormatPrice(decimal price) => string.Format(CultureInfo.InvariantCulture, "{0:0.00}", price);

    private static string? Text(IReadOnlyDictionary<string, object?>? attributes, string key) =>
        attributes is not null && attributes.TryGetValue(key, out var value) && value is not null
            ? Convert.ToString(value, CultureInfo.InvariantCulture)
            : null;

    // An "order" that is not an integer sorts as if it were missing, rather than stopping the build.
    private static int SortKey(PaymentOption option, List<string> bad)
    {
        if (Text(option.Attributes, "order") is { } order)
        {
            if (int.TryParse(order, NumberStyles.Integer, CultureInfo.InvariantCulture, out var key))
            {
                return key;
            }

            bad.Add(option.productId + ".order");
        }

        return option.drop is { Count: > 0 } drop ? drop.First().Value : NoOrderSortKey;
    }

    private static OfferData NewOffer(PaymentOption option, List<string> bad)
    {
        var attributes = option.Attributes;
        var offer = new OfferData
        {
            Sku = option.productId!,
            Price = string.Format(CultureInfo.InvariantCulture, "{0:0.00}", option.price),
            Currency = option.currency ?? string.Empty,
            Drop = option.drop,
            OfferType = GetOfferType(option.type),
            dayPass = option.dayPass,
            multiplier = option.multiplier,
            tillMultiplierEnd = option.tillMultiplierEnd,
            vipDuration = option.vipDuration,
        };
        foreach (var (key, bonus) in BonusKeys)
        {
            if (Text(attributes, key) is { } text)
            {
                offer.Options[bonus] = text;
            }
        }

        if (attributes is null)
        {
            return offer;
        }

        if (Text(attributes, "icon") is { } icon)
        {
            offer.IconName = icon;
        }
        else
        {
            bad.Add(offer.Sku + ".icon");
        }

        offer.order = int.TryParse(Text(attributes, "order"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var order) ? order : 0;
        offer.characterId = Text(attributes, "characterId") ?? string.Empty;
        offer.seasonId = Text(attributes, "seasonId") ?? string.Empty;
        offer.triggerId = Text(attributes, "triggerId") ?? string.Empty;
        offer.description = Text(attributes, "description") ?? string.Empty;
        offer.addAdsBefore = bool.TryParse(Text(attributes, "adsBefore"), out var before) && before;
        offer.addAdsAfter = bool.TryParse(Text(attributes, "adsAfter"), out var after) && after;
        return offer;
    }

    private static readonly (string Key, OfferBonusType Bonus)[] BonusKeys =
    [
        ("discount", OfferBonusType.Discount),
        ("hotDeal", OfferBonusType.HotDeal),
        ("bestDeal", OfferBonusType.BestDeal),
        ("VIP", OfferBonusType.VIP),
        ("oneTime", OfferBonusType.OneTime),
    ];

    /// <summary>One paid offer of the catalogue; windows hold references to it.</summary>
#pragma warning disable IDE1006 // the catalogue's established field names
    public sealed class OfferData
    {
        public string Sku { get; init; } = string.Empty;

        public string Price { get; set; } = string.Empty;

        public string Currency { get; set; } = string.Empty;

        public string IconName { get; set; } = string.Empty;

        public string? dayPass { get; set; }

        public bool addAdsBefore { get; set; }

        public bool addAdsAfter { get; set; }

        public OfferType OfferType { get; init; }

        public Dictionary<string, int>? Drop { get; init; }

        /// <summary>The bonus marks, in the order "discount", "hotDeal", "bestDeal", "VIP", "oneTime", each with its attribute text.</summary>
        public OrderedDictionary<OfferBonusType, string> Options { get; } = new();

        public int order { get; set; }

        public int multiplier { get; set; }

        public int tillMultiplierEnd { get; set; }

        /// <summary>Seconds of VIP time the offer grants; 0 for offers without.</summary>
        public int vipDuration { get; set; }

        public string characterId { get; set; } = string.Empty;

        public string seasonId { get; set; } = string.Empty;

        public string triggerId { get; set; } = string.Empty;

        public string description { get; set; } = string.Empty;

        public bool Has(OfferBonusType bonus) => Options.ContainsKey(bonus);
    }
#pragma warning restore IDE1006
}
