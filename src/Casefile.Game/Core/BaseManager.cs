using System.Collections;
using Casefile.Platform.Injection;

namespace Casefile.Game.Core;

/// <summary>
/// Base of every manager: what every manager shares (the run's routine host, logger and
/// localization) and a private task queue. Each manager declares the other managers it uses itself;
/// the container fills them after construction, so no constructor may use another manager.
/// </summary>
public abstract class BaseManager
{
    /// <summary>The run's routine host.</summary>
    [Inject]
    protected AsyncProcessor _asyncProcessor = null!;

    /// <summary>The run's logger (its network lines reach the run's error log).</summary>
    [Inject]
    protected GameLogger _gameLogger = null!;

    /// <summary>The run's translation tables and current language.</summary>
    [Inject]
    protected Localization.LocalizationPackage _localization = null!;
    protected readonly TaskManager _taskManager;

    protected BaseManager()
    {
        _taskManager = new TaskManager(() => _asyncProcessor, () => _gameLogger);
    }

    /// <summary>This manager's own task queue.</summary>
    public TaskManager TaskManager => _taskManager;

    /// <summary>The start routine, run to its end by the start-up queue before the next one.</summary>
    public abstract IEnumerator Start();
}
