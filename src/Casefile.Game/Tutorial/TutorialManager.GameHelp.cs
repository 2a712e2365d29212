using Casefile.Game.Core;

namespace Casefile.Game.Tutorial;

// The quest pop-up's help shortcuts.
public partial class TutorialManager
{
    /// <summary>
    /// The quest help: closes the sequence pop-up and opens the window where a task of
    /// <paramref name="trigger"/>'s kind is done. Kinds whose place is inside the agency or the
    /// featured page only close the pop-up.
    /// </summary>
    public virtual void ShowGameHelp(string trigger)
    {
        _eventManager.HandleHideWindowRequested(Enums.UIBaseType.QuestSequencePopup);
        foreach (var prefix in new[] { "buy_decor_", "buy_customization_", "battlepass_progress_", "loyalty_progress_" })
        {
            if (trigger?.StartsWith(prefix, StringComparison.Ordinal) == true)
            {
                var characterId = trigger[prefix.Length..];
                if (prefix == "battlepass_progress_")
                {
                    _eventManager.HandleShowWindowRequested(Enums.UIBaseType.AgencyBattlePassWindow, characterId == "mc" ? "You" : characterId);
                }

                return;
            }
        }

        switch (trigger)
        {
            case "fortune_wheel":
                _eventManager.HandleShowWindowRequested(Enums.UIBaseType.WheelOfFortuneWindow, null);
                break;
            case "watch_ad":
                _eventManager.HandleShowWindowRequested(Enums.UIBaseType.WatchAdsWindow, null);
                break;
            case "daily_quest_complete":
                _eventManager.HandleShowWindowRequested(Enums.UIBaseType.AgencyReputationWindow, true);
                break;
        }
    }
}
