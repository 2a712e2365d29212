/*
 * Runs the customization screen: it reads the saved look, lists the items of one category, and
 * keeps the preview, selection and saved state in step. SetCharacterId comes first, then
 * SetContent, which initializes once, reads the state and selects a category; OnShown follows when
 * the window is visible. SelectCategory clears the caches and rebuilds the list through
 * UpdateItemsList, which calls the builder registered for that category. A tile click goes to
 * SelectItem, which previews the record and passes it to TrySetItem to be saved; BuyItem reaches
 * TrySetItem again after a purchase. These steps share _currentBodyType, _currentCategory,
 * _content and _selectedItemData, so their order matters.
 */
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Game.UI.Scroll;
using Casefile.Platform.Events;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using Categories = Casefile.Game.Characters.CustomizeCategoryTab.Categories;

namespace Casefile.Game.Characters;

/// <summary>
/// The content of the customization window: a large preview of the character being dressed (the player,
/// or a sidekick's hairs and clothes), the category and filter tabs, and a horizontal list of tiles, each
/// with a thumbnail of the character wearing that item. Only owned and unlocked items are saved into the
/// look; the others are only previewed, and can be bought from their tile.
/// </summary>
public sealed partial class UICustomizeCharacter : Behaviour
{
    public enum InventoryFilters
    {
        All = 0,
        OnlyAvailable = 1,
    }

    /// <summary>
    /// The translated text carries the BOOK and CHAPTER placeholders that LockedMessage fills.
    /// </summary>
    public const string _lockedMessageTerm = "ui/windows/customize_character/item/locked_message";
    /// <summary>
    /// Preview scale for faces, hairs, necklaces and glasses, where the detail is small; the other
    /// categories use _farLookScale.
    /// </summary>
    public const float _closeLookScale = 0.9f;
    public const float _farLookScale = 0.6f;
    public const int ThumbnailWidth = 360;
    public const int ThumbnailHeight = 640;
    /// <summary>
    /// Compared without regard to case by IsPlayer, which also takes an empty id as the player.
    /// </summary>
    public const string PlayerId = "You";

#pragma warning disable SA1401 // the screen's widgets, filled by the window template
    public CharacterView? _characterView;
    public RectTransform? _characterViewAnchor;
    public CharacterViewSnapshotHelper? _snapshotHelper;
    public ScrollList? _scroll;
    public CustomizeCategoryTab[] _tabs = [];
    public CustomizeInventoryTab? _allItemsTab;
    public CustomizeInventoryTab? _inventoryItemsTab;
    public GameObject? _background;
    public Image? _bg;
    public GameObject? categoryParent;
    public GameObject? closeBtn;
    public GameObject? closeBtnTutorial;
    public GameObject? _lockedMessageGroup;
    public Label? _lockedMessageTF;
    public Button? _nameButton;
    public Label? _nameTF;
    public RectTransform? _textLayout;
#pragma warning restore SA1401

    /// <summary>
    /// Holds the name-change subscriptions made in Initialize so that OnDestroy can release them
    /// together.
    /// </summary>
    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private GameManager _gameManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [Inject]
    private UiSnapshot _uiSnapshot = null!;

    [Inject]
    private TextureStore _textures = null!;

    [NotCloned]
    private string _characterId = string.Empty;

    /// <summary>
    /// Taken from the player state without copying here, and read again by HandlePlayerStateUpdated
    /// after a change. Keys are BodyTypes names.
    /// </summary>
    [NotCloned]
    private Dictionary<string, AppearanceState> _statesByBodyType = new();

    /// <summary>
    /// None means that no usable body type is saved: the item list then covers Female and Male, and
    /// the preview falls back to Female.
    /// </summary>
    [NotCloned]
    private BodyTypes _currentBodyType = BodyTypes.None;

    /// <summary>
    /// None also means that nothing has been built yet, which is how Clear forces the next
    /// SelectCategory to do its work.
    /// </summary>
    [NotCloned]
    private Categories _currentCategory = Categories.None;

    /// <summary>
    /// The records in list order, placeholders included. They outlive the visible tiles, so state
    /// such as IsSelected is kept here and tiles are refreshed from it.
    /// </summary>
    [NotCloned]
    private CustomItemData[] _content = [];

    /// <summary>
    /// Compared by reference in SelectItem and BuyItem, so after a rebuild a record from the
    /// earlier list no longer counts as the selected one, even with the same item.
    /// </summary>
    [NotCloned]
    private CustomItemData? _selectedItemData;

    [NotCloned]
    private InventoryFilters _inventoryFilter = InventoryFilters.All;

    /// <summary>
    /// Empty until Initialize. A category without an entry, such as None, gives an empty list.
    /// </summary>
    [NotCloned]
    private Dictionary<Categories, Func<CustomItemData[]>> _contentMethodsByCategory = new();

    /// <summary>
    /// Sprite by icon name; a null value records a lookup that gave no sprite.
    /// </summary>
    [NotCloned]
    private Dictionary<string, Sprite?> _categorySpritesCache = new(StringComparer.Ordinal);

    /// <summary>
    /// Thumbnails by item id or body-type key. This screen has to unload them, so entries must not
    /// be dropped without going through Clear.
    /// </summary>
    [NotCloned]
    private Dictionary<string, Texture> _cachedSnapshots = new(StringComparer.Ordinal);

    /// <summary>
    /// True while the category is locked and the player is being dressed; TrySetItem uses it to
    /// decide whether the tutorial's close button may return.
    /// </summary>
    [NotCloned]
    private bool _tutorial;

    [NotCloned]
    private bool _initialized;

    /// <summary>
    /// The pending layout refresh of the name, kept so that a newer name change can replace it.
    /// </summary>
    [NotCloned]
    private DelayedAction? _nameLayout;

    /// <summary>Preview position by body type.</summary>
    public static Vector2 AnchorOf(BodyTypes bodyType) => bodyType == BodyTypes.Female ? new Vector2(0, 30) : Vector2.Zero;

    public string CharacterId => _characterId;

    public bool IsPlayer => string.IsNullOrEmpty(_characterId) || string.Equals(_characterId, PlayerId, StringComparison.OrdinalIgnoreCase);

    public BodyTypes CurrentBodyType => _currentBodyType;

    public Categories CurrentCategory => _currentCategory;

    public InventoryFilters InventoryFilter => _inventoryFilter;

    public IReadOnlyList<CustomItemData> Content => _content;

    public CustomItemData? SelectedItemData => _selectedItemData;

    public bool IsTutorial => _tutorial;

    public CustomizeInventoryTab? InventoryItemsTab => _inventoryItemsTab;

    /// <summary>How many thumbnails the current category holds.</summary>
    public int CachedSnapshotCount => _cachedSnapshots.Count;

    public TweenRunner Tweens => _tweens;

    /// <summary>Sets the character dressed by the next opening: a sidekick id, or empty for the player.</summary>
    public void SetCharacterId(string? id) => _characterId = id ?? string.Empty;

    /// <summary>Once per window: binds the list builders, the tabs, the background and the name button.</summary>
    public void Initialize()
    {
        // A second pass would add the handlers again, and one tab click would then run its handler
        // twice.
        if (_initialized)
        {
            return;
        }

        _initialized = true;
        // The builders run when UpdateItemsList calls them, so they see the body type and filter
        // of that moment, not those at binding time.
        _contentMethodsByCategory = new Dictionary<Categories, Func<CustomItemData[]>>
        {
            [Categories.Hairs] = () => ItemsOfKind(CustomizeCategories.Hair),
            [Categories.Faces] = () => ItemsOfKind(CustomizeCategories.Face),
            [Categories.Cloths] = () => ItemsOfKind(CustomizeCategories.Cloth),
            [Categories.Necklace] = () => ItemsOfKind(CustomizeCategories.Necklace),
            [Categories.Glasses] = () => ItemsOfKind(CustomizeCategories.Glasses),
            [Categories.BodyTypes] = BodyTypeItems,
        };
        _scroll?.Init();
        foreach (var tab in _tabs)
        {
            tab.OnClick += SelectTab;
        }

        if (_allItemsTab is not null)
        {
            _allItemsTab.Translate = Translate;
            _allItemsTab.OnClick += OnAllItemsTab;
        }

        if (_inventoryItemsTab is not null)
        {
            _inventoryItemsTab.Translate = Translate;
            _inventoryItemsTab.OnClick += OnInventoryItemsTab;
        }

        if (_snapshotHelper is not null)
        {
            // A snapshot service already set on the helper is kept; the injected one fills the
            // gap.
            _snapshotHelper.Snapshot ??= _uiSnapshot;
            if (_textures is not null)
            {
                _snapshotHelper.Textures = _textures;
            }
        }

        _characterView?.GameObject.SetActive(true);
        // An absent or empty background name leaves the sprite from the template in place.
        if (_bg is not null && _configManager.CharacterCustomizeData?.Appearance?.DressingUIBg is { Length: > 0 } bg)
        {
            _bg.Sprite = _assetManager.GetCharacterSprite(bg);
        }

        _eventManager.OnPlayerChangeName.Subscribe(UpdateName, _subscriptions);
        _eventManager.OnPlayerChangeAgencyName.Subscribe(UpdateName, _subscriptions);
        _nameButton?.OnClick.AddListener(OpenNameWindow);
    }

    protected override void OnDestroy()
    {
        _subscriptions.Release();
    }

    /// <summary>
    /// Opens on <paramref name="type"/>: none shows every tab with clothes first; the name of a category
    /// opens locked on it (a sidekick keeps its hairs and clothes tabs and the filters).
    /// </summary>
    public void SetContent(string? type)
    {
        Initialize();
        if (string.IsNullOrEmpty(_characterId))
        {
            // The id is passed on to the character view, so the empty form of the player is
            // replaced by the explicit one before anything is drawn.
            _characterId = PlayerId;
        }

        // Has to come before SelectCategory, because the list and the preview are both built from
        // the body type and looks read here.
        HandlePlayerStateUpdated();
        // The field is set directly instead of through SetFilter, which would rebuild the list and
        // could be stopped by the tutorial's click block.
        _inventoryFilter = InventoryFilters.All;
        _allItemsTab?.SetSelected(true);
        _inventoryItemsTab?.SetSelected(false);
        if (string.IsNullOrEmpty(type))
        {
            _background?.SetActive(false);
            SelectCategory(Categories.Cloths, false);
            foreach (var tab in _tabs)
            {
                tab.GameObject.SetActive(true);
            }
        }
        else
        {
            _background?.SetActive(IsPlayer);
            // IsDefined is needed because TryParse accepts numbers: "99" would parse to a category
            // that does not exist. Unknown names and undefined numbers open clothes.
            var category = Enum.TryParse<Categories>(type, false, out var parsed) && Enum.IsDefined(parsed) ? parsed : Categories.Cloths;
            SelectCategory(category, true);
            if (!IsPlayer)
            {
                // SelectCategory has just hidden the tabs and filters because of the lock, so they
                // have to be switched back on after that call, not before it.
                categoryParent?.SetActive(true);
                _allItemsTab?.GameObject.SetActive(true);
                _inventoryItemsTab?.GameObject.SetActive(true);
                foreach (var tab in _tabs)
                {
                    tab.GameObject.SetActive(tab.Category is Categories.Hairs or Categories.Cloths);
                }
            }
            else
            {
                foreach (var tab in _tabs)
                {
                    tab.GameObject.SetActive(true);
                }
            }
        }

        UpdateName();
    }

    /// <summary>Reads the saved looks and the body type being edited.</summary>
    public void HandlePlayerStateUpdated()
    {
        var state = _gameManager.PlayerCustomizeState;
        // The empty dictionary for a missing state spares the readers a null check.
        _statesByBodyType = state?.AppearancesByType ?? new Dictionary<string, AppearanceState>();
        string? bodyType;
        if (IsPlayer)
        {
            bodyType = state?.CurrentBodyType;
        }
        else
        {
            bodyType = SidekickState?.Appearance?.BodyType;
            _inventoryManager.SetPlayerAppearanceProperties();
        }

        // The match is exact in case, and missing, unknown or undefined text becomes None, which
        // the readers treat as no choice made.
        _currentBodyType = Enum.TryParse<BodyTypes>(bodyType, false, out var parsed) && Enum.IsDefined(parsed) ? parsed : BodyTypes.None;
    }

    /// <summary>Selects a category, not locked (the tutorial's way in).</summary>
    public void SetTab(Categories category) => SelectCategory(category, false);

    public CustomizeCategoryTab? GetTab(Categories category) => _tabs.FirstOrDefault(t => t.Category == category);

    /// <summary>The visible tile of a record, if any.</summary>
    public CustomizeCharacterListItem? GetItem(CustomItemData data) => _scroll?.GetItem(data) as CustomizeCharacterListItem;

    /// <summary>
    /// An index outside the list gives null instead of throwing, and so does every index while the
    /// list is empty.
    /// </summary>
    public CustomItemData? GetItemData(int index) => index >= 0 && index < _content.Length ? _content[index] : null;

    public void ItemsScrollActive(bool value) => _scroll?.SetScrollActive(value);

    /// <summary>
    /// Shows a category: the tabs and filters only when not locked; locked on the player is the tutorial,
    /// with its own close button. A category already shown is kept as it is.
    /// </summary>
    public void SelectCategory(Categories category, bool locked)
    {
        // The visibility switches come before the early return, so calling again with the same
        // category and another lock state still changes the buttons.
        categoryParent?.SetActive(!locked);
        _allItemsTab?.GameObject.SetActive(!locked);
        _inventoryItemsTab?.GameObject.SetActive(!locked);
        // Unlocked shows the normal close button; locked on a sidekick shows it too; locked on the
        // player hides it and shows the tutorial's button instead.
        closeBtn?.SetActive(!locked || !IsPlayer);
        _tutorial = locked && IsPlayer;
        closeBtnTutorial?.SetActive(_tutorial);
        if (category == _currentCategory)
        {
            return;
        }

        // Clear resets the category to None, so the new one is assigned after it. UpdateItemsList
        // then needs the new value to find its builder and mark its tab.
        Clear();
        _currentCategory = category;
        UpdateItemsList();
        UpdateCharacterView();
        if (_characterView is not null)
        {
            var scale = category is Categories.Faces or Categories.Hairs or Categories.Necklace or Categories.Glasses ? _closeLookScale : _farLookScale;
            _characterView.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    private void SelectTab(CustomizeCategoryTab tab)
    {
        // The tutorial can block clicks on a tab. SetTab does not pass through here, so the
        // tutorial can still change category itself.
        if (_tutorialManager.IsClickDisabled(tab) == true)
        {
            return;
        }

        SelectCategory(tab.Category, false);
    }

    private void OnAllItemsTab() => SetFilter(InventoryFilters.All, _allItemsTab);

    private void OnInventoryItemsTab() => SetFilter(InventoryFilters.OnlyAvailable, _inventoryItemsTab);

    /// <summary>Lists all items or only the owned ones.</summary>
    public void SetFilter(InventoryFilters filter) => SetFilter(filter, filter == InventoryFilters.All ? _allItemsTab : _inventoryItemsTab);

    /// <summary>
    /// The tab is needed for the click block; without one the filter is changed unconditionally.
    /// </summary>
    private void SetFilter(InventoryFilters filter, CustomizeInventoryTab? tab)
    {
        if (tab is not null && _tutorialManager.IsClickDisabled(tab) == true)
        {
            return;
        }

        _inventoryFilter = filter;
        _allItemsTab?.SetSelected(filter == InventoryFilters.All);
        _inventoryItemsTab?.SetSelected(filter == InventoryFilters.OnlyAvailable);
        // The category stays the same, so the cached thumbnails survive and items listed under
        // both filters are not drawn again.
        UpdateItemsList();
    }

    /// <summary>Rebuilds the current category's records and hands them to the list.</summary>
    public void UpdateItemsList()
    {
        // Cleared before the build, because the builder may select the worn item; clearing
        // afterwards would lose that selection.
        SetSelectedItem(null);
        foreach (var tab in _tabs)
        {
            tab.SetSelected(tab.Category == _currentCategory);
        }

        _content = _contentMethodsByCategory.TryGetValue(_currentCategory, out var build) ? build() : [];
        if (_scroll is null)
        {
            return;
        }

        if (_content.Length == 0)
        {
            _scroll.GameObject.SetActive(false);
            return;
        }

        // Activated before the content is set, since an earlier empty category may have left the
        // list hidden.
        _scroll.GameObject.SetActive(true);
        _scroll.SetContent(_content, true);
    }

    /// <summary>
    /// Once the window is on screen: the preview is drawn again and the records bound again (a bake or a
    /// list made while hidden draws and measures nothing).
    /// </summary>
    public void OnShown()
    {
        // The selected record may hold an item that is previewed but not saved, so its own look is
        // drawn. Without a selection, or among body types, the saved look is used.
        if (_selectedItemData is { } selected && _currentCategory != Categories.BodyTypes)
        {
            SetCharacterView(selected.HairData, selected.NecklaceData, selected.GlassesData, selected.ClothData, selected.FaceData);
        }
        else
        {
            UpdateCharacterView();
        }

        if (_scroll is not null && _content.Length > 0 && _scroll.IsActiveAndEnabled)
        {
            // Binding again gives the tiles that RenderItem skipped while the window was hidden
            // another chance to get their thumbnail.
            _scroll.SetContent(_content, true);
        }
    }

    /// <summary>
    /// Chooses a tile: the previous one is let go, a body type becomes the current one, an item is marked
    /// seen and worn when it is owned and unlocked; the preview shows the tile's look either way.
    /// </summary>
    public void SelectItem(CustomItemData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Three cases change nothing: the placeholder, the tile already selected, and a tile
        // blocked by the tutorial.
        if (data.IsFakeLock || ReferenceEquals(data, _selectedItemData) || IsBlocked(GetItem(data)))
        {
            return;
        }

        if (_selectedItemData is { } previous)
        {
            // The record is changed first and the tile refreshed from it. When the tile is out of
            // view GetItem gives null, and the flag alone carries the state until the record is
            // shown again.
            previous.IsSelected = false;
            GetItem(previous)?.UpdateView(true);
        }

        data.IsSelected = true;
        GetItem(data)?.UpdateView(true);
        SetSelectedItem(data);
        if (_currentCategory == Categories.BodyTypes)
        {
            // The body type is saved and then read back before the preview is drawn below, because
            // the preview's height depends on _currentBodyType.
            _gameManager.PlayerCustomizeState?.ChangeBodyType(data.BodyType.ToString());
            HandlePlayerStateUpdated();
            _eventManager.HandlePlayerCustomizeChange();
        }
        else if (data.OverrideItem?.Id is { } id)
        {
            _inventoryManager.PutSeenCustomizeItem(id);
            data.HasSeen = true;
            GetItem(data)?.UpdateView(true);
            // The result is not needed: when the item cannot be saved, the preview below still
            // shows it.
            TrySetItem(data);
        }

        // Drawn from the record and not from the saved look, which may lack the chosen item.
        SetCharacterView(data.HairData, data.NecklaceData, data.GlassesData, data.ClothData, data.FaceData);
    }

    /// <summary>Saves the tile's item into the look when it is unlocked and owned; otherwise it is only previewed.</summary>
    public bool TrySetItem(CustomItemData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Needs both flags and an item, so a body-type record, which has no OverrideItem, fails
        // here as well.
        if (data is not { HasUnlocked: true, HasInInventory: true, OverrideItem: { } item })
        {
            // In the tutorial this takes the way out away while an item that cannot be worn is
            // selected; choosing a wearable one brings it back below.
            closeBtnTutorial?.SetActive(false);
            return false;
        }

        if (_tutorial)
        {
            closeBtnTutorial?.SetActive(true);
        }

        if (IsPlayer)
        {
            _gameManager.PlayerCustomizeState?.ChangeItem(item);
        }
        else
        {
            SidekickState?.ChangeItem(item);
        }

        // The looks are read again before the event is raised, so this screen already holds the
        // new state when listeners run.
        HandlePlayerStateUpdated();
        _eventManager.HandlePlayerCustomizeChange();
        return true;
    }

    /// <summary>Buys the selected tile's item; once bought it is owned, and worn when still selected.</summary>
    public void BuyItem(CustomItemData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Buying works on the selected tile alone, so a first click on another tile has to select
        // it before a purchase can start.
        if (IsBlocked(GetItem(data)) || !ReferenceEquals(data, _selectedItemData) || data.OverrideItem is not { } item)
        {
            return;
        }

        _inventoryManager.BuyCustomizeItem(item, () =>
        {
            // Records are found by item id, not through the captured one, so the purchase also
            // reaches the new records if the list was rebuilt in the meantime.
            foreach (var record in _content.Where(r => r.OverrideItem?.Id == item.Id))
            {
                record.HasInInventory = true;
                GetItem(record)?.UpdateView(true);
            }

            // The selection is read again here: if the user has moved to another item, the bought
            // one becomes owned but is not put on. TrySetItem still requires it to be unlocked.
            if (_selectedItemData is { } selected && selected.OverrideItem?.Id == item.Id)
            {
                TrySetItem(selected);
            }
        }, null);
    }

    /// <summary>Redraws the preview with the current look of the current body type.</summary>
    public void UpdateCharacterView()
    {
        // None has no figure of its own to draw, so the Female look stands in for it.
        var (hair, necklace, glasses, cloth, face) = CurrentParts(_currentBodyType == BodyTypes.None ? BodyTypes.Female : _currentBodyType);
        SetCharacterView(hair, necklace, glasses, cloth, face);
    }

    /// <summary>Empties the thumbnail and sprite caches, destroying the thumbnails, and forgets the category.</summary>
    public void Clear()
    {
        _categorySpritesCache.Clear();
        _snapshotHelper?.ClearCameraTexture();
        // The textures are unloaded while the dictionary still lists them; emptying it first would
        // lose the references.
        foreach (var texture in _cachedSnapshots.Values)
        {
            // The helper's store is preferred because the helper made the thumbnails; Initialize
            // gives it the injected store when there is one.
            if (_snapshotHelper is not null)
            {
                _snapshotHelper.Textures.Unload(texture);
            }
            else
            {
                _textures.Unload(texture);
            }
        }

        _cachedSnapshots.Clear();
        _characterView?.ClearTexture();
        // With None here, selecting the same category again rebuilds it instead of returning
        // early.
        _currentCategory = Categories.None;
    }

    /// <summary>
    /// An empty term gives empty text, and without a localization package the term itself is shown.
    /// </summary>
    internal string Translate(string term) =>
        string.IsNullOrEmpty(term) ? string.Empty : _localization is { } package ? LocalizationUtils.GetTranslation(package, term, "English") : term;

    internal Sprite? MainUiSprite(string id) => _assetManager.GetMainUiSprite(id);

    /// <summary>
    /// A record whose tile is not in view has no tile to test and counts as not blocked.
    /// </summary>
    private bool IsBlocked(CustomizeCharacterListItem? tile) => tile is not null && _tutorialManager.IsClickDisabled(tile) == true;

    private void SetCharacterView(IHairPart? hair, INecklacePart? necklace, IGlassesPart? glasses, IClothPart? cloth, IFacePart? face)
    {
        if (_characterView is null)
        {
            return;
        }

        // The animated path is for sidekicks that have an animation; the player and the other
        // sidekicks get the still view.
        if (!IsPlayer && _assetManager.IsSidekickAnimated(_characterId))
        {
            _characterView.SetDataAnimatedForAgency(_characterId, hair, necklace, glasses, cloth, face, CharacterView.Neutral);
            _characterView.SetAnimateScaleForAgency();
        }
        else
        {
            _characterView.SetDataNotAnimated(_characterId, hair, necklace, glasses, cloth, face, null, CharacterView.Neutral, false);
        }

        if (_characterViewAnchor is not null)
        {
            // Only the height is replaced, so the horizontal position from the template stays: Y
            // becomes 30 for Female and 0 for the rest.
            _characterViewAnchor.AnchoredPosition = _characterViewAnchor.AnchoredPosition with { Y = AnchorOf(_currentBodyType).Y };
        }
    }

    private void UpdateName()
    {
        _nameButton?.GameObject.SetActive(IsPlayer);
        _nameTF?.GameObject.SetActive(IsPlayer);
        if (_nameTF is not null)
        {
            _nameTF.Text = _gameManager.PlayerName ?? string.Empty;
        }

        // The earlier call is cancelled first, so two name changes within 0.05 seconds lead to one
        // layout refresh, timed from the second.
        _nameLayout?.Cancel();
        _nameLayout = _timeManager.DelayedCall(0.05f, () => _textLayout?.MarkLayoutDirty());
    }

    private void OpenNameWindow() => _uiManager.ShowWithData(Enums.UIBaseType.ChangePlayerInfoWindow, null).Catch(_ => { });

    /// <summary>The message of a chapter-locked item: which chapter of which book opens it.</summary>
    private void SetSelectedItem(CustomItemData? data)
    {
        _selectedItemData = data;
        // The message is hidden for no selection, a body-type record, an unlocked item, and an
        // item with its own Locked flag. What remains is an item waiting for a chapter.
        if (data is not { OverrideItem: { } item, HasUnlocked: false } || item.Locked)
        {
            _lockedMessageGroup?.SetActive(false);
            return;
        }

        _lockedMessageGroup?.SetActive(true);
        if (_lockedMessageTF is not null)
        {
            _lockedMessageTF.Text = LockedMessage(item.ChapterRequirement);
        }
    }

    /// <summary>The locked message with {{BOOK}} and {{CHAPTER}} filled from the item's chapter requirement.</summary>
    public string LockedMessage(ChapterRequirement? requirement)
    {
        var books = _configManager.BookListConfigData;
        // The first listed book id that the configuration knows decides the book; ids without a
        // match are passed over, and a null requirement gives no book.
        var book = (requirement?.BookIds ?? []).Select(id => books?.FindBook(id)).FirstOrDefault(b => b is not null);
        var chapters = book?.Chapters ?? [];
        // Found by id, because the number shown is the chapter's place in the book: index 2 is
        // written as "3". A chapter that is not found is written as "-1", and a missing book
        // leaves its name empty.
        var position = Array.FindIndex(chapters, c => c is not null && c.Id == requirement?.ChapterId);
        return StringUtils.Replace(Translate(_lockedMessageTerm), new Dictionary<string, string?>
        {
            ["BOOK"] = book?.NameKey is { } name ? Translate(name) : string.Empty,
            ["CHAPTER"] = (position < 0 ? -1 : position + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
    }

    /// <summary>
    /// Scans the pairs to match the id without regard to case. When nothing matches, the default
    /// pair has a null Value, so callers get null and skip their work.
    /// </summary>
    private SidekickState? SidekickState =>
        _gameManager.SidekicksState?.Sidekicks is { } sidekicks
            ? sidekicks.FirstOrDefault(p => string.Equals(p.Key, _characterId, StringComparison.OrdinalIgnoreCase)).Value
            : null;

    /// <summary>
    /// The catalogue is matched the same way as the saved state; null means there are no items to
    /// list for this character.
    /// </summary>
    private SidekickAppearance? SidekickCatalogue =>
        _configManager.SidekickConfigData.FirstOrDefault(p => string.Equals(p.Key, _characterId, StringComparison.OrdinalIgnoreCase)).Value?.Appearance;
}
