/*
 * Checks the currency counter at two levels: the pure step function that decides the next number
 * to show, and a whole counter wired to a player's inventory against a test server. CountStepTests
 * walks the function alone from start to target. CurrencyCounterTests logs a player in, changes
 * inventory values and runs frames by hand, then reads the counter's label, colour, fill and lock
 * state. The starting balances, 100 soft currency and 30 crystals, come from the player's profile,
 * so set-up has to read it before a counter is built.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Net;
using Casefile.Game.UI;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>The count steps of the currency counter, independent of any run.</summary>
public sealed class CountStepTests
{
    /// <summary>
    /// Feeds each result back in as the next start and collects them. The loop ends only when a
    /// step lands exactly on the target, so a step that overshot and swung around it would hang the
    /// test instead of failing it. Equal ends give an empty list.
    /// </summary>
    private static List<int> Walk(int from, int to)
    {
        var shown = new List<int>();
        while (from != to)
        {
            shown.Add(from = InventoryItemCountHelper.CountStep(from, to));
        }

        return shown;
    }

    /// <summary>
    /// The step shrinks with the remaining distance, not with the number shown. From 5000 to 2 it
    /// is 1000 down to 2000, where 1998 remain and it becomes 100; at 200, with 198 left, it is 10,
    /// and at 20, with 18 left, it is 1. The negative row shows the same rule counting upwards.
    /// </summary>
    public static TheoryData<int, int, int[]> Walks => new()
    {
        { 5000, 2, [4000, 3000, 2000, 1900, 1800, 1700, 1600, 1500, 1400, 1300, 1200, 1100, 1000, 900, 800, 700, 600, 500, 400, 300, 200, 190, 180, 170, 160, 150, 140, 130, 120, 110, 100, 90, 80, 70, 60, 50, 40, 30, 20, 19, 18, 17, 16, 15, 14, 13, 12, 11, 10, 9, 8, 7, 6, 5, 4, 3, 2] },
        { 0, 35, [10, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31, 32, 33, 34, 35] },
        { 3, 3, [] },
        { -2500, 0, [-1500, -1400, -1300, -1200, -1100, -1000, -900, -800, -700, -600, -500, -400, -300, -200, -190, -180, -170, -160, -150, -140, -130, -120, -110, -100, -90, -80, -70, -60, -50, -40, -30, -20, -19, -18, -17, -16, -15, -14, -13, -12, -11, -10, -9, -8, -7, -6, -5, -4, -3, -2, -1, 0] },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void TheShownNumberStepsByTheDistanceAndNeverPassesTheTarget(int from, int to, int[] expected) =>
        Assert.Equal(expected, Walk(from, to));
}

/// <summary>The currency counter on one client's managers against the embedded server.</summary>
public sealed class CurrencyCounterTests : PlayerWorldTests
{
    private CounterWorld _counters = null!;

    private InventoryManager Inventory => World.Inventory;

    /// <summary>
    /// The configuration goes in before the two reads are settled, and the counters are made last,
    /// over a world that already holds the balances. Clearing the log then drops the set-up
    /// requests from it.
    /// </summary>
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        DemoContent.Load(Game.Config, Enums.ConfigType.MainConfig, "config/main_config.json");
        World.Settle(Game.Manager.AppStorageGetRequest(false, string.Empty));
        World.Settle(Game.Manager.AppProfileGetRequest());
        _counters = new CounterWorld(World);
        Proxy.ClearLog();
    }

    /// <summary>
    /// The counters go first because they sit on the world that the base class takes down.
    /// </summary>
    public override Task DisposeAsync()
    {
        _counters.Dispose();
        return base.DisposeAsync();
    }

    private void Count(string id, int value) => Inventory.SetValueForItem(id, value);

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Game.Host.Step(1f / 60);
        }
    }

    /// <summary>
    /// The limit is 5: only a count above it loses the "/5" and takes the over colour, while
    /// exactly 5 is still normal. The fill is the count over the limit, capped at 1, so 3 gives 0.6
    /// and 6 gives 1.
    /// </summary>
    public static TheoryData<int, string, string, float> Formats => new()
    {
        { 6, "6", "over", 1f },
        { 5, "5/5", "normal", 1f },
        { 3, "3/5", "normal", 0.6f },
        { 0, "0/5", "low", 0f },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void ARestoringCountShowsItsMaximumAndItsColourByTheLimit(int value, string text, string colour, float fill)
    {
        // An energy counter is active only for a test-group player.
        Inventory.abTest = true;
        var counter = _counters.Counter(Enums.BankItemType.Energy, progressFormat: true);

        counter.SetCountTxt(value);

        Assert.Equal(text, counter.itemCountTxt!.Text);
        var expected = colour switch { "over" => counter.overlimitColor, "low" => counter.lowColor, _ => counter.normalColor };
        Assert.Equal(expected, counter.itemCountTxt.Color);
        Assert.Equal(fill, counter.progress!.FillAmount, 3);
    }

    [Fact]
    public void ACounterCountsFrameByFrameAndANewChangeReplacesTheRunningCount()
    {
        var counter = _counters.Counter(Enums.BankItemType.Softcurrency);
        Assert.Equal("100", counter.itemCountTxt!.Text);

        // The first step shows at once, the next ones one a frame.
        Count("softcurrency", 1100);
        Assert.Equal("200", counter.itemCountTxt.Text);
        Frames(1);
        Assert.Equal("300", counter.itemCountTxt.Text);
        Assert.True(counter.IsCounting);

        // The older count must not run on and leave its own number on screen.
        Count("softcurrency", 105);
        // From 300 down to 105 the count needs 18 steps of ten and 15 of one, 33 in all, so 40
        // frames are enough to finish it.
        Frames(40);
        Assert.Equal("105", counter.itemCountTxt.Text);
        Assert.False(counter.IsCounting);

        // A change to another item must leave this counter alone.
        Count("crystal", 7);
        Frames(5);
        Assert.Equal("105", counter.itemCountTxt.Text);
    }

    [Fact]
    public void ALockedCounterIgnoresChangesUntilTheNextOneAfterTheUnlock()
    {
        var counter = _counters.Counter(Enums.BankItemType.Crystal);
        counter.AddUpdateLock();
        counter.AddUpdateLock();
        foreach (var value in new[] { 40, 50, 60 })
        {
            Count("crystal", value);
        }

        Frames(10);
        Assert.Equal("30", counter.itemCountTxt!.Text);

        // Two locks are met by three removals: the lock count stops at zero, so a surplus removal
        // cannot cancel a later lock. Unlocking does not refresh the label, which stays at 30
        // although the inventory holds 60.
        counter.RemoveUpdateLock();
        counter.RemoveUpdateLock();
        counter.RemoveUpdateLock();
        Assert.Equal(0, counter.UpdateLockCount);
        Frames(10);
        Assert.Equal("30", counter.itemCountTxt.Text);

        // The update shows 60 in one go; a frame-by-frame count from 30 would have shown 40 first.
        counter.UpdateValue();
        Assert.Equal("60", counter.itemCountTxt.Text);
    }

    [Theory]
    [InlineData(Enums.BankItemType.Crystal, Enums.UIBaseType.BankWindow)]
    [InlineData(Enums.BankItemType.Softcurrency, Enums.UIBaseType.CurrencyInfoWindow)]
    [InlineData(Enums.BankItemType.Daily_affection_point, Enums.UIBaseType.AffectionTimerWindow)]
    public void ATapOpensTheItemsWindow(Enums.BankItemType type, Enums.UIBaseType window)
    {
        var counter = _counters.Counter(type);
        counter.HandleClick();
        Assert.Equal([window], World.UI.Shown.Select(s => s.Window));
    }

    /// <summary>
    /// The counters are requested again after the flag changes, so this covers counters asked for
    /// after the switch, not the reaction of one already on screen.
    /// </summary>
    [Fact]
    public void TheEnergyCounterLivesInTheTestGroupAndTheBadgesCounterOutsideIt()
    {
        Assert.False(_counters.Counter(Enums.BankItemType.Energy).GameObject.ActiveSelf);
        Assert.True(_counters.Counter(Enums.BankItemType.Badges).GameObject.ActiveSelf);
        Inventory.abTest = true;
        Assert.True(_counters.Counter(Enums.BankItemType.Energy).GameObject.ActiveSelf);
        Assert.False(_counters.Counter(Enums.BankItemType.Badges).GameObject.ActiveSelf);
    }

    [Fact]
    public void TheBadgesMarkIsOnOnceTheBadgesAdCountdownHasRunOut()
    {
        World.Rewards.SetRewardTimes(3_600_000, 2_000, 0, 0);
        var counter = _counters.Counter(Enums.BankItemType.Badges);
        Assert.False(counter.adsIndicator!.ActiveSelf);

        ((Casefile.Platform.Core.ManualWallClock)Game.Host.WallClock).Advance(TimeSpan.FromSeconds(3));
        // The mark is looked at again on the second tick, raised by hand here once the clock has
        // passed the 2,000 ms countdown. The scale check afterwards shows that the lit mark also
        // grows over the frames.
        World.Events.HandleSecondTick(1);
        Assert.True(counter.adsIndicator.ActiveSelf);
        Frames(10);
        Assert.True(counter.adsIndicator.Transform.LocalScale.X > 1.01f);
    }
}
