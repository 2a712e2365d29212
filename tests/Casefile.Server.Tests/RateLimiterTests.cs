using Casefile.Server.Hosting;

namespace Casefile.Server.Tests;

public sealed class RateLimiterTests
{
    [Fact]
    public void A_flood_of_other_keys_clears_only_windows_that_have_ended()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var limiter = new RateLimiter(clock, 1, TimeSpan.FromMinutes(1));
        Assert.True(limiter.TryAcquire("ended"));
        clock.Advance(TimeSpan.FromSeconds(61));
        Assert.True(limiter.TryAcquire("guesser"));

        // Made-up keys pass the size at which the limiter sweeps its table on every use.
        for (var i = 0; i < 10_002; i++)
        {
            Assert.True(limiter.TryAcquire("made-up-" + i));
        }

        // The sweep must not hand the guesser a fresh window while its own is still running.
        Assert.False(limiter.TryAcquire("guesser"));
        Assert.True(limiter.IsExhausted("guesser"));
        Assert.True(limiter.TryAcquire("ended"));
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True(limiter.TryAcquire("guesser"));
    }
}
