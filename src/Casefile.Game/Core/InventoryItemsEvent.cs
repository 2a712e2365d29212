namespace Casefile.Game.Core;

/// <summary>Payload of every change of an item count; passed by value.</summary>
public struct InventoryItemsEvent
{
    public EventType Type;
    public string ItemId;

    /// <summary>The count after the change.</summary>
    public int ItemCount;

    /// <summary>The signed change.</summary>
    public int DeltaCount;
    public bool UpdateView;

    public enum EventType
    {
        ItemAdded = 0,
        ItemRemoved = 1,
    }
}
