using Casefile.Game.Core;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Game.UI.Scroll;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Agency;

// The decor list of the place chosen in edit mode: select to place or preview, buy, the locked message.
public partial class UIAgency
{
    public const string LockedMessageTerm = "ui/windows/customize_character/item/locked_message";
    public const string RoomNotFound = "room not found";
    public const string DestroyedSuffix = "destroyed";

#pragma warning disable SA1401 // the template's fields
    public GameObject? _roomDecor;
    public ScrollList? _scroll;
    public GameObject? _lockedMessageGroup;
    public Label? _lockedMessageTF;
#pragma warning restore SA1401

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [NotCloned]
    private RoomItemData[] _content = [];

    [NotCloned]
    private RoomItemData? _selectedItemData;

    [NotCloned]
    private AgencyLocationHelper? _shownRoom;

    public TweenRunner Tweens => _tweens;

    public IReadOnlyList<RoomItemData> Content => _content;

    public RoomItemData? SelectedItemData => _selectedItemData;

    /// <summary>The decor panel opens over the room, or closes; its list waits for rows.</summary>
    public void SetRoomEditScrollVisible(string itemId, bool value)
    {
        _roomDecor?.SetActive(value);
        if (_scroll is not null)
        {
            _scroll.Enabled = false;
        }
    }

    /// <summary>Fills the list with the decor of one place of a room; a room not configured or not saved leaves it as it is.</summary>
    public void UpdateItemsList(string roomId, int placeIdx)
    {
        SetSelectedItem(null);
        var room = AgencyRoomIds.FindRoom(_configManager.AgencyData, roomId);
        var state = _gameManager.AgencyState?.GetRoomState(roomId);
        if (room is null || state is null)
        {
            _gameLogger.NetLogMessage(roomId + RoomNotFound);
            return;
        }

        var items = room.Places is { } places && placeIdx >= 0 && placeIdx < places.Length ? places[placeIdx]?.Items : null;
        var rows = GetItemsData(state, placeIdx, state.ItemAt(placeIdx), items ?? []);
        if (_scroll is null)
        {
            return;
        }

        if (rows.Length == 0)
        {
            _scroll.Enabled = false;
            return;
        }

        _scroll.Enabled = true;
        _content = rows;
        _scroll.SetContent(rows, true);
    }

    /// <summary>The rows of a place, in configuration order; broken-down items get no row and count as seen.</summary>
    public RoomItemData[] GetItemsData(RoomState room, int place, string? selectedItem, IEnumerable<RoomItem?> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var rows = new List<RoomItemData>();
        foreach (var item in items)
        {
            if (item?.Id is not { } id)
            {
                continue;
            }

            if (id.EndsWith(DestroyedSuffix, StringComparison.Ordinal))
            {
                _inventoryManager.PutSeenCustomizeItem(id);
                continue;
            }

            var selected = id == selectedItem;
            if (selected)
            {
                _inventoryManager.PutSeenCustomizeItem(id);
            }

            var data = new RoomItemData()
                .SetRoom(room).SetPlace(place).SetItem(item)
                .SetSelected(selected)
                .SetSeen(_inventoryManager.HasSeenCustomizeItem(id))
                .SetHasInInventory(_inventoryManager.HasAgencyItem(item))
                .SetHasUnlocked(_inventoryManager.HasUnlockedAgencyItem(item))
                .SetSelectAction(SelectItem)
                .SetBuyAction(BuyItem);
            if (selected)
            {
                SetSelectedItem(data);
            }

            rows.Add(data);
        }

        return rows.ToArray();
    }

    /// <summary>A tapped row: it becomes the selected one, counts as seen, and its item is placed or previewed.</summary>
    public void SelectItem(AgencyListItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_tutorialManager.IsClickDisabled(item) || item.Data is not { } data || ReferenceEquals(data, _selectedItemData))
        {
            return;
        }

        if (_selectedItemData is { } previous)
        {
            previous.IsSelected = false;
            GetItem(previous)?.UpdateSelection(false);
        }

        data.IsSelected = true;
        item.UpdateSelection(false);
        SetSelectedItem(data);
        if (data.Item?.Id is { } id)
        {
            _inventoryManager.PutSeenCustomizeItem(id);
        }

        data.HasSeen = true;
        item.UpdateHasSeen();
        _shownRoom?.UpdateNewItems();
        TrySetItem(data);
    }

    /// <summary>Places an owned, unlocked item for real; anything else is only previewed.</summary>
    public bool TrySetItem(RoomItemData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Item?.Id is not { } id || data.Room is not { } room)
        {
            return false;
        }

        var placed = data is { HasUnlocked: true, HasInInventory: true };
        if (placed)
        {
            room.ChangeItem(id, data.Place);
        }

        _eventManager.HandleOnAgencyRoomItemChange(id, room.Id ?? string.Empty, data.Place, !placed);
        return placed;
    }

    /// <summary>The row's buy button: only the selected row buys; a bought item is placed at once.</summary>
    public void BuyItem(AgencyListItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.Data is not { Item: { } roomItem } data || !ReferenceEquals(data, _selectedItemData))
        {
            return;
        }

        _inventoryManager.BuyAgencyItem(roomItem, () => OnBought(roomItem.Id), null);
    }

    public RoomItemData GetItemData(int id) => _content[id];

    /// <summary>The visible row bound to <paramref name="data"/>, or null.</summary>
    public AgencyListItem? GetItem(RoomItemData data) => _scroll?.GetItem(data) as AgencyListItem;

    public void ItemsScrollActive(bool value) => _scroll?.SetScrollActive(value);

    /// <summary>A decor item's picture: the interface sprite of its id, else the one in the shown room's atlas, or null.</summary>
    public Sprite? DecorSprite(string id) => MainUiSprite(id) ?? _shownRoom?.Atlas?.Find(id);

    public Sprite? MainUiSprite(string id) => _assetManager.MainUiSpriteExist(id) ? _assetManager.GetMainUiSprite(id) : null;

    public string Translate(string term) => LocalizationUtils.GetTranslation(_localization, term, "English");

    public bool IsClickDisabled(object? target) => _tutorialManager.IsClickDisabled(target);

    private void OnBought(string? id)
    {
        if (_content.FirstOrDefault(d => d.Item?.Id == id) is not { } bought)
        {
            return;
        }

        bought.HasInInventory = true;
        GetItem(bought)?.UpdateBottomPanel(false);
        if (_selectedItemData is { } selected && selected.Item?.Id == id)
        {
            TrySetItem(selected);
        }
    }

    private void SetSelectedItem(RoomItemData? data)
    {
        _selectedItemData = data;
        if (data?.Item is not { ChapterRequirement: { } requirement } || data.HasUnlocked)
        {
            _lockedMessageGroup?.SetActive(false);
            return;
        }

        _lockedMessageGroup?.SetActive(true);
        if (_lockedMessageTF is not null)
        {
            _lockedMessageTF.Text = LockedMessage(requirement);
        }
    }

    // Needs a book name; a requirement none of whose books is listed says only that the item is locked.
    private string LockedMessage(ChapterRequirement requirement)
    {
        if (OneTimeOfferItem.Requirement([requirement], _configManager.BookListConfigData) is not { } found)
        {
            return Translate(AgencyListItem.LockedItemTerm);
        }

        return StringUtils.Replace(Translate(LockedMessageTerm), new Dictionary<string, string?>
        {
            ["BOOK"] = Translate(found.Book),
            ["CHAPTER"] = found.Chapter.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
    }
}
