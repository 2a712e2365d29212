using Casefile.Game.Core;

namespace Casefile.Game.Agency;

// A room opened straight at its level-reward menu, and back to the reputation window when that is where it came from.
public partial class UIAgency
{
    /// <summary>Opens the room of <paramref name="characterId"/> at its level-reward menu; no such room does nothing.</summary>
    public void ShowLevelReward(string characterId)
    {
        if (RoomOf(characterId) is not { } roomId)
        {
            return;
        }

        OpenRoom(roomId);
        GetCurRoom()?.Then(room => room.LevelRewardMenuOpen()).Catch(_gameLogger.NetLogException);
    }

    /// <summary>The room's level-reward menu closed: a menu opened from the reputation window leads back to it.</summary>
    public void LevelRewardMenuExit()
    {
        if (!_fromDaily)
        {
            return;
        }

        _fromDaily = false;
        GetCurRoom()?.Then(room =>
        {
            room.Exit();
            window?.HideAgency();
            _uiManager.ShowWithData(Enums.UIBaseType.AgencyReputationWindow, true).Catch(_gameLogger.NetLogException);
        }).Catch(_gameLogger.NetLogException);
    }
}
