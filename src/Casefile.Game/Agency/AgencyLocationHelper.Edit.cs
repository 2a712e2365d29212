/*
 * Runs the room's decor edit mode, in which a place's marker and its item list are tied by a
 * shared index. RoomEditClick turns RoomEditMode on; the setter swaps the room menu and characters
 * for the markers and moves the agency window to its edit state. PlaceClick works only in that
 * mode and has the manager show and fill the list for the tapped place. Turning the mode off hides
 * the list and refreshes the items. SetUpMarkers prepares the markers, and ListenToEditControls
 * attaches and detaches the clicks.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Agency;

// Edit mode: a marker on every place; a tapped marker opens that place's decor list in the agency window.
public partial class AgencyLocationHelper
{
    public const string DecorLocalizationKey = "ui/windows/agency/decor";
    public const string WrongPlaceMessage = "AgencyLocationHelper: wrong place idx";

#pragma warning disable SA1401 // the template's fields
    public GameObject? roomMenu;
    public Button? roomEditBtn;
    public Label? decor;
    /// <summary>
    /// Entry i marks the place at locationItemsPlaces[i]; code that uses both arrays checks both
    /// lengths.
    /// </summary>
    public AgencyNotification[] locationPlaceNotifications = [];
#pragma warning restore SA1401

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private bool _roomEditMode;

    /// <summary>
    /// The delegates added to the marker buttons, kept because each captures its own index and only
    /// the same instance can be removed later.
    /// </summary>
    [NotCloned]
    private Action[] _placeClicks = [];

    public Button? RoomEditBtn => roomEditBtn;

    /// <summary>Markers on every place instead of the room menu and characters; leaving it undoes any preview.</summary>
    public bool RoomEditMode
    {
        get => _roomEditMode;
        set
        {
            // There is no early return for an unchanged value, so setting false again still hides
            // the list and refreshes the items.
            _roomEditMode = value;
            roomMenu?.SetActive(!value);
            characterView?.GameObject.SetActive(!value);
            // A room with one character has an empty second id, so leaving edit mode must not
            // bring up the second view.
            characterViewSecond?.GameObject.SetActive(!value && _characterIdSecond.Length > 0);
            foreach (var marker in locationPlaceNotifications)
            {
                marker.SetSelected(false);
                marker.GameObject.SetActive(value);
            }

            if (_manager?.Window is { } window)
            {
                window.CurrentState = value ? AgencyWindow.AgencyWindowState.RoomEdit : AgencyWindow.AgencyWindowState.RoomMenu;
            }

            // Entering does not open the list, since no place is chosen yet; PlaceClick does that.
            if (!value)
            {
                _manager?.SetRoomEditScrollVisible(_id, false);
            }

            UpdateItems();
        }
    }

    /// <summary>The place marker of that index, or null.</summary>
    public AgencyNotification? GetPlace(int idx) => idx >= 0 && idx < locationPlaceNotifications.Length ? locationPlaceNotifications[idx] : null;

    /// <summary>The decor button: into edit mode, unless the tutorial holds the button.</summary>
    public void RoomEditClick()
    {
        if (!_tutorialManager.IsClickDisabled(roomEditBtn))
        {
            RoomEditMode = true;
        }
    }

    /// <summary>A place marker: opens that place's decor list and marks it as the chosen one.</summary>
    public void PlaceClick(int placeIdx)
    {
        if (!_roomEditMode)
        {
            return;
        }

        // The index is used for the marker here and for the place's items elsewhere, so it must
        // fit both arrays: with 4 places and 3 markers, index 3 is refused.
        if (placeIdx < 0 || placeIdx >= locationItemsPlaces.Length || placeIdx >= locationPlaceNotifications.Length)
        {
            _gameLogger.NetLogMessage(WrongPlaceMessage);
            return;
        }

        if (_tutorialManager.IsClickDisabled(locationPlaceNotifications[placeIdx]))
        {
            return;
        }

        if (_manager?.Window is { } window)
        {
            window.CurrentState = AgencyWindow.AgencyWindowState.RoomEditPlace;
        }

        // The same refresh that leaving edit mode runs, done here before the list is filled for
        // the new place.
        UpdateItems();
        _manager?.SetRoomEditScrollVisible(_id, true);
        _manager?.UpdateItemsList(_id, placeIdx);
        // The index was checked above, so this pass leaves just the tapped marker selected.
        for (var i = 0; i < locationPlaceNotifications.Length; i++)
        {
            locationPlaceNotifications[i].SetSelected(i == placeIdx);
        }
    }

    /// <summary>A place's marker shows its new mark while one of its items is still unseen.</summary>
    public void UpdateNewItems()
    {
        for (var i = 0; i < locationPlaceNotifications.Length && i < locationItemsPlaces.Length; i++)
        {
            // A place with no items shows no new mark, because Any is false on an empty list.
            locationPlaceNotifications[i].UpdateNew(locationItemsPlaces[i].locationItems.Any(item => !_inventoryManager.HasSeenCustomizeItem(item.ItemId)));
        }
    }

    private void SetUpMarkers(bool agencyRoom)
    {
        foreach (var marker in locationPlaceNotifications)
        {
            marker.SetSelected(false);
            marker.SetContent(name => _assetManager.MainUiSpriteExist(name) ? _assetManager.GetMainUiSprite(name) : null);
            marker.GameObject.SetActive(agencyRoom && _roomEditMode);
        }

        if (agencyRoom)
        {
            UpdateNewItems();
        }
    }

    /// <summary>
    /// Attach and detach must alternate: a second attach would overwrite _placeClicks, and the
    /// first set of handlers could no longer be removed.
    /// </summary>
    private void ListenToEditControls(bool listen)
    {
        ListenToMenu(listen);
        if (listen)
        {
            roomEditBtn?.OnClick.AddListener(RoomEditClick);
            // Select hands each lambda its own i; capturing the loop variable of the for below
            // would give every button the final index.
            _placeClicks = locationPlaceNotifications.Select((_, i) => (Action)(() => PlaceClick(i))).ToArray();
            for (var i = 0; i < _placeClicks.Length; i++)
            {
                locationPlaceNotifications[i].button?.OnClick.AddListener(_placeClicks[i]);
            }

            return;
        }

        roomEditBtn?.OnClick.RemoveListener(RoomEditClick);
        for (var i = 0; i < _placeClicks.Length && i < locationPlaceNotifications.Length; i++)
        {
            locationPlaceNotifications[i].button?.OnClick.RemoveListener(_placeClicks[i]);
        }

        _placeClicks = [];
    }

    private void SetDecorTexts()
    {
        SetMenuTexts();
        if (decor is not null)
        {
            decor.Text = LocalizationUtils.GetTranslation(_localization, DecorLocalizationKey, "English");
        }
    }
}
