/*
 * Fixes the contract of promises: when continuations run, how a rejection travels down a chain,
 * and how the combinators settle. Nothing here waits for a thread or a frame, because callbacks
 * run inside Resolve, Reject, or the Then that attaches to a settled promise. The tests therefore
 * settle promises by hand and read the recorded order straight afterwards.
 */
using Casefile.Platform.Promises;

namespace Casefile.Platform.Tests.Promises;

public class PromiseTests
{
    [Fact]
    public void ContinuationsRunSynchronouslyInAttachOrderBeforeTheSettlingCodeGoesOn()
    {
        var seen = new List<string>();
        var promise = new Promise<int>();
        promise.Then(v => seen.Add("first " + v));
        // Settling runs depth first: resolving the promise returned by this Then runs its child
        // before the source moves on to its third continuation.
        promise.Then(() => seen.Add("second")).Then(() => seen.Add("second's child"));
        promise.Then(v => seen.Add("third " + v));

        promise.Resolve(7);
        seen.Add("after resolve");
        // The promise is already settled, so the callback runs inside this call, ahead of the next
        // line.
        promise.Then(v => seen.Add("late " + v));
        seen.Add("after late attach");

        Assert.Equal(
            new[] { "first 7", "second", "second's child", "third 7", "after resolve", "late 7", "after late attach" },
            seen);
    }

    [Fact]
    public void ARejectionSkipsThenAndReachesCatchAfterwardsTheChainGoesOn()
    {
        var seen = new List<string>();
        var error = new InvalidOperationException("Maintenance");
        var promise = new Promise();
        // The rejection passes both Then callbacks by without running them. Catch handles it and
        // returns a promise that resolves, so the last Then runs.
        promise
            .Then(() => seen.Add("then"))
            .Then(() => Promise.Resolved())
            .Catch(ex => seen.Add("catch " + ex.Message))
            .Then(() => seen.Add("after catch"));

        promise.Reject(error);

        Assert.Equal(new[] { "catch Maintenance", "after catch" }, seen);
    }

    [Fact]
    public void AThrowingContinuationRejectsTheNextPromiseAndPromiseReturningThenWaitsForTheInnerPromise()
    {
        var inner = new Promise<string>();
        var source = new Promise<int>();
        string? result = null;
        Exception? caught = null;
        // Because the callback returns a promise, the next Then receives the inner promise's
        // string, not the promise itself, and stays pending until inner settles.
        source.Then(v => inner).Then(s => { result = s; }).Done();
        // The throw is caught and rejects the promise this Then returned. It neither escapes from
        // Resolve nor disturbs the other chain on the same source.
        source.Then(_ => throw new FormatException("bad")).Catch(ex => caught = ex);

        source.Resolve(1);
        Assert.Null(result);
        Assert.IsType<FormatException>(caught);

        inner.Resolve("ready");
        Assert.Equal("ready", result);
    }

    [Fact]
    public void FinallyKeepsTheOutcomeAndContinueWithRunsOnEitherOutcome()
    {
        var seen = new List<string>();
        var promise = new Promise();
        // Finally passes the rejection on, so the two-argument Then takes its second callback.
        promise.Finally(() => seen.Add("finally"))
            .Then(() => seen.Add("resolved"), ex => seen.Add("rejected " + ex.Message));
        // ContinueWith takes its outcome from the promise its callback returns, so the chain goes
        // on resolved although the source was rejected.
        promise.ContinueWith(() =>
        {
            seen.Add("continue");
            return Promise.Resolved();
        }).Then(() => seen.Add("continued"));

        promise.Reject(new Exception("lost"));

        Assert.Equal(new[] { "finally", "rejected lost", "continue", "continued" }, seen);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void SettlingTwiceIsAnError(bool resolveFirst, bool withValue)
    {
        var typed = new Promise<int>();
        var plain = new Promise();
        PromiseBase promise = withValue ? typed : plain;
        // The typed and plain promises have different Resolve signatures, so a delegate lets one
        // test body cover both.
        Action resolve = withValue ? () => typed.Resolve(2) : plain.Resolve;
        if (resolveFirst)
        {
            resolve();
        }
        else
        {
            promise.Reject(new Exception("first"));
        }

        var again = Assert.Throws<InvalidOperationException>(resolve);
        Assert.Contains("already", again.Message);
        Assert.Throws<InvalidOperationException>(() => promise.Reject(new Exception("second")));
        // The failed second calls must leave the first outcome in place.
        Assert.Equal(resolveFirst ? PromiseState.Resolved : PromiseState.Rejected, promise.State);
        if (!resolveFirst && withValue)
        {
            // A rejected promise has no value to give, so reading it throws instead of returning a
            // default 0.
            Assert.Throws<InvalidOperationException>(() => typed.Value);
        }
    }

    [Fact]
    public void AllResolvesWithValuesInOrderAndRejectsOnTheFirstRejection()
    {
        var a = new Promise<int>();
        var b = new Promise<int>();
        IReadOnlyList<int>? values = null;
        Promise<int>.All(a, b).Then(v => { values = v; });
        // The second promise settles first, to show that values follow argument order and not the
        // order of settling.
        b.Resolve(2);
        Assert.Null(values);
        a.Resolve(1);
        Assert.Equal(new[] { 1, 2 }, values);

        var c = new Promise();
        var d = new Promise();
        var e = new Promise();
        var errors = new List<string>();
        Promise.All(c, d, e).Catch(ex => errors.Add(ex.Message));
        d.Reject(new Exception("d failed"));
        // The combined promise is already rejected by d. This later rejection must be ignored, not
        // hit the error for settling twice.
        c.Reject(new Exception("c failed"));
        e.Resolve();
        Assert.Equal(new[] { "d failed" }, errors);

        // With nothing to wait for, All resolves at once; otherwise a caller with an empty list
        // would wait forever.
        var empty = Promise.All(Array.Empty<IPromise>());
        Assert.Equal(PromiseState.Resolved, empty.State);
    }

    [Fact]
    public void RaceTakesTheFirstOutcome()
    {
        var slow = new Promise<string>();
        var fast = new Promise<string>();
        var race = Promise<string>.Race(slow, fast);
        fast.Resolve("fast");
        // The race is already decided, so the loser's rejection changes nothing.
        slow.Reject(new Exception("late"));

        Assert.Equal("fast", race.Value);
        // A race with no entrants could never settle, so it is refused up front.
        Assert.Throws<ArgumentException>(() => Promise.Race(Array.Empty<IPromise>()));
    }

    [Fact]
    public void SequenceStartsEachStepAfterThePreviousAndStopsAtTheFirstRejection()
    {
        var started = new List<int>();
        var first = new Promise();
        var sequence = Promise.Sequence(
            () => { started.Add(1); return first; },
            () => { started.Add(2); return Promise.Rejected(new Exception("step 2")); },
            () => { started.Add(3); return Promise.Resolved(); });
        // The first step starts inside the Sequence call; the second waits for its promise.
        Assert.Equal(new[] { 1 }, started);

        first.Resolve();

        Assert.Equal(new[] { 1, 2 }, started);
        Assert.Equal(PromiseState.Rejected, sequence.State);
        Assert.Equal("step 2", sequence.Error!.Message);
    }

    [Fact]
    public void ASequenceOfManySynchronousStepsDoesNotNest()
    {
        // Every step is resolved as soon as it is returned. Recursing once per step would risk a
        // stack overflow at this count, which would end the test process instead of failing the
        // test.
        var steps = Enumerable.Range(0, 100_000).Select(_ => (Func<IPromise>)Promise.Resolved);
        Assert.Equal(PromiseState.Resolved, Promise.Sequence(steps).State);
    }
}
