using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;

namespace Casefile.Game.Story;

public partial class BookManager : BaseManager, Net.IProfileReputations
{
    private readonly Subscriptions _subscriptions = new();

    [Inject]
    protected ConfigManager _configManager = null!;
    [Inject]
    protected SaveManager _saveManager = null!;
    [Inject]
    protected SceneViewManager _sceneViewManager = null!;
    [Inject]
    protected EventManager _eventManager = null!;
    [Inject]
    protected IBookRecords _inventoryManager = null!;
    [Inject]
    protected AssetBundleManager _assetBundleManager = null!;
    [Inject]
    protected NetworkManager _networkManager = null!;
    [Inject]
    protected IPriceGroup _priceGroup = null!;
    [Inject]
    protected GameManager _gameManager = null!;
    [Inject]
    protected PluginsManager _pluginsManager = null!;
    [Inject]
    protected AssetManager _assetManager = null!;
    [Inject]
    protected TimeManager _timeManager = null!;
    [Inject]
    protected UIManager _uiManager = null!;
    [Inject]
    protected IQuestLists _questLists = null!;
    [Inject]
    protected AnalyticManager _analyticManager = null!;
    [Inject]
    protected BatchManager _batchManager = null!;
    [Inject]
    private IWallet _wallet = null!;
    [Inject]
    private IChapterRecords _records = null!;
    [Inject]
    private IQuestLists _quests = null!;

    private readonly StoryState _storyState = new();
    private StoryRuntime? _story;

    /// <summary>
    /// The rules of reading the open chapter and its state. A manager made without the container (a
    /// test reading a script) gets a runtime without links; once the links are injected the runtime is
    /// made again over the same state.
    /// </summary>
    public StoryRuntime Story
    {
        get
        {
            if (_story is null || (!_storyLinked && _records is not null))
            {
                _storyLinked = _records is not null;
                _storyState.Bind(() => _gameManager?.BookManagerState, () => CurChapterId,
                    (book, chapter) => chapter is null ? null : GetBookProgress(book, true)?.Chapters?.GetValueOrDefault(chapter), book => FindListedBook(book)?.Series);
                _story = new StoryRuntime(_storyState, _wallet, _records,
                    _networkManager is null ? null : new StoryServerLink(_networkManager, _batchManager, _eventManager, _quests), this);
            }

            return _story;
        }
    }

    private bool _storyLinked;

    /// <summary>Start routine: listens for the main menu; ends after one frame.</summary>
    public override IEnumerator Start()
    {
        _subscriptions.Release();
        _eventManager.OnMainMenuLoaded.Subscribe(HandleMainResourcesLoaded, _subscriptions);
        _eventManager.OnBatchFlushRejected.Subscribe(HandleBatchFlushRejected, _subscriptions);
        yield return null;
    }

    /// <summary>
    /// The steps of a batch the server did not take were already applied here: the profile and the
    /// book progress are read from the server again, so the player's counts and choices follow its word.
    /// </summary>
    public void HandleBatchFlushRejected()
    {
        _networkManager.AppProfileGetRequest().Catch(_ => { });
        _networkManager.AppBookProgressRequest().Catch(e => _gameLogger.NetLogMessage("BookManager: progress not read again after a rejected batch. " + e.Message));
    }

    /// <summary>A second after the main menu loaded, books may be opened from the menu; the book-list user properties are set.</summary>
    public void HandleMainResourcesLoaded()
    {
        _timeManager.DelayedCall(1f, () => _mainMenuLoaded = true);
        var books = _configManager.BookListConfigData;
        var properties = new Dictionary<string, string>
        {
            ["Prologue"] = BookListProperties.Prologue(books),
            ["TimeKiller"] = BookListProperties.TimeKiller(books),
            ["PremiumCostGroupAB"] = _priceGroup.PriceMultiplier < 1f ? "B" : "A",
        };
        _pluginsManager.SetAmplitudeUserProperties(properties.ToDictionary(p => p.Key, p => (object?)p.Value));

        // The game-analytics user card gets the same three values.
        foreach (var (key, value) in properties)
        {
            _pluginsManager.SetDevToDevUserProperty(key, value);
        }
    }

    /// <summary>Makes a fresh, injected BookManager per call.</summary>
    public class Factory : PlaceholderFactory<BookManager>
    {
    }
}
