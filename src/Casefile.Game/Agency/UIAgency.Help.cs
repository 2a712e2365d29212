namespace Casefile.Game.Agency;

// The quest help's ways into a room.
public partial class UIAgency
{
    /// <summary>
    /// Opens the room of <paramref name="characterId"/> and, once it is there, its decor edit mode or,
    /// with <paramref name="style"/>, the dressing of its character. A character without a room: nothing.
    /// </summary>
    public void ShowCustomization(string characterId, bool style) =>
        OpenRoomOf(characterId, room =>
        {
            if (style)
            {
                room.StyleClick();
            }
            else
            {
                room.RoomEditClick();
            }
        });

    /// <summary>Opens the first configured room of <paramref name="characterId"/>; a character without a room: nothing.</summary>
    public void ShowRoomOf(string characterId) => OpenRoomOf(characterId, _ => { });

    // The first configured room of the character is opened; then the follow-up runs on it.
    private void OpenRoomOf(string characterId, Action<AgencyLocationHelper> then)
    {
        if (_configManager.AgencyData?.RoomsData?.Rooms?.FirstOrDefault(r => r?.CharacterId == characterId) is not { Id: { Length: > 0 } roomId })
        {
            return;
        }

        OpenRoom(roomId);
        LoadRoom(roomId).Then(then).Catch(_gameLogger.NetLogException);
    }
}
