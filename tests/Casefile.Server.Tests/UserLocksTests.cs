using Casefile.Server.Hosting;

namespace Casefile.Server.Tests;

public sealed class UserLocksTests
{
    [Fact]
    public async Task Locks_of_users_no_longer_waiting_are_dropped()
    {
        var locks = new UserLocks();
        // Login and registration lock on ids nobody has checked yet, so every made-up id passes through here.
        for (var i = 0; i < 500; i++)
        {
            (await locks.AcquireAsync("made-up-" + i, CancellationToken.None)).Dispose();
        }

        Assert.Equal(0, locks.Count);
    }

    [Fact]
    public async Task One_user_waits_for_the_holder_and_a_cancelled_wait_leaves_nothing_behind()
    {
        var locks = new UserLocks();
        var held = await locks.AcquireAsync("u", CancellationToken.None);
        var waiting = locks.AcquireAsync("u", CancellationToken.None);
        using var cancel = new CancellationTokenSource();
        var cancelled = locks.AcquireAsync("u", cancel.Token);
        await cancel.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled);
        Assert.False(waiting.IsCompleted);

        held.Dispose();
        (await waiting).Dispose();

        Assert.Equal(0, locks.Count);
        (await locks.AcquireAsync("u", CancellationToken.None)).Dispose();
    }

    [Fact]
    public async Task A_release_disposed_twice_frees_the_lock_once()
    {
        var locks = new UserLocks();
        var first = await locks.AcquireAsync("u", CancellationToken.None);
        var second = locks.AcquireAsync("u", CancellationToken.None);
        var third = locks.AcquireAsync("u", CancellationToken.None);

        first.Dispose();
        first.Dispose();

        // Only the next in line holds the lock; a second release must not let the third in as well.
        var holder = await second;
        Assert.False(third.IsCompleted);
        Assert.Equal(1, locks.Count);
        holder.Dispose();
        (await third).Dispose();
        Assert.Equal(0, locks.Count);
    }
}
