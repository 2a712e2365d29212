using System.Collections;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;

namespace Casefile.Game.Story.Commands;

/// <summary>What a line grants when the story moves on from it.</summary>
public abstract partial class SayLineCmd<T>
{
    public const string EnergyReward = "energy";
    public const string FeedbackFailedLog = "SayCmd Feedback Validation failed";
    public const string TriggerFailedLog = "SayCmd Trigger Validation failed";

    /// <summary>The item or reputation the record grants on this run: energy only for players in the energy test.</summary>
    protected RewardData? EffectiveReward(RewardData? reward) =>
        reward is { Id: EnergyReward } && !_inventoryManager.abTest ? null : reward;

    /// <summary>An option that carries the record's grants, with the reward this run may give; the record is left as it is.</summary>
    protected OptionData GrantsOf(OptionData source) => new()
    {
        Reward = EffectiveReward(source.Reward),
        AchievementId = source.AchievementId,
        EvidenceId = source.EvidenceId,
        Feedbacks = source.Feedbacks,
        Triggers = source.Triggers,
        Cost = source.Cost,
        OneUse = source.OneUse,
    };

    protected string BookId => _bookManager.CurBookId ?? string.Empty;

    protected string ChapterId => _bookManager.CurChapterData?.Id ?? _bookManager.CurChapterId ?? string.Empty;

    /// <summary>Under the energy test leaving a line costs one energy.</summary>
    protected void SpendEnergy(string vertexName)
    {
        if (!_inventoryManager.abTest)
        {
            return;
        }

        _eventManager.HandleEnergyChange(-1);
        _ledger.Spent(EnergyReward, 1, vertexName, "EnergySpend", BookId, ChapterId);
    }

    protected void Validate(string vertexName, Action? onSuccess, Action? onFailed, bool force) =>
        _bookManager.Story.Validate(new StoryStepReport(BookId, ChapterId, ValidationCmdType, vertexName, 0), onSuccess, onFailed is null ? null : _ => onFailed(), force)
            .Catch(e => GameLogger.Log("say validation " + vertexName + ": " + e.Message));

    /// <summary>Batched report of the line: the server learns of it with the next flush.</summary>
    protected void DefaultValidation(string vertexName) => Validate(vertexName, null, null, false);

    /// <summary>Feedback not yet given: validated at once, the drops shown after success; true when this path was taken.</summary>
    protected bool TryGiveFeedback(OptionData option, string vertexName)
    {
        if (option.Feedbacks is not { Length: > 0 } || FeedbackExists(vertexName))
        {
            return false;
        }

        Validate(vertexName, () => RunDetached(PutItemsForCmd(option, -1, vertexName)), () => GameLogger.LogError(FeedbackFailedLog), true);
        return true;
    }

    /// <summary>
    /// The reward of a line once its feedback is settled: an item once per vertex, a reputation once
    /// per vertex and reputation for the characters the line may reward; anything else is only reported.
    /// </summary>
    protected IEnumerator GiveReward(RewardData? reward, string vertexName, string speaker, bool alreadyGained)
    {
        if (reward is not { Id: { } id })
        {
            DefaultValidation(vertexName);
            yield break;
        }

        var book = _bookManager.CurBookConfig;
        if (book?.IsReputation(id) != true)
        {
            if (alreadyGained)
            {
                DefaultValidation(vertexName);
                yield break;
            }

            _ledger.Grant(id, reward.Count, vertexName, Economy.CommandCostRewardManager.VertexRewardSourceType);
            var progress = false;
            if (_configManager.MainConfigData?.FindItem(id) is { } item && _configManager.MainConfigData.IsItem(id))
            {
                ShowBubble(item.Icon, Translate(item.NameKey ?? id) + " +" + reward.Count);
                progress = ItemRewardMovesBar;
            }

            Validate(vertexName, null, null, true);
            yield return new WaitForSeconds(RewardWaitSeconds);
            if (progress && UiCharacterReputationProgress is { } bar)
            {
                yield return bar.UpdateProgress();
            }

            yield break;
        }

        var rep = book.FindReputation(id);
        var related = rep?.RelatedCharacterId;
        var accepted = related == PlayerCharacterId || (Style.AcceptsSpeakerReputation && related == speaker && !string.IsNullOrEmpty(speaker));
        var state = related is null ? null : _bookManager.CurBookState?.Characters.GetValueOrDefault(related);
        if (rep?.Id is not { } repId || !accepted || state is null || state.Reputation.IsAlreadyGained(ChapterId, vertexName, repId))
        {
            DefaultValidation(vertexName);
            yield break;
        }

        var showProgress = ReputationMovesBar(rep, speaker);
        var text = Translate(rep.NameKey ?? repId) + (rep.AliasCount < 0 ? " -" : " +") + reward.Count;
        var chapter = ChapterId;
        var done = false;
        var failed = false;
        Validate(vertexName, () =>
        {
            _ledger.RecordReputationGained(related, chapter, vertexName, repId, -1);
            GameLogger.Log("SayLine reward success " + vertexName + " " + repId);
            _networkManager.AppProfileGetRequest().Catch(_ => { }).Finally(() => done = true);
        }, () => failed = true, true);

        // A refused grant ends the step: nothing was recorded and its bubble never shows.
        while (!done && !failed)
        {
            yield return null;
        }

        if (!done)
        {
            yield break;
        }

        _bookHelper.UpdateMainHeroReputations(true);
        ShowBubble(rep.Icon, text);
        if (showProgress && UiCharacterReputationProgress is { } repBar)
        {
            yield return repBar.UpdateProgress();
        }
    }

    /// <summary>Whether an item bubble also refreshes the speaker's meter.</summary>
    protected virtual bool ItemRewardMovesBar => Style.HasReputationBar;

    /// <summary>Whether a reputation grant refreshes the speaker's meter.</summary>
    protected virtual bool ReputationMovesBar(ReputationData rep, string speaker) => Style.Anchor switch
    {
        Enums.SayDialogAnchor.Left => rep.Alias is { } alias && _bookManager.CurBookConfig?.FindReputation(alias) is { ShowProgressYou: true },
        Enums.SayDialogAnchor.Right => rep.RelatedCharacterId == speaker,
        _ => false,
    };

    /// <summary>A "+N" bubble over the line, which floats up and removes itself.</summary>
    protected void ShowBubble(Platform.Graphics.Sprite? icon, string text) => ShowBookBubble(showRewardContainer, icon, text);
}

/// <summary>The left, right, middle and narrator lines: their record is the chapter's line record of the vertex.</summary>
public abstract class SayCmd<T> : SayLineCmd<T>
    where T : SayCmd<T>
{
    [NotCloned]
    private Core.Config.SayCmdData? _record;

    /// <summary>The line's configuration record, while it is on screen.</summary>
    public Core.Config.SayCmdData? CurCmdData => _record;

    protected override void TakeRecord() => _record = _bookManager.CurBookConfig?.FindCmdForChapter(_bookManager.CurChapterId)?.SayCmdData?
        .FirstOrDefault(r => string.Equals(r?.CmdId, _vertexName, StringComparison.Ordinal));

    protected override void ForgetRecord() => _record = null;

    protected override void StartRewardStep() => RunDetached(TryGiveReward(_vertexName, _record, Line?.CharacterId ?? string.Empty));

    /// <summary>The reward step on the record of the line being left, taken when the step starts.</summary>
    public IEnumerator TryGiveReward(string vertexName, Core.Config.SayCmdData? record, string speaker)
    {
        var option = new OptionData
        {
            Reward = EffectiveReward(record?.Reward),
            AchievementId = record?.AchievementId,
            EvidenceId = record?.EvidenceId,
            Feedbacks = record?.Feedbacks,
        };
        SpendEnergy(vertexName);
        if (TryGiveFeedback(option, vertexName))
        {
            yield break;
        }

        var alreadyGained = FeedbackExists(vertexName);
        yield return PutItemsForCmd(option, -1, vertexName);
        yield return GiveReward(option.Reward, vertexName, speaker, alreadyGained);
    }
}
