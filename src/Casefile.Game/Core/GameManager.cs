using System.Collections;
using Casefile.Platform.Injection;
using Casefile.Platform.Storage;

namespace Casefile.Game.Core;

/// <summary>
/// The player state of the run and what the start-up tells the rest of the game: the step it runs,
/// the first that failed, the step waiting for a retry, and once it is done, the view it chose. The
/// start-up itself (<c>Core/Boot/GameStartUp</c>) writes these as it goes.
/// </summary>
public partial class GameManager
{
    public const string FirstLaunchPanelPrefsKey = "first_launch_panel";

    [Inject]
    protected ConfigManager _configManager = null!;
    [Inject]
    protected EventManager _eventManager = null!;
    [Inject]
    protected GameLogger _gameLogger = null!;
    [Inject]
    protected Localization.LocalizationPackage _localization = null!;

    // Optional: the app passes the settings file of the player's data folder; a scene built without one keeps these for the run only.
    [Inject(Optional = true)]
    private PreferencesStore? _preferences = null;

    private string? _runningStep;
    private bool _retryRequested;
    private Action? _retryStepNow;

    /// <summary>Set once the start view has been chosen and the main-menu-loaded event raised.</summary>
    public bool IsStartUpComplete { get; private set; }

    /// <summary>The first start-up step whose routine failed, if any (start-up then goes on).</summary>
    public string? FailedStartStep { get; private set; }

    public Exception? FailedStartStepError { get; private set; }

    /// <summary>The start-up step running now; null once the start view was chosen.</summary>
    public string? RunningStartStep => IsStartUpComplete ? null : _runningStep;

    /// <summary>The line shown to the player now (the network line, a step's failure), or null.</summary>
    public string? StartUpLine { get; internal set; }

    /// <summary>Set when the start view reopens the last book, so the story engine reports its loading once.</summary>
    public bool LogBookLoadingStage { get; set; }

    /// <summary>The book the start view opened; null when it showed the menu.</summary>
    public string? StartBookId { get; private set; }

    /// <summary>The start-up step waiting for <see cref="RetryFailedStep"/>, or null.</summary>
    public string? WaitingForRetry { get; private set; }

    /// <summary>Why the step in <see cref="WaitingForRetry"/> could not be done, or null.</summary>
    public string? RetryReason { get; private set; }

    /// <summary>Raised when a start-up step could not be done and waits for a retry.</summary>
    public event Action<string, string>? StartStepWaitsForRetry;

    /// <summary>Raised when the step that waited for a retry runs again.</summary>
    public event Action? StartStepRetried;

    /// <summary>True while the preferences hold no first-launch mark; false stores it.</summary>
    public bool IsFirstLaunch
    {
        get => (_preferences?.GetInt(FirstLaunchPanelPrefsKey, -1) ?? -1) == -1;
        set
        {
            if (!value)
            {
                _preferences?.SetInt(FirstLaunchPanelPrefsKey, 1);
            }
        }
    }

    /// <summary>The start-up runs the step <paramref name="name"/> now.</summary>
    public void StepStarted(string name) => _runningStep = name;

    /// <summary>A start-up step's routine failed; the first failure is kept.</summary>
    public void StepFailed(Exception error)
    {
        if (FailedStartStep is null)
        {
            FailedStartStep = _runningStep ?? "start step";
            FailedStartStepError = error;
        }
    }

    /// <summary>The start view opens <paramref name="bookId"/>.</summary>
    public void StartsWithBook(string bookId) => StartBookId = bookId;

    /// <summary>The start view was chosen and the main-menu-loaded event raised.</summary>
    public void StartUpCompleted() => IsStartUpComplete = true;

    /// <summary>Runs the step that waits for a retry again.</summary>
    public void RetryFailedStep()
    {
        _retryRequested = true;
        if (_retryStepNow is { } retryNow)
        {
            _retryStepNow = null;
            ClearRetry();
            retryNow();
        }
    }

    /// <summary>
    /// A step that runs outside this queue (the network's start chain) gave up and will try again by
    /// itself: the loader shows <paramref name="line"/> with Retry, which calls <paramref name="retryNow"/>.
    /// </summary>
    public void ShowStepWaitingForRetry(string step, string line, string reason, Action retryNow)
    {
        ArgumentNullException.ThrowIfNull(retryNow);
        if (IsStartUpComplete)
        {
            return;
        }

        _retryStepNow = retryNow;
        WaitingForRetry = step;
        RetryReason = line;
        FailedStartStep ??= step;
        FailedStartStepError ??= new IOException(reason);
        _gameLogger.NetLogMessage("GameManager: start-up step " + step + " gave up: " + reason);
        StartStepWaitsForRetry?.Invoke(step, line);
    }

    /// <summary>The step that waited for a retry went through on a later try.</summary>
    public void StepRecovered(string step)
    {
        if (WaitingForRetry == step)
        {
            _retryStepNow = null;
            ClearRetry();
        }
    }

    /// <summary>A bundle step that could not be done waits here until the player asks for a retry.</summary>
    public IEnumerator WaitForRetry(string step, string reason)
    {
        _retryRequested = false;
        WaitingForRetry = step;
        RetryReason = reason;
        if (FailedStartStep is null)
        {
            FailedStartStep = step;
            FailedStartStepError = new BundleUnavailableException(step["bundle ".Length..]);
        }

        _gameLogger.NetLogMessage("GameManager: start-up step " + step + " failed: " + reason);
        _eventManager.HandleShowLineInfoPopUp(step + ": " + reason, false);
        StartStepWaitsForRetry?.Invoke(step, reason);
        while (!_retryRequested)
        {
            yield return null;
        }

        _eventManager.HandleHideLineInfoPopUp();
        ClearRetry();
    }

    private void ClearRetry()
    {
        WaitingForRetry = null;
        RetryReason = null;
        FailedStartStep = null;
        FailedStartStepError = null;
        StartStepRetried?.Invoke();
    }
}
