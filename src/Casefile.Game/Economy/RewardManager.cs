using System.Collections;
using Casefile.Game.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Economy;

public partial class RewardManager : BaseManager
{
    /// <summary>Start routine: makes the energy controllers of each loaded player state; ends after one frame.</summary>
    public override IEnumerator Start()
    {
        _eventManager.OnGameStateLoaded -= HandleGameStateLoaded;
        _eventManager.OnGameStateLoaded += HandleGameStateLoaded;
        _eventManager.OnInventoryStateChanged -= HandleItemsChanged;
        _eventManager.OnInventoryStateChanged += HandleItemsChanged;
        GameLogger.Log("RewardManager Started");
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
