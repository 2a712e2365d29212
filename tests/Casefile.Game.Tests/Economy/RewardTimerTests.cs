/*
 * Drives the reward manager's timer by hand and counts the profile reads it starts. ReadProfile
 * applies a scripted profile, which sets the times left and then empties the log; Advance moves
 * the wall clock and the ticks together and settles a read that is still pending. A test must
 * therefore queue the next profile answer before the Advance during which the timer is expected to
 * read. Results are taken from the log, the manager's flags and the energy count.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Net;
using Casefile.Platform.Core;
using Casefile.Platform.Promises;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Casefile.Game.Tests.Economy;

/// <summary>The reward manager's clock: the restore rule, its rest, the daily reset and resume, on a manual wall clock.</summary>
public sealed class RewardTimerTests : PlayerWorldTests
{
    private RewardManager Rewards => World.Rewards;

    /// <summary>
    /// The cast holds only while the test host is built with a manual clock; with another clock
    /// each use would throw.
    /// </summary>
    private ManualWallClock Clock => (ManualWallClock)Game.Host.WallClock;

    /// <summary>
    /// Counts from the last time the log was cleared, so a scripted ReadProfile never counts as a
    /// read of the timer.
    /// </summary>
    private int ProfileReads => Proxy.Paths.Count(p => p == "/profile/get");

    /// <summary>
    /// The two times have different units: seconds for the energy, milliseconds for the daily
    /// reset. The default of 3,600,000 is an hour, long enough to keep the reset out of tests that
    /// do not name it.
    /// </summary>
    private static string Profile(int energy, int secondsTillRestore, long tillDaily = 3_600_000) => new JObject
    {
        ["code"] = 0,
        ["payload"] = new JObject
        {
            // The other restoring items stay full, so only the energy can be due.
            ["items"] = new JObject { ["energy"] = energy, ["badges"] = 3, ["daily_affection_point"] = 10, ["free_wheel_of_fortune_item"] = 1 },
            ["itemsTillUpdate"] = new JObject { ["energy"] = secondsTillRestore },
            ["tillDailyQuests"] = tillDaily,
        },
    }.ToString(Newtonsoft.Json.Formatting.None);

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        DemoContent.Load(Game.Config, Enums.ConfigType.MainConfig, "config/main_config.json");
        World.Settle(Game.Manager.AppStorageGetRequest(false, string.Empty));
        World.Events.HandleMainMenuLoaded();
        Proxy.ClearLog();
    }

    /// <summary>Applies a scripted profile the way the start chain does.</summary>
    private void ReadProfile(string answer)
    {
        Proxy.Script("/profile/get", answer);
        World.Settle(Game.Manager.AppProfileGetRequest());
        Proxy.ClearLog();
    }

    /// <summary>Moves the wall clock and the ticks in half seconds; a read the rule starts is answered before the next tick.</summary>
    private void Advance(double seconds)
    {
        // The small margin keeps rounding from adding a step. 39.5 seconds make 79 steps; a length
        // between two half seconds is rounded up.
        for (var t = 0.0; t < seconds - 1e-9; t += 0.5)
        {
            // The clock moves before the tick, so the tick already sees the new time.
            Clock.Advance(TimeSpan.FromMilliseconds(500));
            World.Time.Tick(0.5f);
            if (Rewards.LastProfileRead is { State: PromiseState.Pending } read)
            {
                World.Settle(read);
            }
        }
    }

    [Fact]
    public void ARestoreDueReadsTheProfileOnceThenRestsTenSecondsEvenWhenTheNewTimeIsZero()
    {
        ReadProfile(Profile(3, 40));
        var energy = Rewards.EnergyControllers.Single(c => c.Id == "energy");
        Assert.Equal((3, 5), (energy.CurrentCount, energy.MaxCount));

        // Half a second short of the 40, to show that the read does not come early.
        Advance(39.5);
        Assert.Equal(0, ProfileReads);

        // The first answer leaves the energy at 4 of 5 with no time left, so another restore is
        // due at once and only the rest holds it back.
        Proxy.Script("/profile/get", Profile(4, 0), Profile(5, 0));
        Advance(0.5);
        Assert.Equal(1, ProfileReads);
        Assert.Equal(4, energy.CurrentCount);

        Advance(9.5);
        Assert.Equal(1, ProfileReads);
        Advance(1);
        Assert.Equal(2, ProfileReads);

        // At the maximum with no time left nothing is due.
        Assert.Equal(5, energy.CurrentCount);
        Advance(30);
        Assert.Equal(2, ProfileReads);
    }

    [Fact]
    public void AFailedReadRestsLikeAGoodOneInsteadOfBlockingRestoresForEver()
    {
        Game.Client.TaskSettings = Game.Client.TaskSettings with { Retries = 0 };
        ReadProfile(Profile(3, 1));
        Proxy.Down = true;

        Advance(1);
        Assert.Equal(1, ProfileReads);
        Assert.Equal(PromiseState.Rejected, Rewards.LastProfileRead!.State);
        // The flag outlasts the failed request: it marks the rest as well as the read, and the
        // next try comes when the rest is over.
        Assert.True(Rewards.IsRequestingProfile);

        Proxy.Down = false;
        Proxy.Script("/profile/get", Profile(4, 1800));
        Advance(10.5);
        Assert.Equal(2, ProfileReads);
        Assert.Equal(4, World.Inventory.Count("energy"));
    }

    [Fact]
    public void AnAskWhileReadingIsSkippedAndDroppedWhenTheRestEnds()
    {
        ReadProfile(Profile(3, 1));
        Proxy.Script("/profile/get", Profile(5, 0));
        Advance(1);
        Assert.Equal(1, ProfileReads);

        // During the rest the ask only sets a flag, and the end of the rest clears it without a
        // read. With the energy full nothing else is due, so the count stays at one.
        Rewards.UpdateProfile();
        Assert.True(Rewards.NeedRequestProfile);
        Advance(10);
        Assert.False(Rewards.IsRequestingProfile);
        Assert.False(Rewards.NeedRequestProfile);
        Advance(5);
        Assert.Equal(1, ProfileReads);

        // Outside a read the ask refreshes the quest lists at once and the next tick reads.
        Rewards.UpdateProfile();
        Game.RunUntil(() => Proxy.Paths.Contains("/quest/list"));
        Proxy.Script("/profile/get", Profile(5, 0));
        Advance(0.5);
        Assert.Equal(2, ProfileReads);
    }

    [Fact]
    public void TheDailyResetIsRaisedOncePerExpiryAndArmedAgainByANewTime()
    {
        ReadProfile(Profile(5, 0, tillDaily: 2_000));
        var resets = 0;
        World.Events.OnGlobalTimerReset += () => resets++;
        // A daily time of 0 does not arm the reset again, so the six seconds left after the expiry
        // raise no second event. The energy is full, so the one read comes from the reset itself.
        Proxy.Script("/profile/get", Profile(5, 0, tillDaily: 0));

        Advance(8);
        Assert.Equal(1, resets);
        Assert.Equal(1, ProfileReads);

        ReadProfile(Profile(5, 0, tillDaily: 3_000));
        Advance(2);
        Assert.Equal(1, resets);
        Proxy.Script("/profile/get", Profile(5, 0, tillDaily: 86_400_000));
        // Long enough for the last second of the new time and for the rest begun by the earlier
        // read.
        Advance(12);
        Assert.Equal(2, resets);
    }

    [Fact]
    public void AResumeWithAUserIdForgetsTheRestAndReadsAtOnce()
    {
        ReadProfile(Profile(3, 1));
        // Both answers put the next restore 1,800 seconds away, so the second read can come only
        // from the resume.
        Proxy.Script("/profile/get", Profile(3, 1800), Profile(3, 1800));
        Advance(1);
        Assert.True(Rewards.IsRequestingProfile);

        World.Events.HandleApplicationPause(true);
        Assert.True(Rewards.IsRequestingProfile);
        World.Events.HandleApplicationPause(false);
        Assert.False(Rewards.IsRequestingProfile);
        Advance(0.5);
        Assert.Equal(2, ProfileReads);

        // With no user id the resume leaves the rest begun by the last read in place.
        Game.Session.UserId = string.Empty;
        World.Events.HandleApplicationPause(false);
        Assert.True(Rewards.IsRequestingProfile);
    }
}
