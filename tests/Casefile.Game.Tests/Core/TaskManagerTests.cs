/*
 * Checks how TaskManager orders, interrupts, holds and finishes coroutine tasks, using a real host
 * and routine runner that the tests drive by hand. The constructor gives one log sink to both the
 * host and the logger, so engine lines land in _engineLines, while the test routines and callbacks
 * write to _log. Frames moves the host on in steps of 0.1 s, and the tests then compare the exact
 * order of _log. An idle queue starts a task inside AddTask, so some entries are there before the
 * first frame.
 */
using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Core.Tasks;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Routines;

namespace Casefile.Game.Tests.Core;

public class TaskManagerTests
{
    private readonly Host _host;
    private readonly AsyncProcessor _processor;
    private readonly GameLogger _logger;
    private readonly TaskManager _queue;
    private readonly List<string> _log = new();
    private readonly List<LogLine> _engineLines = new();

    public TaskManagerTests()
    {
        // Subscribed before the host and the logger are built on it, so lines written during the
        // set-up are caught too.
        var sink = new LogSink();
        sink.Subscribe(_engineLines.Add);
        _host = new Host(sink);
        _processor = new AsyncProcessor(new RoutineRunner(_host), _host.Time);
        _logger = new GameLogger(sink);
        _queue = new TaskManager(_processor, _logger);
    }

    /// <summary>
    /// An iterator body waits for its first MoveNext, so calling Work logs nothing by itself. With
    /// 0 frames it logs start and end in a single step; with 1 it ends when it is next resumed.
    /// </summary>
    private IEnumerator Work(string name, int frames)
    {
        _log.Add(name + " start");
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }

        _log.Add(name + " end");
    }

    private Action Done(string name) => () => _log.Add(name + " done");

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            _host.Step(0.1f);
        }
    }

    [Fact]
    public void DefaultTasksRunInOrderEachCallbackBeforeTheNextStarts()
    {
        _queue.AddTask(Work("a", 1), Done("a")).AddTask(Work("b", 1), Done("b")).AddTask(Work("c", 0), Done("c"));
        // The count covers waiting tasks only: a already runs, so b and c make 2.
        Assert.Equal(2, _queue.TasksCount);
        Assert.Equal(new[] { "a start" }, _log);
        Frames(3);
        Assert.Equal(new[] { "a start", "a end", "a done", "b start", "b end", "b done", "c start", "c end", "c done" }, _log);
        Assert.Null(_queue.CurrentTask);
    }

    [Fact]
    public void HighGoesToTheHeadLaterHighFirst()
    {
        _queue.AddTask(Work("run", 1)).AddTask(Work("d", 0)).AddTask(Work("h1", 0), null, TaskPriorityEnum.High)
            .AddTask(Work("h2", 0), null, TaskPriorityEnum.High);
        // h1 goes ahead of d, then h2 ahead of h1, while the running task is left alone: run, h2,
        // h1, d.
        Frames(2);
        Assert.Equal(new[] { "run start", "run end", "h2 start", "h2 end", "h1 start", "h1 end", "d start", "d end" }, _log);
    }

    [Fact]
    public void InterruptStopsADefaultTaskWithoutItsCallbackThenTheQueueGoesOn()
    {
        _queue.AddTask(Work("a", 5), Done("a")).AddTask(Work("next", 0), Done("next"));
        _queue.AddTask(Work("i", 1), Done("i"), TaskPriorityEnum.Interrupt);
        // Eight frames are more than the five that a needs, so the missing "a end" shows that it
        // was stopped and not merely delayed.
        Frames(8);
        Assert.Equal(new[] { "a start", "i start", "i end", "i done", "next start", "next end", "next done" }, _log);
    }

    [Fact]
    public void InterruptOverInterruptRunsBothAndTheOlderStartsTheNext()
    {
        _queue.AddTask(Work("i1", 1), Done("i1"), TaskPriorityEnum.Interrupt);
        _queue.AddTask(Work("wait", 0), Done("wait"));
        _queue.AddTask(Work("i2", 3), Done("i2"), TaskPriorityEnum.Interrupt);
        // i1 ends after this one frame and starts the waiting task although i2, which needs three
        // frames, is still running.
        Frames(1);
        Assert.Equal(new[] { "i1 start", "i2 start", "i1 end", "i1 done", "wait start", "wait end", "wait done" }, _log);
        Frames(3);
        Assert.Equal("i2 done", _log[^1]);
    }

    [Fact]
    public void RunOutQueueRunsBesideTheQueue()
    {
        _queue.AddTask(Work("o", 1), Done("o"), TaskPriorityEnum.RunOutQueue);
        // A task outside the queue is neither current nor counted, so q can become current at once
        // and both end in the same frame.
        Assert.Null(_queue.CurrentTask);
        Assert.Equal(0, _queue.TasksCount);
        _queue.AddTask(Work("q", 1), Done("q"));
        Assert.NotNull(_queue.CurrentTask);
        Frames(1);
        Assert.Contains("o done", _log);
        Assert.Contains("q done", _log);
    }

    [Fact]
    public void LockDropsTaskAndCallback()
    {
        _queue.Lock();
        // A locked manager still returns itself, so chained calls keep working. The task is
        // dropped rather than held back: x does not appear after Unlock either.
        Assert.Same(_queue, _queue.AddTask(Work("x", 0), Done("x")));
        Assert.Equal(0, _queue.TasksCount);
        Assert.Null(_queue.CurrentTask);
        _queue.Unlock();
        _queue.AddTask(Work("y", 0), Done("y"));
        Assert.Equal(new[] { "y start", "y end", "y done" }, _log);
    }

    [Fact]
    public void BreakStandsAndRestoreStartsTheHeadNotTheStoppedTask()
    {
        _queue.AddTask(Work("a", 2), Done("a"));
        _queue.Break();
        _queue.AddTask(Work("b", 0), Done("b"));
        Frames(3);
        Assert.Equal(new[] { "a start" }, _log);
        // Break stopped a, so three frames bring neither its end nor its callback. The standing
        // queue keeps b waiting until Restore starts it at once.
        Assert.Equal(1, _queue.TasksCount);
        _queue.Restore();
        Assert.Equal(new[] { "a start", "b start", "b end", "b done" }, _log);
    }

    [Fact]
    public void ClearLeavesAStandingQueueIdle()
    {
        _queue.AddTask(Work("a", 2)).AddTask(Work("b", 0));
        _queue.Break();
        _queue.Clear();
        Assert.Null(_queue.CurrentTask);
        Assert.Equal(0, _queue.TasksCount);
        Frames(3);
        Assert.Equal(new[] { "a start" }, _log);
    }

    [Fact]
    public void InvalidPriorityFailsAndPlacesNothing()
    {
        // Work only creates the iterator here; the empty log shows that the refused task was not
        // advanced even one step.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => _queue.AddTask(Work("x", 0), null, (TaskPriorityEnum)7));
        Assert.Equal("taskPriority", error.ParamName);
        Assert.Equal(0, _queue.TasksCount);
        Assert.Empty(_log);
    }

    [Fact]
    public void CallbackThatAddsTasksPlacesThemBeforeTheQueueMovesOn()
    {
        // The callback runs before the queue picks its next task, so the High task it adds
        // overtakes b. One frame is enough, because both later tasks need none.
        _queue.AddTask(Work("a", 1), () => _queue.AddTask(Work("added", 0), null, TaskPriorityEnum.High)).AddTask(Work("b", 0));
        Frames(1);
        Assert.Equal(new[] { "a start", "a end", "added start", "added end", "b start", "b end" }, _log);
    }

    private IEnumerator Throws(int framesFirst)
    {
        for (var i = 0; i < framesFirst; i++)
        {
            yield return null;
        }

        throw new InvalidOperationException("step failed");
    }

    private IEnumerator Outer()
    {
        // Yielding an enumerator nests it. If the failure ended only the inner routine, "outer
        // resumed" would show up in _log.
        yield return Throws(1);
        _log.Add("outer resumed");
    }

    [Fact]
    public void AThrowingRoutineIsNetLoggedAndTheQueueGoesOn()
    {
        Exception? reported = null;
        _queue.TaskFailed += (_, ex) => reported = ex;
        _queue.AddTask(Outer(), Done("failing")).AddTask(Work("next", 0), Done("next"));
        // The failed task still gets its callback and frees the queue for the next one, while the
        // exception goes to TaskFailed and to the log as an Error line.
        Frames(2);
        Assert.Equal(new[] { "failing done", "next start", "next end", "next done" }, _log);
        Assert.IsType<InvalidOperationException>(reported);
        Assert.Contains(_engineLines, l => l.Level == LogLevel.Error && l.Message.StartsWith("~>System.InvalidOperationException: step failed"));
    }

    [Fact]
    public void AResourceThatNeverArrivesEndsTheTaskAfterItsBound()
    {
        var ready = false;
        _queue.AddTask(TaskWait.Until(_host.Time, () => ready, 1f, "bundle \"ui\""), Done("wait")).AddTask(Work("next", 0));
        // Nine frames make 0.9 s, short of the 1 s bound. Two more pass it, with one to spare in
        // case the summed floats fall just short of 1.
        Frames(9);
        Assert.Empty(_log);
        Frames(2);
        Assert.Equal(new[] { "wait done", "next start", "next end" }, _log);
        Assert.Contains(_engineLines, l => l.Message.StartsWith("~>System.TimeoutException: bundle \"ui\" did not arrive within 1 s"));
    }

    [Fact]
    public void AResourceThatArrivesEndsTheWaitThatFrame()
    {
        var ready = false;
        _queue.AddTask(TaskWait.Until(_host.Time, () => ready, 5f, "x"), Done("wait"));
        Frames(2);
        // The flag changes between two frames, so the check in the following frame sees it, long
        // before the 5 s bound.
        ready = true;
        Frames(1);
        Assert.Equal(new[] { "wait done" }, _log);
        Assert.DoesNotContain(_engineLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void AFinishedTaskDoesNotRunAgain()
    {
        var task = Casefile.Game.Core.Tasks.Task.Create(Work("once", 0), TaskPriorityEnum.Default, _processor, _logger);
        task.Subscribe(Done("once"));
        task.Start();
        task.Start();
        // The first Start runs the routine and its callback, the second does nothing.
        // CallSubscribe then invokes the callback again, hence one start but two "once done".
        task.CallSubscribe();
        Assert.Equal(new[] { "once start", "once end", "once done", "once done" }, _log);
        Assert.True(task.IsFinished);
    }
}
