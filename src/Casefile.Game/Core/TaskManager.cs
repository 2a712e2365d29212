using System.Collections;

namespace Casefile.Game.Core;

/// <summary>
/// A queue that runs routines strictly one after another, each to its end, calling the task's
/// callback before the next one starts.
/// </summary>
public class TaskManager
{
    private readonly Func<AsyncProcessor> _host;
    private readonly Func<GameLogger> _logger;
    private readonly List<ITask> _tasks = new();
    private ITask? _currentTask;
    private bool _locked;

    /// <summary>A queue whose tasks run on <paramref name="host"/> and net-log failures to <paramref name="logger"/>.</summary>
    public TaskManager(AsyncProcessor host, GameLogger logger)
        : this(() => host, () => logger)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(logger);
    }

    /// <summary>
    /// A queue that finds its run's routine host and logger when a task is queued (a manager's queue
    /// exists before the container has given the manager its run).
    /// </summary>
    public TaskManager(Func<AsyncProcessor> host, Func<GameLogger> logger)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _logger = logger ?? throw new ArgumentNullException(nameof(logger));
    }

    /// <summary>Raised when a queued task's routine fails; the queue has already moved on.</summary>
    public event Action<ITask, Exception>? TaskFailed;

    public ITask? CurrentTask => _currentTask;

    /// <summary>Waiting tasks; the running one is not counted.</summary>
    public int TasksCount => _tasks.Count;

    public bool IsLocked => _locked;

    public void Lock() => _locked = true;

    public void Unlock() => _locked = false;

    public TaskManager AddTask(IEnumerator routine, Action? callback = null, TaskPriorityEnum priority = TaskPriorityEnum.Default)
    {
        if (_locked)
        {
            return this;
        }

        if (priority is < TaskPriorityEnum.Default or > TaskPriorityEnum.RunOutQueue)
        {
            throw new ArgumentOutOfRangeException("taskPriority", priority, "Unknown task priority.");
        }

        var task = Tasks.Task.Create(
            routine,
            priority,
            _host() ?? throw new InvalidOperationException("The queue's run has no routine host."),
            _logger() ?? throw new InvalidOperationException("The queue's run has no logger."));
        task.Failed += OnTaskFailed;
        task.Subscribe(callback);
        switch (priority)
        {
            case TaskPriorityEnum.Default:
                _tasks.Add(task);
                break;
            case TaskPriorityEnum.High:
                _tasks.Insert(0, task);
                break;
            case TaskPriorityEnum.Interrupt:
                if (_currentTask is not null && _currentTask.Priority != TaskPriorityEnum.Interrupt)
                {
                    _currentTask.Stop();
                }

                MakeCurrent(task);
                break;
            case TaskPriorityEnum.RunOutQueue:
                task.Start();
                break;
        }

        if (_currentTask is null)
        {
            StartNext();
        }

        return this;
    }

    /// <summary>Stops the current task (its callbacks never run) but keeps it, so the queue stands.</summary>
    public void Break() => _currentTask?.Stop();

    /// <summary>Moves on to the next waiting task; a stopped task is not resumed.</summary>
    public void Restore() => StartNext();

    public void Clear()
    {
        Break();
        _tasks.Clear();
        _currentTask = null;
    }

    private void StartNext()
    {
        if (_tasks.Count == 0)
        {
            _currentTask = null;
            return;
        }

        var next = _tasks[0];
        _tasks.RemoveAt(0);
        MakeCurrent(next);
    }

    private void MakeCurrent(ITask task)
    {
        _currentTask = task;
        task.Subscribe(StartNext);
        task.Start();
    }

    private void OnTaskFailed(ITask task, Exception error) => TaskFailed?.Invoke(task, error);
}
