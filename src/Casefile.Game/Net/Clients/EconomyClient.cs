using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net.Clients;

/// <summary>Spends and grants outside the story on the game server: exchanges, refills, purchases for currency, the calendar, the wheel and the bank catalogue.</summary>
public sealed class EconomyClient(NetClient net)
{
    /// <summary>The wheel's rejection when the spin cannot be paid (one word, unlike the others).</summary>
    public const string WheelNotEnoughItemsMessage = "NotEnoughItems";

    /// <summary>Gives <paramref name="count"/> of <paramref name="from"/> for <paramref name="to"/>; rejects "Not enough items!".</summary>
    public IPromise Exchange(string from, string to, int count) => new ExchangeTask(net, from, to, count);

    public IPromise ExchangeDailyAffectionPoint(string triggerId, int costCount) => new ExchangeDailyAffectionPointTask(net, triggerId, costCount);

    /// <summary>Refills <paramref name="itemId"/>; repeated on bad codes, rejects "Not enough items!".</summary>
    public IPromise Refill(string itemId) => new RefillTask(net, itemId);

    /// <summary>The same request as the refill, but refusals call <paramref name="onFail"/> and reject at once.</summary>
    public IPromise BuyEnergy(string id, Action? onSuccess, Action? onFail) => AfterSuccess(new BuyEnergyTask(net, id, onFail), onSuccess);

    public IPromise FreeEnergy(Action? onSuccess, Action? onFail) => AfterSuccess(new FreeEnergyTask(net, onFail), onSuccess);

    public IPromise BuyAppearanceItem(string id, Action? onSuccess, Action? onFail) => AfterSuccess(new BuyAppearanceItemTask(net, id, onFail), onSuccess);

    public IPromise BuyAgencyItem(string id, Action? onSuccess, Action? onFail) => AfterSuccess(new BuyAgencyItemTask(net, id, onFail), onSuccess);

    /// <summary>
    /// The daily-bonus calendar to <paramref name="onComplete"/>; a failure is only logged. The answer
    /// settles once the handler has run or the request has failed; it never rejects.
    /// </summary>
    public IPromise CalendarGet(Action<CalendarResponse.CalendarResponsePayload?>? onComplete)
    {
        var task = new CalendarTask(net);
        return task.Then(() => onComplete?.Invoke(task.Response?.payload))
            .Catch(error => net.Events.LogError("[TEST] AppCalendarGetRequest.Exception:\n" + error.Message));
    }

    public IPromise CalendarTakeReward() => new CalendarTakeTask(net);

    /// <summary>The prize id; rejects "NotEnoughItems" when the spin cannot be paid.</summary>
    public IPromise<string?> WheelSpin(bool free)
    {
        var task = new WheelSpinTask(net, free);
        var result = new Promise<string?>();
        task.Then(() => result.Resolve(task.Response?.payload), result.Reject);
        return result;
    }

    /// <summary>Loads the bank catalogue and hands it to <paramref name="store"/>.</summary>
    public IPromise PaymentList(Action<Dictionary<string, PaymentOption>> store) => new PaymentListTask(net, store);

    /// <summary>
    /// A sandbox purchase of a catalogue product, confirmed and granted by the server (nothing is
    /// charged); <paramref name="bookId"/> names the book of a day pass. A refusal rejects at once.
    /// </summary>
    public IPromise SandboxPurchase(string productId, string? bookId) => new SandboxPurchaseTask(net, productId, bookId);

    private static IPromise AfterSuccess(IPromise task, Action? onSuccess)
    {
        task.Then(() => onSuccess?.Invoke()).Catch(_ => { });
        return task;
    }

    private static OrderedDictionary<string, object?> Item(string itemId) => new() { ["itemId"] = itemId };

    private sealed class ExchangeTask : ResultCodeTask<BaseResponse>
    {
        private readonly string _from;
        private readonly string _to;
        private readonly int _count;

        public ExchangeTask(NetClient net, string from, string to, int count)
            : base(net, "/qd/exchange", false, true, (Enums.ResultCode.NotEnoughItems, NetworkManager.NotEnoughItemsMessage))
        {
            _from = from;
            _to = to;
            _count = count;
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() => new OrderedDictionary<string, object?>
        {
            ["from"] = _from,
            ["to"] = _to,
            ["count"] = _count,
        };
    }

    private sealed class ExchangeDailyAffectionPointTask : ResultCodeTask<BaseResponse>
    {
        private readonly string _triggerId;
        private readonly int _costCount;

        public ExchangeDailyAffectionPointTask(NetClient net, string triggerId, int costCount)
            : base(net, "/qd/exchange/dailyap", false, true, (Enums.ResultCode.NotEnoughItems, NetworkManager.NotEnoughItemsMessage))
        {
            _triggerId = triggerId;
            _costCount = costCount;
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() => new OrderedDictionary<string, object?>
        {
            ["trigger"] = _triggerId,
            ["costCount"] = _costCount,
        };
    }

    private sealed class RefillTask : ResultCodeTask<BaseResponse>
    {
        private readonly string _itemId;

        public RefillTask(NetClient net, string itemId)
            : base(net, "/qd/refill", false, true, (Enums.ResultCode.NotEnoughItems, NetworkManager.NotEnoughItemsMessage))
        {
            _itemId = itemId;
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() => Item(_itemId);
    }

    /// <summary>
    /// A purchase for currency: rejectable, so a refusal calls the fail callback once and rejects
    /// with "Bad response. Rejected." without a repeat. Sends "itemId" when there is an item.
    /// </summary>
    private abstract class PurchaseTask : ResultCodeTask<BaseResponse>
    {
        private readonly string? _itemId;
        private readonly Action? _onFail;
        private readonly string _bought;
        private readonly string _failed;

        protected PurchaseTask(NetClient net, string path, string? itemId, Action? onFail, string bought, string failed)
            : base(net, "/" + net.AppId + path, true, false)
        {
            _itemId = itemId;
            _onFail = onFail;
            _bought = bought;
            _failed = failed;
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() => _itemId is null ? null : Item(_itemId);

        protected override bool Accept(BaseResponse response)
        {
            _net.Events.Log(_bought);
            return true;
        }

        protected override void Refused(Enums.ResultCode code)
        {
            _net.Events.LogError(_failed);
            _onFail?.Invoke();
        }
    }

    private sealed class BuyEnergyTask(NetClient net, string itemId, Action? onFail)
        : PurchaseTask(net, "/refill", itemId, onFail,
            "refilled energy item with id '" + itemId + "'", "failed to refill energy item with id '" + itemId + "'");

    private sealed class FreeEnergyTask(NetClient net, Action? onFail)
        : PurchaseTask(net, "/tutorial/badges", null, onFail, "free energy item", "failed to get free energy item");

    private sealed class BuyAppearanceItemTask(NetClient net, string itemId, Action? onFail)
        : PurchaseTask(net, "/buy/appearance/item", itemId, onFail,
            "bought appearance item with id '" + itemId + "'", "failed to buy appearance item with id '" + itemId + "'");

    private sealed class BuyAgencyItemTask(NetClient net, string itemId, Action? onFail)
        : PurchaseTask(net, "/buy/agency/item", itemId, onFail,
            "bought agency item with id '" + itemId + "'", "failed to buy agency item with id '" + itemId + "'");

    private sealed class CalendarTask : ResultCodeTask<CalendarResponse>
    {
        public CalendarTask(NetClient net)
            : base(net, "/" + net.AppId + "/calendar", false, false)
        {
            PerformTask();
        }
    }

    private sealed class CalendarTakeTask : ResultCodeTask<CalendarTakeResponse>
    {
        public CalendarTakeTask(NetClient net)
            : base(net, "/" + net.AppId + "/calendar/take", false, false)
        {
            PerformTask();
        }
    }

    private sealed class WheelSpinTask : ResultCodeTask<WheelSpinResponse>
    {
        private readonly bool _free;

        public WheelSpinTask(NetClient net, bool free)
            : base(net, "/" + net.AppId + "/wheel/spin", false, true, (Enums.ResultCode.NotEnoughItems, WheelNotEnoughItemsMessage))
        {
            _free = free;
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() => new OrderedDictionary<string, object?> { ["free"] = _free };
    }

    private sealed class PaymentListTask : ResultCodeTask<PaymentListResponse>
    {
        private readonly Action<Dictionary<string, PaymentOption>> _store;

        public PaymentListTask(NetClient net, Action<Dictionary<string, PaymentOption>> store)
            : base(net, "/android-payment/list", false, false)
        {
            _store = store ?? throw new ArgumentNullException(nameof(store));
            PerformTask();
        }

        protected override bool Accept(PaymentListResponse response)
        {
            if (response.payload is null)
            {
                return false;
            }

            _store(response.payload);
            _net.Events.Log("PaymentList loaded");
            return true;
        }
    }

    private sealed class SandboxPurchaseTask : ResultCodeTask<BaseResponse>
    {
        private readonly string _productId;
        private readonly string? _bookId;

        public SandboxPurchaseTask(NetClient net, string productId, string? bookId)
            : base(net, "/sandbox-payment/purchase", true, false)
        {
            _productId = productId ?? throw new ArgumentNullException(nameof(productId));
            _bookId = bookId;
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData()
        {
            var payload = new OrderedDictionary<string, object?> { ["productId"] = _productId };
            if (_bookId is not null)
            {
                payload["bookId"] = _bookId;
            }

            return payload;
        }
    }
}
