/*
 * Shows one quest with its partner and lets the player ask for help with it or collect it. SetData
 * stores the quest and UpdateUI draws it; the action button runs OnReward, which hands over to
 * OnHelp until the quest is ready and then starts the collection. A collection ends in Finish and
 * UpdateQuest, which take the next quest from the quest manager and redraw the same window. The
 * quest, its character id and the collecting flag are the state these steps share. The nested
 * Template builds the widgets and assigns them to the public fields.
 */
using Casefile.Game.Characters;
using Casefile.Game.Net.Wire;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Sdk;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Quests;

/// <summary>
/// The current sequence quest with its partner: what to do, how far it is, its reward, and one
/// button that explains how to do it or, once ready, collects through the reward pop-up.
/// </summary>
public sealed class QuestSequencePopup : UIBase
{
    public const string headerTerm = "ui/windows/quest_sequence/header";
    public const string progressTerm = "ui/windows/quest_sequence/progress";
    public const string rewardTerm = "ui/windows/quest_sequence/reward";
    public const string helpBtnTerm = "ui/windows/quest_sequence/btn_help";
    public const string rewardBtnTerm = "ui/windows/quest_sequence/btn_reward";
    public const string CompleteEvent = "QUEST_COMPLETE";

#pragma warning disable SA1401 // the window's widgets, filled by its template
    public Button? rewardBtn;
    public Button? closeBtn;
    public CharacterView? characterView;
    public RectTransform? currencyParent;
    public CurrencyItem[] currency = [];
    public Label? headerTxt;
    public Label? titleTxt;
    public Label? rewardTxt;
    public Label? progressTxt;
    public Label? descriptionTxt;
    public Label? btnTxt;
#pragma warning restore SA1401

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private QuestManager _questManager = null!;

    [Inject]
    private BankManager _bankManager = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private QuestListResponse.Quest? _currentQuest;

    /// <summary>
    /// Follows from _currentQuest, so it must be set again wherever the quest changes, as SetData
    /// and UpdateQuest do; otherwise the old partner would stand beside the new quest.
    /// </summary>
    [NotCloned]
    private string _characterId = string.Empty;

    /// <summary>
    /// Set by the press that starts a collection and cleared by SetData, UpdateQuest or a failed
    /// pop-up. While it is set, OnReward ignores presses on a ready quest, so one quest is not
    /// collected twice.
    /// </summary>
    [NotCloned]
    private bool _collectingQuest;

    public QuestListResponse.Quest? CurrentQuest => _currentQuest;

    public string CharacterId => _characterId;

    public bool IsCollecting => _collectingQuest;

    protected override Button? BackButton => closeBtn;

    public override void SetData(object? data)
    {
        // A flag left over from an earlier showing would leave the reward button dead for the new
        // quest.
        _collectingQuest = false;
        // Data of another type, or null, becomes a null quest, which UpdateUI draws as empty texts
        // and 0 / 0.
        _currentQuest = data as QuestListResponse.Quest;
        _characterId = QuestManager.SequenceCharacterId(_currentQuest);
        UpdateUI();
    }

    /// <summary>
    /// Redraws the whole window from _currentQuest and _characterId without changing either, so it
    /// can be called again after any change; each read of the quest allows for null.
    /// </summary>
    public void UpdateUI()
    {
        if (characterView is not null)
        {
            characterView.GameObject.SetActive(true);
            characterView.SetDataWithoutSnapshot(_characterId, CharacterView.Neutral, false, false);
        }

        SetText(headerTxt, Term(headerTerm));
        var quest = _currentQuest;
        // Progress is taken from the first task only; a missing or empty task list leaves it null
        // and the line falls back to zeros.
        var task = quest?.tasks is { Count: > 0 } tasks ? tasks[0] : null;
        SetText(titleTxt, quest?.localizedStrings?.GetValueOrDefault("title") ?? string.Empty);
        SetText(descriptionTxt, quest?.localizedStrings?.GetValueOrDefault("description") ?? string.Empty);
        // With progress 2 and total 5 this reads as the translated term followed by "2 / 5".
        SetText(progressTxt, string.Format(CultureInfo.InvariantCulture, "{0} {1} / {2}", Term(progressTerm), task?.progress ?? 0, task?.total ?? 0));
        // A null quest also counts as not completed, so the button stays visible with the help
        // text, though OnReward then does nothing.
        rewardBtn?.GameObject.SetActive(quest?.state != QuestManager.StateCompleted);
        SetText(btnTxt, Term(quest?.state == QuestManager.StateReady ? rewardBtnTerm : helpBtnTerm));
        SetText(rewardTxt, Term(rewardTerm));
        CurrencyItem.FillAll(currency, quest?.reward, id => _assetManager.GetMainUiSprite(id), "+ {0}");
        // The rebuild waits until the new texts and currency cells are in place. The parent is
        // checked when the delayed call runs, not when it is scheduled.
        _timeManager.DelayedCall(0.01f, () =>
        {
            if (currencyParent is not null)
            {
                LayoutRebuilder.ForceRebuildLayoutImmediate(currencyParent);
            }
        });
    }

    public void OnReward()
    {
        if (_tutorialManager.IsClickDisabled(rewardBtn) || _currentQuest is not { } quest)
        {
            return;
        }

        // A quest in any state but ready turns the press into a request for help, and the
        // collecting flag is left alone.
        if (quest.state != QuestManager.StateReady)
        {
            OnHelp();
            return;
        }

        if (_collectingQuest)
        {
            return;
        }

        // Raised before any asynchronous work begins, so a second press during the pop-up or the
        // request stops at the check above.
        _collectingQuest = true;
        // Read now because the callbacks run later and must name the quest that was pressed, even
        // if _currentQuest has changed by then.
        var id = quest.id ?? string.Empty;
        // A VIP player gets the VIP map where the quest has one; everyone else, and a VIP without
        // such a map, gets the ordinary reward.
        var map = _bankManager.IsVipPlayer && quest.vipReward is not null ? quest.vipReward : quest.reward;
        // Without a reward map there is nothing to present, so the quest is collected directly.
        // Finally runs Finish after a failure as well, which also releases the collecting flag.
        if (map is null)
        {
            _questManager.CollectQuest(id).Finally(() => Finish(id));
            return;
        }

        // Each map entry becomes one reward, so a map of two currencies gives a list of two, all
        // marked with the same analytics source.
        var rewards = map.Select(entry => new RewardData { Id = entry.Key, Count = entry.Value, Stats = new RewardData.Analytics { Source = "Quest" } }).ToList();
        // The collection starts from the callback handed to the pop-up, not here. If the chain
        // fails, the error is logged and the flag is cleared so that the player can press again.
        RewardPopUp.ShowContent(_uiManager, content => content.SetData(rewards, null, true), () => _questManager.CollectQuest(id).Finally(() => Finish(id)))
            .Catch(error =>
            {
                _gameLogger.NetLogException(error);
                _collectingQuest = false;
            });
    }

    /// <summary>
    /// The first task's type chooses the help; with no quest, no task or no type an empty string is
    /// passed.
    /// </summary>
    public void OnHelp()
    {
        var type = _currentQuest?.tasks is { Count: > 0 } tasks ? tasks[0].type : null;
        _tutorialManager.ShowGameHelp(type ?? string.Empty);
    }

    /// <summary>
    /// A failed hide is swallowed, so closing raises no error to the caller.
    /// </summary>
    public void OnClose() => _uiManager.Hide(Enums.UIBaseType.QuestSequencePopup).Catch(_ => { });

    /// <summary>Forgets the collected quest, shows the next of the sequence and tells the bar to redraw.</summary>
    public void UpdateQuest()
    {
        _currentQuest = null;
        _collectingQuest = false;
        // The quest and the character id are both replaced before the trigger and the redraw, so a
        // handler that reads CurrentQuest or CharacterId already sees the new pair.
        _currentQuest = _questManager.GetCurrentSequenceQuest();
        _characterId = QuestManager.SequenceCharacterId(_currentQuest);
        _eventManager.HandleQuestSequenceUpdateTrigger();
        UpdateUI();
    }

    protected override void RegisterRuntimeHandlers()
    {
        rewardBtn?.OnClick.AddListener(OnReward);
        closeBtn?.OnClick.AddListener(OnClose);
    }

    /// <summary>
    /// Must mirror RegisterRuntimeHandlers; a listener left behind would make one press run its
    /// handler twice after the next registration.
    /// </summary>
    protected override void RemoveRuntimeHandlers()
    {
        rewardBtn?.OnClick.RemoveListener(OnReward);
        closeBtn?.OnClick.RemoveListener(OnClose);
    }

    protected override IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        if (GameObject.FindChild("Container") is { } container)
        {
            // The group added at the first showing is found and reused at later ones. Its alpha
            // goes to 0 before the container is activated, so the card does not flash at full
            // strength before the fade.
            var group = container.GetComponent<CanvasGroup>() ?? container.AddComponent<CanvasGroup>();
            group.Alpha = 0f;
            container.SetActive(true);
            _tweens.Fade(group, 1f, 0.75f).SetTarget(group);
        }

        // Matches the length of the fade, so the routine ends when the card is fully visible; the
        // wait also runs when there is no container.
        yield return new WaitForSeconds(0.75f);
    }

    protected override IEnumerator DoHideAnimation()
    {
        GameObject.SetActive(false);
        yield break;
    }

    /// <summary>
    /// Common end of both ways to collect: logs the event with the id of the pressed quest, then
    /// moves on to the next one.
    /// </summary>
    private void Finish(string id)
    {
        _pluginsManager.LogAmplitudeEvent(CompleteEvent, new Dictionary<string, object?> { ["id"] = id });
        UpdateQuest();
    }

    private string Term(string term) => RewardTexts.Term(_localization, term);

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    /// <summary>A paper card: the partner on the left, the quest's texts and reward on the right, the action button under them.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.QuestSequencePopup;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<QuestSequencePopup>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 560, out var root);
            Paint(root, theme.Shadow);
            var container = At(root, "Container", new Vector2(0.5f, 0.5f), new Vector2(900, 760));
            Paint(container, theme.Paper, sprites.Card, ImageType.Sliced);
            var portrait = At(container, "portrait", new Vector2(0f, 0.5f), new Vector2(300, 460), new Vector2(180, 20));
            // Clips the figure, which at 450 by 800 is larger than this 300 by 460 frame. It is
            // anchored and pivoted at its top edge, so the upper part stays in view and the rest
            // is cut off.
            portrait.GameObject.AddComponent<RectMask>();
            var view = CharacterView.Build(portrait, "character");
            var viewRect = (RectTransform)view.Transform;
            viewRect.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
            viewRect.Pivot = new Vector2(0.5f, 1f);
            viewRect.SizeDelta = new Vector2(450, 800);
            window.characterView = view;
            window.headerTxt = Line(container, "header", 0.92f, theme.HeaderSize, theme, FontStyle.Bold);
            window.titleTxt = Line(container, "title", 0.8f, theme.BodySize, theme, FontStyle.Bold);
            window.descriptionTxt = Line(container, "description", 0.66f, theme.SecondarySize, theme);
            window.progressTxt = Line(container, "progress", 0.52f, theme.SecondarySize, theme);
            window.rewardTxt = Line(container, "reward_label", 0.42f, theme.SecondarySize, theme);
            var row = At(container, "rewards", new Vector2(0.66f, 0.32f), new Vector2(480, 90));
            window.currencyParent = row;
            // Three cells centred at 0.18, 0.50 and 0.82 of the 480-wide row, about 154 apart, so
            // the 150-wide cells just clear each other. They start hidden until UpdateUI fills the
            // row.
            window.currency = Enumerable.Range(0, 3).Select(i =>
            {
                var cell = At(row, "currency" + i, new Vector2(0.18f + (i * 0.32f), 0.5f), new Vector2(150, 80));
                var item = cell.GameObject.AddComponent<CurrencyItem>();
                item.iconImg = Paint(At(cell, "icon", new Vector2(0.3f, 0.5f), new Vector2(56, 56)), Color.White);
                item.countTxt = Text(At(cell, "count", new Vector2(0.75f, 0.5f), new Vector2(90, 50)), string.Empty, theme.BodySize, theme.Ink);
                cell.GameObject.SetActive(false);
                return item;
            }).ToArray();
            (window.rewardBtn, window.btnTxt) = UiBuilder.Button(container, "action", theme.Primary(sprites.Card), new Vector2(0.66f, 0f), new Vector2(320, 80), new Vector2(0, 80));
            var (close, closeLabel) = UiBuilder.Button(container, "close", theme.Primary(sprites.Card), new Vector2(1f, 1f), new Vector2(56, 56), new Vector2(-40, -40));
            closeLabel.Text = "×";
            window.closeBtn = close;
            return window;
        }

        /// <summary>
        /// One left-aligned line of the right-hand column. Centred at 0.66 of the 900-wide card, it
        /// runs from 324 to 864, beginning about where the portrait ends; y is the height as a
        /// fraction of the card.
        /// </summary>
        private static Label Line(RectTransform card, string name, float y, float size, Theme theme, FontStyle style = FontStyle.Normal) =>
            Text(At(card, name, new Vector2(0.66f, y), new Vector2(540, 60)), string.Empty, size, theme.Ink, HorizontalAlignment.Left, style);
    }
}
