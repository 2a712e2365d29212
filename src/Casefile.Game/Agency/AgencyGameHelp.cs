/*
 * Opens the agency window for a quest's help shortcut and then calls the matching screen on its
 * UIAgency. Both shortcuts go through WithAgency, which waits for the window because the UI is
 * reached through it.
 */
using Casefile.Game.Core;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Injection;

namespace Casefile.Game.Agency;

/// <summary>The quest help's shortcuts into the agency: the agency opens in its menu mode, then the room's screen.</summary>
public sealed class AgencyGameHelp : IGameHelpAgency
{
    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    public void ShowCustomization(string characterId, bool style) => WithAgency(agency => agency.ShowCustomization(characterId, style));

    public void ShowLevelReward(string characterId) => WithAgency(agency => agency.ShowLevelReward(characterId));

    private void WithAgency(Action<UIAgency> then) =>
        _uiManager.ShowWithData(Enums.UIBaseType.AgencyWindow, true)
            .Then(window =>
            {
                // If the window is of another type or its UI is null, the shortcut ends quietly;
                // errors go to the log.
                if (window is AgencyWindow { UI: { } agency })
                {
                    then(agency);
                }
            })
            .Catch(_gameLogger.NetLogException);
}
