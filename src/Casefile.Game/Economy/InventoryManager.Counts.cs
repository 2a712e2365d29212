using Casefile.Game.Core;

namespace Casefile.Game.Economy;

// The inventory's counts as the server reports them, and the story maps the server sync reads.
public partial class InventoryManager
{
    private readonly InventoryManagerState _beforeLoad = new();
    private InventoryManagerState? _state;

#pragma warning disable IDE1006, SA1307 // the established field names the profile writes
    /// <summary>The player's A/B-test group flag, from the profile.</summary>
    public bool abTest;

    /// <summary>Time since the player's last payment, from the profile.</summary>
    public long sinceLastPayment;
#pragma warning restore IDE1006, SA1307

    /// <summary>True once the inventory state has been taken from the loaded player state.</summary>
    public bool IsInventoryAvailable => _state is not null;

    /// <summary>The count map of the inventory state (empty until the state is loaded).</summary>
    public Dictionary<string, int> Items => State.Items;

    /// <summary>Reputation id to value: the live map of the inventory state.</summary>
    public Dictionary<string, int> BookCharacterReputations => State.BookReputations;

    /// <summary>book$free / book$paid to (chapter$cmdType$cmdId to the chosen options' bit set): the live map.</summary>
    public Dictionary<string, Dictionary<string, int>> SelectedOptions => State.SelectedOptions;

    private InventoryManagerState State => _state ?? _beforeLoad;

    /// <summary>The count under the lower-cased id when positive, else under the id as given; 0 when absent.</summary>
    public int Count(string itemId)
    {
        ArgumentNullException.ThrowIfNull(itemId);
        if (_state is null)
        {
            return 0;
        }

        if (_state.Items.TryGetValue(itemId.ToLowerInvariant(), out var lower) && lower > 0)
        {
            return lower;
        }

        return _state.Items.TryGetValue(itemId, out var exact) ? exact : 0;
    }

    /// <summary>True when the count map has an entry under exactly this id, whatever its count.</summary>
    public bool ItemExists(string itemId) => _state is not null && _state.Items.ContainsKey(itemId);

    /// <summary>
    /// Sets a count the server reported (the id as sent, 0 kept as an entry) and raises the change,
    /// even when the count is the same.
    /// </summary>
    public void SetValueForItem(string itemId, int count)
    {
        ArgumentNullException.ThrowIfNull(itemId);
        var items = State.Items;
        items.TryGetValue(itemId, out var old);
        items[itemId] = count;
        if (Enum.TryParse<Enums.BankItemType>(itemId, ignoreCase: true, out _) && !int.TryParse(itemId, out _))
        {
            SetCurrencyProperties();
        }

        _eventManager?.HandleInventoryStateChanged(new InventoryItemsEvent
        {
            ItemId = itemId,
            ItemCount = count,
            DeltaCount = count - old,
            UpdateView = false,
        });
    }

    /// <summary>The currency balances as product-analytics user properties.</summary>
    public void SetCurrencyProperties() => _pluginsManager?.SetAmplitudeUserProperties(new Dictionary<string, object?>
    {
        ["currentCrystal"] = Count("crystal"),
        ["currentSoftCurrency"] = Count("softcurrency"),
        ["currentBadges"] = Count("badges"),
        ["CurrentFreeWheelItems"] = Count("free_wheel_of_fortune_item"),
    });

    private void HandleGameStateLoaded(GameState gameState)
    {
        ArgumentNullException.ThrowIfNull(gameState);
        _state = gameState.InventoryManagerState ??= new InventoryManagerState();

        // Counts the server reported before the state arrived are kept.
        foreach (var (id, value) in _beforeLoad.Items)
        {
            _state.Items[id] = value;
        }

        _beforeLoad.Items.Clear();
    }
}
