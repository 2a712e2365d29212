/*
 * Builds one request task per call and hands its answer on in one of three ways: into the shared
 * net.Lists, to a callback, or as the value of the returned promise. Task constructors store their
 * arguments and then call PerformTask, because GetPayloadData reads those fields. Most tasks pass
 * the answer through BadCode and return null on success. The income and rewarded-ad tasks differ:
 * they call Resolve or Reject themselves, since a code alone does not decide their outcome.
 */
using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net.Clients;

/// <summary>
/// The player's settings, exclusive offers and their conditions, incomes, VIP levels, day passes,
/// the moneybox and the check of a watched rewarded ad on the game server.
/// </summary>
public sealed class OfferClient(NetClient net)
{
    /// <summary>
    /// Raised by the task itself after a code 0 answer, so it reports a refusal of particular ids
    /// and not a bad result code.
    /// </summary>
    public const string IncomeNotAcceptedMessage = "Income not accepted!";
    /// <summary>
    /// Raised only once Retries is no longer above 0; earlier refusals are returned as result codes
    /// instead.
    /// </summary>
    public const string AdCheckRetriesLimitMessage = "Ad check retries limit";

    /// <summary>Exclusives, incomes and the price multiplier of the player.</summary>
    public IPromise SettingsGet() => new SettingsGetTask(net);

    /// <summary>
    /// Refreshes only the exclusives in net.Lists; the incomes and the price multiplier keep the
    /// values of the last SettingsGet.
    /// </summary>
    public IPromise ExclusivesList() => new ExclusiveListTask(net);

    /// <summary>
    /// The conditions of the answer end up in net.Lists.SpecialOfferTriggers, replacing what was
    /// there.
    /// </summary>
    public IPromise ExclusiveConditionsList() => new ExclusiveConditionsListTask(net);

    public IPromise ExclusiveConditionReport(string type, string key, string value) =>
        new PlainTask(net, "/exclusive/conditions/report", new OrderedDictionary<string, object?>
        {
            ["type"] = type,
            ["key"] = key,
            ["value"] = value,
        });

    public IPromise OfferBuy(int offerId) =>
        new PlainTask(net, "/offer/buy", new OrderedDictionary<string, object?>
        {
            ["platform"] = NetworkManager.Platform,
            ["offerId"] = offerId,
        });

    /// <summary>Rejects "Income not accepted!" when any id sent comes back among the faults.</summary>
    public IPromise IncomeAccept(IReadOnlyList<string> incomeIds) => new IncomeAcceptTask(net, incomeIds);

    /// <summary>The VIP levels, in the answer's order.</summary>
    public IPromise VipList()
    {
        var task = new VipListTask(net);
        // A missing payload gives an empty list, and null entries are dropped, so readers of
        // VipList need no null checks on its elements. For example, levels A, null, B are stored
        // as A, B.
        task.Then(() => net.Lists.VipList = new List<VipListResponsePayload>(task.Response?.payload?.Where(v => v is not null) ?? []));
        return task;
    }

    /// <summary>Activates a day pass; the passes of the answer go to <paramref name="takePasses"/> before the task resolves.</summary>
    public IPromise DayPassActivate(string dayPassId, string bookId, Action<DayPassInfo[]> takePasses) =>
        DayPassRequest(new DayPassTask(net, "/" + net.AppId + "/daypass/activate", dayPassId, bookId), takePasses);

    /// <summary>
    /// Sends the same body as the activation and differs only in the path; the passes in this
    /// answer go to the callback as well.
    /// </summary>
    public IPromise DayPassCancel(string dayPassId, string bookId, Action<DayPassInfo[]> takePasses) =>
        DayPassRequest(new DayPassTask(net, "/" + net.AppId + "/daypass/cancel", dayPassId, bookId), takePasses);

    /// <summary>
    /// The day passes the server runs or offers for the books the player has opened. It resolves also
    /// when the server cannot answer: the passes are not worth holding the start-up for.
    /// </summary>
    public IPromise DayPassGet(string[] openedBooks, Action<DayPassInfo[]> takePasses)
    {
        // A separate promise is returned because the request's own promise can reject. Catch turns
        // a failure into a log line, and Finally then resolves this one on either outcome, so a
        // caller that waits on it cannot tell success from failure; only a call to takePasses
        // shows that passes arrived.
        var done = new Promise();
        DayPassRequest(new DayPassListTask(net, "/" + net.AppId + "/daypass/get", openedBooks), takePasses)
            .Catch(error => net.Events.Log("Day passes not read: " + error.Message))
            .Finally(done.Resolve);
        return done;
    }

    /// <summary>Confirms a watched rewarded ad with its server parameters; rejects "Ad check retries limit".</summary>
    public IPromise RewardedAdCheck(IReadOnlyDictionary<string, string> serverParams) => new RewardedAdCheckTask(net, serverParams);

    /// <summary>The moneybox the server keeps; resolves with its amount and streak.</summary>
    public IPromise<MoneyKeeperResponse.MoneyKeeperPayload> MoneyKeeperGet()
    {
        var task = new MoneyKeeperGetTask(net);
        // Then gives the untyped task a typed result by returning an already resolved promise. A
        // code 0 answer without a payload yields a newly built payload object, so the caller
        // receives an object and not null.
        return task.Then(() => Promise<MoneyKeeperResponse.MoneyKeeperPayload>.Resolved(task.Response?.payload ?? new MoneyKeeperResponse.MoneyKeeperPayload()));
    }

    /// <summary>
    /// Returns the promise of Then rather than the task, so callers continue only after takePasses
    /// has run. An answer without a pass array skips the callback, whereas an empty array is still
    /// passed on, which lets the receiver tell "nothing said" from "no passes".
    /// </summary>
    private static IPromise DayPassRequest(ClientTaskPromise<DayPassesResponse> task, Action<DayPassInfo[]> takePasses) => task.Then(() =>
    {
        if (task.Response?.payload?.dayPasses is { } passes)
        {
            takePasses(passes);
        }
    });

    /// <summary>A bad code, or null for code 0 (a missing record is UnknownError).</summary>
    private static Enums.ResultCode? BadCode(BaseResponse? response) =>
        response is null ? Enums.ResultCode.UnknownError : response.code != Enums.ResultCode.Ok ? response.code : null;

    private sealed class SettingsGetTask : ClientTaskPromise<SettingsGetResponse>
    {
        public SettingsGetTask(NetClient net)
            : base(net, "/settings/get", false, false, false)
        {
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() => _net.ListPayload(withPlatform: true);

        protected override Enums.ResultCode? ResolveResponse(SettingsGetResponse? response)
        {
            // The pattern matches only a non-null code, so code 0, for which BadCode gives null,
            // falls through. It also covers a null response, which is why the response can be used
            // without a check below.
            if (BadCode(response) is { } bad)
            {
                return bad;
            }

            // A code 0 answer without a payload still overwrites the shared state: both lists
            // become null and the multiplier becomes 1, which leaves a price unchanged when
            // multiplied. Readers of these lists must therefore expect null.
            var payload = response!.payload;
            _net.Lists.ExclusivesList = payload?.exclusives;
            _net.Lists.IncomesList = payload?.incomes;
            _net.Lists.PriceMultiplier = payload?.priceMultiplier ?? 1f;
            return null;
        }
    }

    private sealed class ExclusiveListTask : ClientTaskPromise<ExclusiveListResponse>
    {
        public ExclusiveListTask(NetClient net)
            : base(net, "/exclusive/list", false, false, false)
        {
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() => _net.ListPayload(withPlatform: true);

        protected override Enums.ResultCode? ResolveResponse(ExclusiveListResponse? response)
        {
            if (BadCode(response) is { } bad)
            {
                return bad;
            }

            // Writes the same list as the settings request, so whichever answer is handled last
            // wins. A missing payload sets it to null.
            _net.Lists.ExclusivesList = response!.payload?.exclusives;
            return null;
        }
    }

    private sealed class ExclusiveConditionsListTask : ClientTaskPromise<ExclusiveConditionListResponse>
    {
        public ExclusiveConditionsListTask(NetClient net)
            : base(net, "/exclusive/conditions", false, false, false)
        {
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() =>
            new OrderedDictionary<string, object?> { ["platform"] = NetworkManager.Platform };

        protected override Enums.ResultCode? ResolveResponse(ExclusiveConditionListResponse? response)
        {
            if (BadCode(response) is { } bad)
            {
                return bad;
            }

            _net.Lists.SpecialOfferTriggers = response!.payload?.conditions;
            return null;
        }
    }

    /// <summary>Any id sent that the answer lists among its faults rejects the whole request.</summary>
    private sealed class IncomeAcceptTask : ClientTaskPromise<IncomeAcceptResponse>
    {
        /// <summary>
        /// Used twice: as the payload sent and as the set the answer's faults are compared with.
        /// Both must see the same ids, hence a private copy that later changes to the caller's list
        /// cannot reach.
        /// </summary>
        private readonly List<string> _incomeIds;

        public IncomeAcceptTask(NetClient net, IReadOnlyList<string> incomeIds)
            : base(net, "/income/accept", false, true, false)
        {
            _incomeIds = new List<string>(incomeIds ?? throw new ArgumentNullException(nameof(incomeIds)));
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() =>
            new OrderedDictionary<string, object?> { ["incomeIds"] = _incomeIds };

        protected override Enums.ResultCode? ResolveResponse(IncomeAcceptResponse? response)
        {
            if (BadCode(response) is { } bad)
            {
                return bad;
            }

            // Only faults among the ids sent count. With a and b sent, a fault on b rejects the
            // request although a was not at fault, while a fault on c alone resolves it. No
            // faults, or a missing payload, also resolves.
            if (response!.payload?.faults is { Count: > 0 } faults && faults.Any(_incomeIds.Contains))
            {
                Reject(IncomeNotAcceptedMessage);
            }
            else
            {
                Resolve();
            }

            // The promise is already settled above, so null is returned to report no bad code,
            // even after a rejection.
            return null;
        }
    }

    private sealed class MoneyKeeperGetTask : ClientTaskPromise<MoneyKeeperResponse>
    {
        public MoneyKeeperGetTask(NetClient net)
            : base(net, "/" + net.AppId + "/moneykeeper/get", false, false, false)
        {
            PerformTask();
        }

        /// <summary>
        /// Stores nothing: MoneyKeeperGet reads the amount and streak from Response once the task
        /// has resolved.
        /// </summary>
        protected override Enums.ResultCode? ResolveResponse(MoneyKeeperResponse? response) => BadCode(response);
    }

    private sealed class VipListTask : ClientTaskPromise<VipListResponse>
    {
        public VipListTask(NetClient net)
            : base(net, "/vip/list", false, false, false)
        {
            PerformTask();
        }

        protected override Enums.ResultCode? ResolveResponse(VipListResponse? response) => BadCode(response);
    }

    /// <summary>
    /// Serves both activation and cancellation; the caller picks the path, and the body is the same
    /// for the two.
    /// </summary>
    private sealed class DayPassTask : ClientTaskPromise<DayPassesResponse>
    {
        private readonly string _dayPassId;
        private readonly string _bookId;

        public DayPassTask(NetClient net, string uri, string dayPassId, string bookId)
            : base(net, uri, false, false, false)
        {
            _dayPassId = dayPassId;
            _bookId = bookId;
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() => new OrderedDictionary<string, object?>
        {
            ["dayPassId"] = _dayPassId,
            ["bookId"] = _bookId,
        };

        protected override Enums.ResultCode? ResolveResponse(DayPassesResponse? response) => BadCode(response);
    }

    /// <summary>The day-pass list: the ids of the books the player has opened.</summary>
    private sealed class DayPassListTask : ClientTaskPromise<DayPassesResponse>
    {
        private readonly string[] _openedBooks;

        public DayPassListTask(NetClient net, string uri, string[] openedBooks)
            : base(net, uri, false, false, false)
        {
            _openedBooks = openedBooks;
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() => new OrderedDictionary<string, object?> { ["openedBooks"] = _openedBooks };

        protected override Enums.ResultCode? ResolveResponse(DayPassesResponse? response) => BadCode(response);
    }

    /// <summary>
    /// Any refusal is repeated as UnknownError (never a re-login) while repetitions are left; then the
    /// task rejects "Ad check retries limit".
    /// </summary>
    private sealed class RewardedAdCheckTask : ClientTaskPromise<BaseResponse>
    {
        private readonly OrderedDictionary<string, object?> _params = new();

        public RewardedAdCheckTask(NetClient net, IReadOnlyDictionary<string, string> serverParams)
            : base(net, "/" + net.AppId + "/ironsource/check", false, true, false)
        {
            // Copies the parameters before the request starts; a null dictionary throws here, so
            // nothing is sent.
            foreach (var (key, value) in serverParams ?? throw new ArgumentNullException(nameof(serverParams)))
            {
                _params[key] = value;
            }

            // Both values must be in place before PerformTask starts the request. ResolveResponse
            // also reads Retries to tell whether to ask for a repeat or to give up.
            Retries = 10;
            RetrySecondsDelay = 3;
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() => _params;

        protected override Enums.ResultCode? ResolveResponse(BaseResponse? response)
        {
            // A null response fails this comparison too, so it is treated like any refusal.
            if (response?.code == Enums.ResultCode.Ok)
            {
                Resolve();
                return null;
            }

            // The real code is dropped on purpose of repeating alike for every refusal: with
            // Retries at 3 the answer is UnknownError, and at 0 the task goes on to reject.
            if (Retries > 0)
            {
                return Enums.ResultCode.UnknownError;
            }

            Reject(AdCheckRetriesLimitMessage);
            return null;
        }
    }
}
