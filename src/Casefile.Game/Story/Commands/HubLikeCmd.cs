using System.Collections;
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Tutorial;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// What the hub and the investigation share: a "sayMenu" record per vertex whose options they validate
/// (at once when the option is paid, rewarding or triggering, else in the batch), the typed text, the
/// reward bubble with its reputation mark, and the idle pulse on the second tick.
/// </summary>
public abstract class HubLikeCmd<T> : ChoiceCmd<T>
    where T : HubLikeCmd<T>
{
    public const string ValidationType = "sayMenu";
    public const float IdleSeconds = 5f;
    public const float RewardWaitSeconds = 0.3f;

#pragma warning disable SA1401 // the panel's widgets, filled when the panel is built
    public Label? dialogText;
#pragma warning restore SA1401

    [Inject]
    protected TutorialManager _tutorialManager = null!;

    [NotCloned]
    protected Core.Config.SayMenuCmdData? _curCmdData;

    [NotCloned]
    protected string _curSayDialogText = string.Empty;

    [NotCloned]
    protected float _helpTimer;

    [NotCloned]
    private IdleCue? _idleCue;

    public Core.Config.SayMenuCmdData? CurCmdData => _curCmdData;

    protected string BookId => _bookManager.CurBookId ?? string.Empty;

    protected string ChapterId => _bookManager.CurChapterId ?? string.Empty;

    protected OptionData? OptionAt(int option) => _curCmdData?.Options is { } list && option >= 0 && option < list.Length ? list[option] : null;

    protected override void Awake()
    {
        base.Awake();
        SetValidationCmdType(ValidationType);
    }

    protected override void OnDestroy()
    {
        SubscribeSecond(false);
        base.OnDestroy();
    }

    /// <summary>Types the text and stays not done: only the player's choice completes the command.</summary>
    protected override IEnumerator ExecuteCmd() => TypeText();

    /// <summary>Three more characters of the text become visible each frame.</summary>
    public IEnumerator TypeText()
    {
        if (dialogText is null || string.IsNullOrEmpty(_curSayDialogText))
        {
            yield break;
        }

        dialogText.Text = _curSayDialogText;
        dialogText.MaxVisibleCharacters = 0;
        var total = dialogText.Text.Length;
        while (dialogText.MaxVisibleCharacters < total)
        {
            dialogText.MaxVisibleCharacters = Math.Min(total, dialogText.MaxVisibleCharacters + 3);
            yield return null;
        }
    }

    public abstract void OnSecond(float dt);

    /// <summary>Subscribes the idle cue to the second tick (never twice), or takes it off.</summary>
    protected void SubscribeSecond(bool on) => (_idleCue ??= new IdleCue(OnSecond)).Subscribe(_eventManager, on);

    protected void Pulse(Transform target, float scale) => IdleCue.Pulse(_tweens, target, scale);

    protected bool IsClickDisabled(object? clicked) => _tutorialManager.IsClickDisabled(clicked);

    /// <summary>Whether the option's reward is a book reputation its related character has not yet gained here.</summary>
    public bool IsReputationNotGained(OptionData? data, int option)
    {
        if (data?.Reward?.Id is not { } id || BookConfig is not { } book || !book.IsReputation(id))
        {
            return false;
        }

        var related = book.FindReputation(id)?.RelatedCharacterId;
        return related is not null
            && _bookManager.CurBookState?.Characters.GetValueOrDefault(related) is { } state
            && !state.Reputation.IsAlreadyGained(ChapterId, CurVertexName, id, option);
    }

    /// <summary>
    /// Validates option <paramref name="option"/>: at once when it grants an ungained reputation, has a
    /// price not yet paid here, triggers or feedbacks, else in the batch with the free-choice quest.
    /// <paramref name="paid"/> runs after a success at once; a refusal hands the options back.
    /// </summary>
    protected void ValidateOption(int option, Action success, Action? paid)
    {
        var data = OptionAt(option);
        var cost = CostOf(data);
        var forced = StoryRuntime.IsForced(data is null ? null : StoryRuntime.ForUse(data, _inventoryManager.abTest, TestPricing.TestPriceWhereSet),
            PaidOptionExists(option), IsReputationNotGained(data, option));
        if (!forced)
        {
            ValidateChoice(option, false, cost, () =>
            {
                _ledger.FreeChoiceMade();
                success();
            }, () => SetInteractable(true));
            return;
        }

        ValidateChoice(option, true, cost, () =>
        {
            success();
            paid?.Invoke();
        }, () => SetInteractable(true));
    }

    public abstract void SetInteractable(bool enable);

    /// <summary>The option's reward as it holds now: an energy reward counts only in the energy test.</summary>
    protected RewardData? RewardOf(OptionData? data) =>
        !_inventoryManager.abTest && data?.Reward?.Id == "energy" ? null : data?.Reward;

    /// <summary>Whether the option's reward shows a bubble: a main item, or a reputation not yet gained here.</summary>
    protected bool GivesReward(OptionData? data, int option) =>
        RewardOf(data) is { Id: { } id } && (IsMainItem(id) || IsReputationNotGained(data, option));

    /// <summary>Grants the item or marks the reputation, shows its bubble, then moves the story on along <paramref name="option"/>.</summary>
    protected IEnumerator GiveReward(OptionData? data, int option)
    {
        if (RewardOf(data) is not { Id: { } id } reward)
        {
            yield break;
        }

        if (IsMainItem(id))
        {
            _ledger.Grant(id, reward.Count, CurVertexName, Economy.CommandCostRewardManager.PaidChoiceItemType);
            var (icon, text) = ItemBubble(reward);
            ShowBubble(showRewardContainer, icon, text, null);
        }
        else if (BookConfig?.FindReputation(id) is { } rep)
        {
            var sign = rep.AliasCount < 0 ? " -" : " +";
            ShowBubble(showRewardContainer, rep.UiIcon, Translate(rep.NameKey) + sign + reward.Count.ToString(CultureInfo.InvariantCulture), null);
            _bookHelper.SetActiveReputationsProgress(true);
            _ledger.RecordReputationGained(rep.RelatedCharacterId, ChapterId, CurVertexName, id, option);
        }

        yield return new WaitForSeconds(RewardWaitSeconds);
        _isDone = true;
        _bookHelper.UpdateMainHeroReputations(true);
        Story.Answer(option, whenIdle: true);
    }
}
