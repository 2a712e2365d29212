using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Core.Bundles;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Story;
using Casefile.Game.UI;
using Casefile.Platform.Events;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Agency;

/// <summary>
/// The agency's rooms menu: one button per configured room, in configuration order, padded with
/// placeholders to <see cref="MinButtons"/>. The buttons are made once, when the agency configuration
/// is there, and refreshed each time the menu shows. A tapped room is loaded from its own bundle and
/// shown over the menu; only one room is loaded at a time, and leaving it unloads its bundle unless
/// the open chapter shows that room as its backdrop.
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
    public AgencyWindow? window;
    public RectTransform? roomsParent;
    public GameObject? closeBtn;
    public ScrollRect? menuScroll;
#pragma warning restore SA1401

    public const string LayerTemplateName = AgencyRoomTemplate.LayerTemplateName;

    /// <summary>A chapter's saved location id names its bundle after this prefix.</summary>
    public const string ChapterLocationPrefix = "l_";

    private readonly Subscriptions _subscriptions = new();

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

    [Inject]
    private AgencyLocationHelper.Factory _roomFactory = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private GameManager _gameManager = null!;

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private SceneViewManager _sceneViewManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private AsyncProcessor _asyncProcessor = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [NotCloned]
    private AgencyRoomSlot<AgencyLocationHelper>? _slot;

    [NotCloned]
    private readonly List<UIAgencyRoomButton> _roomBtns = [];

    [NotCloned]
    private bool _initialized;

    public IReadOnlyList<UIAgencyRoomButton> RoomButtons => _roomBtns;

    public AgencyWindow? Window => window;

    private AgencyRoomSlot<AgencyLocationHelper> Slot => _slot ??= new AgencyRoomSlot<AgencyLocationHelper>(_asyncProcessor, _gameLogger);

    public void Initialize()
    {
        if (!_initialized)
        {
            _initialized = true;
            _eventManager.OnAgencyBundleLoaded.Subscribe(SetContent, _subscriptions);
            _eventManager.OnPlayerChangeName.Subscribe(UpdateTexts, _subscriptions);
            _eventManager.OnPlayerChangeAgencyName.Subscribe(UpdateTexts, _subscriptions);
            _localization.LanguageChanged += UpdateTexts;
            _eventManager.OnAgencyQuestTrigger.Subscribe(UpdateQuests, _subscriptions);
            _playStylePopupBtn?.OnClick.AddListener(PlayStylePopupClose);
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
            button?.SetData(this, room.Id ?? string.Empty, open ? string.Empty : Number(i), !open, false, room.CharacterId ?? string.Empty, OpenRoom, open ? null : room.ChapterRequirements);
        }

        for (var i = _roomBtns.Count; i < MinButtons; i++)
        {
            NewButton(roomButtonTemplate)?.SetData(this, string.Empty, Number(i), true, true, string.Empty, null, null);
        }

        UpdateTexts();
        UpdateQuests(null);
        _eventManager.UpdateAgencyNotification();
    }

    /// <summary>Shows the rooms menu; rooms whose chapter was read since open now.</summary>
    public void Show()
    {
        SetContent();
        if (menuScroll is not null)
        {
            menuScroll.VerticalNormalizedPosition = 1f;
        }

        _fromDaily = false;
        _roomDecor?.SetActive(false);
        _playStylePopup?.GameObject.SetActive(false);
        menu?.SetActive(true);
        closeBtn?.SetActive(true);
        UpdateLocked();
        UpdateTexts();
        UpdateQuests(null);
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

    /// <summary>The tap on a room: loads it behind the loading pop-up and shows it over the menu.</summary>
    public void OpenRoom(string roomId)
    {
        if (string.IsNullOrEmpty(roomId))
        {
            return;
        }

        _eventManager.HandleShowLoadingPopUp();
        LoadRoom(roomId)
            .Then(room =>
            {
                _shownRoom = room;
                room.SetNavigation(true);
                room.SetVisible(true);
                SetMenuMode(false);
            })
            .Catch(_gameLogger.NetLogException)
            .Finally(_eventManager.HandleHideLoadingPopUp);
    }

    /// <summary>The room being loaded or shown, whatever id is asked for; otherwise starts loading this one.</summary>
    public IPromise<AgencyLocationHelper> LoadRoom(string roomId) => Slot.Load(_configManager.AgencyData, roomId, BuildRoom);

    /// <summary>The room shown over the menu, or null.</summary>
    public AgencyLocationHelper? ShownRoom => _shownRoom;

    /// <summary>The loading or loaded room, or null.</summary>
    public IPromise<AgencyLocationHelper>? GetCurRoom() => _slot?.Current;

    /// <summary>Leaves the shown room for the rooms menu.</summary>
    public void ReturnToMenu()
    {
        foreach (var button in _roomBtns)
        {
            button.UpdateQuestActive();
        }

        CloseCurRoom();
    }

    public void CloseCurRoom()
    {
        GetCurRoom()?.Then(room =>
        {
            UnloadRoom(room);
            SetMenuMode(true);
        }).Catch(_gameLogger.NetLogException);
    }

    /// <summary>Destroys the room and unloads its bundle, unless the open chapter shows that room as its backdrop.</summary>
    public void UnloadRoom(AgencyLocationHelper room)
    {
        ArgumentNullException.ThrowIfNull(room);
        var id = room.Id;
        if (ReferenceEquals(room, _shownRoom))
        {
            _shownRoom = null;
        }

        SetRoomEditScrollVisible(id, false);
        if (SceneObject.IsAlive(room))
        {
            room.SetVisible(false);
            room.Unsubscribe();
            SceneObject.Destroy(room.GameObject);
        }

        Slot.Clear();
        if (ChapterShows(id))
        {
            return;
        }

        // A routine unload: a plain line, not an error.
        _gameLogger.EngineLog.Log("UIAgency: UnloadRoom " + id);
        if (AgencyRoomIds.IsWellFormed(id))
        {
            _assetManager.UnloadBundle(id, true);
        }
    }

    /// <summary>The rooms menu and its close button come back when a room closes and go when one opens.</summary>
    public void SetMenuMode(bool activate)
    {
        menu?.SetActive(activate);
        closeBtn?.SetActive(activate);
        window?.SetMenuMode(activate);
    }

    public void Hide() => window?.HideAgency();

    /// <summary>Lets the rooms menu scroll, or holds it (the tutorial points at a button).</summary>
    public void MenuScrollActive(bool value)
    {
        if (menuScroll is not null)
        {
            menuScroll.Vertical = value;
        }
    }

    /// <summary>The bank over the agency closes; the agency stays.</summary>
    public void CloseBank()
    {
        _uiManager.Hide(Enums.UIBaseType.BankWindow).Catch(_gameLogger.NetLogException);
        closeBtn?.SetActive(false);
    }

    /// <summary>The room buttons draw their characters again (after a change of clothes).</summary>
    public void UpdateCharacters()
    {
        foreach (var button in _roomBtns)
        {
            button.UpdateView();
        }
    }

    protected override void OnDestroy()
    {
        if (_initialized)
        {
            _subscriptions.Release();
            _localization.LanguageChanged -= UpdateTexts;
        }
    }

    // The room's scene from its bundle's template and atlas, hidden and set up; null when the bundle has none.
    private IEnumerator BuildRoom(Room room, Action<AgencyLocationHelper?> done)
    {
        var bundle = room.Id!;
        TextAsset? template = null;
        yield return _assetManager.LoadAssetFromBundleAsync<TextAsset>(bundle, LayerTemplateName, t => template = t);
        if (template is null || roomsParent is null)
        {
            _gameLogger.NetLogMessage(bundle + " AgencyLocationHelper == null ");
            done(null);
            yield break;
        }

        SpriteAtlas? atlas = null;
        if (AgencyRoomTemplate.AtlasName(template) is { } atlasName)
        {
            yield return _assetManager.LoadAssetFromBundleAsync<SpriteAtlas>(bundle, atlasName, a => atlas = a);
        }

        var scene = AgencyRoomTemplate.CreateAgencyRoom(_roomFactory, template, atlas, roomsParent.Transform, m => _gameLogger.NetLogMessage("Agency room template: " + m));
        if (scene is null)
        {
            _gameLogger.NetLogMessage(bundle + " AgencyLocationHelper == null ");
            done(null);
            yield break;
        }

        scene.SetVisible(false);
        yield return scene.SetData(bundle, room.CharacterId ?? string.Empty, _gameManager.AgencyState, this);
        done(scene);
    }

    /// <summary>
    /// Whether a chapter on screen shows <paramref name="roomId"/> as its backdrop (its saved location
    /// names the room's bundle), so the bundle must stay when the room is left.
    /// </summary>
    public static bool ChapterShowsRoom(Enums.SceneViewType view, ChapterState? chapter, string roomId) =>
        view == Enums.SceneViewType.GameplayView
        && chapter?.CurLocationId is { Length: > 0 } location
        && string.Equals(ChapterLocationPrefix + location, roomId, StringComparison.Ordinal);

    private bool ChapterShows(string roomId)
    {
        var view = _sceneViewManager.CurrentViewType;
        ChapterState? chapter = null;
        if (view == Enums.SceneViewType.GameplayView
            && (_bookManager.CurBookState?.Chapters is not { } chapters || _bookManager.CurChapterId is not { } id || !chapters.TryGetValue(id, out chapter)))
        {
            _gameLogger.EngineLog.Warning("UIAgency: no open chapter to check whether it shows " + roomId);
        }

        return ChapterShowsRoom(view, chapter, roomId);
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
            var step = rt.SizeDelta.Y + ButtonGap;
            rt.AnchoredPosition = new System.Numerics.Vector2(0, -_roomBtns.Count * step);
            menuParent.SizeDelta = new System.Numerics.Vector2(0, (_roomBtns.Count + 1) * step);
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
