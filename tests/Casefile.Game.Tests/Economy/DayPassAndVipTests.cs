/*
 * Drives the day-pass manager and its offers, the moneybox manager, the VIP timer and the bank
 * countdown directly, with answers built in the tests instead of server requests. The offers and
 * timers that tests construct themselves read _clock, which moves only when a test advances it.
 * The countdown takes no clock and is moved by the elapsed seconds handed to Advance. Callbacks
 * are collected in lists or counters, so the tests check how often something was raised as well as
 * its value.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net.Wire;
using Casefile.Game.Net;
using Casefile.Platform.Core;
using Xunit;

namespace Casefile.Game.Tests.Economy;

/// <summary>Day passes applied from server lists, the moneybox copy, and the VIP timer on a manual wall clock.</summary>
public sealed class DayPassAndVipTests : IDisposable
{
    private readonly ManualWallClock _clock = new();
    private readonly TestGame _game = TestGame.Create().Build();

    public void Dispose() => _game.Dispose();

    private static DayPassInfo Pass(string id, string book, long tillEnd, string type = "paid") =>
        new() { id = id, book = book, tillEnd = tillEnd, type = type, duration = 3600 };

    private DayPassManager Passes()
    {
        return _game.Make<DayPassManager>();
    }

    [Fact]
    public void APassStartsOnceStopsSilentlyAndTheSamePassForTwoBooksIsTwoOffers()
    {
        var passes = Passes();
        var activated = new List<string>();
        passes.OnOfferActivated += activated.Add;

        passes.SetDayPasses([Pass("p", "b1", 3600), Pass("p", "b2", 0)]);
        // Pass p for b1 is still running, so this update raises no second activation. It also
        // omits b2, whose offer stays known.
        passes.SetDayPasses([Pass("p", "b1", 3500)]);
        Assert.Equal(["p"], activated);

        // Zero seconds left makes the offer inactive, but the entry remains and nothing is raised
        // through OnOfferActivated.
        passes.SetDayPasses([Pass("p", "b1", 0)]);
        Assert.Equal(["p"], activated);
        Assert.False(passes.GetDayPassForBook("b1")!.active);
        // Offers are keyed by pass id and book, so one id sold for two books fills two entries.
        Assert.Equal(["p:b1", "p:b2"], passes.Offers.Keys);
        Assert.Equal("b2", passes.GetDayPassForBook("b2")!.info.book);
        Assert.Null(passes.GetDayPassForBook("b3"));

        // Neither null nor an empty list clears the offers already known.
        passes.SetDayPasses(null);
        passes.SetDayPasses([]);
        Assert.Equal(2, passes.Offers.Count);
    }

    [Fact]
    public void TimeRemainsCountsDownOnTheWallClockWhileActiveStaysAsApplied()
    {
        var offer = new DayPassOffer(_clock);
        offer.Setup(Pass("p", "b", 60));
        Assert.Equal(60f, offer.timeRemains, 3);

        // 60 seconds less 61 leaves -1: the remaining time is not held at zero, and active keeps
        // the value Setup gave it.
        _clock.Advance(TimeSpan.FromSeconds(61));
        Assert.True(offer.timeRemains < 0);
        Assert.True(offer.active);
    }

    [Theory]
    [InlineData("free", true)]
    [InlineData("Free", false)]
    [InlineData("paid", false)]
    public void OnlyTheLowerCaseFreeTypeIsFree(string type, bool free)
    {
        var offer = new DayPassOffer(_clock);
        offer.Setup(Pass("p", "b", 10, type));
        Assert.Equal(free, offer.IsFree);
    }

    [Fact]
    public void TheMoneyboxStartsEmptyAndTakesEachAnswer()
    {
        var moneybox = new MoneyboxManager();
        Assert.Null(moneybox.Data);
        // Start is an enumerator, so its body runs only while MoveNext is called; Data is null
        // until then and holds zeros afterwards.
        var start = moneybox.Start();
        while (start.MoveNext())
        {
        }

        Assert.Equal((0, 0), (moneybox.Data!.current, moneybox.Data.streak));
        var updates = new List<(int, int)>();
        moneybox.OnDataUpdate += data => updates.Add((data.current, data.streak));
        moneybox.HandleResponseData(new MoneyKeeperResponse.MoneyKeeperPayload { current = 40, streak = 2 });

        Assert.Equal([(40, 2)], updates);
    }

    [Fact]
    public void TheVipTimerFlipsWhenSetAndWhenItRunsOutAndCountsWholeSeconds()
    {
        var timer = new OfflineTimer(_clock);
        var changes = new List<bool>();
        timer.OnActiveChange += changes.Add;
        timer.CheckEvent();
        Assert.Empty(changes);
        Assert.Equal(0f, timer.TimeRemains);

        // The half second is dropped on reading: 7200.5 reads as 7200, which is 2 whole hours.
        timer.TimeRemains = 7200.5f;
        timer.CheckEvent();
        Assert.Equal((7200f, 2), (timer.TimeRemains, timer.HoursRemains));

        _clock.Advance(TimeSpan.FromSeconds(7201));
        timer.CheckEvent();
        // The second check after expiry must not report the same flip again.
        timer.CheckEvent();
        Assert.Equal([true, false], changes);
        Assert.Equal(0f, timer.TimeRemains);
        Assert.True(timer.GetRemainsSpan() < TimeSpan.Zero);
    }

    /// <summary>
    /// Days are dropped, so 26 hours show as 02:00:00. In the last case 10 s less 4 s already gone
    /// less 1.5 s elapsed leaves 4.5 s, shown as 4.
    /// </summary>
    [Theory]
    [InlineData(26 * 3600_000L, 0L, 0f, "02:00:00")]
    [InlineData(3_723_000L, 0L, 0f, "01:02:03")]
    [InlineData(10_000L, 4_000L, 1.5f, "00:00:04")]
    public void ACountdownShowsHoursMinutesAndSecondsWithoutDays(long duration, long since, float elapsed, string expected)
    {
        var text = string.Empty;
        var ended = 0;
        var countdown = new BankManager.Countdown(new() { durationMillis = duration, sinceStartedMillis = since }, t => text = t, () => ended++);
        countdown.Advance(elapsed);
        Assert.Equal(expected, text);
        Assert.Equal(0, ended);
    }

    [Fact]
    public void ACountdownEndsOnceOnTheFirstFrameAtItsDuration()
    {
        var ended = 0;
        // One of the two seconds is already used, so the second half-second step lands exactly on
        // the duration and ends it; the third must not end it again.
        var countdown = new BankManager.Countdown(new() { durationMillis = 2000, sinceStartedMillis = 1000 }, _ => { }, () => ended++);
        countdown.Advance(0.5f);
        Assert.Equal(0, ended);
        countdown.Advance(0.5f);
        countdown.Advance(0.5f);
        Assert.Equal(1, ended);
    }
}
