/*
 * Keeps reward progress in plain fields; GameState.LoadDefault calls CreateDefaultState on a new
 * instance to mark its timers as never started.
 */
namespace Casefile.Game.Core.State;

/// <summary>Reward timers and counters. Timer starts are unix milliseconds; -1 means never started.</summary>
public class RewardManagerState : BaseState
{
    public double NoAdTimerStartTime;
    public double BankAdCrystalTimerStartTime;
    public double BankAdKeyTimerStartTime;
    public bool IsNeedToShowQuestInfoPopUp = true;
    public bool HasQuestInfoPopUpShownFirstTime;
    public HashSet<string> BoughtOneTimeOffers = new();
    public string OneTimeOfferToShow = string.Empty;
    public string BattlePassToShow = string.Empty;
    public int FreeChoicesCount;
    public int SeasonPassChoicesCount;
    public double EnergyCountdownTimestamp;

    /// <summary>
    /// Leaves offers, choice counts and HasQuestInfoPopUpShownFirstTime as they are.
    /// </summary>
    public override void CreateDefaultState()
    {
        // A new double field holds 0, which would read as a start at the unix epoch, so -1 is set
        // explicitly.
        NoAdTimerStartTime = -1;
        BankAdCrystalTimerStartTime = -1;
        BankAdKeyTimerStartTime = -1;
        EnergyCountdownTimestamp = -1;
        IsNeedToShowQuestInfoPopUp = true;
    }
}
