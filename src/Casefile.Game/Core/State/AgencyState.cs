namespace Casefile.Game.Core.State;

/// <summary>The player's agency: per room, the decor item at each place.</summary>
public class AgencyState : BaseState
{
    public RoomState[]? Rooms;

    /// <summary>
    /// A new agency from the configuration's default rooms. The rooms are copied: placing decor
    /// must never change the configuration's default.
    /// </summary>
    public void CreateDefaultState(AgencyData? data)
    {
        if (data?.DefaultState == null)
        {
            return;
        }

        Rooms = CopyRooms(data.DefaultState.Rooms);
        FitToPlaces(data);
    }

    /// <summary>
    /// Repairs stored rooms by position: the list takes the default's length (new positions get
    /// copies of the default rooms), and a room whose place count changed takes the default's items.
    /// </summary>
    public void CheckRelevance(AgencyData? data)
    {
        if (Rooms == null || Rooms.Length == 0)
        {
            CreateDefaultState(data);
            return;
        }

        var defaults = data?.DefaultState?.Rooms;
        if (defaults == null)
        {
            FitToPlaces(data);
            return;
        }

        if (Rooms.Length != defaults.Length)
        {
            var resized = new RoomState[defaults.Length];
            for (var i = 0; i < resized.Length; i++)
            {
                resized[i] = i < Rooms.Length ? Rooms[i] : defaults[i]?.Clone()!;
            }

            Rooms = resized;
        }

        for (var i = 0; i < defaults.Length; i++)
        {
            var fallback = defaults[i];
            if (fallback == null)
            {
                continue;
            }

            Rooms[i] ??= fallback.Clone();
            if ((Rooms[i].Items?.Length ?? -1) != (fallback.Items?.Length ?? -1))
            {
                Rooms[i].Items = (string[]?)fallback.Items?.Clone();
            }
        }

        FitToPlaces(data);
    }

    /// <summary>
    /// Gives every stored room of a configured room one item per place: the room scene reads an item for
    /// each place, so a saved list that is shorter (or a default written for fewer places) must not reach
    /// it. Missing places take the default room's item there, else stay empty; extra items are dropped.
    /// </summary>
    private void FitToPlaces(AgencyData? data)
    {
        var configured = data?.RoomsData?.Rooms;
        if (Rooms == null || configured == null)
        {
            return;
        }

        foreach (var room in Rooms)
        {
            var places = room == null ? null : configured.FirstOrDefault(r => r?.Id == room.Id)?.Places;
            if (room == null || places == null || room.Items?.Length == places.Length)
            {
                continue;
            }

            var fallback = data?.DefaultState?.Rooms?.FirstOrDefault(r => r?.Id == room.Id);
            var items = new string[places.Length];
            for (var place = 0; place < items.Length; place++)
            {
                items[place] = room.ItemAt(place) ?? fallback?.ItemAt(place) ?? string.Empty;
            }

            room.Items = items;
        }
    }

    /// <summary>The first room with exactly this id, or none.</summary>
    public RoomState? GetRoomState(string? id) => Rooms?.FirstOrDefault(r => r != null && r.Id == id);

    public AgencyState Clone() => new() { Rooms = CopyRooms(Rooms) };

    private static RoomState[]? CopyRooms(RoomState[]? rooms) => rooms?.Select(r => r?.Clone()!).ToArray();
}

/// <summary>One room of the agency: per place, in place order, the id of the decor item there.</summary>
public class RoomState
{
    public string? Id;
    public string[]? Items;

    /// <summary>Puts decor <paramref name="id"/> at <paramref name="place"/>; a place outside the room changes nothing.</summary>
    public void ChangeItem(string? id, int place)
    {
        if (Items != null && place >= 0 && place < Items.Length)
        {
            Items[place] = id!;
        }
    }

    /// <summary>The decor item at <paramref name="place"/>; null for a place outside the room.</summary>
    public string? ItemAt(int place) => Items != null && place >= 0 && place < Items.Length ? Items[place] : null;

    public RoomState Clone() => new() { Id = Id, Items = (string[]?)Items?.Clone() };
}
