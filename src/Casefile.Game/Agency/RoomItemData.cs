/*
 * Holds one decor row's data in mutable properties, set directly or through chained Set methods
 * that each hand a single assignment to With and get the same object back.
 */
using Casefile.Game.Core;
using Casefile.Game.UI.Scroll;

namespace Casefile.Game.Agency;

/// <summary>One row of a place's decor list: the room, the place, the item, its state and the list's callbacks. The setters chain.</summary>
public sealed class RoomItemData : ScrollListItemData
{
    public RoomState? Room { get; set; }

    public int Place { get; set; }

    public RoomItem? Item { get; set; }

    /// <summary>
    /// This flag and the ones below stay false until set, so a row built without them reads as
    /// unselected, unseen and not unlocked.
    /// </summary>
    public bool IsSelected { get; set; }

    public bool HasSeen { get; set; }

    public bool HasInInventory { get; set; }

    public bool HasUnlocked { get; set; }

    public bool IsFakeLock { get; set; }

    /// <summary>
    /// Null until set, and passing null to SetSelectAction clears it again.
    /// </summary>
    public Action<AgencyListItem>? OnSelect { get; set; }

    public Action<AgencyListItem>? OnBuy { get; set; }

    public RoomItemData SetRoom(RoomState? value) => With(() => Room = value);

    public RoomItemData SetPlace(int value) => With(() => Place = value);

    public RoomItemData SetItem(RoomItem? value) => With(() => Item = value);

    public RoomItemData SetSelectAction(Action<AgencyListItem>? value) => With(() => OnSelect = value);

    public RoomItemData SetBuyAction(Action<AgencyListItem>? value) => With(() => OnBuy = value);

    public RoomItemData SetSelected(bool value) => With(() => IsSelected = value);

    public RoomItemData SetSeen(bool value) => With(() => HasSeen = value);

    public RoomItemData SetHasInInventory(bool value) => With(() => HasInInventory = value);

    public RoomItemData SetHasUnlocked(bool value) => With(() => HasUnlocked = value);

    public RoomItemData SetFakeLocked(bool value) => With(() => IsFakeLock = value);

    /// <summary>
    /// Runs the assignment at once and returns this instance, not a copy:
    /// SetPlace(2).SetSelected(true) leaves both values on one object, so reusing a row overwrites
    /// its earlier values.
    /// </summary>
    private RoomItemData With(Action set)
    {
        set();
        return this;
    }
}
