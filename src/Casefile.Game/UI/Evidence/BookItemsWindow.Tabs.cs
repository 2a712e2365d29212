/*
 * Runs the three tabs of the evidence board: characters, pictured evidence and clues. SetData
 * destroys the old cells, builds one per record, injects and fills it, and then selects a first
 * cell; taps come back through the cell's event to UpdateCurrent, which fills the detail labels
 * and raises ItemSelected. BoardCellWindow holds this flow for characters and evidence, whose
 * subclasses supply the open check and the detail view, while CluesWindow has its own variant that
 * prefers found clues. The inventory manager is the shared source of what is found and what has
 * been seen, and badges follow from both. UpdateItem refreshes a single cell when that state
 * changes.
 */
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Story;
using Casefile.Platform.Events;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Evidence;

/// <summary>What the board asks of each of its three tab windows.</summary>
public interface IBoardTabWindow
{
    GameObject GameObject { get; }

    /// <summary>Selects the first cell (for clues the first found one) when the tab becomes current.</summary>
    void RefreshSelectionOnTabStart();
}

/// <summary>
/// A tab window of cells (characters or pictured evidence) with the details of the selected cell.
/// Selecting a met or found thing adds it to the seen set, which clears its badge for good.
/// </summary>
public abstract class BoardCellWindow<TRecord> : Behaviour, IBoardTabWindow
    where TRecord : BaseData
{
#pragma warning disable SA1401 // the tab's widgets, filled by its template
    /// <summary>
    /// Without a container SetData builds no cells, and the tab stays empty.
    /// </summary>
    public RectTransform? _itemsContainer;
    public Label? _evidenceName;
    public Label? _evidenceDescription;
#pragma warning restore SA1401

    [Inject]
    protected BookManager _bookManager = null!;

    [Inject]
    protected InventoryManager _inventoryManager = null!;

    [Inject]
    private IInstantiator _instantiator = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// Holds the live cells in record order; the first entry is the one selected by default.
    /// </summary>
    [NotCloned]
    private readonly List<BookEvidenceItem> _bookEvidenceItems = [];

    /// <summary>
    /// Null until a cell is selected. It has to be cleared whenever the cells are destroyed, or the
    /// next selection would deselect a dead one.
    /// </summary>
    [NotCloned]
    private BookEvidenceItem? _current;

    /// <summary>
    /// Raised at the end of UpdateCurrent, when the seen set and Current are already up to date.
    /// Automatic selection in SetData raises it too, not just a tap.
    /// </summary>
    public event Action? ItemSelected;

    public IReadOnlyList<BookEvidenceItem> Cells => _bookEvidenceItems;

    public BookEvidenceItem? Current => _current;

    /// <summary>
    /// Copied into each cell, where it decides whether UpdateStatus shows a character or a picture.
    /// </summary>
    protected abstract BookItemsWindow.BookItemType CellType { get; }

    protected abstract string HiddenNameTerm { get; }

    protected abstract string HiddenDescTerm { get; }

    /// <summary>
    /// Replaces all cells with those of the given records. With null or an empty list the tab ends
    /// up without cells or a current one, and the detail labels are not touched.
    /// </summary>
    public void SetData(IReadOnlyList<TRecord>? records)
    {
        foreach (var cell in _bookEvidenceItems)
        {
            SceneObject.Destroy(cell.GameObject);
        }

        _bookEvidenceItems.Clear();
        _current = null;
        if (records is null || records.Count == 0 || _itemsContainer is null)
        {
            return;
        }

        foreach (var record in records)
        {
            // A record without an id still gets a cell, under the empty string.
            var id = record.Id ?? string.Empty;
            var cell = BookEvidenceItem.Build(_itemsContainer, id);
            // The cell is built in code, so its components are injected by hand. This comes before
            // UpdateStatus, which may already drive the character view.
            _instantiator.InjectGameObject(cell.GameObject);
            cell.Id = id;
            cell.Type = CellType;
            cell.ItemName = Translate(record.NameKey);
            cell.Description = Translate(record.DescriptionKey);
            // Pictures must be on the cell before the first selection below, because the evidence
            // details copy their sprites from the cell.
            Dress(cell, record);
            // Type and Id are set above because UpdateStatus reads both.
            cell.UpdateStatus(IsOpen(id), _inventoryManager.CheckSeenBookEvidenceItem(id));
            cell.GameObject.SetActive(true);
            // The lambda captures this iteration's cell, so the id carried by the event is not
            // needed to find it.
            cell.EvidenceClicked += _ => UpdateCurrent(cell);
            _bookEvidenceItems.Add(cell);
        }

        _itemsContainer.GameObject.SetActive(true);
        // The list cannot be empty here. Filling the tab therefore counts as looking at the first
        // record: if it is open, it is added to the seen set at once.
        UpdateCurrent(_bookEvidenceItems[0]);
    }

    /// <summary>
    /// Makes a cell current, whether or not it is open. Openness is asked again here and not taken
    /// from the cell, so the details match the inventory at the time of the tap. Choosing the
    /// current cell again repeats all the steps.
    /// </summary>
    public void UpdateCurrent(BookEvidenceItem cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        _current?.Deselect();
        var open = IsOpen(cell.Id);
        ShowDetails(cell, open);
        if (open)
        {
            SetText(_evidenceName, cell.ItemName);
            SetText(_evidenceDescription, cell.Description);
            // Closed cells are left out of the seen set, so their badge can still appear once they
            // are met or found.
            _inventoryManager.AddSeenBookEvidenceItem(cell.Id);
        }
        else
        {
            SetText(_evidenceName, Translate(HiddenNameTerm));
            SetText(_evidenceDescription, Translate(HiddenDescTerm));
        }

        _current = cell;
        // Comes after the old cell's Deselect, so the border survives when both are the same cell.
        // Select also hides the badge.
        cell.Select();
        ItemSelected?.Invoke();
    }

    /// <summary>Refreshes the cell of <paramref name="id"/> after something was met or found.</summary>
    public void UpdateItem(string id) =>
        _bookEvidenceItems.Find(c => c.Id == id)?.UpdateStatus(IsOpen(id), _inventoryManager.CheckSeenBookEvidenceItem(id));

    /// <summary>
    /// Goes through UpdateCurrent, so returning to the tab moves the selection back to the first
    /// cell and raises ItemSelected.
    /// </summary>
    public void RefreshSelectionOnTabStart()
    {
        if (_bookEvidenceItems.Count > 0)
        {
            UpdateCurrent(_bookEvidenceItems[0]);
        }
    }

    /// <summary>
    /// Tells whether the thing has been met or found in the current book. It is asked on build, on
    /// selection and on update, so it should reflect the present state.
    /// </summary>
    protected abstract bool IsOpen(string id);

    protected abstract void Dress(BookEvidenceItem cell, TRecord record);

    /// <summary>
    /// Called for open and closed cells alike, before the name and description are written.
    /// </summary>
    protected abstract void ShowDetails(BookEvidenceItem cell, bool open);

    /// <summary>
    /// Empty when no book is current, so the inventory is still asked with a non-null id.
    /// </summary>
    protected string BookId => _bookManager.CurBookId ?? string.Empty;

    protected string Translate(string? key) =>
        LocalizationUtils.TranslateOrKey(_localization, key);

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}

/// <summary>The characters of the book: a large view of the selected one, dark while not met.</summary>
public sealed class CharactersWindow : BoardCellWindow<CharacterData>
{
    public const string hiddentItemNameTerm = "ui/windows/character_window/character_window_item/hidden_item_name";
    public const string hiddentItemDescTerm = "ui/windows/character_window/character_window_item/hidden_item_desc";

#pragma warning disable SA1401 // the tab's widgets, filled by its template
    public CharacterView? _currentCharacterView;
#pragma warning restore SA1401

    protected override BookItemsWindow.BookItemType CellType => BookItemsWindow.BookItemType.character;

    protected override string HiddenNameTerm => hiddentItemNameTerm;

    protected override string HiddenDescTerm => hiddentItemDescTerm;

    protected override bool IsOpen(string id) => _inventoryManager.HasCharacter(BookId, id);

    /// <summary>
    /// Nothing to add: a character cell is drawn from its Id by UpdateStatus and needs no sprites.
    /// </summary>
    protected override void Dress(BookEvidenceItem cell, CharacterData record)
    {
    }

    /// <summary>
    /// The negated flag is the same one the cell passes to its own small view, so the large view
    /// and the cell agree on whether the character is met.
    /// </summary>
    protected override void ShowDetails(BookEvidenceItem cell, bool open) =>
        _currentCharacterView?.SetDataWithoutSnapshot(cell.Id, CharacterView.Neutral, !open, false);
}

/// <summary>The pictured evidence of the chapter: the picture of the selected one, blurred while not found.</summary>
public sealed class EvidenceWindow : BoardCellWindow<EvidenceData>
{
    public const string hiddenItemNameTerm = "ui/windows/evidence_window/evidence_window_item/hidden_item_name";
    public const string hiddenItemDescTerm = "ui/windows/evidence_window/evidence_window_item/hidden_clue_desc";

#pragma warning disable SA1401 // the tab's widgets, filled by its template
    public Image? _icon;
    public Image? _bluredIcon;
#pragma warning restore SA1401

    protected override BookItemsWindow.BookItemType CellType => BookItemsWindow.BookItemType.evidence;

    protected override string HiddenNameTerm => hiddenItemNameTerm;

    protected override string HiddenDescTerm => hiddenItemDescTerm;

    protected override bool IsOpen(string id) => _inventoryManager.HasEvidence(BookId, id);

    protected override void Dress(BookEvidenceItem cell, EvidenceData record)
    {
        cell.SetIcons(record.Icon, record.IconBlurred);
    }

    /// <summary>
    /// Takes both sprites from the cell, then shows exactly one of the two pictures: the clear one
    /// when open, the blurred one otherwise.
    /// </summary>
    protected override void ShowDetails(BookEvidenceItem cell, bool open)
    {
        if (_icon is not null)
        {
            _icon.Sprite = cell.Icon;
            _icon.GameObject.SetActive(open);
        }

        if (_bluredIcon is not null)
        {
            _bluredIcon.Sprite = cell.BluredIcon;
            _bluredIcon.GameObject.SetActive(!open);
        }
    }
}

/// <summary>The clues of the chapter as covers; one not found is locked and cannot be tapped.</summary>
public sealed class CluesWindow : Behaviour, IBoardTabWindow
{
    /// <summary>
    /// Both terms have the same values as in EvidenceWindow, so a changed translation shows on both
    /// tabs.
    /// </summary>
    public const string hiddenItemDescTerm = "ui/windows/evidence_window/evidence_window_item/hidden_clue_desc";
    public const string hiddenItemNameTerm = "ui/windows/evidence_window/evidence_window_item/hidden_item_name";

#pragma warning disable SA1401 // the tab's widgets, filled by its template
    public RectTransform? _itemsContainer;
    public Label? _currentClueName;
    public Label? _currentClueDescription;
#pragma warning restore SA1401

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private IInstantiator _instantiator = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private readonly List<ClueItem> _clueItems = [];

    /// <summary>
    /// Null while no clue has been selected, for example when none is found yet.
    /// </summary>
    [NotCloned]
    private ClueItem? _current;

    public event Action? ItemSelected;

    public IReadOnlyList<ClueItem> Cells => _clueItems;

    public ClueItem? Current => _current;

    private string BookId => _bookManager.CurBookId ?? string.Empty;

    /// <summary>
    /// Rebuilds the covers. Null counts as an empty list, and unlike the cell tabs an empty result
    /// still writes the hidden texts into the details.
    /// </summary>
    public void SetData(IReadOnlyList<EvidenceData>? clues)
    {
        foreach (var clue in _clueItems)
        {
            SceneObject.Destroy(clue.GameObject);
        }

        _clueItems.Clear();
        // UpdateCurrent compares with this and deselects it, so it must not point at a destroyed
        // cover.
        _current = null;
        if (_itemsContainer is null)
        {
            return;
        }

        foreach (var record in clues ?? [])
        {
            var id = record.Id ?? string.Empty;
            var clue = ClueItem.Build(_itemsContainer, id);
            _instantiator.InjectGameObject(clue.GameObject);
            // Runs after injection because it redraws the cover, and the redraw needs the asset
            // manager to find the sprites.
            clue.SetData(id, Translate(record.NameKey), Translate(record.DescriptionKey), _inventoryManager.HasEvidence(BookId, id), _inventoryManager.CheckSeenBookEvidenceItem(id));
            clue.GameObject.SetActive(true);
            clue.ClueItemSelected += () => UpdateCurrent(clue);
            _clueItems.Add(clue);
        }

        // When no clue is found, no cover is selected and the details show the hidden texts.
        if (!SelectFirstFound())
        {
            SetDetails(Translate(hiddenItemNameTerm), Translate(hiddenItemDescTerm));
        }
    }

    /// <summary>
    /// Shows a clue's details and marks a found one as seen. Choosing the current clue again
    /// returns early, so ItemSelected is not raised a second time.
    /// </summary>
    public void UpdateCurrent(ClueItem clue)
    {
        ArgumentNullException.ThrowIfNull(clue);
        if (clue == _current)
        {
            return;
        }

        _current?.Deselect();
        // Uses the availability stored on the cover by SetData or UpdateStatus, not a new question
        // to the inventory.
        if (clue.IsAvailable)
        {
            SetDetails(clue.ItemName, clue.Description);
            _inventoryManager.AddSeenBookEvidenceItem(clue.Id);
        }
        else
        {
            // A locked cover's button is off, so this branch serves calls from code. Such a clue
            // still becomes current, although its Select does nothing.
            SetDetails(Translate(hiddenItemNameTerm), Translate(hiddenItemDescTerm));
        }

        _current = clue;
        clue.Select();
        ItemSelected?.Invoke();
    }

    /// <summary>
    /// Unlocks or relocks the cover and recomputes its badge without selecting it. An id that has
    /// no cover is ignored.
    /// </summary>
    public void UpdateItem(string id) =>
        _clueItems.Find(c => c.Id == id)?.UpdateStatus(_inventoryManager.HasEvidence(BookId, id), _inventoryManager.CheckSeenBookEvidenceItem(id));

    /// <summary>
    /// With no found clue the selection and details stay as they are.
    /// </summary>
    public void RefreshSelectionOnTabStart() => SelectFirstFound();

    /// <summary>
    /// Takes the first available clue in list order: with locked, found, found it picks the second.
    /// Returns false, changing nothing, if all are locked.
    /// </summary>
    private bool SelectFirstFound()
    {
        if (_clueItems.Find(c => c.IsAvailable) is not { } first)
        {
            return false;
        }

        UpdateCurrent(first);
        return true;
    }

    private void SetDetails(string name, string description)
    {
        if (_currentClueName is not null)
        {
            _currentClueName.Text = name;
        }

        if (_currentClueDescription is not null)
        {
            _currentClueDescription.Text = description;
        }
    }

    private string Translate(string? key) =>
        LocalizationUtils.TranslateOrKey(_localization, key);
}

/// <summary>A tab of the board: a normal and a selected look, each with its badge and title.</summary>
public sealed class EvidenceWindowTab : Behaviour
{
#pragma warning disable SA1401 // the tab's widgets, filled by its template
    public GameObject? _selectedTab;
    public GameObject? _tab;
    public GameObject? _tabPimp;
    public GameObject? _selectedTabPimp;
    public Label? _tabText;
    public Label? _selectedTabText;
    public string _tabTextWay = string.Empty;
    public Button? _tabButton;
    public BookItemsWindow.BookItemType _type;
#pragma warning restore SA1401

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// Kept beside the two looks so that the state can be read even when a tab object is missing.
    /// </summary>
    [NotCloned]
    private bool _isTabSelected;

    public BookItemsWindow.BookItemType Type => _type;

    public bool IsTabSelected => _isTabSelected;

    /// <summary>
    /// Reads the normal look's badge alone; SetPimpActive switches both together, so they agree.
    /// </summary>
    public bool PimpActive => _tabPimp?.ActiveSelf == true;

    /// <summary>
    /// Shows one look and hides the other. It affects this tab only; the other tabs have to be
    /// deselected by their owner.
    /// </summary>
    public void SelectTab(bool selected)
    {
        _isTabSelected = selected;
        _selectedTab?.SetActive(selected);
        _tab?.SetActive(!selected);
    }

    /// <summary>
    /// Sets the badge on both looks, so it stays correct when the selection changes.
    /// </summary>
    public void SetPimpActive(bool active)
    {
        _tabPimp?.SetActive(active);
        _selectedTabPimp?.SetActive(active);
    }

    protected override void Awake()
    {
        // A tap switches this tab's look directly, in addition to any other listener on the
        // button.
        _tabButton?.OnClick.AddListener(() => SelectTab(true));
        // Titles follow a language change while the board is open. The subscription is held in
        // _subscriptions, which OnDestroy releases so that the event does not call a destroyed
        // tab.
        _eventManager.OnLanguageChange.Subscribe(Translate, _subscriptions);
        // The event reports changes only, so the first text has to be set here.
        Translate();
    }

    protected override void OnDestroy() => _subscriptions.Release();

    private void Translate()
    {
        var text = LocalizationUtils.TranslateOrKey(_localization, _tabTextWay);
        foreach (var label in new[] { _tabText, _selectedTabText })
        {
            if (label is not null)
            {
                label.Text = text;
            }
        }
    }
}

/// <summary>One cell of the characters or evidence tab: a character shape or a picture, a badge and a selection border.</summary>
public sealed class BookEvidenceItem : Behaviour
{
#pragma warning disable SA1401 // the cell's widgets, filled by its builder
    public CharacterView? _characterView;
    public GameObject? _characterContainer;
    public Image? _icon;
    public Image? _bluredIcon;
    public Button? _clickArea;
    public GameObject? _selectionBorder;
    public GameObject? _pimp;
#pragma warning restore SA1401

    /// <summary>
    /// Carries the cell's Id as it is at the moment of the tap, not the id given to Build.
    /// </summary>
    public event Action<string>? EvidenceClicked;

    public string Id { get; set; } = string.Empty;

    /// <summary>The translated name (the component's own name is its object's).</summary>
    public string ItemName { get; set; } = string.Empty;

    public string Description { get; set; } = string.Empty;

    public BookItemsWindow.BookItemType Type { get; set; }

    /// <summary>
    /// Read back from the image widget, so it is null when the cell has no image or SetIcons has
    /// not run.
    /// </summary>
    public Sprite? Icon => _icon?.Sprite;

    public Sprite? BluredIcon => _bluredIcon?.Sprite;

    public bool PimpShown => _pimp?.ActiveSelf == true;

    public bool Selected => _selectionBorder?.ActiveSelf == true;

    public void SetIcons(Sprite? icon, Sprite? blurred)
    {
        if (_icon is not null)
        {
            _icon.Sprite = icon;
        }

        if (_bluredIcon is not null)
        {
            _bluredIcon.Sprite = blurred;
        }
    }

    /// <summary>
    /// Redraws the cell for its state. Id and Type must be set first: a character cell uses its
    /// view, any other type uses the two pictures.
    /// </summary>
    public void UpdateStatus(bool isOpen, bool isSeenBefore)
    {
        // The badge means open but not yet looked at: open and unseen shows it; open and seen, or
        // closed, hides it.
        _pimp?.SetActive(isOpen && !isSeenBefore);
        if (Type == BookItemsWindow.BookItemType.character)
        {
            _icon?.GameObject.SetActive(false);
            _bluredIcon?.GameObject.SetActive(false);
            _characterContainer?.SetActive(true);
            _characterView?.SetDataWithoutSnapshot(Id, CharacterView.Neutral, !isOpen, false);
        }
        else
        {
            // Exactly one picture is left active, the clear one when open and the blurred one when
            // not.
            _characterContainer?.SetActive(false);
            _icon?.GameObject.SetActive(isOpen);
            _bluredIcon?.GameObject.SetActive(!isOpen);
        }
    }

    /// <summary>
    /// Hides the badge and shows the border. The seen set is not changed here; UpdateCurrent does
    /// that, otherwise a later UpdateStatus would bring the badge back.
    /// </summary>
    public void Select()
    {
        _pimp?.SetActive(false);
        _selectionBorder?.SetActive(true);
    }

    public void Deselect() => _selectionBorder?.SetActive(false);

    /// <summary>An inactive cell under <paramref name="parent"/>: border, portrait, pictures and badge.</summary>
    public static BookEvidenceItem Build(RectTransform parent, string id)
    {
        var rt = At(parent, "item_" + id, new Vector2(0.5f, 0.5f), new Vector2(CellSize, CellSize));
        // Kept inactive while it is put together; the tab's SetData activates it once it is
        // injected and filled.
        rt.GameObject.SetActive(false);
        var cell = rt.GameObject.AddComponent<BookEvidenceItem>();
        var border = Fill(rt, "selection");
        Decor(border, Color.Hex("E8B84A"));
        cell._selectionBorder = border.GameObject;
        border.GameObject.SetActive(false);
        var back = Fill(rt, "back");
        // The inset of 6 on every side lets the coloured object behind show as a rim when
        // selected: the 180 cell leaves a 168 square inside.
        back.OffsetMin = new Vector2(6, 6);
        back.OffsetMax = new Vector2(-6, -6);
        Paint(back, Color.Hex("2B3140"));
        (cell._characterContainer, cell._characterView) = Portrait(back, CellSize);
        // Both pictures fill the same space, and UpdateStatus decides which one is visible.
        cell._icon = Decor(Fill(back, "icon"), Color.White);
        cell._bluredIcon = Decor(Fill(back, "blurred_icon"), new Color(1f, 1f, 1f, 0.55f));
        cell._pimp = Decor(At(rt, "pimp", new Vector2(1f, 1f), new Vector2(30, 30), new Vector2(-14, -14)), Color.Hex("E0503C")).GameObject;
        cell._clickArea = rt.GameObject.AddComponent<Button>();
        // The handler reads the event when tapped, so subscribers added after Build are called
        // too.
        cell._clickArea.OnClick.AddListener(() => cell.EvidenceClicked?.Invoke(cell.Id));
        return cell;
    }

    /// <summary>
    /// Clue covers are measured from this as well: 360 x 108 at the present value.
    /// </summary>
    public const float CellSize = 180f;

    /// <summary>A masked head-and-shoulders character view filling <paramref name="back"/>, <paramref name="width"/> wide.</summary>
    internal static (GameObject Container, CharacterView View) Portrait(RectTransform back, float width)
    {
        var portrait = Fill(back, "character");
        // The view is much taller than the frame; the mask cuts off what hangs below it.
        portrait.GameObject.AddComponent<RectMask>();
        var view = CharacterView.Build(portrait, "view");
        var viewRect = (RectTransform)view.Transform;
        // Anchors and pivot at the top centre keep the head in place, so the overflow goes
        // downwards.
        viewRect.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        viewRect.Pivot = new Vector2(0.5f, 1f);
        // For a width of 180 the view is 324 high. Inside the 168 square of a cell about the upper
        // half remains visible, which gives the head-and-shoulders cut.
        viewRect.SizeDelta = new Vector2(width, width * 1.8f);
        return (portrait.GameObject, view);
    }
}

/// <summary>One clue cover: locked until found; a badge until first looked at.</summary>
public sealed class ClueItem : Behaviour
{
#pragma warning disable SA1401 // the cell's widgets, filled by its builder
    public Button? _clickArea;
    public Image? _cover;

    // The covers of the interface atlas: a found clue's note, a locked one's and the selected one's.
    public string _coverIcon = Casefile.Game.UI.Widgets.ShellIcons.ClueCover;
    public string _lockedCoverIcon = Casefile.Game.UI.Widgets.ShellIcons.ClueCoverLocked;
    public string _selectedCoverIcon = Casefile.Game.UI.Widgets.ShellIcons.ClueCoverSelected;
    public GameObject? _lock;
    public Label? _clueName;
    public GameObject? _pimp;
#pragma warning restore SA1401

    /// <summary>
    /// Together with _isSelected this decides the cover, and being locked wins over being selected.
    /// </summary>
    [NotCloned]
    private bool _isAvailable;

    [NotCloned]
    private bool _isSelected;

    [Inject]
    private AssetManager _assetManager = null!;

    public event Action? ClueItemSelected;

    /// <summary>
    /// Set through SetData only, so id, texts and availability change together.
    /// </summary>
    public string Id { get; private set; } = string.Empty;

    /// <summary>The translated name (the component's own name is its object's).</summary>
    public string ItemName { get; private set; } = string.Empty;

    public string Description { get; private set; } = string.Empty;

    public bool IsAvailable => _isAvailable;

    public bool IsSelected => _isSelected;

    public bool PimpShown => _pimp?.ActiveSelf == true;

    /// <summary>
    /// Follows availability, since Redraw switches the button with it.
    /// </summary>
    public bool Tappable => _clickArea?.Interactable == true;

    /// <summary>
    /// Fills the cover in one step. Availability is stored before Redraw, which derives the sprite,
    /// the lock, the name and the button from it.
    /// </summary>
    public void SetData(string id, string clueName, string description, bool isAvailable, bool seenBefore)
    {
        Id = id;
        ItemName = clueName;
        Description = description;
        _isAvailable = isAvailable;
        if (_clueName is not null)
        {
            _clueName.Text = clueName;
        }

        _pimp?.SetActive(isAvailable && !seenBefore);
        Redraw();
    }

    /// <summary>
    /// Leaves the selection flag alone, so a selected clue keeps its selected cover after an
    /// update.
    /// </summary>
    public void UpdateStatus(bool isOpen, bool isSeen)
    {
        _isAvailable = isOpen;
        _pimp?.SetActive(isOpen && !isSeen);
        Redraw();
    }

    public void Select()
    {
        // A locked clue takes no selected look, even if the window makes it current.
        if (!_isAvailable)
        {
            return;
        }

        _isSelected = true;
        _pimp?.SetActive(false);
        Redraw();
    }

    /// <summary>
    /// Works on a locked clue too: the flag is already false there, and the cover is simply
    /// redrawn.
    /// </summary>
    public void Deselect()
    {
        _isSelected = false;
        Redraw();
    }

    /// <summary>The cover's sprite name for the clue's state now.</summary>
    public string CoverName => !_isAvailable ? _lockedCoverIcon : _isSelected ? _selectedCoverIcon : _coverIcon;

    // Without the interface atlas (a bare test run) the cover keeps its plain colour of the state.
    private void Redraw()
    {
        if (_cover is not null)
        {
            var name = CoverName;
            // Both conditions are needed: the asset manager may not be injected, and the atlas may
            // lack the name. The sprite is tinted white to show its own colours; otherwise a flat
            // colour stands for locked, selected or normal.
            if (_assetManager is { } assets && assets.MainUiSpriteExist(name))
            {
                (_cover.Sprite, _cover.Color) = (assets.GetMainUiSprite(name), Color.White);
            }
            else
            {
                (_cover.Sprite, _cover.Color) = (null, !_isAvailable ? Color.Hex("4A5060") : _isSelected ? Color.Hex("E8B84A") : Color.Hex("D9D2C0"));
            }
        }

        // The lock and the name are never shown together, so a locked cover does not give away its
        // title.
        _lock?.SetActive(!_isAvailable);
        _clueName?.GameObject.SetActive(_isAvailable);
        if (_clickArea is not null)
        {
            _clickArea.Interactable = _isAvailable;
        }
    }

    /// <summary>An inactive clue cover under <paramref name="parent"/>.</summary>
    public static ClueItem Build(RectTransform parent, string id)
    {
        // 180 * 2 = 360 wide and 180 * 0.6 = 108 high, a flat strip beside the square cells of the
        // other tabs.
        var rt = At(parent, "clue_" + id, new Vector2(0.5f, 0.5f), new Vector2(BookEvidenceItem.CellSize * 2, BookEvidenceItem.CellSize * 0.6f));
        // Stays inactive until the window has injected and filled it.
        rt.GameObject.SetActive(false);
        var clue = rt.GameObject.AddComponent<ClueItem>();
        clue._cover = Paint(Fill(rt, "cover"), Color.White);
        var lockRect = At(rt, "lock", new Vector2(0.5f, 0.5f), new Vector2(56, 56));
        Casefile.Game.UI.Widgets.BundleIcon.OnDisc(lockRect, "?", Casefile.Game.UI.Widgets.ShellIcons.Lock, 56, 32, Color.White).keepTint = false;
        clue._lock = lockRect.GameObject;
        clue._clueName = Text(Fill(rt, "name"), string.Empty, 28, Color.Hex("1E222C"), style: FontStyle.Bold);
        clue._pimp = Decor(At(rt, "pimp", new Vector2(1f, 1f), new Vector2(30, 30), new Vector2(-14, -14)), Color.Hex("E0503C")).GameObject;
        clue._clickArea = rt.GameObject.AddComponent<Button>();
        // The event has no argument; the window's lambda already knows which clue it belongs to.
        clue._clickArea.OnClick.AddListener(() => clue.ClueItemSelected?.Invoke());
        return clue;
    }
}
