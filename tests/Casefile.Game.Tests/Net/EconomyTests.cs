/*
 * Checks the requests that spend, buy or win items, and the calendar and catalogue reads next to
 * them. ServerCalls supplies a running server, the NetworkManager under test and the recorded
 * request bodies; Settle drives a promise to its end. Some tests let the server answer and compare
 * its item counts, others script the proxy to force a given code. The main distinction is between
 * requests that repeat after a bad answer and those that fail at once and report through
 * callbacks.
 */
using Casefile.Game.Net.Wire;
using Casefile.Game.Net;
using Casefile.Platform.Promises;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Casefile.Game.Tests.Net;

public sealed class EconomyTests : IAsyncLifetime
{
    private ServerCalls _calls = null!;

    public async Task InitializeAsync() => _calls = await ServerCalls.StartAsync();

    public async Task DisposeAsync() => await _calls.DisposeAsync();

    private NetworkManager Manager => _calls.Manager;

    private WireProxy Proxy => _calls.Proxy;

    [Fact]
    public void ExchangeAndRefillChangeTheServersCountsOrRejectForMissingItems()
    {
        // After this exchange 10 crystals are left. The same request for 20 again can no longer be
        // covered, so it is rejected and the count stays at 10.
        _calls.Settle(Manager.AppExchange("crystal", "energy", 20));
        Assert.Equal(10, _calls.Count("crystal"));
        Assert.Equal(9, _calls.Count("energy"));

        var exchange = Manager.AppExchange("crystal", "energy", 20);
        _calls.Settle(exchange);
        Assert.Equal(NetworkManager.NotEnoughItemsMessage, exchange.Error?.Message);
        Assert.Equal(10, _calls.Count("crystal"));
        // The comparison is ordered, so it fixes the order of the payload's members as well as
        // their names.
        Assert.Equal(["from", "to", "count"], ((JObject)_calls.Bodies("/qd/exchange")[0]["payload"]!).Properties().Select(p => p.Name));
    }

    [Fact]
    public void RefillRepeatsBadCodesAndEmptyAnswersWhileBuyEnergyFailsOnceOnTheSamePath()
    {
        // "null" is an answer without a record: repeated like a bad code, not taken as a failure.
        Proxy.Script("/qd/refill", "{\"code\":500}", "null", "{\"code\":801}");
        // The first two answers are repeated, and code 801 ends the loop as a refusal for missing
        // items. That accounts for the three requests counted below.
        var refill = Manager.AppRefill("energy");
        _calls.Settle(refill);
        Assert.Equal(NetworkManager.NotEnoughItemsMessage, refill.Error?.Message);
        Assert.Equal(3, _calls.Bodies("/qd/refill").Count);

        // Both calls use the same path, so the log is cleared to count the purchase alone.
        Proxy.ClearLog();
        Proxy.Script("/qd/refill", "{\"code\":500}");
        var (succeeded, failed) = (0, 0);
        var buy = Manager.BuyEnergy("energy", () => succeeded++, () => failed++);
        _calls.Settle(buy);
        // The promise has already settled. The extra time would let a late repeat or a second
        // callback show up, and neither may happen.
        _calls.Game.RunFor(6);

        Assert.Equal(ClientTaskPromise.BadResponseRejected, buy.Error?.Message);
        Assert.Equal((0, 1), (succeeded, failed));
        var body = Assert.Single(_calls.Bodies("/qd/refill"));
        Assert.Equal("energy", (string?)body["payload"]!["itemId"]);
    }

    [Fact]
    public void APurchaseCallsOnlyItsSuccessCallbackOnce()
    {
        // The payload's content has no meaning to the client here: code 0 alone makes the purchase
        // a success.
        Proxy.Script("/qd/buy/appearance/item", "{\"code\":0,\"payload\":{\"whatever\":1}}");
        var (succeeded, failed) = (0, 0);
        var buy = Manager.BuyAppearanceItemRequest("hair_cap", () => succeeded++, () => failed++);
        _calls.Settle(buy);

        Assert.Equal(PromiseState.Resolved, buy.State);
        Assert.Equal((1, 0), (succeeded, failed));
    }

    /// <summary>
    /// Code 801 is turned into the wheel's own message, "NotEnoughItems". On success the payload is
    /// a bare string, and that string is the promise's value.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":801}", null, "NotEnoughItems")]
    [InlineData("{\"code\":0,\"payload\":\"item3\"}", "item3", null)]
    public void TheWheelGivesThePrizeOrItsOwnRefusal(string answer, string? prize, string? message)
    {
        Proxy.Script("/qd/wheel/spin", answer);
        var spin = Manager.AppWheelSpinTask(free: false);
        _calls.Settle(spin);

        Assert.Equal(message, spin.Error?.Message);
        if (prize is not null)
        {
            Assert.Equal(prize, spin.Value);
        }

        Assert.False((bool)_calls.Bodies("/qd/wheel/spin")[0]["payload"]!["free"]!);
    }

    [Fact]
    public void RequestsWithoutMembersSendANullPayload()
    {
        var calendar = (CalendarResponse.CalendarResponsePayload?)null;
        var received = false;
        // This request reports through a callback, so the flag shows that the answer arrived even
        // if its payload were null.
        Manager.AppCalendarGetRequest(p => (calendar, received) = (p, true));
        _calls.Game.RunUntil(() => received);
        // The outcome of this call does not matter, only its body does, so Catch absorbs a
        // rejection.
        _calls.Settle(Manager.FreeEnergy(null, null).Catch(_ => { }));

        Assert.NotNull(calendar?.calendar);
        foreach (var path in new[] { "/qd/calendar", "/qd/tutorial/badges" })
        {
            // The payload member must be present and hold a JSON null. A missing member would fail
            // here as well, because the lookup would return no token.
            Assert.Equal(JTokenType.Null, _calls.Bodies(path)[0]["payload"]!.Type);
        }
    }

    [Fact]
    public void TheCatalogueNeedsAPayloadAndPrefersAttributesOverAttrs()
    {
        Proxy.Script("/android-payment/list",
            "{\"code\":0}",
            "{\"code\":0,\"payload\":{\"p1\":{\"price\":99,\"attrs\":{\"a\":1},\"attributes\":{\"b\":2}},\"p2\":{\"attrs\":{\"a\":1}}}}");
        var list = Manager.AppPaymentListRequest();
        // Stops after the first request, whose scripted answer has no payload. The list must still
        // be null at this point; the repeat then brings the real catalogue.
        _calls.Game.RunUntil(() => _calls.Bodies("/android-payment/list").Count == 1);
        Assert.Null(Manager.PaymentList);
        _calls.Settle(list);

        Assert.Equal(2, _calls.Bodies("/android-payment/list").Count);
        Assert.Equal(99, Manager.PaymentList!["p1"].price);
        // Entry p1 has both members, and "attributes" wins, giving key b. Entry p2 has only
        // "attrs", which is then used and gives key a.
        Assert.Equal(["b"], Manager.PaymentList["p1"].Attributes!.Keys);
        Assert.Equal(["a"], Manager.PaymentList["p2"].Attributes!.Keys);
    }
}
