using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Platform.Promises;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Casefile.Game.Tests.Net;

public sealed class ProfileTests : IAsyncLifetime
{
    private NetServer _server = null!;
    private NetFixture _game = null!;
    private PlayerWorld _world = null!;

    public async Task InitializeAsync()
    {
        _server = await NetServer.StartAsync();
        _game = new NetFixture(Proxy.BaseUrl, Path.Combine(_server.DataDir, "device"));
        _world = new PlayerWorld(_game);
        _world.LogIn();
        Proxy.ClearLog();
    }

    public async Task DisposeAsync()
    {
        _game.Dispose();
        await _server.DisposeAsync();
    }

    private WireProxy Proxy => _server.Proxy;

    private static string Answer(JObject payload) => new JObject { ["code"] = 0, ["payload"] = payload }.ToString(Newtonsoft.Json.Formatting.None);

    [Fact]
    public void TheServersCountsReachTheInventoryBeforeCallersChainedOnTheRequest()
    {
        _world.Settle(_game.Manager.AppStorageGetRequest(false, string.Empty));
        var changes = new List<InventoryManager.InventoryItemsEvent>();
        _world.Events.OnInventoryStateChanged += changes.Add;
        var seenByCaller = -1;

        var profile = _game.Manager.AppProfileGetRequest();
        profile.Then(() => seenByCaller = _world.Inventory.Count("energy"));
        _world.Settle(profile);

        Assert.Equal(PromiseState.Resolved, profile.State);
        Assert.True(seenByCaller > 0);
        Assert.Equal(seenByCaller, _game.StateSlot.Value!.InventoryManagerState.Items["energy"]);
        Assert.Contains(changes, c => c.ItemId == "energy" && c.ItemCount == seenByCaller && c.DeltaCount == seenByCaller);
        Assert.Equal(1, _world.Save.SessionsCount);
    }

    [Fact]
    public void RewardTimesStayMillisecondsOnTheWireAndBecomeSecondsInOnePlace()
    {
        _world.Settle(_game.Manager.AppStorageGetRequest(false, string.Empty));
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
        _world.Settle(_game.Manager.AppProfileGetRequest());

        var rewards = _world.Rewards;
        Assert.Equal(90_000, rewards.TillDailyReward);
        Assert.Equal(90_000, rewards.DailyRewardRemaining.TargetMillis);
        Assert.InRange(rewards.AdsCountdownRemaining, 89f, 90f);
        Assert.InRange(rewards.BadgesAdsCountdownRemaining, 0.5f, 1.5f);
        Assert.Equal((4, 2), (rewards.PendingAdIdx, rewards.WheelAdIdx));
        Assert.Equal(3600, rewards.TillVips[2]);
        Assert.True(_world.Bank.IsVipPlayer);
        Assert.Equal(2, _world.Bank.VipHoursLeft);
        Assert.True(_world.Inventory.abTest);
        Assert.Equal(12, _world.Save.PaidTotal);
        Assert.Equal(5, _world.Inventory.Count("crystal"));
    }

    [Fact]
    public void AProfileWithoutVipTimesKeepsTheFormerOnes()
    {
        Proxy.Script("/profile/get", Answer(new JObject { ["tillVips"] = new JObject { ["7"] = 100 } }), Answer(new JObject { ["adsId"] = 1 }));
        _world.Settle(_game.Manager.AppProfileGetRequest());
        _world.Settle(_game.Manager.AppProfileGetRequest());

        Assert.Equal(1, _world.Rewards.PendingAdIdx);
        Assert.Equal(100, Assert.Single(_world.Rewards.TillVips).Value);
    }

    [Fact]
    public void CodeZeroWithoutAPayloadIsRepeatedAndWritesNothing()
    {
        Proxy.Script("/profile/get", "{\"code\":0,\"payload\":null}");
        var profile = _game.Manager.AppProfileGetRequest();
        _game.RunUntil(() => Proxy.Paths.Count == 1);
        _game.RunFor(4);

        Assert.Equal(PromiseState.Pending, profile.State);
        Assert.Equal(-1, _world.Rewards.TillDailyReward);
        Assert.Equal(-1, _world.Rewards.PendingAdIdx);

        _world.Settle(profile);
        Assert.Equal(["/profile/get", "/profile/get"], Proxy.Paths);
        Assert.Equal(0, _world.Rewards.TillDailyReward);
    }
}
