/*
 * Checks how Signal treats handlers that change during a raise, and how subscription handles and a
 * Subscriptions set take handlers off again. The tests count calls or record their order, since
 * duplicates of one handler can only be told apart that way.
 */
using Casefile.Platform.Events;
using Xunit;

namespace Casefile.Platform.Tests.Events;

public class SignalTests
{
    [Fact]
    public void A_raise_walks_the_handlers_it_read_once_and_a_removal_drops_the_last_occurrence()
    {
        var signal = new Signal<int>();
        var seen = new List<string>();
        void A(int v) => seen.Add("a" + v);
        void Late(int v) => seen.Add("late" + v);
        signal += A;
        signal += v =>
        {
            seen.Add("b" + v);
            signal.Add(Late);
            // The list is A, b, A, Late at this point, so removing the last A leaves A, b, Late
            // for the next raise.
            signal.Remove(A);
        };
        signal += A;

        signal.Invoke(1);
        signal.Invoke(2);

        // The first raise ran its three handlers; the second, the first A, b and the late one.
        Assert.Equal(["a1", "b1", "a1", "a2", "b2", "late2"], seen);
    }

    [Fact]
    public void A_handle_removes_its_handler_once_and_the_set_releases_all_of_its_handles()
    {
        var signal = new Signal();
        var calls = 0;
        void Count() => calls++;
        var first = signal.Subscribe(Count);
        signal.Add(Count);
        first.Dispose();
        // Count is still registered through Add, and a repeated Dispose must not take that entry
        // away.
        first.Dispose();
        signal.Invoke();
        Assert.Equal(1, calls);

        var owner = new Subscriptions();
        signal.Subscribe(Count, owner);
        var pair = new Signal<string, int>();
        pair.Subscribe((_, n) => calls += n, owner);
        Assert.Equal(2, owner.Count);
        owner.Release();
        signal.Remove(Count);
        signal.Invoke();
        pair.Invoke("x", 10);
        Assert.Equal((1, 0, false), (calls, owner.Count, signal.HasHandlers || pair.HasHandlers));
    }
}
