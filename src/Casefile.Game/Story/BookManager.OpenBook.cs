using System.Collections;
using Casefile.Bundles;
using Casefile.Game.Core;
using Casefile.Game.Core.Bundles;
using Casefile.Game.Net;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;
using Casefile.Platform.Routines;

namespace Casefile.Game.Story;

// Opening a book: the server opens (and charges) the chapter, then the load queue runs behind the
// loader's book stages and the view switches to the reading view.
public partial class BookManager
{
    public const string DefaultCmdPackName = "cmd_pack_default_v1";
    public const string UiVariantAttribute = "ui_variant";
    public const string InitBookErrorText = "An error occurred while initializing the book :(";
    public const string DefaultLocationId = "black_location";
    public const float ErrorLineDelaySeconds = 1.5f;
    public const int BookBundleCount = 4;

    private bool _mainMenuLoaded;
    private bool _flowDone;

    /// <summary>Whether the main menu loaded more than a second ago; until then only a start-up opening proceeds.</summary>
    public bool MainMenuLoaded => _mainMenuLoaded;

    /// <summary>The open book's art, taken from the bundle named like the book.</summary>
    public SpriteAtlas? BookSpriteAtlas { get; private set; }

    // The book's atlas outlives its bundle (the bundle is let go once the atlas is taken), so the book frees it.
    [Inject]
    private TextureStore _textures = null!;

    /// <summary>The loader stage the running opening reports.</summary>
    public Enums.LoaderStateEnum FlowStage { get; private set; } = Enums.LoaderStateEnum.None;

    /// <summary>Whether an opening flow runs (from its start until it resolved or failed).</summary>
    public bool IsOpeningBook { get; private set; }

    /// <summary>
    /// Opens a book: the batch is flushed, the chapter opened with the server unless it was started
    /// before, then the load queue runs. Nothing happens outside a start-up opening while the main
    /// menu has not loaded for a second.
    /// </summary>
    public virtual void OpenBook(string bookId, bool fromStart, string? sourceWindow = null, Action? callback = null, Action? onSuccess = null,
        Action? onFailed = null, Action? onStartOpening = null, Action? onNotEnoughItems = null, string? startChapter = null)
    {
        ArgumentNullException.ThrowIfNull(bookId);
        if (!fromStart && !_mainMenuLoaded)
        {
            return;
        }

        if (_analyticManager is { } analytics)
        {
            analytics.BookStart_PreviousWindow = sourceWindow ?? string.Empty;
        }

        var loading = LoadingRequest.Open(_eventManager);
        _eventManager.HandleLoaderStateReset();
        HideBookPreview();
        var chapterId = string.IsNullOrEmpty(startChapter) ? GetCurChapterId(bookId) : startChapter;
        var chapter = GetChapterData(bookId, chapterId);
        if (IsChapterStarted(bookId, chapterId))
        {
            onStartOpening?.Invoke();
            _batchManager.DisposeBatch(BatchManager.BatchType.CmdValidateRequestBatch, true)
                .Then(() => StartOpenBookFlow(bookId, callback, onSuccess, onFailed, loading))
                .Catch(e => GameLogger.Log("OpenBook " + bookId + ": " + e.Message + "\n" + e.StackTrace));
            return;
        }

        OpenChapterRequest(bookId, chapterId ?? string.Empty, () =>
        {
            onStartOpening?.Invoke();
            StartOpenBookFlow(bookId, callback, onSuccess, onFailed, loading);
            if (chapter?.Cost is { Id: { } costId } cost && cost.Count > 0)
            {
                _analyticManager.LogEvent_CurrencySpend(costId, cost.Count, chapterId ?? string.Empty, "chapter_start", bookId, chapterId);
            }
        }, error => OnChapterOpenRefused(bookId, chapterId ?? string.Empty, error, onNotEnoughItems, loading), loading);
    }

    // The preview is hidden only when it was ever made.
    private void HideBookPreview()
    {
        if (_uiManager.GetWindow(Enums.UIBaseType.BookPreviewWindow) is not null)
        {
            _uiManager.Hide(Enums.UIBaseType.BookPreviewWindow).Catch(_ => { });
        }
    }

    // Only a lack of items leads to the bank; another refusal says so in a line. At start-up the
    // loader gives way to the menu whatever the reason.
    private void OnChapterOpenRefused(string bookId, string chapterId, Exception error, Action? onNotEnoughItems, LoadingRequest loading)
    {
        switch (_sceneViewManager.CurrentViewType)
        {
            case Enums.SceneViewType.LoaderView:
                _sceneViewManager.ChangeSceneView(Enums.SceneViewType.MenuView);
                return;
            case Enums.SceneViewType.MenuView:
            case Enums.SceneViewType.GameplayView:
                if (error.Message == NetworkManager.NotEnoughItemsMessage)
                {
                    onNotEnoughItems?.Invoke();
                    StartNotEnoughItemsFlow(bookId, chapterId, loading);
                }
                else
                {
                    loading.Close();
                    _eventManager.HandleShowLineInfoPopUp(error.Message, true);
                }

                return;
            default:
                throw new ArgumentOutOfRangeException("sceneViewType", _sceneViewManager.CurrentViewType, "Unknown scene view.");
        }
    }

    /// <summary>
    /// The server side of opening: after the flush the server opens and charges the chapter; then the
    /// profile is re-read, the quests refreshed and the loading request closed, either way.
    /// </summary>
    public IPromise OpenChapterRequest(string bookId, string chapterId, Action? onSuccess, Action<Exception>? onNotEnoughItems, LoadingRequest? loading = null)
    {
        var result = new Promise();
        _batchManager.DisposeBatch(BatchManager.BatchType.CmdValidateRequestBatch, true)
            .Then(() => _networkManager.AppChapterOpenRequest(bookId, chapterId))
            .Then(() => onSuccess?.Invoke(), e => onNotEnoughItems?.Invoke(e))
            .Catch(e => GameLogger.LogError("OpenChapterRequest " + bookId + "/" + chapterId + ": " + e.Message))
            .Finally(() =>
            {
                _networkManager.AppProfileGetRequest().Catch(_ => { }).Finally(() =>
                {
                    _questLists.UpdateAllQuestLists();
                    loading?.Close();
                    result.Resolve();
                });
            });
        return result;
    }

    /// <summary>Shows what the player lacks for the chapter's price: the bank for crystals and badges, the energy window for energy.</summary>
    public void StartNotEnoughItemsFlow(string bookId, string chapterId, LoadingRequest? loading = null)
    {
        var cost = GetChapterData(bookId, chapterId)?.Cost;
        loading?.Close();
        if (cost?.Id is not { Length: > 0 } costId)
        {
            return;
        }

        var missing = cost.Count - (_inventoryManager.Count(costId));
        if (missing <= 0 || !Enum.TryParse<Enums.BankItemType>(StringUtils.FirstCharToUpper(costId), false, out var type))
        {
            return;
        }

        switch (type)
        {
            case Enums.BankItemType.Crystal:
                _eventManager.HandleShowRequireCurrencyPopupLocalized(missing, Enums.BankItemType.Crystal, true, EventManager.MissingCurrencySources.BookChoice);
                _uiManager.ShowWithData(Enums.UIBaseType.BankWindow, Enums.BankItemType.Crystal).Catch(e => GameLogger.LogWarning(e.Message));
                break;
            case Enums.BankItemType.Badges:
                _uiManager.ShowWithData(Enums.UIBaseType.BankWindow, Enums.BankItemType.Badges).Catch(e => GameLogger.LogWarning(e.Message));
                break;
            case Enums.BankItemType.Energy:
                _uiManager.ShowWithData(Enums.UIBaseType.EnergyWindow, false).Catch(e => GameLogger.LogWarning(e.Message));
                break;
        }

        GameLogger.LogWarning("NotEnough " + costId);
    }

    /// <summary>Runs the load queue; on success the reading view opens and OnBookInitialized is raised, on failure the book is closed again.</summary>
    public void StartOpenBookFlow(string bookId, Action? callback = null, Action? onSuccess = null, Action? onFailed = null, LoadingRequest? loading = null)
    {
        loading ??= LoadingRequest.Open(_eventManager);
        void Opened()
        {
            _preDownloadLocationsEnabled = true;
            _asyncProcessor.StartRoutine(PreDownloadNextChapterLocationsAndMusics());
            _sceneViewManager.ChangeSceneView(Enums.SceneViewType.GameplayView);
            _eventManager.HandleBookInitilialized();
            loading.Close();
            onSuccess?.Invoke();
        }

        void Failed(Exception error)
        {
            _taskManager.Clear();
            loading.Close();
            _asyncProcessor.StartRoutine(CloseBook());
            _timeManager.DelayedCall(ErrorLineDelaySeconds, () => _eventManager.HandleShowLineInfoPopUp(InitBookErrorText, true));
            onFailed?.Invoke();
            _gameLogger.NetLogMessage("OpenBookFlow '" + bookId + "' failed! " + error.Message + "\n" + error.StackTrace);
        }

        OpenBookFlow(bookId, loading)
            .Then(Opened, Failed)
            .Finally(() =>
            {
                callback?.Invoke();
                _eventManager.HandleOpenChapter();
            });
    }

    /// <summary>The load queue on this manager's task queue; its promise resolves when the progress step saw the last step end.</summary>
    public IPromise OpenBookFlow(string bookId, LoadingRequest? loading = null)
    {
        ArgumentNullException.ThrowIfNull(bookId);
        var flow = new Promise();
        IsOpeningBook = true;
        _flowDone = false;
        // The caller observes the flow's own rejection; the cleanup's copy of it is dropped.
        flow.Finally(() => IsOpeningBook = false).Catch(_ => { });
        FlowStage = Enums.LoaderStateEnum.InitBook;
        var counter = 1;
        var packName = GetCmdPackName(bookId);

        // A bundle name taken from the book list or its attributes is checked before it names a file.
        foreach (var name in new[] { bookId, packName })
        {
            if (!BundleNames.IsValidName(name))
            {
                flow.Reject(new InvalidOperationException("'" + name + "' is not a bundle name."));
                return flow;
            }
        }

        // The progress runs beside the queue from the start, so it sees the first stage too.
        _taskManager.AddTask(FlowProgress(bookId, flow), null, TaskPriorityEnum.RunOutQueue);

        void Step(IEnumerator routine, Action? then = null) =>
            _taskManager.AddTask(Guarded(routine, flow), () => { if (flow.State == PromiseState.Pending) { then?.Invoke(); } });

        Step(SetBookCover(bookId), () =>
        {
            if (_sceneViewManager.CurrentViewType != Enums.SceneViewType.LoaderView)
            {
                _sceneViewManager.ChangeSceneView(Enums.SceneViewType.LoaderView);
            }

            loading?.Close();
            _pluginsManager.LogAmplitudeEvent("BOOK_" + bookId + "_OPEN");
        });
        Step(ShowSponsoredOffer(bookId, flow, true), () => FlowStage = Enums.LoaderStateEnum.BookAssetsDownloading);
        foreach (var bundle in new[] { bookId + "_data", bookId + "_localization", bookId, packName })
        {
            Step(DownloadBookBundle(bundle, () => counter), () =>
            {
                counter++;
                if (counter >= BookBundleCount)
                {
                    _eventManager.HandleLoaderStateDetailReset();
                }

                if (bundle == packName)
                {
                    FlowStage = Enums.LoaderStateEnum.BookDataLoading;
                }
            });
        }

        Step(LoadBookData(bookId));
        Step(LoadBookLocalization(bookId));
        Step(LoadBookAssets(bookId));
        Step(InitBook(bookId, flow));
        Step(InitChapter(flow));
        Step(InitCmds());
        Step(QueueChapterDownloads(flow, Story.State.Locations, "Loader _curChapterLocations: {0}", Enums.LoaderStateEnum.LocationBundlesDownloading));
        Step(QueueChapterDownloads(flow, () => Story.State.Musics, "Loader _curChapterMusics: {0}", Enums.LoaderStateEnum.AudioBundlesDownloading));
        Step(MarkFlowDone());
        return flow;
    }

    /// <summary>The loader's book cover, when a loader screen is in the scene.</summary>
    private IEnumerator SetBookCover(string bookId)
    {
        if (_loaderViewHelper is { } loader)
        {
            yield return loader.SetBookCover(bookId);
        }
    }

    private IEnumerator MarkFlowDone()
    {
        yield return null;
        _flowDone = true;
    }

    // Runs a step; a step that throws rejects the flow, so no failure leaves the loader waiting.
    private IEnumerator Guarded(IEnumerator routine, Promise flow)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0 && flow.State == PromiseState.Pending)
        {
            bool moved;
            try
            {
                moved = stack.Peek().MoveNext();
            }
            catch (Exception e)
            {
                flow.Reject(e);
                yield break;
            }

            if (!moved)
            {
                stack.Pop();
                continue;
            }

            if (stack.Peek().Current is IEnumerator inner)
            {
                stack.Push(inner);
            }
            else
            {
                yield return stack.Peek().Current;
            }
        }
    }

    private IEnumerator DownloadBookBundle(string bundle, Func<int> counter)
    {
        yield return _assetManager.DownloadBundle(bundle, (loaded, total) =>
            _eventManager.HandleLoaderStateDetailUpdated(counter(), BookBundleCount, loaded, total));
        yield return new WaitForEndOfFrame();
    }

    // Puts one download per listed name at the head of the queue (first to last), after this step.
    private IEnumerator QueueChapterDownloads(Promise flow, IReadOnlyList<string> names, string trace, Enums.LoaderStateEnum stage) =>
        QueueChapterDownloads(flow, () => names, trace, stage);

    private IEnumerator QueueChapterDownloads(Promise flow, Func<IReadOnlyList<string>> list, string trace, Enums.LoaderStateEnum stage)
    {
        var names = list().Where(n => !string.IsNullOrEmpty(n)).ToList();
        for (var i = names.Count - 1; i >= 0; i--)
        {
            var name = names[i];
            var position = i + 1;
            _taskManager.AddTask(Guarded(DownloadChapterBundle(name, position, names.Count), flow), position == 1
                ? () => _eventManager.HandleLoaderStateDetailReset()
                : null, TaskPriorityEnum.High);
        }

        yield return null;
        GameLogger.Log(string.Format(trace, names.Count));
        FlowStage = stage;
    }

    private IEnumerator DownloadChapterBundle(string name, int position, int count)
    {
        if (!BundleNames.IsValidName(name))
        {
            throw new InvalidOperationException("'" + name + "' is not a bundle name.");
        }

        yield return _assetManager.DownloadBundle(name, (loaded, total) =>
            _eventManager.HandleLoaderStateDetailUpdated(position, count, loaded, total));

        // Only the download cache is filled here; the chapter loads what it shows when it shows it.
        _assetManager.UnloadBundle(name, true);
    }

    // Reports the queue's progress every frame until the last step ended, then resolves the flow; it
    // ends with the flow when a step failed.
    private IEnumerator FlowProgress(string bookId, Promise flow)
    {
        _eventManager.HandleLoaderStateReset();
        _eventManager.HandleLoaderStateUpdated(FlowStage, 0f);
        yield return null;
        var max = Math.Max(1, _taskManager.TasksCount + (_taskManager.CurrentTask is null ? 0 : 1));
        while (!_flowDone)
        {
            if (flow.State != PromiseState.Pending)
            {
                yield break;
            }

            var queued = _taskManager.TasksCount + (_taskManager.CurrentTask is null ? 0 : 1);
            _eventManager.HandleLoaderStateUpdated(FlowStage, 1f - Math.Min(queued, max) / (float)max);
            yield return null;
        }

        _eventManager.HandleLoaderStateUpdated(FlowStage, 1f);
        yield return new WaitForSeconds(0.1f);
        if (_gameManager is { LogBookLoadingStage: true } game)
        {
            game.LogBookLoadingStage = false;
            var (loadingTime, innerTime) = _startUpAnalytics.ClaimLoadingInterval();
            _analyticManager.LogEvent_LoadingStage("BOOK_LOADED", loadingTime, innerTime);
        }

        if (flow.State == PromiseState.Pending)
        {
            flow.Resolve();
        }
    }

    /// <summary>The book's configuration from the text asset "data" of its data bundle.</summary>
    public IEnumerator LoadBookData(string bookId)
    {
        TextAsset? data = null;
        yield return _assetManager.LoadAssetFromBundleAsync<TextAsset>(bookId + "_data", "data", a => data = a);
        if (data?.Text is not { Length: > 0 } json)
        {
            throw new InvalidOperationException("The bundle " + bookId + "_data carries no book configuration.");
        }

        _configManager.CreateConfigInstance(Enums.ConfigType.BookConfig, json, "book_config_data instance created for " + bookId, null, bookId);
        if (!_configManager.BookConfigData.TryGetValue(bookId, out var config) || config is null)
        {
            throw new InvalidOperationException("The configuration of book '" + bookId + "' could not be read.");
        }

        foreach (var problem in LockPickingMiniGameCmdData.DropUnplayable(config.Cmds))
        {
            _gameLogger.NetLogMessage("LoadBookData " + bookId + ": " + problem + "; the step takes its failure edge");
        }
    }

    /// <summary>The book's texts; the bundle is let go, its table stays.</summary>
    public IEnumerator LoadBookLocalization(string bookId)
    {
        var bundle = bookId + "_localization";
        TextAsset? table = null;
        yield return _assetManager.LoadAssetFromBundleAsync<TextAsset>(bundle, "localization", a => table = a);
        if (table?.Text is { Length: > 0 } csv)
        {
            _assetManager.UseLocalizationCSV(csv, true);
        }

        _assetManager.UnloadBundle(bundle, false);
    }

    /// <summary>The book's atlas and its animated-character templates; the bundle is let go, what was taken stays.</summary>
    public IEnumerator LoadBookAssets(string bookId)
    {
        SpriteAtlas? atlas = null;
        yield return _assetManager.LoadAssetFromBundleAsync<SpriteAtlas>(bookId, bookId, a => atlas = a);
        if (!ReferenceEquals(atlas, BookSpriteAtlas))
        {
            // Opened again (the next chapter) while the last copy was held: the loader covers the screen.
            ReleaseBookSpriteAtlas();
        }

        BookSpriteAtlas = atlas;
        TextAsset?[] templates = [];
        yield return _assetManager.LoadAssetsFromBundleAsync<TextAsset>(bookId, a => templates = a);
        var named = templates.Where(t => t is { Name.Length: > 0 }).Select(t => t!.Name).ToList();
        if (named.Count > 0)
        {
            AnimCharacterList.Clear();
            foreach (var name in named)
            {
                AnimCharacterList.Add(name);
            }
        }

        _assetManager.UnloadBundle(bookId, false);
    }

    /// <summary>Frees the book atlas's textures; what still shows its sprites draws nothing.</summary>
    public void ReleaseBookSpriteAtlas()
    {
        if (BookSpriteAtlas is { } atlas)
        {
            foreach (var page in atlas.Pages)
            {
                _textures.Unload(page);
            }

            BookSpriteAtlas = null;
        }
    }

    /// <summary>The player's saved state for the book: repaired or made, then the chapter is marked started.</summary>
    public IEnumerator InitBook(string bookId, Promise openBookFlow)
    {
        Story.Restart();
        CurBookId = bookId;
        var state = _gameManager.BookManagerState ?? throw new InvalidOperationException("The player state is not loaded.");
        var config = _configManager.BookConfigData.GetValueOrDefault(bookId);
        Func<string?, string?> translate = term => term is null || _localization is null ? term : LocalizationUtils.GetTranslation(_localization, term, "English");
        if (state.Books.TryGetValue(bookId, out var bookState) && bookState is not null)
        {
            if (config is not null)
            {
                bookState.UpdateCharacterState(config, bookId, translate, _configManager.Store);
            }

            if (_configManager.BookListConfigData is { } list && _gameManager.GameState?.InventoryManagerState is { } inventory)
            {
                bookState.UpdateChapterState(list, inventory, bookId);
            }
        }
        else if (CreateBookState(bookId) is { } created)
        {
            // The state has no entry for the book until here: this is its first start.
            CheckBookFirstStart(bookId);
            state.Books[bookId] = created;
        }

        state.StartsFromBook = true;
        state.LastPlayedBookId = bookId;
        var chapter = GetCurChapterId(bookId);
        if (string.IsNullOrEmpty(chapter))
        {
            chapter = GetFirstChapterId(bookId);
        }

        if (string.IsNullOrEmpty(chapter))
        {
            openBookFlow.Reject(new InvalidOperationException("CurChapterId is null or empty!"));
            yield break;
        }

        // Without the server's record of the book the reader's position is unknown.
        var progress = GetBookProgress(bookId, false);
        if (progress is null)
        {
            openBookFlow.Reject(new InvalidOperationException("No server progress for book '" + bookId + "'."));
            yield break;
        }

        _inventoryManager.PutChapterStarted(bookId, chapter);
        _analyticManager.LogEvent_ChapterStart(GetBookOrder(bookId), bookId);
        _pluginsManager.SetAmplitudeUserProperties(new Dictionary<string, object?> { ["lastPlayedBookId"] = bookId });
        if (chapter == GetFirstChapterId(bookId) && (string.IsNullOrEmpty(progress.CurrentVertex) || progress.CurrentVertex == StoryRuntime.StartVertexName))
        {
            _inventoryManager.ClearReputations(bookId);
        }

        yield return null;
    }

    /// <summary>A new saved state for the book from the book list and its configuration; null when the book has no configuration.</summary>
    public BookState? CreateBookState(string bookId)
    {
        if (!_configManager.BookConfigData.TryGetValue(bookId, out var config) || config is null || _configManager.BookListConfigData is not { } list)
        {
            GameLogger.Log("Book with id: " + bookId + " not found");
            return null;
        }

        var state = new BookState();
        state.CreateDefaultState(list, config, bookId,
            term => term is null || _localization is null ? term : LocalizationUtils.GetTranslation(_localization, term, "English"));
        _eventManager.HandleBookStateCreated();
        return state;
    }

    /// <summary>The command pack's bundle name: the book's "ui_variant" when set, else the default pack.</summary>
    public string GetCmdPackName(string bookId)
    {
        var variant = GetBookAttributeValue(bookId, UiVariantAttribute);
        return string.IsNullOrEmpty(variant) ? DefaultCmdPackName : variant;
    }

    /// <summary>Shows an interstitial ad before the book when one is due; ends when it is over.</summary>
    public IEnumerator ShowSponsoredOffer(string bookId, IPromise? openBookFlow, bool showWindow)
    {
        if (!IsNeedToShowInterstitialAd())
        {
            yield break;
        }

        var over = false;
        Action done = () => over = true;
        if (showWindow && _uiManager is { } ui)
        {
            ui.ShowWithData(Enums.UIBaseType.WatchInterstitialAdWindow, new WatchInterstitialAdWindowData(bookId, done))
                .Catch(_ => over = true);
        }
        else
        {
            _pluginsManager.ShowAd("Book", Enums.AdType.InterstitialAd, done, done, bookId, 0, 0, 0, 0);
        }

        while (!over)
        {
            yield return null;
        }
    }

    /// <summary>An interstitial is due when the player is in its group, has finished enough chapters, one is available and no recent payment.</summary>
    public bool IsNeedToShowInterstitialAd()
    {
        if (_inventoryManager is not { } inventory || inventory.Count("InterstitialTest") < 1)
        {
            return false;
        }

        var rule = _configManager.MainConfigData?.Ads?.ChapterOpen;
        if (rule is null || inventory.GetChaptersCompleteCount() < rule.ChaptersFinished)
        {
            return false;
        }

        if (_pluginsManager.GetAvailableAd(Enums.AdType.InterstitialAd) is null)
        {
            return false;
        }

        var since = inventory.SinceLastPayment;
        return since < 0 || since > rule.SinceLastPayment;
    }

    /// <summary>The data of the interstitial window before a book.</summary>
    public sealed record WatchInterstitialAdWindowData(string BookId, Action Callback);

    /// <summary>
    /// One open loading request: closed at most once, so paths that each close "the" request of an
    /// opening cannot hide another request's pop-up.
    /// </summary>
    public sealed class LoadingRequest
    {
        private readonly EventManager _events;
        private bool _closed;

        private LoadingRequest(EventManager events) => _events = events;

        public bool IsClosed => _closed;

        public static LoadingRequest Open(EventManager events)
        {
            events.HandleShowLoadingPopUp();
            return new LoadingRequest(events);
        }

        public void Close()
        {
            if (_closed)
            {
                return;
            }

            _closed = true;
            _events.HandleHideLoadingPopUp();
        }
    }
}
