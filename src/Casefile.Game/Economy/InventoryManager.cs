using System.Collections;
using Casefile.Game.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Economy;

public partial class InventoryManager : BaseManager
{
    /// <summary>Start routine: takes the inventory part of each loaded player state; ends at once.</summary>
    public override IEnumerator Start()
    {
        _eventManager.OnGameStateLoaded -= HandleGameStateLoaded;
        _eventManager.OnGameStateLoaded += HandleGameStateLoaded;
        yield break;
    }

    /// <summary>Removes <paramref name="amount"/> of an item; false with no change when too few are held.</summary>
    public virtual bool Take(string itemId, int amount) => false;

    /// <summary>Hands the player's look to analytics once the customization is loaded (stand-in: nothing yet).</summary>
    public virtual void SetPlayerAppearanceProperties()
    {
    }

    /// <summary>Payload of every change of an item count; passed by value.</summary>
    public struct InventoryItemsEvent
    {
        public string ItemId;
        public int ItemCount;
        public int DeltaCount;
        public bool UpdateView;
    }

    /// <summary>Makes a fresh, injected InventoryManager per call.</summary>
    public class Factory : PlaceholderFactory<InventoryManager>
    {
    }
}
