using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Core.Bundles;
using Casefile.Game.Sdk;
using Casefile.Platform.Promises;
using Casefile.Platform.Routines;

namespace Casefile.Game.Story;

// The end of a chapter with the server, resets of a chapter or a book, and closing the book.
public partial class BookManager
{
    public const string BookCompletionOrderKey = "book_analytic_completion_order";
    public const string MainLocalizationBundle = "book_store_data";
    public const string MainLocalizationAsset = "main_localization";

    /// <summary>
    /// Tells the server the chapter is finished (after the flush); then, whatever the answer, the
    /// profile and quests are refreshed, the state uploaded and the chapter (and on the last one the
    /// book) marked completed. <paramref name="onSuccess"/> runs once the server has the finish (what
    /// must wait for the server, such as the first-completion reward, goes there), <paramref name="onFail"/>
    /// on a refusal, which is also kept in the error log.
    /// </summary>
    public IPromise FinishChapterRequest(string bookId, string chapterId, Action? onSuccess, Action? onFail, bool isNeedToShowReward)
    {
        var reward = isNeedToShowReward ? GetChapterData(bookId, chapterId)?.Reward : null;
        var loading = LoadingRequest.Open(_eventManager);
        var result = new Promise();
        _batchManager.DisposeBatch(BatchManager.BatchType.CmdValidateRequestBatch, true)
            .Then(() => _networkManager.AppChapterFinishRequest(bookId, chapterId))
            .Then(() => onSuccess?.Invoke())
            .Catch(e =>
            {
                _gameLogger.NetLogMessage("FinishChapterRequest '" + bookId + "/" + chapterId + "' refused: " + e.Message);
                onFail?.Invoke();
            })
            .Finally(() =>
            {
                var profile = _networkManager.AppProfileGetRequest();
                _questLists.UpdateAllQuestLists();
                _saveManager.Save();
                loading.Close();
                _inventoryManager.PutChapterComplete(CurBookId ?? bookId, chapterId, false);
                if (chapterId == GetLastChapterId(bookId))
                {
                    _inventoryManager.PutBookComplete(bookId);
                }

                if (reward?.Id is { } rewardId)
                {
                    _analyticManager.LogEvent_CurrencyGain(rewardId, reward.Count, "ChapterEnd", "ChapterEnd", bookId, chapterId);
                }

                // The caller sees the counts the server answered with.
                profile.Catch(_ => { }).Finally(result.Resolve);
            });
        return result;
    }

    /// <summary>Records the chapter's completion locally and copies the book's reputations into its characters.</summary>
    public IPromise HandleCompleteBook(ChapterData curChapterData)
    {
        ArgumentNullException.ThrowIfNull(curChapterData);
        var bookId = CurBookId ?? string.Empty;
        var loading = LoadingRequest.Open(_eventManager);
        var result = new Promise();
        if (GetChapterDatas(bookId) is not { Length: > 0 })
        {
            var text = "Chapters for book: " + bookId + " not found";
            GameLogger.Log(text);
            loading.Close();
            result.Reject(new InvalidOperationException(text));
            return result;
        }

        var last = curChapterData.Id == GetLastChapterId(bookId);
        _inventoryManager.PutChapterComplete(bookId, curChapterData.Id ?? string.Empty, true);
        if (last)
        {
            _inventoryManager.PutBookComplete(bookId);
        }

        _networkManager.AppProfileGetRequest()
            .Then(() => CopyReputations(bookId))
            .Catch(e => GameLogger.LogWarning("HandleCompleteBook profile: " + e.Message))
            .Finally(() =>
            {
                var order = GetBookOrder(bookId);
                var spent = GetBookState(bookId)?.crystalSpend ?? 0;
                if (last)
                {
                    _eventManager.HandleBookCompleted(bookId);
                    _analyticManager.LogEvent_BookCompleted(order, GetBookCompletionOrder(bookId), spent, bookId);
                    if (_analyticManager.BooksCompleted is { } completed)
                    {
                        completed.Value++;
                    }
                }
                else
                {
                    _analyticManager.LogEvent_ChapterCompleted(order, GetBookCompletionOrder(bookId), spent, bookId);
                }

                result.Resolve();
                loading.Close();
            });
        return result;
    }

    private void CopyReputations(string bookId)
    {
        _inventoryManager.UpdateReputations(Story.State.Reputations);
        if (!_configManager.BookConfigData.TryGetValue(bookId, out var config) || config?.Reputations is not { } declared || GetBookState(bookId) is not { } book)
        {
            return;
        }

        foreach (var (id, value) in _inventoryManager.BookCharacterReputations)
        {
            var reputation = declared.FirstOrDefault(r => r?.Id == id);
            if (reputation?.RelatedCharacterId is { } characterId && book.Characters.TryGetValue(characterId, out var character) && character is not null)
            {
                character.Reputation.SetReputationState(id, value);
            }
        }
    }

    /// <summary>
    /// Resets a chapter once the server accepted (and charged) it. A book the player has no state
    /// for is left alone. A refusal leads to the currency the price-reference chapter lacks.
    /// </summary>
    public void ResetChapter(string bookId, string chapterId, Action? callback, Action? onSuccess, Action? onFailed)
    {
        if (GetBookState(bookId) is null)
        {
            return;
        }

        var loading = LoadingRequest.Open(_eventManager);
        HideBookPreview();
        var priceReference = GetLastCompletedChapter(bookId);
        ResetChapterRequest(bookId, chapterId, () =>
        {
            var book = GetBookState(bookId);
            if (book is not null && book.Chapters.ContainsKey(chapterId))
            {
                book.Chapters[chapterId] = new ChapterState();
            }

            foreach (var character in book?.Characters.Values ?? Enumerable.Empty<CharacterState>())
            {
                character?.Reputation.ResetAlreadyGained(chapterId);
            }

            Story.Restart();
            _inventoryManager.ClearDeactivatedOptions(bookId);
            _inventoryManager.ResetAchievements(bookId, chapterId);
            _inventoryManager.ResetEvidence(bookId, chapterId);
            _inventoryManager.ResetSelectedOptions(bookId, chapterId);
            _inventoryManager.ResetOutfitState(bookId);
            _inventoryManager.ResetSidekickOutfitState(bookId);
            _inventoryManager.ResetLocationAnimationState(bookId, null);
            if (priceReference?.Cost is { Id: { } costId } cost && cost.Count > 0)
            {
                _analyticManager.LogEvent_CurrencySpend(costId, cost.Count, chapterId, "chapter_reset", bookId, chapterId);
            }

            _pluginsManager.LogAmplitudeEvent("BOOK_" + bookId + "_RESET_MENU_CHAPTER");
            _analyticManager.LogEvent_BookReset(GetBookOrder(bookId), "Chapter", bookId);
            loading.Close();
            onSuccess?.Invoke();
            _eventManager.HandleChapterReset();
        }, _ =>
        {
            StartNotEnoughItemsFlow(bookId, priceReference?.Id ?? chapterId, loading);
            onFailed?.Invoke();
            loading.Close();
        });
        callback?.Invoke();
    }

    /// <summary>After the flush the server resets (and charges) the chapter; a refusal or a failing success action runs <paramref name="onNotEnoughItems"/>.</summary>
    public IPromise ResetChapterRequest(string bookId, string chapterId, Action? onSuccess, Action<Exception>? onNotEnoughItems)
    {
        var result = new Promise();
        _batchManager.DisposeBatch(BatchManager.BatchType.CmdValidateRequestBatch, true)
            .Then(() => _networkManager.AppResetChapterRequest(bookId, chapterId, _inventoryManager.BookCharacterReputations))
            .Then(() => onSuccess?.Invoke())
            .Catch(e => onNotEnoughItems?.Invoke(e))
            .Finally(() => _networkManager.AppProfileGetRequest().Catch(_ => { }).Finally(result.Resolve));
        return result;
    }

    /// <summary>Resets the whole book once the server accepted it; a refusal changes nothing here.</summary>
    public IPromise ResetBook(string bookId, Action? callback)
    {
        var result = new Promise();
        _batchManager.DisposeBatch(BatchManager.BatchType.CmdValidateRequestBatch, true)
            .Then(() => _networkManager.AppResetBookRequest(bookId))
            .Then(() =>
            {
                _gameManager.BookManagerState?.Books.Remove(bookId);
                _inventoryManager.ResetAchievements(bookId, null);
                _inventoryManager.ResetEvidence(bookId, null);
                _inventoryManager.ClearDeactivatedOptions(bookId);
                _inventoryManager.ClearReputations(bookId);
                _inventoryManager.ResetSelectedOptions(bookId, string.Empty);
                _inventoryManager.ResetOutfitState(bookId);
                _inventoryManager.ResetSidekickOutfitState(bookId);
                _inventoryManager.ResetLocationAnimationState(bookId, null);
                _eventManager.HandleBookReset();
                callback?.Invoke();
            })
            .Catch(e => GameLogger.Log(e.Message + "\n" + e.StackTrace))
            .Finally(() => _networkManager.AppProfileGetRequest().Catch(_ => { }).Finally(result.Resolve));
        return result;
    }

    /// <summary>Whether a closing runs.</summary>
    public bool IsClosingBook { get; private set; }

    /// <summary>
    /// Back to the menu: the pre-build stops, the main texts come back, the menu view opens and the
    /// book's bundles are let go. <paramref name="loading"/> is the caller's loading request, closed at the end.
    /// </summary>
    public IEnumerator CloseBook(LoadingRequest? loading = null)
    {
        IsClosingBook = true;
        _preDownloadLocationsEnabled = false;
        _eventManager.HandleShowSwitchViewAnimation();
        yield return null;
        TextAsset? main = null;
        if (_assetManager.IsBundleLoaded(MainLocalizationBundle))
        {
            yield return _assetManager.LoadAssetFromBundleAsync<TextAsset>(MainLocalizationBundle, MainLocalizationAsset, a => main = a);
        }

        if (main?.Text is { Length: > 0 } csv)
        {
            _assetManager.UseLocalizationCSV(csv, true);
        }

        _pluginsManager.LogAmplitudeEvent_BookClose();
        yield return new WaitForSeconds(0.2f);
        _sceneViewManager.ChangeSceneView(Enums.SceneViewType.MenuView);
        if (_gameManager.BookManagerState is { } state)
        {
            state.StartsFromBook = false;
        }

        yield return ClearCurBookData();
        loading?.Close();
        IsClosingBook = false;
    }

    /// <summary>Releases the open book's bundles, one group per frame.</summary>
    public IEnumerator ClearCurBookData()
    {
        var bookId = CurBookId ?? string.Empty;
        if (_configManager.BookConfigData.TryGetValue(bookId, out var config) && config is not null)
        {
            foreach (var data in (config.Hairs ?? []).Cast<BaseData?>().Concat(config.Clothes ?? []).Concat(config.Bodies ?? []).Concat(config.Locations ?? []))
            {
                data?.ClearIconCache();
            }
        }

        _assetManager.UnloadBundle(bookId, true);
        _assetManager.UnloadBundle(bookId + "_data", true);
        _assetManager.UnloadBundle(bookId + "_localization", true);
        ReleaseBookSpriteAtlas();
        yield return null;
        ClearCurLocations();
        yield return null;
        ClearCurAudio();
        yield return null;
        ClearCmds();
        yield return null;
    }

    /// <summary>Unloads the chapters' location bundles except those named like an agency room.</summary>
    public void ClearCurLocations()
    {
        var rooms = (_configManager.AgencyData?.RoomsData?.Rooms ?? []).Select(r => r?.Id).OfType<string>().ToHashSet(StringComparer.Ordinal);
        foreach (var name in Story.State.Locations)
        {
            if (!rooms.Contains(name))
            {
                _assetManager.UnloadBundle(name, true);
            }
        }

        Story.State.Locations.Clear();
    }

    /// <summary>Unloads the chapter's audio bundles.</summary>
    public void ClearCurAudio()
    {
        foreach (var name in Story.State.Musics)
        {
            _assetManager.UnloadBundle(name, true);
        }

        Story.State.Musics = [];
    }

    public void SetStartsFromBook(bool value)
    {
        if (_gameManager.BookManagerState is { } state)
        {
            state.StartsFromBook = value;
        }
    }

    /// <summary>The book's number in the order books were first completed.</summary>
    public int GetBookCompletionOrder(string bookId) => _completionOrder?.GetBookOrder(bookId) ?? 0;
}
