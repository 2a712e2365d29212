/*
 * Checks how the answer to a profile request is spread over the inventory, reward, bank and save
 * managers of one logged-in client. The base class gives each test a fresh server, game and
 * PlayerWorld, and clears the proxy's log after the login. A test lets the embedded server answer
 * or scripts /profile/get first, then settles the request and reads the managers.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Platform.Promises;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Casefile.Game.Tests.Net;

public sealed class ProfileTests : PlayerWorldTests
{
    /// <summary>
    /// Wraps a payload in the code-0 envelope that the client takes as success.
    /// </summary>
    private static string Answer(JObject payload) => new JObject { ["code"] = 0, ["payload"] = payload }.ToString(Newtonsoft.Json.Formatting.None);

    [Fact]
    public void TheServersCountsReachTheInventoryBeforeCallersChainedOnTheRequest()
    {
        // The stored state is loaded before the listener is attached, so changes raised by the
        // loading are not recorded.
        World.Settle(Game.Manager.AppStorageGetRequest(false, string.Empty));
        var changes = new List<InventoryItemsEvent>();
        World.Events.OnInventoryStateChanged += changes.Add;
        // No count can be -1, so a positive value later proves that the callback ran.
        var seenByCaller = -1;

        var profile = Game.Manager.AppProfileGetRequest();
        // Chained before the request settles, so it reads the inventory at the moment a caller
        // would.
        profile.Then(() => seenByCaller = World.Inventory.Count("energy"));
        World.Settle(profile);

        Assert.Equal(PromiseState.Resolved, profile.State);
        Assert.True(seenByCaller > 0);
        Assert.Equal(seenByCaller, Game.GameManager.GameState!.InventoryManagerState.Items["energy"]);
        // A delta equal to the full count means the inventory held no energy before the answer.
        Assert.Contains(changes, c => c.ItemId == "energy" && c.ItemCount == seenByCaller && c.DeltaCount == seenByCaller);
        Assert.Equal(1, World.Save.SessionsCount);
    }

    [Fact]
    public void RewardTimesStayMillisecondsOnTheWireAndBecomeSecondsInOnePlace()
    {
        World.Settle(Game.Manager.AppStorageGetRequest(false, string.Empty));
        Proxy.ClearLog();
        Proxy.Script("/profile/get", Answer(new JObject
        {
            ["items"] = new JObject { ["crystal"] = 5, ["rep_anna"] = 3 },
            ["itemsTillUpdate"] = new JObject { ["energy"] = 40 },
            ["tillVips"] = new JObject { ["2"] = 3600 },
            ["tillDailyQuests"] = 90_000,
            ["tillNextBadgesReward"] = 1_500,
            ["adsId"] = 4,
            ["wheelAdsId"] = 2,
            ["tillVIP"] = 7300,
            ["paidTotal"] = 12,
            ["abTest"] = true,
        }));
        World.Settle(Game.Manager.AppProfileGetRequest());

        var rewards = World.Rewards;
        Assert.Equal(90_000, rewards.TillDailyReward);
        Assert.Equal(90_000, rewards.DailyRewardRemaining.TargetMillis);
        // 90,000 ms become 90 s, with up to one second allowed for frames run since; likewise
        // 1,500 ms become 1.5 s below.
        Assert.InRange(rewards.AdsCountdownRemaining, 89f, 90f);
        Assert.InRange(rewards.BadgesAdsCountdownRemaining, 0.5f, 1.5f);
        Assert.Equal((4, 2), (rewards.PendingAdIdx, rewards.WheelAdIdx));
        Assert.Equal(3600, rewards.TillVips[2]);
        Assert.True(World.Bank.IsVipPlayer);
        // 7300 s is 2.03 hours, shown as 2.
        Assert.Equal(2, World.Bank.VipHoursLeft);
        Assert.True(World.Inventory.abTest);
        Assert.Equal(12, World.Save.PaidTotal);
        Assert.Equal(5, World.Inventory.Count("crystal"));
    }

    [Fact]
    public void AProfileWithoutVipTimesKeepsTheFormerOnes()
    {
        // The answers are used up in order, one for each request; the second has no tillVips at
        // all.
        Proxy.Script("/profile/get", Answer(new JObject { ["tillVips"] = new JObject { ["7"] = 100 } }), Answer(new JObject { ["adsId"] = 1 }));
        World.Settle(Game.Manager.AppProfileGetRequest());
        World.Settle(Game.Manager.AppProfileGetRequest());

        Assert.Equal(1, World.Rewards.PendingAdIdx);
        Assert.Equal(100, Assert.Single(World.Rewards.TillVips).Value);
    }

    [Fact]
    public void CodeZeroWithoutAPayloadIsRepeatedAndWritesNothing()
    {
        Proxy.Script("/profile/get", "{\"code\":0,\"payload\":null}");
        var profile = Game.Manager.AppProfileGetRequest();
        Game.RunUntil(() => Proxy.Paths.Count == 1);
        // Four simulated seconds pass with the request still open, so the values below are read
        // before any repeat has been answered.
        Game.RunFor(4);

        Assert.Equal(PromiseState.Pending, profile.State);
        // -1 is the value before any profile arrives, so the empty answer left both fields alone.
        Assert.Equal(-1, World.Rewards.TillDailyReward);
        Assert.Equal(-1, World.Rewards.PendingAdIdx);

        // Only one answer was scripted, so the repeat reaches the real server and resolves.
        World.Settle(profile);
        Assert.Equal(["/profile/get", "/profile/get"], Proxy.Paths);
        // The repeat's answer: the time to the next day's reset.
        Assert.InRange(World.Rewards.TillDailyReward, 1, 86_400_000);
    }
}
