using System.Collections;
using Casefile.Game.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Tutorial;

public partial class TutorialManager : BaseManager
{
    /// <summary>The inventory item the server grants with the registration income to start the tutorial.</summary>
    public const string StartTutorialItem = "StartTutorial";

    /// <summary>Every sequence, in the order the whole tutorial is completed.</summary>
    public static readonly IReadOnlyList<string> SequenceNames =
    [
        TutorialSequenceTimeKiller01.GetName(),
        TutorialSequenceTimeKiller02.GetName(),
        TutorialSequenceBadges.GetName(),
        TutorialSequenceHub.GetName(),
        TutorialSequenceHubEnd.GetName(),
        TutorialSequenceInvestigation.GetName(),
        TutorialSequenceOutcome.GetName(),
    ];

    /// <summary>Whether the whole tutorial was marked completed.</summary>
    public bool IsTutorialCompleted => _gameManager.TutorialState?.IsTutorialCompleted ?? false;

    /// <summary>Start routine; ends after one frame until the tutorial is built.</summary>
    public override IEnumerator Start()
    {
        yield return null;
    }

    /// <summary>Whether the saved state holds a sequence that is active and not completed.</summary>
    public virtual bool HasActiveSequence() => _gameManager.TutorialState?.Sequences.Exists(s => s.Active && !s.Completed) ?? false;

    public bool SequenceIsCompleted(string sequenceName) => _gameManager.TutorialState?.SequenceIsCompleted(sequenceName) ?? false;

    /// <summary>Whether the tutorial blocks a tap on <paramref name="clicked"/>; no tutorial runs yet, so none is blocked.</summary>
    public virtual bool IsClickDisabled(object? clicked) => false;

    /// <summary>
    /// Marks every sequence and the whole tutorial completed and reports step 0 (completed without being
    /// played) to game analytics. Before the player state has arrived there is nothing to mark.
    /// </summary>
    public virtual void SetTutorialCompleted()
    {
        if (_gameManager.TutorialState is not { } state)
        {
            _gameLogger.NetLogMessage("SetTutorialCompleted: no tutorial state yet");
            return;
        }

        foreach (var name in SequenceNames)
        {
            state.CompleteSequence(name);
        }

        state.IsTutorialCompleted = true;
        SendOverallEvent(0);
    }

    /// <summary>Reports an overall tutorial step to game analytics.</summary>
    public void SendOverallEvent(int stepId) => _pluginsManager.LogDevToDevTutorial(stepId);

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

    /// <summary>Makes a fresh, injected TutorialManager per call.</summary>
    public class Factory : PlaceholderFactory<TutorialManager>
    {
    }
}
