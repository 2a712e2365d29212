using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Agency;

/// <summary>
/// The agency's rooms menu: one button per configured room, in configuration order, padded with
/// placeholders to <see cref="MinButtons"/>. The buttons are made once, when the agency configuration
/// is there, and refreshed each time the menu shows.
/// </summary>
public partial class UIAgency : Behaviour
{
    public const int MinButtons = 5;
    private const float ButtonGap = 24;
    public const string PlayerCharacter = "You";
    public const string TitleTerm = "ui/windows/agency/character_info/my_agency/description";

#pragma warning disable SA1401 // the template's fields
    public RectTransform? menuParent;
    public GameObject? menu;
    public GameObject? roomButtonTemplate;
    public GameObject? ownRoomButtonTemplate;
    public Label? agencyTitle;
#pragma warning restore SA1401

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [Inject]
    private UIAgencyRoomButton.Factory _buttonFactory = null!;

    [NotCloned]
    private readonly List<UIAgencyRoomButton> _roomBtns = [];

    [NotCloned]
    private bool _initialized;

    public IReadOnlyList<UIAgencyRoomButton> RoomButtons => _roomBtns;

    public void Initialize()
    {
        if (!_initialized)
        {
            _initialized = true;
            _eventManager.OnAgencyBundleLoaded += SetContent;
            _localization.LanguageChanged += UpdateTexts;
        }
    }

    /// <summary>Makes the room buttons once the agency configuration is loaded; later calls change nothing.</summary>
    public void SetContent()
    {
        var rooms = _configManager.AgencyData?.RoomsData?.Rooms;
        if (_roomBtns.Count > 0 || rooms is null || menuParent is null)
        {
            return;
        }

        for (var i = 0; i < rooms.Length; i++)
        {
            var room = rooms[i];
            if (room is null)
            {
                continue;
            }

            var button = NewButton(room.CharacterId == PlayerCharacter ? ownRoomButtonTemplate : roomButtonTemplate);
            var open = !room.Locked || _inventoryManager.HasUnlockedChapters(room.ChapterRequirements);
            button?.SetData(room.Id ?? string.Empty, open ? string.Empty : Number(i), !open, false, room.CharacterId ?? string.Empty, OpenRoom, open ? null : room.ChapterRequirements);
        }

        for (var i = _roomBtns.Count; i < MinButtons; i++)
        {
            NewButton(roomButtonTemplate)?.SetData(string.Empty, Number(i), true, true, string.Empty, null, null);
        }

        UpdateTexts();
        _eventManager.UpdateAgencyNotification();
    }

    /// <summary>Shows the rooms menu; rooms whose chapter was read since open now.</summary>
    public void Show()
    {
        SetContent();
        menu?.SetActive(true);
        UpdateLocked();
        UpdateTexts();
    }

    public void UpdateLocked()
    {
        foreach (var button in _roomBtns.Where(b => b.Locked && !b.FakeLocked && b.Requirements is not null))
        {
            if (_inventoryManager.HasUnlockedChapters(button.Requirements))
            {
                button.Unlock();
            }
        }
    }

    /// <summary>The first button of this character, or null.</summary>
    public UIAgencyRoomButton? GetRoomBtn(string characterId) => _roomBtns.FirstOrDefault(b => b.CharacterId == characterId);

    // The room scenes come with the room work; until then the player is told so in a line.
    public void OpenRoom(string roomId)
    {
        if (!string.IsNullOrEmpty(roomId))
        {
            _eventManager.HandleShowLineInfoPopUp(LocalizationUtils.GetTranslation(_localization, UIManager.NotAvailableTerm, "English"), true);
        }
    }

    protected override void OnDestroy()
    {
        if (_initialized)
        {
            _eventManager.OnAgencyBundleLoaded -= SetContent;
            _localization.LanguageChanged -= UpdateTexts;
        }
    }

    private UIAgencyRoomButton? NewButton(GameObject? template)
    {
        if (template is null || menuParent is null)
        {
            return null;
        }

        var button = _buttonFactory.Create(template, menuParent.Transform);
        if (button.GameObject.GetComponent<RectTransform>() is { } rt)
        {
            rt.AnchoredPosition = new System.Numerics.Vector2(0, -_roomBtns.Count * (rt.SizeDelta.Y + ButtonGap));
        }

        button.GameObject.SetActive(true);
        _roomBtns.Add(button);
        return button;
    }

    private void UpdateTexts()
    {
        if (agencyTitle is not null)
        {
            agencyTitle.Text = LocalizationUtils.GetTranslation(_localization, TitleTerm, "English");
        }

        foreach (var button in _roomBtns)
        {
            button.UpdateView();
        }
    }

    private static string Number(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
