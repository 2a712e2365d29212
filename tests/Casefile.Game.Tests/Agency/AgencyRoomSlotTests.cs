/*
 * Drives AgencyRoomSlot, which holds one room load at a time, with fake build routines in place of
 * real bundles. A test passes a routine to Load, steps the host, and checks the promise, the
 * slot's Current and how many builds were started. A loaded room stays in the slot until Clear,
 * while a refused, empty or timed-out load rejects and empties it by itself.
 */
using System.Collections;
using Casefile.Game.Agency;
using Casefile.Game.Core;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Promises;
using Casefile.Platform.Routines;
using Xunit;

namespace Casefile.Game.Tests.Agency;

/// <summary>The single room slot on a stepped host: shared promise, failures and a bundle that never arrives.</summary>
public sealed class AgencyRoomSlotTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly Host _host = new();
    private readonly RoutineRunner _routines;
    private readonly List<string> _log = [];
    private readonly IDisposable _subscription;
    private readonly AgencyRoomSlot<string> _slot;
    /// <summary>
    /// Counts the build routines that have begun to run. An iterator's body starts only when it is
    /// first advanced, so a load refused beforehand leaves this at zero.
    /// </summary>
    private int _builds;

    /// <summary>
    /// The last room is configured but has no character, which makes it a room the slot refuses
    /// before building.
    /// </summary>
    private static readonly AgencyData Config = new()
    {
        RoomsData = new RoomsData
        {
            Rooms =
            [
                new Room { Id = "l_agency_main_room", CharacterId = "You" },
                new Room { Id = "sidekick_room", CharacterId = "sidekick_1" },
                new Room { Id = "empty_room", CharacterId = "" },
            ],
        },
    };

    public AgencyRoomSlotTests()
    {
        _routines = new RoutineRunner(_host);
        _subscription = _host.Log.Subscribe(l => _log.Add(l.Message));
        // The timeout is 5 seconds of host time, so the tests reach it by stepping and not by
        // waiting.
        _slot = new AgencyRoomSlot<string>(new AsyncProcessor(_routines, _host.Time), new GameLogger(_host.Log), timeoutSeconds: 5f);
    }

    public void Dispose()
    {
        _subscription.Dispose();
        _routines.Dispose();
    }

    /// <summary>
    /// Stands in for a room load: it waits the given number of frames, then hands on the result. A
    /// null result plays a bundle without a scene.
    /// </summary>
    private IEnumerator Build(Room room, Action<string?> done, int frames, string? result)
    {
        _builds++;
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }

        done(result);
    }

    /// <summary>
    /// Does not call done and does not end, so only being stopped from outside can finish it.
    /// </summary>
    private IEnumerator Never(Room room, Action<string?> done)
    {
        _builds++;
        while (true)
        {
            yield return null;
        }
    }

    [Fact]
    public void A_second_request_while_loading_gets_the_same_promise_and_loads_nothing_more()
    {
        var first = _slot.Load(Config, "l_agency_main_room", (r, d) => Build(r, d, 3, r.Id + "/" + r.CharacterId));
        var second = _slot.Load(Config, "sidekick_room", (r, d) => Build(r, d, 1, "other"));

        // The second request named another room and still gets the first one's promise; its own id
        // and builder go unused.
        Assert.Same(first, second);
        Assert.True(_host.RunUntil(() => first.State != PromiseState.Pending, 20));
        Assert.Equal("l_agency_main_room/You", ((IPromise<string>)first).Value);
        // A finished load goes on holding the slot, so a later request gets the same room until
        // Clear is called.
        Assert.Same(first, _slot.Load(Config, "sidekick_room", (r, d) => Build(r, d, 1, "other")));
        Assert.Equal(1, _builds);

        _slot.Clear();
        Assert.Null(_slot.Current);
    }

    [Theory]
    [InlineData("unknown_room", true)]
    [InlineData("../l_agency_main_room", true)]
    [InlineData("empty_room", true)]
    [InlineData("sidekick_room", false)] // the build hands on no scene
    public void A_failed_load_rejects_with_the_room_id_and_frees_the_slot(string roomId, bool refusedBeforeBuilding)
    {
        Exception? error = null;
        var promise = _slot.Load(Config, roomId, (r, d) => Build(r, d, 2, null));
        promise.Catch(e => error = e);

        Assert.True(_host.RunUntil(() => promise.State != PromiseState.Pending, 20));
        Assert.Equal(roomId + " is null", error?.Message);
        Assert.Null(_slot.Current);
        // The first three ids are turned away before the builder runs; the sidekick's room is
        // built once and fails on its null result.
        Assert.Equal(refusedBeforeBuilding ? 0 : 1, _builds);
        Assert.Equal(refusedBeforeBuilding, _log.Any(l => l.Contains(AgencyRoomSlot<string>.NoRoomMessage, StringComparison.Ordinal)));

        // A new promise here shows that the failed one no longer blocks the slot.
        var next = _slot.Load(Config, "l_agency_main_room", (r, d) => Build(r, d, 1, "main"));
        Assert.NotSame(promise, next);
    }

    [Fact]
    public void A_room_that_never_arrives_times_out_stops_its_load_and_frees_the_slot()
    {
        Exception? error = null;
        var promise = _slot.Load(Config, "sidekick_room", Never);
        promise.Catch(e => error = e);

        // Half a second short of the timeout the load must still be pending and hold the slot.
        _host.RunFor(4.5, Frame);
        Assert.Equal(PromiseState.Pending, promise.State);
        Assert.Same(promise, _slot.Current);

        Assert.True(_host.RunUntil(() => promise.State != PromiseState.Pending, 20));
        Assert.Equal("sidekick_room is null", error?.Message);
        Assert.Null(_slot.Current);
        Assert.Contains(_log, l => l.Contains("sidekick_room did not load within 5 s", StringComparison.Ordinal));
        // The build routine loops for ever, so a count of zero means that the timeout stopped it
        // and did not merely reject the promise.
        Assert.Equal(0, _routines.RunningCount);
    }
}
