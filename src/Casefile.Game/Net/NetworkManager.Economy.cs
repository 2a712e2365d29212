using Casefile.Game.Net.Clients;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net;

// Spends and grants outside the story: the requests are the economy client's. Most answers carry no
// counts: callers read the profile after.
public partial class NetworkManager
{
    /// <summary>The wheel's rejection when the spin cannot be paid (one word, unlike the others).</summary>
    public const string WheelNotEnoughItemsMessage = EconomyClient.WheelNotEnoughItemsMessage;

    private EconomyClient Economy => new(Net);

    /// <summary>The bank catalogue by product id, replaced whole by each good answer; null until one arrived.</summary>
    public Dictionary<string, PaymentOption>? PaymentList { get; private set; }

    /// <summary>Gives <paramref name="count"/> of <paramref name="from"/> for <paramref name="to"/>; rejects "Not enough items!".</summary>
    public virtual IPromise AppExchange(string from, string to, int count) => Economy.Exchange(from, to, count);

    public IPromise AppExchangeDailyAffectionPoint(string triggerId, int costCount) => Economy.ExchangeDailyAffectionPoint(triggerId, costCount);

    /// <summary>Refills <paramref name="itemId"/>; repeated on bad codes, rejects "Not enough items!".</summary>
    public virtual IPromise AppRefill(string itemId) => Economy.Refill(itemId);

    /// <summary>The same request as the refill, but refusals call <paramref name="onFail"/> and reject at once.</summary>
    public IPromise BuyEnergy(string id, Action? onSuccess, Action? onFail) => Economy.BuyEnergy(id, onSuccess, onFail);

    public IPromise FreeEnergy(Action? onSuccess, Action? onFail) => Economy.FreeEnergy(onSuccess, onFail);

    public IPromise BuyAppearanceItemRequest(string id, Action? onSuccess, Action? onFail) => Economy.BuyAppearanceItem(id, onSuccess, onFail);

    public IPromise BuyAgencyItemRequest(string id, Action? onSuccess, Action? onFail) => Economy.BuyAgencyItem(id, onSuccess, onFail);

    /// <summary>The daily-bonus calendar to <paramref name="onComplete"/>; a failure is only logged; it never rejects.</summary>
    public IPromise AppCalendarGetRequest(Action<CalendarResponse.CalendarResponsePayload?>? onComplete) => Economy.CalendarGet(onComplete);

    public IPromise AppCalendarTakeRewardRequest() => Economy.CalendarTakeReward();

    /// <summary>The prize id; rejects "NotEnoughItems" when the spin cannot be paid.</summary>
    public IPromise<string?> AppWheelSpinTask(bool free) => Economy.WheelSpin(free);

    /// <summary>Loads the bank catalogue into <see cref="PaymentList"/>.</summary>
    public IPromise AppPaymentListRequest() => Economy.PaymentList(list => PaymentList = list);

    /// <summary>A sandbox purchase of a catalogue product, confirmed and granted by the server; a refusal rejects at once.</summary>
    public IPromise AppSandboxPurchaseRequest(string productId, string? bookId = null) => Economy.SandboxPurchase(productId, bookId);
}
