using Casefile.Game.Core;

namespace Casefile.Game.Economy;

// Item counts: the server's counts from the profile, local rewards and the test group's energy take.
public partial class InventoryManager
{
    /// <summary>The ids the server alone changes; rewards given on the client never touch them.</summary>
    public static readonly IReadOnlyList<string> ServerOwnedItemIds = ["crystal", "key", "softcurrency", "badges", "energy"];

    /// <summary>The play-style counters: choices drop them, each chapter's gains are kept per chapter.</summary>
    public static readonly IReadOnlyList<string> PlayStyleItems = ["empath_item", "joker_item", "pragmatist_item", "wealthy_item", "vision_item"];

    private readonly InventoryManagerState _beforeLoad = new();
    private InventoryManagerState? _state;

#pragma warning disable IDE1006, SA1307 // the established field names the profile writes
    /// <summary>The player's A/B-test group flag, from the profile.</summary>
    public bool abTest;

    /// <summary>Time since the player's last payment, from the profile; negative when the player never paid.</summary>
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
    /// Adds a signed amount under the lower-cased id. A result below 0 is refused (false, nothing
    /// raised); a result of 0 removes the entry. Raises one change, also for an amount of 0. Not saved.
    /// </summary>
    public bool Delta(string itemId, int amount, bool updateView)
    {
        ArgumentNullException.ThrowIfNull(itemId);
        var id = itemId.ToLowerInvariant();
        var items = State.Items;
        items.TryGetValue(id, out var held);
        var sum = held + amount;
        if (sum < 0)
        {
            GameLogger.Log("NotEnough " + id);
            return false;
        }

        if (sum == 0)
        {
            items.Remove(id);
        }
        else
        {
            items[id] = sum;
        }

        SetCurrencyProperties();
        Raise(id, sum, amount, updateView);
        return true;
    }

    /// <summary>Takes <paramref name="amount"/> of an item and shows it at once; false with no change when too few are held.</summary>
    public virtual bool Take(string itemId, int amount) => Delta(itemId, -amount, true);

    /// <summary>A dialogue line costs exactly one energy, whatever change the line reports.</summary>
    public void SpendLineEnergy() => Take("energy", 1);

    /// <summary>Adds a reward to an item the client may change, then saves; the server's currencies are left alone.</summary>
    public void Put(string itemId, int amount, bool updateView)
    {
        ArgumentNullException.ThrowIfNull(itemId);
        if (ServerOwnedItemIds.Contains(itemId))
        {
            return;
        }

        Delta(itemId, amount, updateView);
        _saveManager.Save();
    }

    /// <summary>The profile's part: each item's count, then the payment and test-group marks.</summary>
    public void TakeProfileItems(IReadOnlyDictionary<string, int> items, long sinceLastPayment, bool abTest)
    {
        ArgumentNullException.ThrowIfNull(items);
        foreach (var (itemId, count) in items)
        {
            SetValueForItem(itemId, count);
        }

        this.sinceLastPayment = sinceLastPayment;
        this.abTest = abTest;
    }

    /// <summary>
    /// Sets a count the server reported (the id as sent, 0 kept as an entry) and raises the change,
    /// even when the count is the same. Not saved.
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

        Raise(itemId, count, count - old, false);
    }

    /// <summary>The currency balances as product-analytics user properties.</summary>
    public void SetCurrencyProperties() => _pluginsManager.SetAmplitudeUserProperties(new Dictionary<string, object?>
    {
        ["currentCrystal"] = Count("crystal"),
        ["currentSoftCurrency"] = Count("softcurrency"),
        ["currentBadges"] = Count("badges"),
        ["CurrentFreeWheelItems"] = Count("free_wheel_of_fortune_item"),
    });

    /// <summary>The balances at the start of an income, as product-analytics user properties.</summary>
    public void SetStartCurrencyProperties() => _pluginsManager.SetAmplitudeUserProperties(new Dictionary<string, object?>
    {
        ["startSoftCurrency"] = Count("softcurrency"),
        ["startCrystal"] = Count("crystal"),
        ["startBadges"] = Count("badges"),
        ["CurrentFreeWheelItems"] = Count("free_wheel_of_fortune_item"),
    });

    /// <summary>The player character's body type and active face, hair and clothes as product-analytics user properties.</summary>
    public virtual void SetPlayerAppearanceProperties()
    {
        var customize = PlayerCustomizeState;
        if (customize is null)
        {
            return;
        }

        var appearance = customize.GetActiveAppearance();
        _pluginsManager.SetAmplitudeUserProperties(new Dictionary<string, object?>
        {
            ["CurrentGender"] = customize.CurrentBodyType?.ToLowerInvariant(),
            ["CurrentFace"] = appearance?.FaceId,
            ["CurrentHair"] = appearance?.HairId,
            ["CurrentClothes"] = appearance?.ClothId,
        });
    }

    private void Raise(string id, int count, int delta, bool updateView) =>
        _eventManager.HandleInventoryStateChanged(new InventoryItemsEvent
        {
            Type = delta < 0 ? InventoryItemsEvent.EventType.ItemRemoved : InventoryItemsEvent.EventType.ItemAdded,
            ItemId = id,
            ItemCount = count,
            DeltaCount = delta,
            UpdateView = updateView,
        });

    private void HandleGameStateLoaded(GameState gameState)
    {
        ArgumentNullException.ThrowIfNull(gameState);
        _gameState = gameState;
        _state = gameState.InventoryManagerState ??= new InventoryManagerState();

        // Counts the server reported before the state arrived are kept.
        foreach (var (id, value) in _beforeLoad.Items)
        {
            _state.Items[id] = value;
        }

        _beforeLoad.Items.Clear();
        SetCurrencyProperties();
    }
}
