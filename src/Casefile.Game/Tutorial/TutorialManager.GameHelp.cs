using Casefile.Game.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Tutorial;

// The quest pop-up's help shortcuts.
public partial class TutorialManager
{
    /// <summary>How long the help's arrow points at the play button.</summary>
    public const float HelpArrowSeconds = 5f;

    // Tried in this order; each carries a character id after it ("mc" is the player's own character).
    private static readonly string[] HelpPrefixes = ["buy_decor_", "buy_customization_", "battlepass_progress_", "loyalty_progress_"];

    [Inject]
    private IGameHelpAgency _agencyHelp = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    private DelayedAction? _delayedAction;

    /// <summary>The pending hide of the help's arrow; null before the first.</summary>
    public DelayedAction? HelpArrowHide => _delayedAction;

    /// <summary>
    /// The quest help: closes the sequence pop-up and opens the screen where a task of
    /// <paramref name="trigger"/>'s kind is done. A kind it does not know only closes the pop-up.
    /// </summary>
    public virtual void ShowGameHelp(string trigger)
    {
        _eventManager.HandleHideWindowRequested(Enums.UIBaseType.QuestSequencePopup);
        var characterId = string.Empty;
        if (HelpPrefixes.FirstOrDefault(p => trigger?.StartsWith(p, StringComparison.Ordinal) == true) is { } prefix)
        {
            characterId = trigger![prefix.Length..];
            trigger = prefix;
        }

        if (characterId == "mc")
        {
            characterId = "You";
        }

        switch (trigger)
        {
            case "buy_decor_":
                _agencyHelp.ShowCustomization(characterId, false);
                break;
            case "buy_customization_":
                _agencyHelp.ShowCustomization(characterId, true);
                break;
            case "loyalty_progress_":
                _agencyHelp.ShowLevelReward(characterId);
                break;
            case "battlepass_progress_":
                _eventManager.HandleShowWindowRequested(Enums.UIBaseType.AgencyBattlePassWindow, characterId);
                break;
            case "fortune_wheel":
                _eventManager.HandleShowWindowRequested(Enums.UIBaseType.WheelOfFortuneWindow, null);
                break;
            case "watch_ad":
                _eventManager.HandleShowWindowRequested(Enums.UIBaseType.WatchAdsWindow, null);
                break;
            case "daily_quest_complete":
                _eventManager.HandleShowWindowRequested(Enums.UIBaseType.AgencyReputationWindow, true);
                break;
            case "complete_chapter":
                PointAtPlayButton();
                break;
        }
    }

    // The arrow points down at the last played book's play button for a few seconds; a second help
    // within them starts the count again.
    private void PointAtPlayButton()
    {
        _delayedAction?.Cancel();
        HideArrow();
        if (_menu is not ITutorialMenu menu || menu.Content is not { } content || menu.PlayButton is not { } play)
        {
            _gameLogger.EngineLog.Log("TutorialManager.ShowGameHelp: the featured page shows no book to point at");
            return;
        }

        menu.ResetScroll();
        ShowArrow(content, play, TutorialArrow.Direction.Bottom);
        _delayedAction = _timeManager.DelayedCall(HelpArrowSeconds, HideArrow);
    }
}
