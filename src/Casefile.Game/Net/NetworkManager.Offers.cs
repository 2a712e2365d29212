using Casefile.Game.Net.Clients;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net;

// The player's settings, exclusive offers and their conditions, incomes, VIP levels, day passes
// and the check of a watched rewarded ad: the requests are the offer client's.
public partial class NetworkManager
{
    public const string IncomeNotAcceptedMessage = OfferClient.IncomeNotAcceptedMessage;
    public const string AdCheckRetriesLimitMessage = OfferClient.AdCheckRetriesLimitMessage;

    private OfferClient Offers => new(Net);

    /// <summary>Exclusives, incomes and the price multiplier of the player.</summary>
    public IPromise AppSettingsGetRequest() => Offers.SettingsGet();

    public IPromise AppExclusivesListRequest() => Offers.ExclusivesList();

    public IPromise AppExclusiveConditionsListRequest() => Offers.ExclusiveConditionsList();

    public IPromise AppExclusiveConditionReportRequest(string type, string key, string value) => Offers.ExclusiveConditionReport(type, key, value);

    public IPromise AppOfferBuyRequest(int offerId) => Offers.OfferBuy(offerId);

    /// <summary>Rejects "Income not accepted!" when any id sent comes back among the faults.</summary>
    public IPromise AppIncomeAcceptRequest(IReadOnlyList<string> incomeIds) => Offers.IncomeAccept(incomeIds);

    /// <summary>The VIP levels, in the answer's order.</summary>
    public IPromise AppVipListRequest() => Offers.VipList();

    public IPromise AppDayPassActivateRequest(string dayPassId, string bookId) => Offers.DayPassActivate(dayPassId, bookId, TakeDayPasses);

    public IPromise AppDayPassCancelRequest(string dayPassId, string bookId) => Offers.DayPassCancel(dayPassId, bookId, TakeDayPasses);

    /// <summary>The day passes of the opened books, handed to the day-pass manager; resolves also when the server cannot answer.</summary>
    public IPromise AppDayPassGetRequest() =>
        Offers.DayPassGet(_gameManager.GameState?.BookManagerState.Books.Keys.ToArray() ?? [], TakeDayPasses);

    /// <summary>Confirms a watched rewarded ad with its server parameters; rejects "Ad check retries limit".</summary>
    public virtual IPromise AppRewardedAdCheckRequest(IReadOnlyDictionary<string, string> serverParams) => Offers.RewardedAdCheck(serverParams);

    /// <summary>The moneybox the server keeps; resolves with its amount and streak.</summary>
    public IPromise<MoneyKeeperResponse.MoneyKeeperPayload> AppMoneyKeeperGetRequest() => Offers.MoneyKeeperGet();

    // The answer's passes reach the day-pass manager before the request's promise resolves.
    private void TakeDayPasses(DayPassInfo[] passes) => _dayPasses.SetDayPasses(passes);
}
