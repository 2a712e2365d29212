/*
 * Builds the game's analytics events. A LogEvent_ method collects its properties, often starting
 * from the shared book, VIP and scene blocks that Blocks adds, and passes them to LogEvent under a
 * fixed event name. Some then report the same happening a second time through a Varnex_ method,
 * with its own arguments or the same dictionary. The two currency methods go around LogEvent and
 * call the plugins manager directly. Event names and property keys are plain strings that leave
 * the game, so changing one changes what is reported.
 */
using Casefile.Game.Core;

namespace Casefile.Game.Sdk;

// The events the game reports through the targets (PascalCase names), with their property blocks.
public partial class AnalyticManager
{
    public virtual void LogEvent_LoadingStage(string stepName, int loadingTime, int innerLoadingTime) =>
        LogEvent("LoadingStage", new Dictionary<string, object?>
        {
            ["StepName"] = stepName,
            ["LoadingTime"] = loadingTime,
            ["InnerLoadingTime"] = innerLoadingTime,
        });

    public void LogEvent_BundleDownloadStart(string bundleName, string bundleHash) =>
        LogEvent("BundleDownloadStart", new Dictionary<string, object?>
        {
            ["BundleName"] = bundleName,
            ["BundleHash"] = bundleHash,
        });

    public void LogEvent_BundleDownloadResult(string bundleName, string bundleHash, string result, int duration, int innerDuration) =>
        LogEvent("BundleDownloadResult", new Dictionary<string, object?>
        {
            ["BundleName"] = bundleName,
            ["Duration"] = duration,
            ["InnerDuration"] = innerDuration,
            ["Result"] = result,
            ["BundleHash"] = bundleHash,
        });

    /// <summary>
    /// The parameter names are repeated as property keys in the same spelling, but the strings
    /// decide what is sent; renaming a parameter alone leaves the event as it is.
    /// </summary>
    public void LogEvent_PurchaseStart(string BundelName, string PurchaseType, string Price, string Currency)
    {
        var properties = Blocks(book: true, vip: true, scene: true);
        properties["BundelName"] = BundelName;
        properties["PurchaseType"] = PurchaseType;
        properties["Price"] = Price;
        properties["Currency"] = Currency;
        LogEvent("PurchaseStart", properties);
        // Takes the four raw values rather than the dictionary, so the book, VIP and scene blocks
        // are not handed over here.
        Varnex_LogEvent_PurchaseStart(BundelName, PurchaseType, Price, Currency);
    }

    public void LogEvent_PurchaseCompleted(string BundelName, string PurchaseType, string Price, string Currency)
    {
        // Asks for no VIP block, unlike PurchaseStart, so the two events do not carry the same set
        // of properties.
        var properties = Blocks(book: true, vip: false, scene: true);
        properties["BundelName"] = BundelName;
        properties["PurchaseType"] = PurchaseType;
        properties["Price"] = Price;
        properties["Currency"] = Currency;
        LogEvent("PurchaseCompleted", properties);
        Varnex_LogEvent_PurchaseFinished(BundelName, PurchaseType, Price, Currency);
    }

    /// <summary>
    /// Has the blocks of PurchaseCompleted plus a Reason, and makes no Varnex call, so a failed
    /// purchase is reported through LogEvent alone.
    /// </summary>
    public void LogEvent_PurchaseFailed(string BundelName, string PurchaseType, string Reason, string Price, string Currency)
    {
        var properties = Blocks(book: true, vip: false, scene: true);
        properties["BundelName"] = BundelName;
        properties["PurchaseType"] = PurchaseType;
        properties["Reason"] = Reason;
        properties["Price"] = Price;
        properties["Currency"] = Currency;
        LogEvent("PurchaseFailed", properties);
    }

    public virtual void LogEvent_Vertex(string VertexType, string TransitionType)
    {
        var properties = Blocks(book: true, vip: true);
        properties["VertexType"] = VertexType;
        properties["TransitionType"] = TransitionType;
        LogEvent("Vertex", properties);
    }

    public void LogEvent_BookStart(int SequenceNumber)
    {
        var properties = Blocks(book: true);
        // Read from a member at the moment of the call, not passed in, so the previous window has
        // to be stored there before this event is logged.
        properties["PreviousWindow"] = BookStart_PreviousWindow;
        properties["SequenceNumber"] = SequenceNumber;
        LogEvent("BookStart", properties);
    }

    public void LogEvent_BookClose(int SequenceNumber)
    {
        var properties = Blocks(book: true);
        properties["SequenceNumber"] = SequenceNumber;
        LogEvent("BookClose", properties);
    }

    /// <summary>
    /// Shares Completion with LogEvent_ChapterCompleted, so a property added there appears in both
    /// events; only the chapter event goes on to Varnex.
    /// </summary>
    public void LogEvent_BookCompleted(int SequenceNumber, int SequenceNumberCompleted, int CrystalsSpent, string bookId) =>
        LogEvent("BookCompleted", Completion(SequenceNumber, SequenceNumberCompleted, CrystalsSpent, bookId));

    public void LogEvent_BookReset(int SequenceNumber, string ResetType, string bookId)
    {
        var properties = Blocks(book: true, bookId: bookId);
        properties["SequenceNumber"] = SequenceNumber;
        properties["ResetType"] = ResetType;
        LogEvent("BookReset", properties);
    }

    public virtual void LogEvent_BookFirstStart(string StartType, int SequenceNumber, string bookId)
    {
        var properties = Blocks(book: true, bookId: bookId);
        properties["StartType"] = StartType;
        properties["SequenceNumber"] = SequenceNumber;
        LogEvent("BookFirstStart", properties);
    }

    public void LogEvent_LookChoose(string LookType, int SwitchCount, int Cost, string Character, string LookCategory)
    {
        var properties = Blocks(book: true, vip: true);
        properties["LookType"] = LookType;
        properties["SwitchCount"] = SwitchCount;
        properties["Cost"] = Cost;
        properties["Character"] = Character;
        properties["LookCategory"] = LookCategory;
        LogEvent("LookChoose", properties);
    }

    public void LogEvent_ChapterStart(int SequenceNumber, string bookId)
    {
        var properties = Blocks(book: true, bookId: bookId);
        properties["SequenceNumber"] = SequenceNumber;
        LogEvent("ChapterStart", properties);
        // Receives the very dictionary LogEvent was given, so a key added or changed during that
        // call would show up here too.
        Varnex_LogEvent_ChapterStart(properties);
    }

    public void LogEvent_ChapterCompleted(int SequenceNumber, int SequenceNumberCompleted, int CrystalsSpent, string bookId)
    {
        var properties = Completion(SequenceNumber, SequenceNumberCompleted, CrystalsSpent, bookId);
        LogEvent("ChapterCompleted", properties);
        Varnex_LogEvent_ChapterComplete(properties);
    }

    public void LogEvent_VideoStart(string Placement, string VideoType)
    {
        var properties = Blocks(book: true, vip: true);
        properties["Placement"] = Placement;
        properties["VideoType"] = VideoType;
        LogEvent("VideoStart", properties);
        // A separate dictionary with lower-case keys, holding only these two values; the keys must
        // not be merged with the PascalCase ones above.
        Varnex_LogEvent_AdStarted(new Dictionary<string, object?> { ["placement"] = Placement, ["type"] = VideoType });
    }

    /// <summary>
    /// AdsService.ShowAd calls this from its watched callback, with Time taken from the outside
    /// clock and InnerTime from this manager's own elapsed seconds.
    /// </summary>
    public void LogEvent_VideoCompleted(string Placement, string VideoType, int Time, int InnerTime)
    {
        var properties = Blocks(book: true, vip: true);
        properties["Placement"] = Placement;
        properties["VideoType"] = VideoType;
        properties["Time"] = Time;
        properties["InnerTime"] = InnerTime;
        LogEvent("VideoCompleted", properties);
        Varnex_LogEvent_AdFinished(new Dictionary<string, object?> { ["placement"] = Placement, ["type"] = VideoType });
    }

    /// <summary>
    /// Takes a book id, which the start and completed events do not; AdsService.ShowAd fills it
    /// with the active book, possibly null. An ad closed early never gets here from ShowAd.
    /// </summary>
    public void LogEvent_VideoFail(string Placement, string VideoType, int Time, int InnerTime, string Reason, string? bookId)
    {
        var properties = Blocks(book: true, vip: true, bookId: bookId);
        properties["Placement"] = Placement;
        properties["VideoType"] = VideoType;
        properties["Time"] = Time;
        properties["InnerTime"] = InnerTime;
        properties["Reason"] = Reason;
        LogEvent("VideoFail", properties);
    }

    /// <summary>
    /// Sends the result as the text "True" or "False", not as a boolean value.
    /// </summary>
    public void LogEvent_IDFAResult(bool Result) =>
        LogEvent("IDFAResult", new Dictionary<string, object?> { ["Result"] = Result ? "True" : "False" });

    public void LogEvent_WindowOpen(string WindowName, string WindowCategory, string? bookId)
    {
        var properties = Blocks(book: true, vip: true, scene: true, bookId: bookId);
        properties["WindowName"] = WindowName;
        properties["WindowCategory"] = WindowCategory;
        LogEvent("WindowOpen", properties);
        // The comparison is exact and case-sensitive. A renamed window would still log WindowOpen
        // but silently lose its additional Varnex event.
        if (WindowName == "AgencyWindow")
        {
            Varnex_LogEvent_AgencyOpen();
        }
        else if (WindowName == "BankWindow")
        {
            Varnex_LogEvent_BankOpen();
        }
    }

    public void LogEvent_NotificationOpen(string NotificationName, string NotificationType) =>
        LogEvent("NotificationOpen", new Dictionary<string, object?>
        {
            ["NotificationName"] = NotificationName,
            ["NotificationType"] = NotificationType,
        });

    public void LogEvent_OfferAvailable(string OfferId, string Trigger, int SequenceNumber, string Price, string Currency, string? bookId)
    {
        var properties = Blocks(book: true, bookId: bookId);
        properties["OfferId"] = OfferId;
        properties["Trigger"] = Trigger;
        properties["SequenceNumber"] = SequenceNumber;
        properties["Price"] = Price;
        properties["Currency"] = Currency;
        LogEvent("OfferAvailable", properties);
    }

    public void LogEvent_RateUs(int Result, int ViewNumber, string? bookId)
    {
        var properties = Blocks(book: true, bookId: bookId);
        properties["Result"] = Result;
        properties["ViewNumber"] = ViewNumber;
        LogEvent("RateUs", properties);
    }

    public void LogEvent_BookLiked(int LikesCount, string bookId)
    {
        var properties = Blocks(book: true, bookId: bookId);
        properties["LikesCount"] = LikesCount;
        LogEvent("BookLiked", properties);
    }

    public void LogEvent_DayPassGain(int BooksStart, int SequenceNumber, string SourceName, string SourceType) =>
        LogEvent("DayPassGain", new Dictionary<string, object?>
        {
            ["BooksStart"] = BooksStart,
            ["SequenceNumber"] = SequenceNumber,
            ["SourceName"] = SourceName,
            ["SourceType"] = SourceType,
        });

    /// <summary>A currency spend: product analytics, a game-analytics payment, and a Varnex item event for known sources.</summary>
    public void LogEvent_CurrencySpend(string currencyName, int Value, string ItemName, string ItemType, string? targetBookId = null, string? targetChapterId = null)
    {
        // Filled by hand because Blocks passes no chapter id on, while a spend can name both its
        // target book and its target chapter.
        var properties = new Dictionary<string, object?>();
        AddCurrBookStatus(properties, targetBookId, targetChapterId);
        AddVIPStatus(properties);
        properties["CurrencyName"] = currencyName;
        properties["Value"] = Value;
        properties["ItemName"] = ItemName;
        properties["ItemType"] = ItemType;
        _pluginsManager.LogAmplitudeEvent("CurrencySpend", properties);
        _pluginsManager.LogDevToDevVirtualCurrencyPayment(currencyName, Value, ItemName, ItemType, targetBookId, targetChapterId);
        // Passes the ItemType, not the ItemName, so the item's name reaches only the two calls
        // above.
        Varnex_LogEvent_ItemSpend(ItemType, currencyName, Value);
    }

    /// <summary>A currency gain: product analytics, a game-analytics accrual, and a Varnex item event for known sources.</summary>
    public void LogEvent_CurrencyGain(string currencyName, int Value, string SourceName, string SourceType, string? targetBookId = null, string? targetChapterId = null, Dictionary<string, object?>? properties = null)
    {
        var gain = new Dictionary<string, object?>();
        AddCurrBookStatus(gain, targetBookId, targetChapterId);
        AddVIPStatus(gain);
        // A gain also carries the scene block, which a spend does not.
        AddCurrentlyScene(gain);
        gain["CurrencyName"] = currencyName;
        gain["Value"] = Value;
        gain["SourceType"] = SourceType;
        _pluginsManager.LogAmplitudeEvent("CurrencyGain", gain);
        _pluginsManager.LogDevToDevCurrencyAccrual(currencyName, Value, SourceType);
        // The optional properties argument goes only to this call; it is not merged into the gain
        // dictionary sent above.
        Varnex_LogEvent_ItemGain(SourceType, currencyName, Value, properties);
    }

    private Dictionary<string, object?> Completion(int sequenceNumber, int sequenceNumberCompleted, int crystalsSpent, string bookId)
    {
        var properties = Blocks(book: true, bookId: bookId);
        // One crystal is enough for "Paid"; zero, or a negative number, gives "Free".
        properties["CompleteType"] = crystalsSpent > 0 ? "Paid" : "Free";
        properties["SequenceNumber"] = sequenceNumber;
        properties["SequenceNumberCompleted"] = sequenceNumberCompleted;
        properties["CrystalsSpent"] = crystalsSpent;
        return properties;
    }

    /// <summary>
    /// Returns a new dictionary on each call, so callers may add to it freely. They set their own
    /// keys afterwards, and the indexer lets such a value replace a block's entry of the same name.
    /// The bookId has an effect only together with book: true; left out, it reaches
    /// AddCurrBookStatus as null.
    /// </summary>
    private Dictionary<string, object?> Blocks(bool book = false, bool vip = false, bool scene = false, string? bookId = null)
    {
        var properties = new Dictionary<string, object?>();
        if (book)
        {
            AddCurrBookStatus(properties, bookId, null);
        }

        if (vip)
        {
            AddVIPStatus(properties);
        }

        if (scene)
        {
            AddCurrentlyScene(properties);
        }

        return properties;
    }
}
