using System.Collections;
using Casefile.Platform.Routines;

// Kept apart from Casefile.Game.Core so code that imports the core can still use the runtime's Task unqualified.

namespace Casefile.Game.Core.Tasks;

/// <summary>
/// The one task implementation. Its run steps the routine itself (nested routines included), so
/// a routine that throws ends the task: the failure is net-logged and the callbacks still run,
/// which keeps the owning queue moving instead of standing for good.
/// </summary>
public class Task : ITask
{
    private readonly TaskPriorityEnum _taskPriority;
    private readonly IEnumerator _taskAction;
    private readonly AsyncProcessor _host;
    private readonly GameLogger _logger;
    private Action? _feedback;
    private Routine? _runHandle;

    /// <param name="host">The run's routine host the task runs on.</param>
    /// <param name="logger">The run's logger that net-logs a failing routine.</param>
    public Task(IEnumerator routine, TaskPriorityEnum priority, AsyncProcessor host, GameLogger logger)
    {
        ArgumentNullException.ThrowIfNull(routine);
        _taskAction = routine;
        _taskPriority = priority;
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _logger = logger ?? throw new ArgumentNullException(nameof(logger));
    }

    public TaskPriorityEnum Priority => _taskPriority;

    /// <summary>The failure that ended the routine early, if any.</summary>
    public Exception? Error { get; private set; }

    /// <summary>Whether the routine has ended and the callbacks have been called.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Raised when a task's routine fails; the task then ends as if its routine had.</summary>
    public event Action<ITask, Exception>? Failed;

    public static Task Create(IEnumerator routine, TaskPriorityEnum priority, AsyncProcessor host, GameLogger logger) => new(routine, priority, host, logger);

    public void Start()
    {
        if (_runHandle is null)
        {
            _runHandle = _host.StartRoutine(Run());
        }
    }

    public void Stop()
    {
        if (_runHandle is not null)
        {
            _host.StopRoutine(_runHandle);
            _runHandle = null;
        }
    }

    public ITask Subscribe(Action? feedback)
    {
        if (feedback is not null)
        {
            _feedback += feedback;
        }

        return this;
    }

    public void CallSubscribe() => _feedback?.Invoke();

    private IEnumerator Run()
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(_taskAction);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Error = ex;
                _logger.NetLogException(ex);
                Failed?.Invoke(this, ex);
                break;
            }

            if (!moved)
            {
                stack.Pop();
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }

            yield return top.Current;
        }

        IsFinished = true;
        CallSubscribe();
    }
}
