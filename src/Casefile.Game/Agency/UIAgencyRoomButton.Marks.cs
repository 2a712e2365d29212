/*
 * Draws the progress marks of a room button and handles its play-style counters. UpdateQuestActive
 * and UpdateAffectionProgress read the character's quest chains from QuestManager and hide their
 * group while the room is locked or a placeholder; SetData does not call them, but Unlock does.
 * The play styles are wired once by ListenToPlayStyles and refilled by UpdatePlayStyles on
 * enabling and with each redraw of the view. From the first enabling until destruction, a reward
 * event for this room redraws the loyalty mark.
 */
using Casefile.Game.Net.Wire;
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Tutorial;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Agency;

// The marks of a room button: the character's loyalty level with its progress, the affection (or battle
// pass) level, and on the player's own room the play-style counters that open their explanation.
public partial class UIAgencyRoomButton
{
    public const string AffectionTerm = "ui/windows/agency/character_info/affection";
    public const string MaxCounterTerm = "ui/windows/agency/affection/max_counter_text";
    public const string RewardReadyTerm = "ui/windows/agency/room_button/reward_ready";

#pragma warning disable SA1401 // the template's fields
    /// <summary>
    /// Parts left null are skipped by the drawing code, so a template may leave some of them out.
    /// </summary>
    public GameObject? questGrp;
    public GameObject? reputationGrp;
    public GameObject? questRewardGrp;
    public Label? rewardReadyText;
    public GameObject? bubbleQuestGrp;
    public GameObject? _pimp;
    public Label? reputationNum;
    public Image? levelCover;
    public Image? progressBar;
    public GameObject? affectionProgressGrp;
    public Image? affectionIcon;
    public Label? affectionProgressTxt;
    public GameObject? playStylesGrp;
    /// <summary>
    /// Empty by default, so the loops over it need no null check.
    /// </summary>
    public Playstyle[] playstyles = [];
#pragma warning restore SA1401

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private QuestManager _questManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    /// <summary>
    /// OnEnable can run many times; this keeps the reward event to one subscription for the life of
    /// the button.
    /// </summary>
    [NotCloned]
    private bool _listening;

    /// <summary>The loyalty bar's share of the current level (1 when no level is being earned).</summary>
    public float LoyaltyShare => progressBar?.FillAmount ?? 0f;

    /// <summary>The character's loyalty level: its number, the share earned, and whether a reward waits.</summary>
    public void UpdateQuestActive()
    {
        // The flags decide before any quest is looked up, so this must run again when the room
        // opens, as Unlock does.
        if (Locked || FakeLocked)
        {
            questGrp?.SetActive(false);
            return;
        }

        var current = _questManager.GetLoyaltyQuest(CharacterId, QuestManager.StateInProgress);
        var list = _questManager.GetLoyaltyQuests(CharacterId);
        if (current is not null)
        {
            var task = TaskOf(current);
            var (progress, total) = (task?.progress ?? 0, task?.total ?? 0);
            // Exactly one of the two groups shows: at 12 of 20 the level number, at 20 of 20 the
            // reward text, even though the quest's state is still in progress.
            reputationGrp?.SetActive(progress < total);
            SetText(reputationNum, current.attributes?.GetValueOrDefault(QuestManager.OrderAttribute) ?? string.Empty);
            questRewardGrp?.SetActive(progress >= total);
            SetText(rewardReadyText, Translate(RewardReadyTerm));
            // Asks about the whole chain, so an earlier level left uncollected keeps the mark on
            // while a later one is being earned.
            _pimp?.SetActive(_questManager.HasLoyaltyQuestReady(CharacterId));
            var previous = Previous(list, current);
            // Progress and totals are cumulative, so the previous level's total is passed as the
            // point where this level starts.
            SetShare(ProgressShare.Of(progress, total, TaskOf(previous)?.total ?? 0));
            bubbleQuestGrp?.SetActive(false);
        }
        else
        {
            // With no level in progress the number is the length of the chain, 0 if there is no
            // list, beside a full bar.
            SetText(reputationNum, (list?.Count ?? 0).ToString(CultureInfo.InvariantCulture));
            SetShare(1f);
            reputationGrp?.SetActive(true);
            bubbleQuestGrp?.SetActive(false);
            questRewardGrp?.SetActive(false);
            _pimp?.SetActive(_questManager.HasLoyaltyQuestReady(CharacterId));
        }

        // Switched on last, once its contents match the current quests.
        questGrp?.SetActive(true);
    }

    /// <summary>The affection level, on the battle pass when the partner has one: "Affection 2: 5 / 20", or the top level.</summary>
    public void UpdateAffectionProgress()
    {
        if (Locked || FakeLocked)
        {
            affectionProgressGrp?.SetActive(false);
            return;
        }

        // The battle pass replaces the affection chain entirely; the two are not mixed.
        var track = _questManager.HasBattlePassQuest(CharacterId) ? _questManager.GetBattlePassQuests(CharacterId) : _questManager.GetAffectionQuests(CharacterId);
        var current = track?.FirstOrDefault(q => q.state == QuestManager.StateInProgress);
        // Neither a level in progress nor any level to fall back on: there is nothing to show.
        if (current is null && track is not { Count: > 0 })
        {
            affectionProgressGrp?.SetActive(false);
            return;
        }

        // The check above guarantees a non-empty track when no level is in progress, so its last
        // entry can stand for the top level.
        var level = current ?? track![^1];
        var task = TaskOf(level);
        var before = TaskOf(Previous(track, level))?.total ?? 0;
        // Takes the previous level's total off both numbers: with 10 before, and progress 15 of
        // 30, the counter reads "5 / 20".
        var (progress, total) = ((task?.progress ?? 0) - before, (task?.total ?? 0) - before);
        var counter = current is not null
            ? string.Format(CultureInfo.InvariantCulture, "{0} / {1}", progress, total)
            : Translate(MaxCounterTerm);
        SetText(affectionProgressTxt, Translate(AffectionTerm) + " " + (level.attributes?.GetValueOrDefault(QuestManager.OrderAttribute) ?? string.Empty) + ": " + counter);
        affectionProgressGrp?.SetActive(true);
    }

    /// <summary>A tap on a play style: its mark and the agency's pop-up that explains it; an unknown id only clears the marks.</summary>
    public void PlayStyleClick(string id)
    {
        // Clears first, so at most one style stays marked, and an unknown id leaves none.
        ResetPlayStylesSelected();
        if (playstyles.FirstOrDefault(p => p.id == id) is { } style)
        {
            style.selected?.SetActive(true);
            // The pop-up is placed by the selection mark, or by the icon when the style has no
            // mark. Without an agency window only the mark changes.
            _ui?.PlayStylePopupOpen(style.id, style.selected?.Transform as RectTransform ?? style.icon?.RectTransform);
        }
    }

    public void ResetPlayStylesSelected()
    {
        foreach (var style in playstyles)
        {
            style.selected?.SetActive(false);
        }
    }

    protected override void OnEnable()
    {
        UpdatePlayStyles();
        if (!_listening)
        {
            // The subscription is not dropped on disabling, so a hidden button keeps its loyalty
            // mark current.
            _listening = true;
            _eventManager.OnAgencyReputationRewardAvailable.Subscribe(QuestRewardAvailable, _subscriptions);
        }
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            _subscriptions.Release();
        }
    }

    private void QuestRewardAvailable(string roomId)
    {
        // The event carries a room id and reaches every listening button; the others ignore it.
        if (roomId == RoomId)
        {
            UpdateQuestActive();
        }
    }

    // The player's own room counts each play style the stories have given.
    private void UpdatePlayStyles()
    {
        // Other rooms have no counters to fill. This relies on CharacterId, so SetData assigns it
        // before it redraws the view.
        if (CharacterId != UIAgency.PlayerCharacter)
        {
            return;
        }

        foreach (var style in playstyles)
        {
            SetSprite(style.icon, style.id);
            SetText(style.count, _inventoryManager.Count(style.id).ToString(CultureInfo.InvariantCulture));
        }

        // A refill also drops the current selection, so each redraw of the view clears a marked
        // style.
        ResetPlayStylesSelected();
    }

    private void ListenToPlayStyles()
    {
        foreach (var style in playstyles)
        {
            // The stored click shows that the style is already wired, so repeated SetData calls do
            // not make one tap open the pop-up twice.
            if (style.button is { } b && style.click is null)
            {
                // The id is copied at wiring time; changing style.id later would not change what
                // the tap opens.
                var id = style.id;
                style.click = () => PlayStyleClick(id);
                b.OnClick.AddListener(style.click);
            }
        }
    }

    private void SetShare(float share)
    {
        // The share is stored as given, without clamping. LoyaltyShare reads it back from the bar
        // and so gives 0 when there is no bar.
        if (progressBar is not null)
        {
            progressBar.FillAmount = share;
        }
    }

    private static QuestListResponse.Task? TaskOf(QuestListResponse.Quest? quest) => quest?.tasks is { Count: > 0 } tasks ? tasks[0] : null;

    // The link one order below, whose total the chain's cumulative count starts this one from.
    private static QuestListResponse.Quest? Previous(List<QuestListResponse.Quest>? list, QuestListResponse.Quest quest)
    {
        // A quest of order 3 looks for order 2 exactly; null for the first link or across a gap,
        // which callers count as a total of 0.
        var order = QuestManager.OrderOf(quest);
        return list?.FirstOrDefault(q => QuestManager.OrderOf(q) + 1 == order);
    }

    /// <summary>One play-style counter of the own room's button: its item id names its icon and its terms.</summary>
    [ClonedByValue]
    public sealed class Playstyle
    {
#pragma warning disable SA1401 // the template's fields
        public string id = string.Empty;
        public Image? icon;
        public Button? button;
        public GameObject? selected;
        public Label? count;

        /// <summary>
        /// Set by ListenToPlayStyles, both as the listener and as the sign that the button has one.
        /// </summary>
        [NotCloned]
        public Action? click;
#pragma warning restore SA1401
    }
}
