using Casefile.Game.Economy;
using Casefile.Game.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;
using Casefile.Platform.Scene;

namespace Casefile.Game.Agency;

// Ways into a room at one of its menus (the dressing window, edit mode, the level rewards), and the
// refresh of the room buttons' quest marks.
public partial class UIAgency
{
    /// <summary>The player's own room, where the agency's level rewards are.</summary>
    public const string MainRoom = "l_agency_main_room";

    [Inject]
    private QuestManager _questManager = null!;

    [NotCloned]
    private bool _fromDaily;

    /// <summary>The level-reward menu was opened from the reputation window, so closing it goes back there.</summary>
    public bool FromDaily => _fromDaily;

    /// <summary>Opens the room of <paramref name="characterId"/> at its dressing window, or in edit mode; no such room does nothing.</summary>
    public void ShowCustomization(string characterId, bool style)
    {
        if (RoomOf(characterId) is not { } roomId)
        {
            return;
        }

        OpenRoom(roomId);
        GetCurRoom()?.Then(room =>
        {
            if (style)
            {
                room.StyleClick();
            }
            else
            {
                room.RoomEditClick();
            }
        }).Catch(_gameLogger.NetLogException);
    }

    /// <summary>Opens the player's own room for its level rewards, coming from the reputation window.</summary>
    public void ShowMainLevelReward()
    {
        _fromDaily = true;
        OpenRoom(MainRoom);
        GetCurRoom()?.Then(room => room.LevelRewardMenuOpen()).Catch(_gameLogger.NetLogException);
    }

    /// <summary>Reads the server's quests again, then redraws the marks whether or not that worked.</summary>
    public void UpdateQuests(TriggerData? trigger) =>
        _questManager.UpdateQuestList().Catch(_gameLogger.NetLogException).Finally(UpdateQuestsSimple);

    /// <summary>Redraws the open room's level and the loyalty and affection marks of every room button from the quests already read.</summary>
    public void UpdateQuestsSimple()
    {
        GetCurRoom()?.Then(room => room.UpdateQuests(null)).Catch(_gameLogger.NetLogException);
        foreach (var button in _roomBtns)
        {
            button.UpdateQuestActive();
            button.UpdateAffectionProgress();
        }
    }

    private string? RoomOf(string characterId) =>
        _configManager.AgencyData?.RoomsData?.Rooms?.FirstOrDefault(r => r is not null && r.CharacterId == characterId)?.Id;
}
