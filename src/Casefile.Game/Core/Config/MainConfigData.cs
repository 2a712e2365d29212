using Casefile.Platform.Graphics;
using Newtonsoft.Json;

namespace Casefile.Game.Core.Config;

/// <summary>The main configuration the server sends at start-up: items, ads, library categories, economy.</summary>
public class MainConfigData
{
    public ItemData[]? Items;
    public AdsData? Ads;
    public CategoryData[]? Categories;
    public float OfferCloseDelay;

    /// <summary>Item id to starting amount (the server's concern; the client does not read it).</summary>
    public Dictionary<string, int>? StartItems;
    public MoneyKeeperData? MoneyKeeper;
    public ExchangeData[]? Exchanges;
    public int DailyAffectionPointExchangeCount;
    public int SayMenuPopupChoicesCount;
    public int SeasonPassOfferChoicesCount;
    public Dictionary<string, int>? DailyAffectionPointExchangeCost;

    /// <summary>Segments keyed "item1".."item16": 1-8 the free wheel, 9-16 the paid wheel.</summary>
    public Dictionary<string, WheelDropData>? WheelOfFortune;

    private readonly IdCache<ItemData> _items = new();

    /// <summary>Builds the item cache from <see cref="Items"/>.</summary>
    /// <exception cref="ArgumentException">Two items share an id after lower-casing.</exception>
    public void CacheData() => _items.Build(Items, i => i.Id);

    public bool IsItem(string? id) => _items.Contains(id);

    public ItemData? FindItem(string? id) => _items.Find(id);
}

/// <summary>An inventory item or currency with its restore rule and refill prices.</summary>
public class ItemData : BaseData
{
    public int MaxAmount;

    /// <summary>Amount restored per step; 0 or less means the item does not restore by itself.</summary>
    public int RestoreAmount;
    public int RestoreDelayInSeconds;

    /// <summary>Currency id to the price of a refill.</summary>
    public Dictionary<string, int>? RefillPrice;

    public string UIIconName => "ui_icon_" + Id;

    /// <summary>The interface sprite "ui_icon_" + id.</summary>
    [JsonIgnore]
    public Sprite? UIIcon => MainSprite(UIIconName);
}

/// <summary>A currency exchange: pay <see cref="FromCount"/> of <see cref="From"/> for <see cref="ToCount"/> of <see cref="To"/>.</summary>
public class ExchangeData : BaseData
{
    public string? From;
    public string? To;
    public int FromCount;
    public int ToCount;
}

/// <summary>One segment of the wheel of fortune.</summary>
public class WheelDropData
{
    public Dictionary<string, int>? Items;
    public string? SpriteID;
    public string? CatchPhraseId;
}

/// <summary>A library category; <see cref="Id"/> is one book-category flag value.</summary>
public class CategoryData
{
    public int Id;
    public string? NameKey;
    public bool Visible;
    public int Order;
}

/// <summary>Ad placements and their rewards.</summary>
public class AdsData : BaseData
{
    public AdsRewardData[]? NewRewards;
    public BankRewardData[]? Bank;
    public BankRewardData[]? NewBank;
    public BankRewardData[]? Bank_0_4_7;
    public ChapterOpen? ChapterOpen;
    public BankRewardData[]? ChapterFinish;
    public BankRewardData[]? DailyAds;
    public BankRewardData[]? BadgesAds;
    public BankRewardData[]? HubAds;
    public BankRewardData[]? WheelAds;
    public double WatchAdsDelayInSeconds;

    /// <summary>The newest bank placement list that the configuration gives, an empty one included.</summary>
    public BankRewardData[]? CurrentBank => Bank_0_4_7 ?? NewBank ?? Bank;
}

/// <summary>An ad placement with its reward and cool-down.</summary>
public class BankRewardData : RewardData
{
    public long DelayInSeconds;
    public string? Placement;
}

public class AdsRewardData : RewardData
{
    public long DelayInSeconds;
}

/// <summary>When an interstitial ad may be shown as a chapter opens.</summary>
public class ChapterOpen
{
    public string? Placement;
    public int SinceLastPayment;
    public int ChaptersFinished;
}

/// <summary>The moneybox.</summary>
public class MoneyKeeperData
{
    public int Capacity;
    public BankRewardData? AdReward;
    public bool AllowOverflow;
    public string? Payment;
    public MoneyKeeperStreakData[]? Streaks;
}

public class MoneyKeeperStreakData
{
    public int Multiplier;
    public int Stars;
}

public class BankData : BaseData
{
    public string? CoverImgId;
    public BankItemData[]? Items;

    [JsonIgnore]
    public Sprite? CoverIcon => MainSprite(CoverImgId);
}

public class BankItemData : BaseData
{
    public CostData? Cost;
    public RewardData? Reward;

    /// <summary>The interface sprite of the reward's item.</summary>
    [JsonIgnore]
    public Sprite? RewardIcon => MainSprite(Reward?.Id);

    [JsonIgnore]
    public Sprite? CoverIcon => MainSprite(Id);
}

/// <summary>The server's application settings: required version, hosts, store links, maintenance.</summary>
public class AppSettingsData
{
    /// <summary>Lowest client version the server accepts (dotted).</summary>
    public string? Version;
    public string? VersionIos;

    /// <summary>Game-server host to use from now on, when not empty.</summary>
    public string? Server;
    public MarketData? Market;

    /// <summary>Content-host address for bundles, when not empty.</summary>
    public string? CDN;

    /// <summary>End of a maintenance window in unix seconds; 0 or below when none.</summary>
    public long Maintenance;

    public class MarketData
    {
        public string? Android;
        public string? Ios;
    }
}
