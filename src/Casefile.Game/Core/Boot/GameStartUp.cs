/*
 * Creates a manager for each kind in the enum, then queues the managers' start routines as named
 * steps and feeds the loader its stage and progress until the run is marked done. Initialize is
 * the way in: it makes the managers, subscribes the handlers and starts the Start routine. Start
 * fills the task queue, manager steps first and content steps after them, then waits on
 * LoaderProgress and only then moves on to StartView. One StartUpContext per run ties this
 * together: step callbacks change its stage while the progress loop reads the stage and the done
 * flag each frame. The order of the AddStep calls is the order of the start-up, so moving a line
 * there moves that manager's start.
 */
using System.Collections;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Story;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Injection;

namespace Casefile.Game.Core.Boot;

/// <summary>
/// Brings the game from an empty scene to its first screen: runs the start routines of the
/// managers one after another on its own queue behind the loader, then chooses the first view. What
/// it runs and where it stands is told on <see cref="GameManager"/>.
/// </summary>
public partial class GameStartUp : BaseManager, IInitializable
{
    /// <summary>
    /// The constructor takes only factories, so the injected fields here are still null while it
    /// runs. Code that needs a manager belongs in Initialize or later.
    /// </summary>
    [Inject]
    protected GameManager _gameManager = null!;
    [Inject]
    protected StartUpAnalytics _startUpAnalytics = null!;
    [Inject]
    protected ConfigManager _configManager = null!;
    [Inject]
    protected SaveManager _saveManager = null!;
    [Inject]
    protected SceneViewManager _sceneViewManager = null!;
    [Inject]
    protected EventManager _eventManager = null!;
    [Inject]
    protected BookManager _bookManager = null!;
    [Inject]
    protected InventoryManager _inventoryManager = null!;
    [Inject]
    protected AssetBundleManager _assetBundleManager = null!;
    [Inject]
    protected NetworkManager _networkManager = null!;
    /// <summary>
    /// This is the manager made for the EnergyManager kind; the enum name and the type differ.
    /// </summary>
    [Inject]
    protected RewardManager _rewardManager = null!;
    [Inject]
    protected PluginsManager _pluginsManager = null!;
    [Inject]
    protected AssetManager _assetManager = null!;
    [Inject]
    protected TimeManager _timeManager = null!;
    [Inject]
    protected NetLoggingManager _netLoggingManager = null!;
    [Inject]
    protected BankManager _bankManager = null!;
    [Inject]
    protected UIManager _uiManager = null!;
    [Inject]
    protected QuestManager _questManager = null!;
    [Inject]
    protected RateUsManager _rateUsManager = null!;
    [Inject]
    protected DayPassManager _dayPassManager = null!;
    /// <summary>
    /// CreateManager has no arm for this manager, so it comes in by injection alone, yet its start
    /// routine is queued like the others.
    /// </summary>
    [Inject]
    protected AnalyticManager _analyticManager = null!;
    [Inject]
    protected SoundManager _soundManager = null!;
    [Inject]
    protected TutorialManager _tutorialManager = null!;
    [Inject]
    protected BatchManager _batchManager = null!;
    [Inject]
    protected DialogueManager _dialogueManager = null!;

    /// <summary>
    /// Each factory serves one arm of CreateManager. A new manager kind needs a factory field, a
    /// constructor parameter, an assignment and a switch arm together, or Initialize fails when it
    /// reaches that kind.
    /// </summary>
    private readonly ConfigManager.Factory _configManagerFactory;
    private readonly SaveManager.Factory _saveManagerFactory;
    private readonly SceneViewManager.Factory _sceneViewManagerFactory;
    private readonly BookManager.Factory _bookManagerFactory;
    private readonly EventManager.Factory _eventManagerFactory;
    private readonly InventoryManager.Factory _inventoryManagerFactory;
    private readonly AssetBundleManager.Factory _assetBundleManagerFactory;
    private readonly NetworkManager.Factory _networkManagerFactory;
    private readonly RewardManager.Factory _rewardManagerFactory;
    private readonly PluginsManager.Factory _pluginsManagerFactory;
    private readonly SoundManager.Factory _soundManagerFactory;
    private readonly AssetManager.Factory _assetManagerFactory;
    private readonly TimeManager.Factory _timeManagerFactory;
    private readonly NetLoggingManager.Factory _netLoggingManagerFactory;
    private readonly BankManager.Factory _bankManagerFactory;
    private readonly UIManager.Factory _uiManagerFactory;
    private readonly QuestManager.Factory _questManagerFactory;
    private readonly RateUsManager.Factory _rateUsManagerFactory;
    private readonly DayPassManager.Factory _dayPassManagerFactory;
    private readonly TutorialManager.Factory _tutorialManagerFactory;
    private readonly BatchManager.Factory _batchManagerFactory;
    private readonly DialogueManager.Factory _dialogueManagerFactory;

    public GameStartUp(
        ConfigManager.Factory configManagerFactory,
        SaveManager.Factory saveManagerFactory,
        SceneViewManager.Factory sceneViewManagerFactory,
        BookManager.Factory bookManagerFactory,
        EventManager.Factory eventManagerFactory,
        InventoryManager.Factory inventoryManagerFactory,
        AssetBundleManager.Factory assetBundleManagerFactory,
        NetworkManager.Factory networkManagerFactory,
        RewardManager.Factory rewardManagerFactory,
        PluginsManager.Factory pluginsManagerFactory,
        SoundManager.Factory soundManagerFactory,
        AssetManager.Factory assetManagerFactory,
        TimeManager.Factory timeManagerFactory,
        NetLoggingManager.Factory netLoggingManagerFactory,
        BankManager.Factory bankManagerFactory,
        UIManager.Factory uiManagerFactory,
        QuestManager.Factory questManagerFactory,
        RateUsManager.Factory rateUsManagerFactory,
        DayPassManager.Factory dayPassManagerFactory,
        TutorialManager.Factory tutorialManagerFactory,
        BatchManager.Factory batchManagerFactory,
        DialogueManager.Factory dialogueManagerFactory)
    {
        _configManagerFactory = configManagerFactory;
        _saveManagerFactory = saveManagerFactory;
        _sceneViewManagerFactory = sceneViewManagerFactory;
        _bookManagerFactory = bookManagerFactory;
        _eventManagerFactory = eventManagerFactory;
        _inventoryManagerFactory = inventoryManagerFactory;
        _assetBundleManagerFactory = assetBundleManagerFactory;
        _networkManagerFactory = networkManagerFactory;
        _rewardManagerFactory = rewardManagerFactory;
        _pluginsManagerFactory = pluginsManagerFactory;
        _soundManagerFactory = soundManagerFactory;
        _assetManagerFactory = assetManagerFactory;
        _timeManagerFactory = timeManagerFactory;
        _netLoggingManagerFactory = netLoggingManagerFactory;
        _bankManagerFactory = bankManagerFactory;
        _uiManagerFactory = uiManagerFactory;
        _questManagerFactory = questManagerFactory;
        _rateUsManagerFactory = rateUsManagerFactory;
        _dayPassManagerFactory = dayPassManagerFactory;
        _tutorialManagerFactory = tutorialManagerFactory;
        _batchManagerFactory = batchManagerFactory;
        _dialogueManagerFactory = dialogueManagerFactory;
    }

    /// <summary>A fresh manager of the given kind from its factory (kind 8 is served by the reward factory).</summary>
    public BaseManager CreateManager(Enums.GameManagerType gameManagerType) => gameManagerType switch
    {
        Enums.GameManagerType.ConfigManager => _configManagerFactory.Create(),
        Enums.GameManagerType.SaveManager => _saveManagerFactory.Create(),
        Enums.GameManagerType.ViewManager => _sceneViewManagerFactory.Create(),
        Enums.GameManagerType.EventManager => _eventManagerFactory.Create(),
        Enums.GameManagerType.BookManager => _bookManagerFactory.Create(),
        Enums.GameManagerType.InventoryManager => _inventoryManagerFactory.Create(),
        Enums.GameManagerType.AssetBundleManager => _assetBundleManagerFactory.Create(),
        Enums.GameManagerType.NetworkManager => _networkManagerFactory.Create(),
        Enums.GameManagerType.EnergyManager => _rewardManagerFactory.Create(),
        Enums.GameManagerType.PluginsManager => _pluginsManagerFactory.Create(),
        Enums.GameManagerType.SoundManager => _soundManagerFactory.Create(),
        Enums.GameManagerType.AssetManager => _assetManagerFactory.Create(),
        Enums.GameManagerType.TimeManager => _timeManagerFactory.Create(),
        Enums.GameManagerType.NetLoggingManager => _netLoggingManagerFactory.Create(),
        Enums.GameManagerType.BankManager => _bankManagerFactory.Create(),
        Enums.GameManagerType.UIManager => _uiManagerFactory.Create(),
        Enums.GameManagerType.QuestManager => _questManagerFactory.Create(),
        Enums.GameManagerType.RateUsManager => _rateUsManagerFactory.Create(),
        Enums.GameManagerType.DayPassManager => _dayPassManagerFactory.Create(),
        Enums.GameManagerType.TutorialManager => _tutorialManagerFactory.Create(),
        Enums.GameManagerType.BatchManager => _batchManagerFactory.Create(),
        Enums.GameManagerType.DialogueManager => _dialogueManagerFactory.Create(),
        _ => throw new ArgumentOutOfRangeException(nameof(gameManagerType), gameManagerType, "Unknown manager kind."),
    };

    /// <summary>Called once by the container.</summary>
    public void Initialize()
    {
        // Multi-touch has no meaning on the desktop; nothing to switch off.
        foreach (var kind in Enum.GetValues<Enums.GameManagerType>())
        {
            // The returned manager is dropped; the rest of the class works through the injected
            // fields. The loop covers the whole enum, so a member without an arm in CreateManager
            // throws here, before any handler is subscribed and before the start routine begins.
            CreateManager(kind);
            GameLogger.Log(kind + " Created");
        }

        // The handlers are attached before the routine starts, so a view change, a line of text or
        // a failed step during start-up already finds its listener.
        _eventManager.OnSceneViewChanged += TryShowStartWindows;
        // Only the text is kept and the second argument is ignored. The hide handler below sets
        // null, so a null StartUpLine means that no line is showing.
        _eventManager.OnShowLineInfoPopUp += (text, _) => _gameManager.StartUpLine = text;
        _eventManager.OnHideLineInfoPopUp += () => _gameManager.StartUpLine = null;
        _taskManager.TaskFailed += OnStartStepFailed;
        _asyncProcessor.StartRoutine(Start());
    }

    /// <summary>Offers at most one start window (incomes, else the daily bonus) on a menu or gameplay view.</summary>
    public void TryShowStartWindows(Enums.SceneViewType view)
    {
        // The loader view gets no start window, since start-up may still be running behind it.
        if (view == Enums.SceneViewType.LoaderView)
        {
            return;
        }

        // Incomes come first. When their window was shown, the method ends here, and this is what
        // keeps a second window from opening on the same view change.
        if (_rewardManager.TryShowIncomes(view))
        {
            return;
        }

        // The daily bonus also waits for the tutorial: while a sequence is active nothing is
        // offered, and the next view change asks again.
        if (_rewardManager.IsDailyBonusRewardAvailable && !_tutorialManager.HasActiveSequence())
        {
            _rewardManager.ShowDailyBonus(false);
        }
    }

    public override IEnumerator Start()
    {
        // A new context for each run, handed to the step callbacks and to the progress loop. It is
        // a class, so a stage set by a callback is seen by the loop.
        var context = new StartUpContext();
        AddManagerStartSteps(context);
        AddContentSteps(context);
        // Both routines are yielded in turn, so the first view is chosen only after the loader has
        // shown its full bar and its short pause has passed.
        yield return LoaderProgress(context);
        yield return StartView(context);
        GameLogger.Log("GameManager Started");
    }

    /// <summary>
    /// Steps 1-22: the managers' start routines in their fixed order, each with its callback.
    /// </summary>
    private void AddManagerStartSteps(StartUpContext context)
    {
        // Each Start() is called now, while the queue is being filled. For an iterator method this
        // only makes the enumerator, and its body runs when the queue steps it; a Start written as
        // a plain method would do its work at this point, ahead of the steps before it.
        AddStep(nameof(TimeManager), _timeManager.Start(), _startUpAnalytics.StartLoadingTimer);
        AddStep(nameof(SceneViewManager), _sceneViewManager.Start());
        AddStep(nameof(NetLoggingManager), _netLoggingManager.Start());
        // The stage changes through the step's callback, not at queueing time. Called directly
        // here, it would move the loader to Auth before any step had run.
        AddStep(nameof(PluginsManager), _pluginsManager.Start(), () => ChangeLoaderStage(context, Enums.LoaderStateEnum.Auth));
        AddStep(nameof(AnalyticManager), _analyticManager.Start());
        AddStep(nameof(InventoryManager), _inventoryManager.Start());
        AddStep(nameof(AssetBundleManager), _assetBundleManager.Start());
        AddStep(nameof(BookManager), _bookManager.Start());
        AddStep(nameof(RewardManager), _rewardManager.Start());
        // With the server's answers in, the start bundles' manifests are asked for while the steps up to them run.
        AddStep(nameof(NetworkManager), _networkManager.Start(), () => _assetBundleManager.AskManifestsAhead(StartBundles));
        AddStep(nameof(QuestManager), _questManager.Start());
        AddStep(nameof(SaveManager), _saveManager.Start());
        AddStep(nameof(BatchManager), _batchManager.Start());
        AddStep(nameof(BankManager), _bankManager.Start());
        AddStep(nameof(DayPassManager), _dayPassManager.Start());
        AddStep(nameof(AssetManager), _assetManager.Start());
        AddStep(nameof(UIManager), _uiManager.Start());
        AddStep(nameof(RateUsManager), _rateUsManager.Start());
        AddStep(nameof(SoundManager), _soundManager.Start());
        AddStep(nameof(EventManager), _eventManager.Start());
        AddStep(nameof(TutorialManager), _tutorialManager.Start());
        // Last of the manager steps: its callback moves the loader to AssetsDownloading, the stage
        // under which the content steps queued after it begin.
        AddStep(nameof(DialogueManager), _dialogueManager.Start(), () => ChangeLoaderStage(context, Enums.LoaderStateEnum.AssetsDownloading));
    }

    /// <summary>Queues one start-up step at priority Default.</summary>
    protected void AddStep(string name, IEnumerator routine, Action? callback = null)
        => _taskManager.AddTask(Named(name, routine), callback, TaskPriorityEnum.Default);

    /// <summary>
    /// Run as a step callback. The stage being left is reported before it is overwritten; swapped
    /// round, the report would name the new stage. The first change, from Init to Auth, therefore
    /// reports Init.
    /// </summary>
    private void ChangeLoaderStage(StartUpContext context, Enums.LoaderStateEnum stage)
    {
        _startUpAnalytics.ReportLoaderStageLeft(context.CurLoaderStage);

        context.CurLoaderStage = stage;
    }

    /// <summary>
    /// Turns the shrinking task queue into a bar from 0 to 1. It ends on the context's IsDone flag
    /// and not on an empty queue, so if nothing sets that flag the loader stays up and StartView is
    /// not reached.
    /// </summary>
    private IEnumerator LoaderProgress(StartUpContext context)
    {
        _eventManager.HandleLoaderStateReset();
        yield return null;
        // Read once, after a frame has passed, and used as the fixed whole for the entire run.
        var maxTasksCount = _taskManager.TasksCount;
        while (!context.IsDone)
        {
            // The share of tasks no longer in the queue: with 40 at the start and 30 left, 1 -
            // 30/40 gives 0.25. Without the cast, 30/40 would be integer division and give 0,
            // showing a full bar. The zero check avoids 0/0, which in floats is NaN.
            var progress = maxTasksCount == 0 ? 1f : 1f - (float)_taskManager.TasksCount / maxTasksCount;
            _eventManager.HandleLoaderStateUpdated(context.CurLoaderStage, progress);
            yield return null;
        }

        // The loop may leave between two updates, so the full bar is sent once more and then held
        // for a tenth of a second before the view changes.
        _eventManager.HandleLoaderStateUpdated(context.CurLoaderStage, 1f);
        yield return new Casefile.Platform.Routines.WaitForSeconds(0.1f);
        _startUpAnalytics.SetFirstLaunchUserProperty(_gameManager.IsFirstLaunch);
    }

    /// <summary>
    /// Wraps a step so that its name is announced when it runs. As this is an iterator, StepStarted
    /// is called only when the queue first advances it; AddStep alone announces nothing.
    /// </summary>
    private IEnumerator Named(string name, IEnumerator routine)
    {
        _gameManager.StepStarted(name);
        yield return routine;
    }

    /// <summary>
    /// Only the exception is passed on. The task is not, so from here GameManager knows the step
    /// just by the name last given to StepStarted.
    /// </summary>
    private void OnStartStepFailed(ITask task, Exception error) => _gameManager.StepFailed(error);

    /// <summary>What one run of the start routine tracks.</summary>
    protected sealed class StartUpContext
    {
        /// <summary>
        /// Ends the loop in LoaderProgress, and with it the wait before the first view.
        /// </summary>
        public bool IsDone;
        /// <summary>
        /// Starts at Init, so the loader has a stage to show before any callback has run.
        /// </summary>
        public Enums.LoaderStateEnum CurLoaderStage = Enums.LoaderStateEnum.Init;
        public int ToDownloadCount = 1;
        public int ToDownloadMaxCount = 20;
    }
}
