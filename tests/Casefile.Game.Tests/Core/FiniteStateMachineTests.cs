/*
 * Exercises a table-driven state machine on two states and three commands. MoveNext looks up the
 * current state and command; on a hit it runs the leave actions of the old state, stores the new
 * state, then runs the transition's actions and the enter actions. On a miss, or while locked, it
 * only returns the current state. The register methods return the machine, so calls can be
 * chained.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Utilities;

namespace Casefile.Game.Tests.Core;

public class FiniteStateMachineTests
{
    private enum S
    {
        A,
        B,
    }

    private enum C
    {
        Go,
        Stay,
        Back,
    }

    /// <summary>
    /// B has no outgoing entry, so a command given in B misses. xUnit builds a new instance for
    /// each test, so a test may change the table without touching the others.
    /// </summary>
    private readonly Dictionary<(S State, C Command), S> _table = new() { [(S.A, C.Go)] = S.B, [(S.A, C.Stay)] = S.A };

    [Fact]
    public void StartsAtZeroUnlockedAndAnswersFromTheTable()
    {
        var fsm = new FiniteStateMachine<S, C>(_table);
        Assert.Equal(S.A, fsm.CurrentState);
        Assert.False(fsm.IsLocked);
        Assert.True(fsm.HasNext(C.Go));
        Assert.False(fsm.HasNext(C.Back));
        // The machine reads the caller's dictionary and not a copy taken at construction, so an
        // entry added later counts at once.
        _table[(S.A, C.Back)] = S.B;
        Assert.True(fsm.HasNext(C.Back));
    }

    [Fact]
    public void LeaveTransitionEnterRunInOrder()
    {
        var fsm = new FiniteStateMachine<S, C>(_table);
        var seen = new List<string>();
        // CurrentState inside the actions shows when it changes: still A in the leave action,
        // already B in the transition action.
        Assert.Same(fsm, fsm.RegisterOnStateLeaveCallback(S.A, () => seen.Add("leave A " + fsm.CurrentState)));
        fsm.RegisterTransitionCallback(S.A, C.Go, () => seen.Add("go " + fsm.CurrentState))
            .RegisterOnStateEnterCallback(S.B, () => seen.Add("enter B"));

        Assert.Equal(S.B, fsm.MoveNext(C.Go));
        Assert.Equal(new[] { "leave A A", "go B", "enter B" }, seen);
        // (B, Go) is not in the table: the state stays B and the count stays at the three earlier
        // entries.
        Assert.Equal(S.B, fsm.MoveNext(C.Go));
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void SelfTransitionRunsAllThreeLists()
    {
        var fsm = new FiniteStateMachine<S, C>(_table);
        var seen = new List<string>();
        fsm.RegisterOnStateLeaveCallback(S.A, () => seen.Add("leave"))
            .RegisterTransitionCallback(S.A, C.Stay, () => seen.Add("stay"))
            .RegisterOnStateEnterCallback(S.A, () => seen.Add("enter"));
        Assert.Equal(S.A, fsm.MoveNext(C.Stay));
        Assert.Equal(new[] { "leave", "stay", "enter" }, seen);
    }

    [Fact]
    public void LockDropsCommands()
    {
        var fsm = new FiniteStateMachine<S, C>(_table);
        var runs = 0;
        fsm.RegisterOnStateLeaveCallback(S.A, () => runs++);
        fsm.Lock();
        Assert.Equal(S.A, fsm.MoveNext(C.Go));
        Assert.Equal(0, runs);
        fsm.Unlock();
        Assert.Equal(S.B, fsm.MoveNext(C.Go));
        Assert.Equal(1, runs);
    }

    [Fact]
    public void DuplicateRegistrationsRunTwiceAndUnregisterRemovesOne()
    {
        var fsm = new FiniteStateMachine<S, C>(_table);
        var runs = 0;
        Action count = () => runs++;
        fsm.RegisterOnStateEnterCallback(S.A, count).RegisterOnStateEnterCallback(S.A, count);
        fsm.MoveNext(C.Stay);
        Assert.Equal(2, runs);
        // Takes out one of the two equal entries, so the next self-transition adds one run: 2 + 1
        // = 3.
        fsm.UnregisterOnStateEnterCallback(S.A, count);
        fsm.MoveNext(C.Stay);
        Assert.Equal(3, runs);
    }

    [Fact]
    public void TransitionCallbacksNeedAKnownPairAndActionsMustExist()
    {
        var fsm = new FiniteStateMachine<S, C>(_table);
        var error = Assert.Throws<InvalidOperationException>(() => fsm.RegisterTransitionCallback(S.B, C.Go, () => { }));
        Assert.Equal("Transition not found: (B, Go)", error.Message);
        error = Assert.Throws<InvalidOperationException>(() => fsm.UnregisterTransitionCallback(S.B, C.Back, () => { }));
        Assert.Equal("Transition not found: (B, Back)", error.Message);
        Assert.Equal("action", Assert.Throws<ArgumentNullException>(() => fsm.RegisterOnStateEnterCallback(S.A, null!)).ParamName);
    }

    [Fact]
    public void ThrowingLeaveActionKeepsTheStateAndThrowingEnterActionKeepsTheNewOne()
    {
        var fsm = new FiniteStateMachine<S, C>(_table);
        // Leave actions run before the new state is stored, so a throw here stops the move with A
        // still current.
        fsm.RegisterOnStateLeaveCallback(S.A, () => throw new InvalidOperationException("leave"));
        Assert.Throws<InvalidOperationException>(() => fsm.MoveNext(C.Go));
        Assert.Equal(S.A, fsm.CurrentState);

        var other = new FiniteStateMachine<S, C>(_table);
        // By now B is stored; the throw reaches the caller and nothing rolls the state back.
        other.RegisterOnStateEnterCallback(S.B, () => throw new InvalidOperationException("enter"));
        Assert.Throws<InvalidOperationException>(() => other.MoveNext(C.Go));
        Assert.Equal(S.B, other.CurrentState);
    }

    [Fact]
    public void ActionsAddedDuringARunWaitForTheNextStep()
    {
        var fsm = new FiniteStateMachine<S, C>(_table);
        var runs = new List<string>();
        fsm.RegisterOnStateEnterCallback(S.A, () =>
        {
            runs.Add("first");
            // Registering from inside a running action neither breaks the walk over the list nor
            // extends it, so only "first" runs in this move.
            fsm.RegisterOnStateEnterCallback(S.A, () => runs.Add("added"));
        });
        fsm.MoveNext(C.Stay);
        Assert.Equal(new[] { "first" }, runs);
    }
}
