namespace Casefile.Game.Agency;

// The quest help's way into a partner's room.
public partial class UIAgency
{
    /// <summary>Opens the first configured room of <paramref name="characterId"/>; a character without a room: nothing.</summary>
    public void ShowRoomOf(string characterId)
    {
        if (RoomOf(characterId) is { } roomId)
        {
            OpenRoom(roomId);
        }
    }
}
