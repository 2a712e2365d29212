using System.Collections;
using Casefile.Game.Core;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// A right-hand line that carries a choice record of one option: its feedback, its quest triggers
/// and its reward are granted when the story moves on, reported as option 0 of a menu.
/// </summary>
public sealed partial class SayRightRewardCmd : SayLineCmd<SayRightRewardCmd>
{
    public const string MenuValidationType = "sayMenu";

#pragma warning disable SA1401 // the third piece of the bubble frame
    public Image? part3Image;
#pragma warning restore SA1401

    [NotCloned]
    private Core.Config.SayMenuCmdData? _record;

    protected override string LineValidationType => MenuValidationType;

    public override SayLineStyle Style => SayLineStyle.Right;

    /// <summary>The line's choice record, while it is on screen.</summary>
    public Core.Config.SayMenuCmdData? CurCmdData => _record;

    // The speaker's look is fixed for this line.
    protected override bool FollowsPlayerLook(string characterId) => false;

    protected override void TakeRecord() => _record = _bookManager.CurBookConfig?.FindCmdForChapter(_bookManager.CurChapterId)?.SayMenuCmdData?
        .FirstOrDefault(r => string.Equals(r?.CmdId, _vertexName, StringComparison.Ordinal));

    protected override void ForgetRecord() => _record = null;

    protected override void AddToShowSequence(Sequence sequence, float m)
    {
        if (part3Image is not { } part3)
        {
            return;
        }

        sequence.InsertCallback(0f, () => part3.Color = part3.Color.WithAlpha(0f));
        sequence.Insert(0.3f / m, _tweens.Fade(part3, 1f, 0.175f / m));
    }

    protected override IEnumerator HideCmd()
    {
        if (part3Image is { } part3)
        {
            _tweens.Fade(part3, 0f, 0.1f / Speed);
        }

        return base.HideCmd();
    }

    protected override IEnumerator SetDataCmd()
    {
        yield return base.SetDataCmd();
        if (part3Image is null && part2Image?.GameObject.Transform.Parent is RectTransform frame)
        {
            // The ribbon that marks the line as rewarding.
            part3Image = UiBuilder.Paint(UiBuilder.At(frame, "reward_ribbon", new System.Numerics.Vector2(0.5f, 0f), new System.Numerics.Vector2(220, 12)), UI.Style.Theme.Default.Gold);
        }
    }

    protected override void StartRewardStep() => RunDetached(TryGiveReward(_vertexName, _record?.Options is { Length: > 0 } options ? options[0] : null, Line?.CharacterId ?? string.Empty));

    /// <summary>The reward step on option 0 of the line's record, taken when the step starts.</summary>
    public IEnumerator TryGiveReward(string vertexName, OptionData? source, string speaker)
    {
        SpendEnergy(vertexName);
        if (source is null)
        {
            DefaultValidation(vertexName);
            yield break;
        }

        var option = GrantsOf(source);
        if (TryGiveFeedback(option, vertexName))
        {
            yield break;
        }

        if (option.Triggers is { Length: > 0 })
        {
            // Quest progress rides on the chosen option; the reward of such a line is never granted here.
            Validate(vertexName, () => RunDetached(PutItemsForCmd(option, 0, vertexName)), () => GameLogger.LogError(TriggerFailedLog), true);
            DefaultValidation(vertexName);
            yield break;
        }

        var alreadyGained = FeedbackExists(vertexName);
        yield return PutItemsForCmd(option, -1, vertexName);
        yield return GiveReward(option.Reward, vertexName, speaker, alreadyGained);
    }
}
