using Casefile.Game.Core;
using Casefile.Platform.Promises;
using Casefile.Game.Net.Wire;

namespace Casefile.Game.Net;

// Spends and grants outside the story. Most answers carry no counts: callers read the profile after.
public partial class NetworkManager
{
    /// <summary>The wheel's rejection when the spin cannot be paid (one word, unlike the others).</summary>
    public const string WheelNotEnoughItemsMessage = "NotEnoughItems";

    /// <summary>The bank catalogue by product id, replaced whole by each good answer; null until one arrived.</summary>
    public Dictionary<string, PaymentOption>? PaymentList { get; private set; }

    /// <summary>Gives <paramref name="count"/> of <paramref name="from"/> for <paramref name="to"/>; rejects "Not enough items!".</summary>
    public virtual IPromise AppExchange(string from, string to, int count) => new ExchangeTask(Net, from, to, count);

    public IPromise AppExchangeDailyAffectionPoint(string triggerId, int costCount) => new ExchangeDailyAffectionPointTask(Net, triggerId, costCount);

    /// <summary>Refills <paramref name="itemId"/>; repeated on bad codes, rejects "Not enough items!".</summary>
    public virtual IPromise AppRefill(string itemId) => new RefillTask(Net, itemId);

    /// <summary>The same request as the refill, but refusals call <paramref name="onFail"/> and reject at once.</summary>
    public IPromise BuyEnergy(string id, Action? onSuccess, Action? onFail) =>
        AfterSuccess(new BuyEnergyTask(Net, id, onFail), onSuccess);

    public IPromise FreeEnergy(Action? onSuccess, Action? onFail) => AfterSuccess(new FreeEnergyTask(Net, onFail), onSuccess);

    public IPromise BuyAppearanceItemRequest(string id, Action? onSuccess, Action? onFail) =>
        AfterSuccess(new BuyAppearanceItemTask(Net, id, onFail), onSuccess);

    public IPromise BuyAgencyItemRequest(string id, Action? onSuccess, Action? onFail) =>
        AfterSuccess(new BuyAgencyItemTask(Net, id, onFail), onSuccess);

    /// <summary>
    /// The daily-bonus calendar to <paramref name="onComplete"/>; a failure is only logged. The answer
    /// settles once the handler has run or the request has failed; it never rejects.
    /// </summary>
    public IPromise AppCalendarGetRequest(Action<CalendarResponse.CalendarResponsePayload?>? onComplete)
    {
        var task = new CalendarTask(Net);
        return task.Then(() => onComplete?.Invoke(task.Response?.payload))
            .Catch(error => Net.Events.LogError("[TEST] AppCalendarGetRequest.Exception:\n" + error.Message));
    }

    public IPromise AppCalendarTakeRewardRequest() => new CalendarTakeTask(Net);

    /// <summary>The prize id; rejects "NotEnoughItems" when the spin cannot be paid.</summary>
    public IPromise<string?> AppWheelSpinTask(bool free)
    {
        var task = new WheelSpinTask(Net, free);
        var result = new Promise<string?>();
        task.Then(() => result.Resolve(task.Response?.payload), result.Reject);
        return result;
    }

    /// <summary>Loads the bank catalogue into <see cref="PaymentList"/>.</summary>
    public IPromise AppPaymentListRequest() => new PaymentListTask(Net, list => PaymentList = list);

    /// <summary>
    /// A sandbox purchase of a catalogue product, confirmed and granted by the server (nothing is
    /// charged); <paramref name="bookId"/> names the book of a day pass. A refusal rejects at once.
    /// </summary>
    public IPromise AppSandboxPurchaseRequest(string productId, string? bookId = null) => new SandboxPurchaseTask(Net, productId, bookId);

    private static IPromise AfterSuccess(IPromise task, Action? onSuccess)
    {
        task.Then(() => onSuccess?.Invoke()).Catch(_ => { });
        return task;
    }

    private static OrderedDictionary<string, object?> Item(string itemId) => new() { ["itemId"] = itemId };

    public class ExchangeTask : ResultCodeTask<BaseResponse>
    {
        private readonly string _from;
        private readonly string _to;
        private readonly int _count;

        public ExchangeTask(NetClient net, string from, string to, int count)
            : base(net, "/qd/exchange", false, true, (Enums.ResultCode.NotEnoughItems, NotEnoughItemsMessage))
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

    public class ExchangeDailyAffectionPointTask : ResultCodeTask<BaseResponse>
    {
        private readonly string _triggerId;
        private readonly int _costCount;

        public ExchangeDailyAffectionPointTask(NetClient net, string triggerId, int costCount)
            : base(net, "/qd/exchange/dailyap", false, true, (Enums.ResultCode.NotEnoughItems, NotEnoughItemsMessage))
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

    public class RefillTask : ResultCodeTask<BaseResponse>
    {
        private readonly string _itemId;

        public RefillTask(NetClient net, string itemId)
            : base(net, "/qd/refill", false, true, (Enums.ResultCode.NotEnoughItems, NotEnoughItemsMessage))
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
    public abstract class PurchaseTask : ResultCodeTask<BaseResponse>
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

    public class BuyEnergyTask(NetClient net, string itemId, Action? onFail)
        : PurchaseTask(net, "/refill", itemId, onFail,
            "refilled energy item with id '" + itemId + "'", "failed to refill energy item with id '" + itemId + "'");

    public class FreeEnergyTask(NetClient net, Action? onFail)
        : PurchaseTask(net, "/tutorial/badges", null, onFail, "free energy item", "failed to get free energy item");

    public class BuyAppearanceItemTask(NetClient net, string itemId, Action? onFail)
        : PurchaseTask(net, "/buy/appearance/item", itemId, onFail,
            "bought appearance item with id '" + itemId + "'", "failed to buy appearance item with id '" + itemId + "'");

    public class BuyAgencyItemTask(NetClient net, string itemId, Action? onFail)
        : PurchaseTask(net, "/buy/agency/item", itemId, onFail,
            "bought agency item with id '" + itemId + "'", "failed to buy agency item with id '" + itemId + "'");

    public class CalendarTask : ResultCodeTask<CalendarResponse>
    {
        public CalendarTask(NetClient net)
            : base(net, "/" + net.AppId + "/calendar", false, false)
        {
            PerformTask();
        }
    }

    public class CalendarTakeTask : ResultCodeTask<CalendarTakeResponse>
    {
        public CalendarTakeTask(NetClient net)
            : base(net, "/" + net.AppId + "/calendar/take", false, false)
        {
            PerformTask();
        }
    }

    public class WheelSpinTask : ResultCodeTask<WheelSpinResponse>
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

    public class PaymentListTask : ResultCodeTask<PaymentListResponse>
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

    public class SandboxPurchaseTask : ResultCodeTask<BaseResponse>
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
