using System.Collections;
using Casefile.Game.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Economy;

public partial class RewardManager : BaseManager
{
    /// <summary>Start routine; ends after one frame until this manager's own start-up is built.</summary>
    public override IEnumerator Start()
    {
        yield return null;
    }

    /// <summary>Whether today's daily-bonus reward can be taken; never until rewards are built.</summary>
    public virtual bool IsDailyBonusRewardAvailable => false;

    /// <summary>Shows the income window for a pending income; none are pending until rewards are built.</summary>
    public virtual bool TryShowIncomes(Enums.SceneViewType view) => false;

    public virtual void ShowDailyBonus(bool fromMenu)
    {
    }

    /// <summary>Makes a fresh, injected RewardManager per call.</summary>
    public class Factory : PlaceholderFactory<RewardManager>
    {
    }
}
