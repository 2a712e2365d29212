using Casefile.Game.Core;

namespace Casefile.Game.Economy;

// The rewards a book offers for collected evidence and for characters met. The server grants;
// the client lists what is offered and asks for it. An absent book or chapter id means the open one.
public partial class RewardManager
{
    /// <summary>Evidence id to its reward (item id to count) in the chapter's evidence window.</summary>
    public Dictionary<string, Dictionary<string, int>> GetEvidenceRewards(string? bookId, string? chapterId, bool ignoreRewarded, bool onlyAvailable)
    {
        bookId ??= _bookManager.CurBookId;
        chapterId ??= _bookManager.CurChapterId;
        var result = new Dictionary<string, Dictionary<string, int>>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(bookId) || !_configManager.BookConfigData.TryGetValue(bookId, out var config))
        {
            return result;
        }

        var window = config.Windows?.EvidenceWindow?.FirstOrDefault(w => string.Equals(w.ChapterId, chapterId, StringComparison.OrdinalIgnoreCase));
        foreach (var item in window?.Items ?? [])
        {
            if (item.EvidenceId is not { } id
                || (ignoreRewarded && IsEvidenceRewarded(id, bookId, chapterId))
                || (onlyAvailable && !_inventoryManager.HasEvidence(bookId, id)))
            {
                continue;
            }

            // The test group's reward stands in the record for the rest of the run, as other
            // screens read the record and not this answer.
            if (_inventoryManager.abTest)
            {
                item.Reward = item.TestReward;
            }

            if (item.Reward is { Id: { } rewardId } reward)
            {
                result[id] = new Dictionary<string, int>(StringComparer.Ordinal) { [rewardId] = reward.Count };
            }
        }

        return result;
    }

    public Dictionary<string, int>? GetEvidenceReward(string id, string? bookId, string? chapterId, bool ignoreRewarded) =>
        GetEvidenceRewards(bookId, chapterId, ignoreRewarded, true).GetValueOrDefault(id);

    /// <summary>The server's progress of the book lists the evidence for the chapter.</summary>
    public bool IsEvidenceRewarded(string id, string? bookId, string? chapterId)
    {
        bookId ??= _bookManager.CurBookId;
        chapterId ??= _bookManager.CurChapterId;
        return chapterId is not null
            && _bookManager.GetBookProgress(bookId, true)?.evidences?.GetValueOrDefault(chapterId) is { } listed
            && listed.ContainsKey(id);
    }

    /// <summary>
    /// Asks for an evidence reward. Without <paramref name="onFailure"/>, <paramref name="onComplete"/> runs at
    /// the end whatever the answer; with it, a refused or failed claim runs <paramref name="onFailure"/> instead.
    /// </summary>
    public void TakeEvidenceReward(string id, string? bookId, string? chapterId, Action? onComplete, Action<Exception>? onFailure = null)
    {
        bookId ??= _bookManager.CurBookId ?? string.Empty;
        chapterId ??= _bookManager.CurChapterId ?? string.Empty;
        _networkManager.AppEvidenceRewardTake(bookId, chapterId, id)
            .Then(_networkManager.AppProfileGetRequest)
            .Then(() =>
            {
                _eventManager.HandleEvidenceRewardTaken();
                _analyticManager.LogEvent("evidenceReward", null);
            })
            .Then(() => onComplete?.Invoke(), error => Failed(error, onComplete, onFailure));
    }

    /// <summary>Character id to its reward in the book's characters window.</summary>
    public Dictionary<string, Dictionary<string, int>> GetCharacterRewards(string? bookId, bool ignoreRewarded, bool onlyAvailable)
    {
        bookId ??= _bookManager.CurBookId;
        var result = new Dictionary<string, Dictionary<string, int>>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(bookId) || !_configManager.BookConfigData.TryGetValue(bookId, out var config))
        {
            return result;
        }

        foreach (var item in config.CharactersWindowData?.ItemData ?? [])
        {
            if (item.CharacterId is not { } id
                || (ignoreRewarded && IsCharacterRewarded(id, bookId))
                || (onlyAvailable && !_inventoryManager.HasCharacter(bookId, id)))
            {
                continue;
            }

            if (_inventoryManager.abTest)
            {
                item.Reward = item.TestReward;
            }

            if (item.Reward is { Id: { } rewardId } reward)
            {
                result[id] = new Dictionary<string, int>(StringComparer.Ordinal) { [rewardId] = reward.Count };
            }
        }

        return result;
    }

    public Dictionary<string, int>? GetCharacterReward(string id, string? bookId, bool ignoreRewarded) =>
        GetCharacterRewards(bookId, ignoreRewarded, true).GetValueOrDefault(id);

    /// <summary>The server's progress of the book marks the character as met.</summary>
    public bool IsCharacterRewarded(string id, string? bookId) =>
        _bookManager.GetBookProgress(bookId ?? _bookManager.CurBookId, true)?.familiarChars?.GetValueOrDefault(id) == true;

    /// <summary>Claims a character's reward; the callbacks follow <see cref="TakeEvidenceReward"/>.</summary>
    public void TakeCharacterReward(string id, string? bookId, Action? onComplete, Action<Exception>? onFailure = null)
    {
        bookId ??= _bookManager.CurBookId ?? string.Empty;
        _networkManager.AppCharacterMetRequest(bookId, id)
            .Then(_networkManager.AppProfileGetRequest)
            .Then(() =>
            {
                _eventManager.HandleCharacterRewardTaken();
                _analyticManager.LogEvent("newHeroReward", null);
            })
            .Then(() => onComplete?.Invoke(), error => Failed(error, onComplete, onFailure));
    }

    private static void Failed(Exception error, Action? onComplete, Action<Exception>? onFailure)
    {
        if (onFailure is not null)
        {
            onFailure(error);
        }
        else
        {
            onComplete?.Invoke();
        }
    }

    // The reward window's showing, from its show until its hide starts, as the hub reports it.
    private bool _rewardWindowShown;

    private void HandleUiShow(Enums.UIBaseType type) => _rewardWindowShown |= type == Enums.UIBaseType.RewardWindow;

    private void HandleUiHide(Enums.UIBaseType type) => _rewardWindowShown &= type != Enums.UIBaseType.RewardWindow;

    /// <summary>The quest information pop-up, once the first daily quests are all ready.</summary>
    public void TryShowPopup()
    {
        if (!HasQuestInfoPopUpShownFirstTime)
        {
            if (!IsQuestReady("daily_login") || !IsQuestReady("make_free_choice") || !IsQuestReady("start_chapter"))
            {
                return;
            }

            HasQuestInfoPopUpShownFirstTime = true;
        }

        TryShowPopupWithChecks();
    }

    /// <summary>The daily quest of that key exists and is ready to collect.</summary>
    public bool IsQuestReady(string key) =>
        _questManager.DailyQuests.TryGetValue(key, out var quest) && quest?.state == QuestManager.StateReady;

    /// <summary>Shows the quest information pop-up in a chapter when the reward window is neither open nor moving.</summary>
    public void TryShowPopupWithChecks()
    {
        if (!IsNeedToShowQuestInfoPopUp || _sceneViewManager.CurrentViewType != Enums.SceneViewType.GameplayView)
        {
            return;
        }

        if (_rewardWindowShown)
        {
            return;
        }

        _eventManager.HandleShowWindowRequested(Enums.UIBaseType.QuestInfoPopUp, null);
    }
}
