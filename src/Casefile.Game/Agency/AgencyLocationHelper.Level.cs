/*
 * Shows the room character's loyalty levels and collects their rewards, reading quest states from
 * _questManager. A quest refresh goes through UpdateProgressUI, which refreshes the reward rows
 * and then sets the number and the bar. A tapped row goes to OnCollectQuest, which may start a
 * dialogue, shows the reward pop-up and ends in Collect, where the server is told and the widget
 * redrawn. _collectingQuest spans that path so that a second reward cannot start meanwhile.
 * ListenToLevel attaches the menu buttons, and on detaching also drops the name subscriptions.
 */
using Casefile.Game.Net.Wire;
using System.Globalization;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Sdk;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Agency;

// The room character's loyalty level: the widget with its bar, the level-reward menu and collecting a level's reward.
public partial class AgencyLocationHelper
{
    public const string LoyaltySuffix = "_loyalty";
    public const string LoyaltyTriggerPrefix = "loyalty_progress_";
    public const string InProgressTerm = "ui/agency_reputation/reward_inProgress";
    public const string CompleteEvent = "QUEST_COMPLETE";
    public const string DialogueAttribute = "dialogueId";
    public const string BookAttribute = "bookId";
    public const string InfoPrefix = "ui/windows/agency/character_info/";
    public const float ProgressTweenSeconds = 1f;

#pragma warning disable SA1401, SA1307, IDE1006 // the template's field names
    public bool hasReputation;
    public GameObject? questGrp;
    public GameObject? reputationParent;
    public Slider? progress;
    public Image? progressFill;
    public GameObject? reputationGrp;
    public Label? reputationNum;
    public GameObject? questRewardGrp;
    public GameObject? rewardPimp;
    public Button? questRewardBtn;
    public GameObject? questBubbleGrp;
    public Label? questBubbleTxt;
    public string questBubbleTerm = "ui/windows/agency/daily/reputation_bubble";
    public string[] questBubbleTerms = [];
    public string[] questBubbleRoomTerms = [];

    public GameObject? levelRewardWindow;
    public Button? levelRewardMenuCloseBtn;
    public UIAgencyReputationRewardItem? rewardItemTemplate;
    public RectTransform? rewardItemsContainer;
    public ScrollRect? _rewardsScrollRect;
    public RectTransform? _scrollRectransform;
    public CharacterView? levelRewardMenuCharacterView;
    public GameObject? levelRewardCharacterGroup;
    public Label? levelRewardMenuInfoNameTxt;
    public Label? levelRewardMenuInfoDescriptionTxt;
    public Label? levelRewardMenuInfoAgeTxt;
    public Label? levelRewardMenuInfoZodiacTxt;
    public Image? levelRewardMenuInfoZodiacIcon;
    public Label? levelRewardMenuInfoBirthdayTxt;
    public GameObject? levelRewardPetsGroup;
    public Label? petNameFirst;
    public Label? petAgeFirst;
    public Label? petJobFirst;
    public Label? petNameSecond;
    public Label? petAgeSecond;
    public Label? petJobSecond;
#pragma warning restore SA1401, SA1307, IDE1006

    /// <summary>
    /// Holds the name-change subscriptions made in FillInfoCard so that StopListeningToNames can
    /// drop them together.
    /// </summary>
    private readonly Subscriptions _names = new();

    [Inject]
    private BankManager _bankManager = null!;

    [Inject]
    private DialogueManager _dialogueManager = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private GameManager _gameManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private UIAgencyReputationRewardItem.Factory _rewardItemFactory = null!;

    /// <summary>
    /// Row i shows entry i of the loyalty quest list; UpdateLevelRewardItems keeps the two in step.
    /// </summary>
    [NotCloned]
    private readonly List<UIAgencyReputationRewardItem> _levelRewardItemsList = new();

    [NotCloned]
    private readonly ZodiacProccesser _zodiacProccesser = new();

    [NotCloned]
    private readonly Random _random = new();

    /// <summary>
    /// Raised in OnCollectQuest and lowered when Collect has both answers or when the pop-up fails;
    /// an exit that did neither would block later rewards in this room.
    /// </summary>
    [NotCloned]
    private bool _collectingQuest;

    /// <summary>
    /// FillInfoCard runs on every refresh, so this flag keeps it from subscribing again each time.
    /// </summary>
    [NotCloned]
    private bool _listensToNames;

    /// <summary>The level-reward menu is open.</summary>
    public bool IsRewardWindowActive => levelRewardWindow?.ActiveSelf == true;

    /// <summary>The button of the first level ready to collect, or null (the tutorial points at it).</summary>
    public Button? LevelRewardButton => _levelRewardItemsList.FirstOrDefault(r => r.State == QuestManager.StateReady)?.Button;

    public IReadOnlyList<string> QuestBubbleRoomTerms => questBubbleRoomTerms;

    /// <summary>The reward rows, in level order.</summary>
    public IReadOnlyList<UIAgencyReputationRewardItem> LevelRewardItems => _levelRewardItemsList;

    /// <summary>A level's reward is being collected.</summary>
    public bool IsCollecting => _collectingQuest;

    /// <summary>The share the level bar is heading to.</summary>
    public float ProgressTarget { get; private set; }

    /// <summary>
    /// Levels belong to the first character, also in a room that shows two.
    /// </summary>
    private string LoyaltyCharacter => _characterId;

    /// <summary>After a quest refresh: the level widget, in rooms that have one.</summary>
    public void UpdateQuests(TriggerData? trigger)
    {
        if (hasReputation)
        {
            UpdateProgressUI();
        }
    }

    /// <summary>The level number and the bar of the level being earned; hidden with no level under way.</summary>
    public void UpdateProgressUI()
    {
        if (!hasReputation)
        {
            questGrp?.SetActive(false);
            return;
        }

        // Rows are refreshed before the branch below, so they are up to date even when no level is
        // in progress.
        UpdateLevelRewardItems();
        var current = _questManager.GetLoyaltyQuest(LoyaltyCharacter, QuestManager.StateInProgress);
        var list = _questManager.GetLoyaltyQuests(LoyaltyCharacter);
        var ready = _questManager.HasLoyaltyQuestReady(LoyaltyCharacter);
        rewardPimp?.SetActive(ready);
        questRewardGrp?.SetActive(ready);
        // No level in progress means that the rest are collected or waiting to be collected; only
        // a waiting one keeps the widget visible.
        if (current is null)
        {
            // The last level ready to collect keeps the widget, so its reward button still leads to it.
            questGrp?.SetActive(ready);
            reputationGrp?.SetActive(false);
            // With no current level to take the order from, the number shown is the count of
            // levels, or 0 without a list.
            SetLabel(reputationNum, list?.Count.ToString(CultureInfo.InvariantCulture) ?? "0");
            ProgressTarget = 1f;
            progress?.SetValueWithoutNotify(1f);
            if (progressFill is not null)
            {
                progressFill.FillAmount = 1f;
            }

            return;
        }

        SetLabel(questBubbleTxt, BubbleText());
        questBubbleGrp?.SetActive(false);
        var task = TaskOf(current);
        // The number's group hides once the task is full, for example at 25 of 25, and also when
        // the quest has no task.
        reputationGrp?.SetActive(task is not null && task.progress < task.total);
        SetLabel(reputationNum, current.attributes?.GetValueOrDefault(QuestManager.OrderAttribute) ?? string.Empty);
        ProgressTarget = LevelShare(current, list);
        // Unlike the full bar above, this one may be animated, so ProgressTarget is already at the
        // new share while the fill is still moving.
        MoveBar(ProgressTarget);
        questGrp?.SetActive(true);
    }

    /// <summary>
    /// How far the level being earned has come, measured from the level before it: the tasks count
    /// cumulatively, so the previous level's total is taken off both sides.
    /// </summary>
    public static float LevelShare(QuestListResponse.Quest current, IReadOnlyList<QuestListResponse.Quest>? list)
    {
        ArgumentNullException.ThrowIfNull(current);
        var order = QuestManager.OrderOf(current);
        // The previous level is found by its order number, not by its position in the list. The
        // first level finds none, and its previous total then counts as 0.
        var previous = list?.FirstOrDefault(q => q is not null && QuestManager.OrderOf(q) + 1 == order);
        var task = TaskOf(current);
        // Progress 16 of 25 after a previous total of 10 stands for 6 earned out of 15, not 16 out
        // of 25.
        return ProgressShare.Of(task?.progress ?? 0, task?.total ?? 0, TaskOf(previous)?.total ?? 0);
    }

    /// <summary>One row per level and the character's info card; rows are rebuilt when the number of levels changes.</summary>
    public void UpdateLevelRewardItems()
    {
        var list = _questManager.GetLoyaltyQuests(LoyaltyCharacter);
        // A null or empty list leaves the present rows and card as they are.
        if (list is not { Count: > 0 })
        {
            return;
        }

        FillInfoCard();
        // Matching counts let the rows be reused and only refilled; a differing count drops them
        // all, and the block below builds new ones.
        if (_levelRewardItemsList.Count != list.Count)
        {
            foreach (var row in _levelRewardItemsList)
            {
                // The handler goes first, so a row being destroyed can no longer start a
                // collection.
                row.OnClick = null;
                SceneObject.Destroy(row.GameObject);
            }

            _levelRewardItemsList.Clear();
        }

        // True on the first fill and right after a clear. Without a template or container no rows
        // are made, and the loop below does nothing.
        if (_levelRewardItemsList.Count == 0 && rewardItemTemplate is not null && rewardItemsContainer is not null)
        {
            foreach (var _ in list)
            {
                var row = _rewardItemFactory.Create(rewardItemTemplate, rewardItemsContainer);
                row.GameObject.SetActive(true);
                row.OnClick = OnRewardRowClick;
                _levelRewardItemsList.Add(row);
            }
        }

        // At this point there are either no rows or exactly one per level, so list[i] stays in
        // range.
        for (var i = 0; i < _levelRewardItemsList.Count; i++)
        {
            var quest = list[i];
            _levelRewardItemsList[i].SetData(quest.id ?? string.Empty, quest.attributes?.GetValueOrDefault(QuestManager.OrderAttribute), quest.state, quest.reward);
        }

        // The forced layout gives the rows their positions at once, which SetScrollCentre reads
        // straight after when the menu opens.
        if (rewardItemsContainer is not null && rewardItemsContainer.GameObject.ActiveInHierarchy)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(rewardItemsContainer);
        }
    }

    /// <summary>The level-reward menu over the room, scrolled to the level to collect or the one being earned.</summary>
    public void LevelRewardMenuOpen()
    {
        if (_tutorialManager.IsClickDisabled(questRewardBtn))
        {
            return;
        }

        // The setter also hides the decor list and brings the room menu back, so the reward menu
        // does not open over edit mode.
        RoomEditMode = false;
        CustomizeCharacterHandleHide();
        // Shown first: the rows are laid out only on screen, and the centring reads where they stand.
        levelRewardWindow?.SetActive(true);
        UpdateLevelRewardItems();
        SetScrollCentre();
    }

    /// <summary>Closes the level-reward menu; over the bank it closes the bank instead.</summary>
    public void LevelRewardMenuExit()
    {
        // The bank is handled before the tutorial check, so it can be closed even while the
        // tutorial holds the menu's close button.
        if (_manager?.Window is { BankIsOpen: true })
        {
            _manager.CloseBank();
            return;
        }

        if (_tutorialManager.IsClickDisabled(levelRewardMenuCloseBtn))
        {
            return;
        }

        // 1 is the top of the list, so the menu does not keep its old scroll position.
        if (_rewardsScrollRect is not null)
        {
            _rewardsScrollRect.VerticalNormalizedPosition = 1f;
        }

        levelRewardWindow?.SetActive(false);
        _manager?.LevelRewardMenuExit();
    }

    /// <summary>Scrolls the rows so the first ready level, else the level being earned, comes into view; else to the top.</summary>
    public void SetScrollCentre()
    {
        if (_rewardsScrollRect is null)
        {
            return;
        }

        // A reward waiting to be collected comes before the level being earned; within each state
        // the lowest row wins, as rows are in level order.
        var target = _levelRewardItemsList.FirstOrDefault(r => r.State == QuestManager.StateReady)
            ?? _levelRewardItemsList.FirstOrDefault(r => r.State == QuestManager.StateInProgress);
        var content = _rewardsScrollRect.Content;
        var viewport = _scrollRectransform ?? _rewardsScrollRect.Viewport;
        if (target is null || content is null || viewport is null)
        {
            _rewardsScrollRect.VerticalNormalizedPosition = 1f;
            return;
        }

        // The distance the content can travel: content 1000 high in a viewport of 400 leaves 600.
        var room = content.Rect.Height - viewport.Rect.Height;
        var first = RowRect(_levelRewardItemsList[0]);
        var row = RowRect(target);
        // Zero or less means that all rows fit. Leaving here also keeps the division below from
        // dividing by zero.
        if (room <= 0f || first is null || row is null)
        {
            _rewardsScrollRect.VerticalNormalizedPosition = 1f;
            return;
        }

        // With 600 to travel, the first row at Y -50 and the target at -350, d is -0.5 and the
        // position 0.5, halfway down. A target at -800 gives d -1.25, and 1 - 1.25 is clamped to
        // 0, the bottom.
        var d = (row.AnchoredPosition.Y - first.AnchoredPosition.Y) / room;
        _rewardsScrollRect.VerticalNormalizedPosition = Math.Clamp(1f - Math.Abs(d), 0f, 1f);
    }

    /// <summary>Collects a ready level's reward once: its dialogue, the reward pop-up, then the server.</summary>
    public void OnCollectQuest(string id, bool loyalty)
    {
        // Each kind of quest needs its own flag on the room: hasReputation for loyalty,
        // hasAffection otherwise.
        if (loyalty ? !hasReputation : !hasAffection)
        {
            return;
        }

        var quests = loyalty ? _questManager.GetLoyaltyQuests(LoyaltyCharacter) : _questManager.GetAffectionQuests(LoyaltyCharacter);
        // The state is looked up again by id rather than taken from the tapped row, so an unknown
        // id or a level that is not ready ends here.
        if (quests?.FirstOrDefault(q => q.id == id) is not { state: QuestManager.StateReady } quest)
        {
            return;
        }

        // True only if the quest names a dialogue and that dialogue really started; it decides
        // whether the pop-up has to wait.
        var talking = quest.attributes?.GetValueOrDefault(DialogueAttribute) is { Length: > 0 } dialogue
            && _dialogueManager.TryStartDialogue(dialogue, characterView?.GameObject);

        // A quest that names a book closes the menu through the usual exit, with its bank and
        // tutorial checks.
        if (quest.attributes?.GetValueOrDefault(BookAttribute) is { Length: > 0 })
        {
            LevelRewardMenuExit();
        }

        // From here on just one collection may run; a further call stops until the flag is
        // lowered.
        if (_collectingQuest)
        {
            return;
        }

        _collectingQuest = true;
        // The VIP reward replaces the normal one and is not added to it: with 10 normal and 20
        // VIP, a VIP player gets 20. A quest without a VIP reward gives everyone the normal one.
        var map = _bankManager.IsVipPlayer && quest.vipReward is not null ? quest.vipReward : quest.reward;
        // With nothing to show, the pop-up is skipped, but the level must still be collected on
        // the server.
        if (map is not { Count: > 0 })
        {
            Collect(quest);
            return;
        }

        if (talking)
        {
            // The reward comes when the talk is over, not under it.
            AfterDialogue(() => ShowReward(quest, map));
        }
        else
        {
            ShowReward(quest, map);
        }
    }

    private void ShowReward(QuestListResponse.Quest quest, Dictionary<string, int> map)
    {
        // Each entry of the map becomes one reward, tagged with the room's id for analytics.
        var rewards = map.Select(entry => new RewardData
        {
            Id = entry.Key,
            Count = entry.Value,
            Stats = new RewardData.Analytics { Source = "Quest", Params = { ["room_id"] = _room?.Id } },
        }).ToList();
        // Collect runs from the callback given to the pop-up. If showing it fails, the flag is
        // lowered so that the player can tap the level again.
        RewardPopUp.ShowContent(_uiManager, content => content.SetData(rewards, null, true), () => Collect(quest))
            .Catch(e =>
            {
                _gameLogger.NetLogException(e);
                _collectingQuest = false;
            });
    }

    private void AfterDialogue(Action then)
    {
        // Declared before Hidden because the handler captures it, while its value only arrives
        // when Subscribe returns.
        IDisposable? listening = null;
        void Hidden(Enums.UIBaseType type)
        {
            // The event reports every kind of UI being hidden, so anything but the dialogue is
            // ignored and the wait goes on.
            if (type == Enums.UIBaseType.DialoguePopUp)
            {
                // Unsubscribing before the continuation makes it run once, even if another
                // dialogue is hidden later.
                listening?.Dispose();
                then();
            }
        }

        listening = _eventManager.OnUiHide.Subscribe(Hidden);
    }

    // A tapped row: the level being earned says so; every tap then tries to collect.
    private void OnRewardRowClick(string id)
    {
        // The id is looked up in the current list, so the message follows the quest's present
        // state; for a level in progress the collect call below then does nothing.
        if (_questManager.GetLoyaltyQuests(LoyaltyCharacter)?.FirstOrDefault(q => q.id == id) is { state: QuestManager.StateInProgress })
        {
            _uiManager.ShowFlyText(Transform, LocalizationUtils.GetTranslation(_localization, InProgressTerm, "English"), null);
        }

        OnCollectQuest(id, true);
    }

    // The server counts the level first, then gives its reward; the widget is redrawn whatever the answers.
    private void Collect(QuestListResponse.Quest quest) =>
        _questManager.TriggerDailyQuestLight(LoyaltyTriggerPrefix + LoyaltyCharacter)
            .Finally(() => _questManager.CollectQuest(quest.id ?? string.Empty).Finally(() =>
            {
                // Lowered before the redraw and outside the alive check, so neither can leave it
                // raised.
                _collectingQuest = false;
                _pluginsManager.LogAmplitudeEvent(CompleteEvent, new Dictionary<string, object?> { ["id"] = quest.id });
                // The room may have been destroyed while the server answered. Only the redraw
                // needs it; the event below goes out either way.
                if (SceneObject.IsAlive(this))
                {
                    UpdateProgressUI();
                }

                _eventManager.HandleQuestLightTrigger();
            }));

    private void MoveBar(float share)
    {
        // Without a fill image there is nothing to animate, so the slider jumps to the share.
        if (progressFill is null)
        {
            progress?.SetValueWithoutNotify(share);
            return;
        }

        // An earlier move may still be running; left alive, it would write to the fill against the
        // new one.
        _tweens.KillTweens(progressFill);
        // A hidden room gets its final values at once, so the bar is already right when the room
        // is shown.
        if (!GameObject.ActiveInHierarchy)
        {
            progress?.SetValueWithoutNotify(share);
            progressFill.FillAmount = share;
            return;
        }

        // The slider holds the last settled share, so a smaller one means a new level: from 0.8 to
        // 0.1 the fill is emptied and grows from 0 to 0.1 instead of sliding back.
        if (progress is not null && progress.Value > share)
        {
            // A new level has begun: the bar starts again from empty.
            progress.SetValueWithoutNotify(0f);
            progressFill.FillAmount = 0f;
            _tweens.FillAmount(progressFill, share, ProgressTweenSeconds).SetTarget(progressFill);
            return;
        }

        // The slider follows only when the fill arrives, so until then it keeps the old share for
        // the comparison above.
        _tweens.FillAmount(progressFill, share, ProgressTweenSeconds).SetTarget(progressFill)
            .OnComplete(() => progress?.SetValueWithoutNotify(share));
    }

    private string BubbleText()
    {
        // The upper bound of Next is exclusive, so 3 terms give an index from 0 to 2. An empty
        // array falls back to the single questBubbleTerm.
        var term = questBubbleTerms.Length > 0 ? questBubbleTerms[_random.Next(questBubbleTerms.Length)] : questBubbleTerm;
        return StringUtils.Replace(_localization.Translate(term), new Dictionary<string, string?>
        {
            ["PLAYER_NAME"] = _gameManager.PlayerName,
            ["AGENCY_NAME"] = "\"" + _gameManager.PlayerAgencyName + "\"",
        });
    }

    private void FillInfoCard()
    {
        // A pet room shows two short cards, one for each character id; with an empty second id
        // SetInfo blanks the second card.
        if (PetRoom)
        {
            levelRewardCharacterGroup?.SetActive(false);
            levelRewardPetsGroup?.SetActive(true);
            SetInfo(petNameFirst, _characterId, "/name");
            SetInfo(petJobFirst, _characterId, "/description");
            SetInfo(petAgeFirst, _characterId, "/age");
            SetInfo(petNameSecond, _characterIdSecond, "/name");
            SetInfo(petJobSecond, _characterIdSecond, "/description");
            SetInfo(petAgeSecond, _characterIdSecond, "/age");
            return;
        }

        levelRewardCharacterGroup?.SetActive(true);
        levelRewardPetsGroup?.SetActive(false);
        // The player's card depends on names that can change while the room exists, so it also
        // subscribes to those changes; other characters use translated texts alone.
        if (_characterId == UIAgency.PlayerCharacter)
        {
            if (!_listensToNames)
            {
                _listensToNames = true;
                _eventManager.OnPlayerChangeName.Subscribe(FillPlayerInfo, _names);
                _eventManager.OnPlayerChangeAgencyName.Subscribe(FillPlayerInfo, _names);
            }

            FillPlayerInfo();
            return;
        }

        SetInfo(levelRewardMenuInfoNameTxt, _characterId, "/name");
        SetInfo(levelRewardMenuInfoDescriptionTxt, _characterId, "/description");
        SetInfo(levelRewardMenuInfoAgeTxt, _characterId, "/age");
        SetInfo(levelRewardMenuInfoZodiacTxt, _characterId, "/zodiac");
        SetInfo(levelRewardMenuInfoBirthdayTxt, _characterId, "/birthday");
        if (levelRewardMenuInfoZodiacIcon is not null)
        {
            // The icon is picked by character id through the zodiac helper, apart from the
            // translated zodiac text.
            levelRewardMenuInfoZodiacIcon.Sprite = _assetManager.GetMainUiSprite(_zodiacProccesser.GetZodiacSpriteByPartnerID(_characterId));
        }
    }

    private void FillPlayerInfo()
    {
        SetLabel(levelRewardMenuInfoNameTxt, _gameManager.PlayerName ?? string.Empty);
        // The translated description carries a placeholder for the agency name, so it must be
        // filled again whenever that name changes.
        SetLabel(
            levelRewardMenuInfoDescriptionTxt,
            StringUtils.Replace(
                LocalizationUtils.GetTranslation(_localization, InfoPrefix + UIAgency.PlayerCharacter + "/description", "English"),
                new Dictionary<string, string?> { ["AGENCY_NAME"] = _gameManager.PlayerAgencyName }));
        // The player's card has no age, zodiac or birthday, so these are blanked and the icon is
        // hidden.
        SetLabel(levelRewardMenuInfoAgeTxt, string.Empty);
        SetLabel(levelRewardMenuInfoZodiacTxt, string.Empty);
        SetLabel(levelRewardMenuInfoBirthdayTxt, string.Empty);
        levelRewardMenuInfoZodiacIcon?.GameObject.SetActive(false);
    }

    private void StopListeningToNames()
    {
        if (_listensToNames)
        {
            // Lowering the flag lets the next FillInfoCard subscribe again after the release.
            _listensToNames = false;
            _names.Release();
        }
    }

    /// <summary>
    /// Call it in pairs, like ListenToEditControls. Name subscriptions are not made here but on the
    /// first fill of the player's card, so only the detach deals with them.
    /// </summary>
    private void ListenToLevel(bool listen)
    {
        if (listen)
        {
            questRewardBtn?.OnClick.AddListener(LevelRewardMenuOpen);
            levelRewardMenuCloseBtn?.OnClick.AddListener(LevelRewardMenuExit);
        }
        else
        {
            questRewardBtn?.OnClick.RemoveListener(LevelRewardMenuOpen);
            levelRewardMenuCloseBtn?.OnClick.RemoveListener(LevelRewardMenuExit);
            StopListeningToNames();
        }
    }

    /// <summary>
    /// An empty id gives a blank label instead of a lookup under a key without a character;
    /// otherwise the key is the prefix, the id and the field, such as "/age".
    /// </summary>
    private void SetInfo(Label? label, string characterId, string field) =>
        SetLabel(label, characterId.Length == 0 ? string.Empty : LocalizationUtils.GetTranslation(_localization, InfoPrefix + characterId + field, "English"));

    private static void SetLabel(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    /// <summary>
    /// Uses the rect the row already holds, and searches its object for one only when that is null.
    /// </summary>
    private static RectTransform? RowRect(UIAgencyReputationRewardItem row) => row.CurrentRectTransform ?? row.GameObject.GetComponent<RectTransform>();

    /// <summary>
    /// Only the first task measures a level. A null quest, or one with no tasks, gives null, which
    /// callers read as zero or hide.
    /// </summary>
    private static QuestListResponse.Task? TaskOf(QuestListResponse.Quest? quest) => quest?.tasks is { Count: > 0 } tasks ? tasks[0] : null;
}
