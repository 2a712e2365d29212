using System.Collections;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Story;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Injection;

namespace Casefile.Game.Core;

/// <summary>
/// Base of every manager: a reference to each other manager (filled by the container after
/// construction, so no constructor may use another manager) and a private task queue.
/// </summary>
public abstract class BaseManager
{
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
    [Inject]
    protected RewardManager _rewardManager = null!;
    [Inject]
    protected GameManager _gameManager = null!;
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
    [Inject]
    protected AnalyticManager _analyticManager = null!;
    [Inject]
    protected MoneyboxManager _moneyboxManager = null!;
    [Inject]
    protected SoundManager _soundManager = null!;
    [Inject]
    protected TutorialManager _tutorialManager = null!;
    [Inject]
    protected BatchManager _batchManager = null!;
    [Inject]
    protected DialogueManager _dialogueManager = null!;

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

    /// <summary>Fills the manager references and the run's host, logger and localization from <paramref name="resolve"/> (the container, or a test).</summary>
    public void WireManagers(Func<Type, object> resolve)
    {
        ArgumentNullException.ThrowIfNull(resolve);
        _configManager = (ConfigManager)resolve(typeof(ConfigManager));
        _saveManager = (SaveManager)resolve(typeof(SaveManager));
        _sceneViewManager = (SceneViewManager)resolve(typeof(SceneViewManager));
        _eventManager = (EventManager)resolve(typeof(EventManager));
        _bookManager = (BookManager)resolve(typeof(BookManager));
        _inventoryManager = (InventoryManager)resolve(typeof(InventoryManager));
        _assetBundleManager = (AssetBundleManager)resolve(typeof(AssetBundleManager));
        _networkManager = (NetworkManager)resolve(typeof(NetworkManager));
        _rewardManager = (RewardManager)resolve(typeof(RewardManager));
        _gameManager = (GameManager)resolve(typeof(GameManager));
        _pluginsManager = (PluginsManager)resolve(typeof(PluginsManager));
        _assetManager = (AssetManager)resolve(typeof(AssetManager));
        _timeManager = (TimeManager)resolve(typeof(TimeManager));
        _netLoggingManager = (NetLoggingManager)resolve(typeof(NetLoggingManager));
        _bankManager = (BankManager)resolve(typeof(BankManager));
        _uiManager = (UIManager)resolve(typeof(UIManager));
        _questManager = (QuestManager)resolve(typeof(QuestManager));
        _rateUsManager = (RateUsManager)resolve(typeof(RateUsManager));
        _dayPassManager = (DayPassManager)resolve(typeof(DayPassManager));
        _analyticManager = (AnalyticManager)resolve(typeof(AnalyticManager));
        _moneyboxManager = (MoneyboxManager)resolve(typeof(MoneyboxManager));
        _soundManager = (SoundManager)resolve(typeof(SoundManager));
        _tutorialManager = (TutorialManager)resolve(typeof(TutorialManager));
        _batchManager = (BatchManager)resolve(typeof(BatchManager));
        _dialogueManager = (DialogueManager)resolve(typeof(DialogueManager));
        _asyncProcessor = (AsyncProcessor)resolve(typeof(AsyncProcessor));
        _gameLogger = (GameLogger)resolve(typeof(GameLogger));
        _localization = (Localization.LocalizationPackage)resolve(typeof(Localization.LocalizationPackage));
    }

    /// <summary>The start routine, run to its end by the start-up queue before the next one.</summary>
    public abstract IEnumerator Start();
}
