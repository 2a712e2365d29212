/*
 * Builds the Varnex events and sends them through LogEvent to the registered targets. Each public
 * method hands a name and a fill callback to Varnex, which runs the callback on a fresh map, lets
 * Varnex_GetDefaultProperties add the inventory when one is available, and then calls LogEvent.
 * Item gain and spend events first pass a check against the source table built in the constructor.
 * Delivery needs the target list that InitAnalytic creates.
 */
using System.Globalization;
using Casefile.Game.Core;

namespace Casefile.Game.Sdk;

// The lower-case events named for the Varnex service; each carries the inventory block and never
// fails its caller (a failure is net-logged and the event is not sent).
public partial class AnalyticManager
{
    /// <summary>
    /// Serves as a filter here: a source passes if its key exists with a non-empty value, and the
    /// event carries the key, not the value. "Cloth" is sent as "Cloth", not "customization".
    /// </summary>
    private readonly Dictionary<string, string> _varnexSources;

    /// <summary>The sources whose currency movements send Varnex item events.</summary>
    public IReadOnlyDictionary<string, string> VarnexSources => _varnexSources;

    public void Varnex_LogEvent_SessionStart() => Varnex("session_start", p => p["session_count"] = GameView.SessionsCount);

    public void Varnex_LogEvent_ItemSpend(string source, string itemType, int count)
    {
        if (!IsVarnexSource(source))
        {
            return;
        }

        Varnex("item_spend", p =>
        {
            p["source"] = source;
            p["item_type"] = itemType;
            p["count"] = count;
        });
    }

    public void Varnex_LogEvent_ItemGain(string source, string itemType, int count, Dictionary<string, object?>? properties)
    {
        if (!IsVarnexSource(source))
        {
            return;
        }

        Varnex("item_gain", p =>
        {
            p["source"] = source;
            p["item_type"] = itemType;
            p["count"] = count;
            foreach (var (name, value) in properties ?? new Dictionary<string, object?>())
            {
                // TryAdd keeps the three values set above: with count 5, an extra "count" of 9 is
                // ignored. An extra "inventory" is still replaced later if the inventory block is
                // added.
                p.TryAdd(name, value);
            }
        });
    }

    public void Varnex_LogEvent_PurchaseStart(string bundelName, string source, string price, string currency) =>
        Varnex("purchase_start", p => Purchase(p, bundelName, source, price, currency));

    public void Varnex_LogEvent_PurchaseFinished(string bundelName, string source, string price, string currency) =>
        Varnex("purchase_finished", p => Purchase(p, bundelName, source, price, currency));

    public void Varnex_LogEvent_ChapterStart(Dictionary<string, object?> props) => Varnex("chapter_started", p => ChapterPosition(p, props));

    public void Varnex_LogEvent_ChapterComplete(Dictionary<string, object?> props) => Varnex("chapter_completed", p => ChapterPosition(p, props));

    public void Varnex_LogEvent_AdStarted(Dictionary<string, object?> props) => Varnex("ad_started", p => Copy(p, props, "placement", "type"));

    public void Varnex_LogEvent_AdFinished(Dictionary<string, object?> props) => Varnex("ad_finished", p => Copy(p, props, "placement", "type"));

    /// <summary>
    /// Sends two events for one opening. Each has its own map and its own error handling, so a
    /// failure in the first doesn't stop the second.
    /// </summary>
    public void Varnex_LogEvent_AgencyOpen()
    {
        Varnex("agency_open", _ => { });
        Varnex("openAgency", _ => { });
    }

    public void Varnex_LogEvent_BankOpen() => Varnex("bank_open", _ => { });

    public void Varnex_LogEvent_Choice(bool paid, int cost)
    {
        // A paid choice sends two events, "getChoose" and then "choice"; a free one sends only the
        // second.
        if (paid)
        {
            Varnex("getChoose", _ => { });
        }

        Varnex("choice", p =>
        {
            // Game state is read inside the callback so that an exception from it is caught in
            // Varnex and doesn't reach the caller.
            var view = GameView;
            p["book_name"] = view.CurBookId;
            p["chapter"] = view.CurChapterId;
            p["choice_vertex"] = view.CurVertexName;
            p["paid"] = paid;
            // A free choice has no "cost" key at all, rather than a cost of 0.
            if (paid)
            {
                p["cost"] = cost;
            }

            AddChapterPrice(p);
        });
    }

    public void Varnex_LogEvent_ChoiceMade(Dictionary<string, object?> props) =>
        Varnex("choice_made", p =>
        {
            // Only a boxed int counts as an amount; a missing, null, text or long value becomes 0.
            // So "Paid" = 30 gives paid 30 and paid_chosen true, while "30" as text gives 0 and
            // false. Here "paid" is a number, whereas the "choice" event sends a bool under that
            // key.
            var paid = props.TryGetValue("Paid", out var value) && value is int number ? number : 0;
            p["book_name"] = GameView.CurBookId;
            // A missing entry is sent as a null value, unlike CopyAs, which leaves the key out.
            p["chapter"] = props.GetValueOrDefault("Chapter");
            p["choice_vertex"] = props.GetValueOrDefault("Vertex");
            p["paid"] = paid;
            p["paid_chosen"] = paid != 0;
            AddChapterPrice(p);
        });

    public void Varnex_LogEvent_AgencyItemPurchased(AnalyticsItem item) => Varnex("agency_item_purchased", p => Item(p, item));

    public void Varnex_LogEvent_AgencyItemSelected(AnalyticsItem item) => Varnex("agency_item_selected", p => Item(p, item));

    private bool IsVarnexSource(string source) => _varnexSources.TryGetValue(source, out var value) && !string.IsNullOrEmpty(value);

    /// <summary>
    /// The callback runs synchronously within the try, so it may throw to cancel the event.
    /// LogEvent swallows its own exceptions, so those logged here come from the callback or from
    /// building the inventory block.
    /// </summary>
    private void Varnex(string eventName, Action<Dictionary<string, object?>> fill)
    {
        try
        {
            var properties = new Dictionary<string, object?>();
            fill(properties);
            LogEvent(eventName, Varnex_GetDefaultProperties(properties));
        }
        catch (Exception ex)
        {
            _gameLogger.NetLogException(ex);
        }
    }

    /// <summary>
    /// Has its own catch so that a failing price lookup costs only the price keys and the choice
    /// event still goes out. A price with a null or empty Uuid is treated as no price.
    /// </summary>
    private void AddChapterPrice(Dictionary<string, object?> properties)
    {
        try
        {
            if (GameView.GetCurChapterPrice() is { } price && !string.IsNullOrEmpty(price.Uuid))
            {
                properties["price_multiplier"] = price.Multiplier;
                properties["price_uuid"] = price.Uuid;
            }
        }
        catch (Exception ex)
        {
            _gameLogger.NetLogException(ex);
        }
    }

    /// <summary>
    /// Shared by purchase start and finish so both carry the same keys. The price stays text under
    /// "cost", whereas the "choice" event sends an int there.
    /// </summary>
    private static void Purchase(Dictionary<string, object?> p, string bundelName, string source, string price, string currency)
    {
        p["id"] = bundelName;
        p["source"] = source;
        p["cost"] = price;
        p["currency"] = currency;
    }

    /// <summary>
    /// Renames keys of the block AddCurrBookStatus writes, for example "ChapterId" to "chapter".
    /// "BookVersion" and other entries are not carried over.
    /// </summary>
    private static void ChapterPosition(Dictionary<string, object?> p, Dictionary<string, object?> props)
    {
        CopyAs(p, props, "BookName", "book_name");
        CopyAs(p, props, "ChapterId", "chapter");
        CopyAs(p, props, "Vertex", "vertex");
    }

    private static void Copy(Dictionary<string, object?> p, Dictionary<string, object?> props, params string[] names)
    {
        foreach (var name in names)
        {
            CopyAs(p, props, name, name);
        }
    }

    /// <summary>
    /// Copies a key only if it is present; a present key with a null value is copied as null.
    /// </summary>
    private static void CopyAs(Dictionary<string, object?> p, Dictionary<string, object?> props, string from, string to)
    {
        if (props.TryGetValue(from, out var value))
        {
            p[to] = value;
        }
    }

    private static void Item(Dictionary<string, object?> p, AnalyticsItem item)
    {
        // Checked before anything is written. The exception ends in Varnex's catch, so an item
        // without a price is logged and its event dropped. Only null is refused; a count of 0
        // passes.
        if (item.CostId is null || item.CostCount is null)
        {
            throw new InvalidOperationException($"Item {item.Id} has no price.");
        }

        p["id"] = item.Id;
        p["category"] = item.Category;
        p["cost_id"] = item.CostId;
        p["cost_count"] = item.CostCount.Value;
    }

    /// <summary>
    /// Adding a key here switches on item events for that source. Keys are case-sensitive, so
    /// "BadgeRefill" and "badge_refill" are separate entries, and a repeated key would silently
    /// overwrite the earlier one.
    /// </summary>
    private static Dictionary<string, string> CreateVarnexSources() => new(StringComparer.Ordinal)
    {
        ["BankOffer"] = "inapp_lot",
        ["SpecialOffer"] = "inapp_lot",
        ["MoneyboxOffer"] = "inapp_lot",
        ["BadgesAd"] = "ad",
        ["DailyAd"] = "ad",
        ["BankAd"] = "ad",
        ["HubAd"] = "ad",
        ["WheelAd"] = "ad",
        ["ChapterEndAd"] = "ad",
        ["Income"] = "income",
        ["VertexReward"] = "vertex_reward",
        ["DailyCalendar"] = "calendar_reward",
        ["ChapterEnd"] = "chapter_reward",
        ["EvidenceReward"] = "evidence_reward",
        ["CharacterUnlockReward"] = "character_reward",
        ["BadgesTutorial"] = "tutorial_reward",
        ["Quest"] = "quest",
        ["Agency"] = "agency",
        ["customization_item"] = "customization",
        ["Cloth"] = "customization",
        ["Glasses"] = "customization",
        ["Hair"] = "customization",
        ["Character"] = "customization",
        ["Necklace"] = "customization",
        ["chapter_start"] = "chapter_start",
        ["wheel_spin"] = "wheel_spin",
        ["room_item"] = "decor",
        ["chapter_reset"] = "chapter_reset",
        ["EnergySpend"] = "energy_spend",
        ["badge_refill"] = "badge_refill",
        ["PartnerAffection"] = "partner_affection",
        ["paid_choice"] = "paid_choice",
        ["EnergyRefill"] = "refill",
        ["BadgeRefill"] = "refill",
    };
}
