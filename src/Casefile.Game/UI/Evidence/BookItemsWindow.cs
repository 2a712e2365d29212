/*
 * Decides what the evidence board shows and which tab is open. SetData reads the open book's
 * config, enables the tabs that have content, calls Rebuild when the book and chapter key has
 * changed, and ends in SwitchTab with the choice of StartingTab. NewCount compares the rebuilt
 * lists with the inventory and feeds both that choice and the badges, so the lists must be current
 * before either is asked for. The current tab is the state that links an opening to the next hide,
 * which clears it. Between openings, events refresh single cells or force the next rebuild.
 */
using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Story;
using Casefile.Game.UI;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Evidence;

/// <summary>
/// The evidence board of the open book: the characters met, the pictured evidence and the clues of the
/// current chapter, one tab each. It rebuilds its lists when the book or chapter changed since the last
/// opening, opens on the tab with something new and keeps badges on what was found but not looked at.
/// </summary>
public sealed partial class BookItemsWindow : UIBase, IEvidenceBoard
{
    /// <summary>
    /// The lookups by type treat any value other than character and evidence as a clue, so a new
    /// member needs its own arm in Tab, TabWindow and NewCount. The member names also end up in the
    /// names of the tab objects.
    /// </summary>
    public enum BookItemType
    {
        character = 0,
        evidence = 1,
        clue = 2,
    }

    /// <summary>
    /// How far below its resting Y of 0 the container starts when shown and ends when hidden.
    /// </summary>
    public const float ContainerDrop = 2400f;

#pragma warning disable SA1401 // the window's widgets, filled by its template
    public EvidenceWindow? _evidenceWindow;
    public CharactersWindow? _characterWindow;
    public CluesWindow? _clueWindow;
    public RectTransform? _windowContainer;
    public Button? _evidenceTabButton;
    public Button? _characterTabButton;
    public Button? _clueTabButton;
    public Button? _closeButton;
    public EvidenceWindowTab? _evidenceTab;
    public EvidenceWindowTab? _characterTab;
    public EvidenceWindowTab? _clueTab;
    /// <summary>
    /// Length of one slide in seconds. The waits in the show and hide routines use it too, so
    /// changing it keeps them in step.
    /// </summary>
    public float _animDuration = 0.417f;
#pragma warning restore SA1401

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    /// <summary>
    /// SwitchTab does nothing when asked for the tab held here. The hide therefore has to clear it,
    /// or the next opening on the same tab would skip the refresh of selection, pages and badges.
    /// </summary>
    [NotCloned]
    private EvidenceWindowTab? _currentTab;

    /// <summary>
    /// These three flags say what the book's config offers, not what the player has found. They
    /// drive the tab buttons and the fallback in StartingTab.
    /// </summary>
    [NotCloned]
    private bool _hasCharacter;

    [NotCloned]
    private bool _hasEvidence;

    [NotCloned]
    private bool _hasClue;

    /// <summary>
    /// Together with the book id, the key of the last rebuild. SetData skips the rebuild while both
    /// still match.
    /// </summary>
    [NotCloned]
    private string _lastChapterId = string.Empty;

    [NotCloned]
    private string _lastBookId = string.Empty;

    /// <summary>
    /// Rebuild assigns new lists and does not edit the old ones, so a reference taken earlier
    /// through the public properties keeps its old entries.
    /// </summary>
    [NotCloned]
    private List<CharacterData> _characterDatas = [];

    [NotCloned]
    private List<EvidenceData> _evidenceDatas = [];

    [NotCloned]
    private List<EvidenceData> _clueDatas = [];

    /// <summary>The type of the current tab; null while none is (before an opening and after a hide).</summary>
    public BookItemType? CurrentTab => _currentTab?.Type;

    public IReadOnlyList<CharacterData> CharacterDatas => _characterDatas;

    public IReadOnlyList<EvidenceData> EvidenceDatas => _evidenceDatas;

    public IReadOnlyList<EvidenceData> ClueDatas => _clueDatas;

    /// <summary>
    /// Needs the template's fields to be filled already, since a missing button or window is
    /// skipped silently. Run it once per window: a second call would add the handlers again.
    /// </summary>
    public override void Initialize()
    {
        base.Initialize();
        _characterTabButton?.OnClick.AddListener(() => SwitchTab(BookItemType.character));
        _evidenceTabButton?.OnClick.AddListener(() => SwitchTab(BookItemType.evidence));
        _clueTabButton?.OnClick.AddListener(() => SwitchTab(BookItemType.clue));
        // A hide that fails is ignored here and leaves the board as it is.
        _closeButton?.OnClick.AddListener(() => _uiManager.Hide(Enums.UIBaseType.BookItemsWindow).Catch(_ => { }));
        if (_characterWindow is not null)
        {
            // Recounts only this tab's badge. The count reads the seen set, so the item has to be
            // marked as seen before the event is raised.
            _characterWindow.ItemSelected += () => OnItemSelected(BookItemType.character);
        }

        if (_evidenceWindow is not null)
        {
            _evidenceWindow.ItemSelected += () => OnItemSelected(BookItemType.evidence);
        }

        if (_clueWindow is not null)
        {
            _clueWindow.ItemSelected += () => OnItemSelected(BookItemType.clue);
        }
    }

    protected override void RegisterLifetimeHandlers()
    {
        _eventManager.OnOpenChapter.Subscribe(HandleOpenChapter, _subscriptions);
        _eventManager.OnNewCharacter.Subscribe(HandleNewCharacter, _subscriptions);
        _eventManager.OnNewEvidence.Subscribe(HandleNewEvidence, _subscriptions);
    }

    protected override void RemoveLifetimeHandlers()
    {
        _subscriptions.Release();
    }

    /// <summary>Opens on the open book's current chapter; the argument is not read.</summary>
    protected override Button? BackButton => _closeButton;

    public override void SetData(object? data)
    {
        var config = BookConfig;
        // Any list that is present enables the tab, even an empty one.
        _hasCharacter = config?.CharactersWindowData?.ItemData is not null;
        _hasClue = config?.HasAnyClue() == true;
        _hasEvidence = config?.HasAnyEvidence() == true;
        SetInteractable(_characterTabButton, _hasCharacter);
        SetInteractable(_clueTabButton, _hasClue);
        SetInteractable(_evidenceTabButton, _hasEvidence);
        var bookId = _bookManager.CurBookId ?? string.Empty;
        var chapterId = _bookManager.CurChapterId ?? string.Empty;
        // Reopening the same chapter keeps the lists; another book or chapter, or a key cleared by
        // HandleOpenChapter, rebuilds them. Without a config, lists and key stay untouched.
        if (config is not null && (bookId != _lastBookId || chapterId != _lastChapterId))
        {
            _lastBookId = bookId;
            _lastChapterId = chapterId;
            Rebuild(config, chapterId);
        }

        // Comes last because StartingTab counts entries in the lists and falls back on the flags
        // set above.
        SwitchTab(StartingTab());
    }

    /// <summary>Switches to the clue tab for a clue, the evidence tab for pictured evidence and the character tab for anything else.</summary>
    public void SwitchTab(string id)
    {
        // Uses the same icon test as Rebuild, so the id leads to the tab whose list would hold it.
        // The id decides the tab only; an unknown id or a missing config gives the character tab.
        var evidence = BookConfig?.FindEvidence(id);
        SwitchTab(evidence is null ? BookItemType.character : string.IsNullOrEmpty(evidence.IconName) ? BookItemType.clue : BookItemType.evidence);
    }

    /// <summary>
    /// Deselects the old tab, refreshes and shows the new page, then updates the badges and marks
    /// the new tab as selected.
    /// </summary>
    public void SwitchTab(BookItemType type)
    {
        if (_currentTab is not null)
        {
            if (_currentTab.Type == type)
            {
                return;
            }

            _currentTab.SelectTab(false);
        }

        // Runs before UpdateBadges, so whatever it marks as seen is already left out of the
        // counts.
        TabWindow(type)?.RefreshSelectionOnTabStart();
        _currentTab = Tab(type);
        foreach (var other in new[] { BookItemType.character, BookItemType.evidence, BookItemType.clue })
        {
            // Sets all three pages, not just the old and the new one, so the result is right even
            // when no tab was current before.
            TabWindow(other)?.GameObject.SetActive(other == type);
        }

        UpdateBadges();
        _currentTab?.SelectTab(true);
    }

    /// <summary>Recomputes the badge of one tab after a selection there.</summary>
    public void OnItemSelected(BookItemType type) => Tab(type)?.SetPimpActive(NewCount(type) > 0);

    /// <summary>Met or found entries of the tab's list that are not in the seen set.</summary>
    public int NewCount(BookItemType type)
    {
        // Entries without an id are never counted. With entries a, b and c, where a and b are
        // found and a is seen, the count is 1 and the badge shows.
        var bookId = _bookManager.CurBookId ?? string.Empty;
        return type switch
        {
            BookItemType.character => _characterDatas.Count(c => c.Id is { } id && _inventoryManager.HasCharacter(bookId, id) && !_inventoryManager.CheckSeenBookEvidenceItem(id)),
            BookItemType.evidence => CountNew(_evidenceDatas, bookId),
            _ => CountNew(_clueDatas, bookId),
        };
    }

    protected override IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        if (_windowContainer is { } box)
        {
            // Puts the container at -2400 before the tween starts, so that it rises from there to
            // 0.
            box.LocalPosition = box.LocalPosition with { Y = -ContainerDrop };
            _tweens.To(() => box.LocalPosition.Y, y => box.LocalPosition = box.LocalPosition with { Y = y }, 0f, _animDuration).SetTarget(box);
        }

        yield return new WaitForSeconds(_animDuration);
        // The slide ends after the first wait; this one keeps the show routine running for another
        // 0.417 s, about 0.83 s in total.
        yield return new WaitForSeconds(_animDuration);
    }

    protected override IEnumerator DoHideAnimation()
    {
        // The top panel leaves together with the board; a failure to hide it is ignored.
        _uiManager.Hide(Enums.UIBaseType.TopPanel).Catch(_ => { });
        if (_windowContainer is { } box)
        {
            _tweens.To(() => box.LocalPosition.Y, y => box.LocalPosition = box.LocalPosition with { Y = y }, -ContainerDrop, _animDuration).SetTarget(box);
        }

        yield return new WaitForSeconds(_animDuration);
        // Waits for the slide to finish first, as an earlier deactivation would cut it off. The
        // tab is deselected before the field is cleared, while it can still be reached.
        GameObject.SetActive(false);
        _currentTab?.SelectTab(false);
        _currentTab = null;
    }

    /// <summary>
    /// Looked up again on each read; null when no book is open or the book has no config.
    /// </summary>
    private BookConfigData? BookConfig =>
        _bookManager.CurBookId is { } book && _configManager.BookConfigData.TryGetValue(book, out var config) ? config : null;

    private void Rebuild(BookConfigData config, string chapterId)
    {
        // Characters come from the whole book, evidence and clues only from the chapter's entry.
        // Ids that resolve to nothing are dropped by OfType, and the config's order is kept.
        _characterDatas = (config.CharactersWindowData?.ItemData ?? [])
            .Select(item => config.FindCharacter(item.CharacterId))
            .OfType<CharacterData>()
            .ToList();
        _characterWindow?.SetData(_characterDatas);
        // If several entries name the same chapter, the first one is used.
        var entry = config.Windows?.EvidenceWindow?.FirstOrDefault(w => w.ChapterId == chapterId);
        if (entry is null)
        {
            // A chapter without an entry leaves the two tab windows as they were.
            _evidenceDatas = [];
            _clueDatas = [];
            return;
        }

        var records = (entry.Items ?? [])
            .Select(item => config.FindEvidence(item.EvidenceId))
            .OfType<EvidenceData>()
            .ToList();
        // The icon name alone separates the two lists. Of three items, one with an icon, one with
        // an empty icon name and one unknown id, the first becomes evidence, the second a clue and
        // the third is dropped.
        _evidenceDatas = records.Where(e => !string.IsNullOrEmpty(e.IconName)).ToList();
        _clueDatas = records.Where(e => string.IsNullOrEmpty(e.IconName)).ToList();
        _clueWindow?.SetData(_clueDatas);
        _evidenceWindow?.SetData(_evidenceDatas);
    }

    /// <summary>
    /// New finds win in the order clue, evidence, character: with no new clue, two new pieces of
    /// evidence and one new character, the board opens on evidence. With nothing new, the same
    /// order applies to what the book offers, and character is the last resort.
    /// </summary>
    private BookItemType StartingTab()
    {
        if (NewCount(BookItemType.clue) > 0)
        {
            return BookItemType.clue;
        }

        if (NewCount(BookItemType.evidence) > 0)
        {
            return BookItemType.evidence;
        }

        if (NewCount(BookItemType.character) > 0)
        {
            return BookItemType.character;
        }

        return _hasClue ? BookItemType.clue : _hasEvidence ? BookItemType.evidence : BookItemType.character;
    }

    private void UpdateBadges()
    {
        foreach (var type in new[] { BookItemType.character, BookItemType.evidence, BookItemType.clue })
        {
            OnItemSelected(type);
        }
    }

    private int CountNew(List<EvidenceData> records, string bookId) =>
        records.Count(e => e.Id is { } id && _inventoryManager.HasEvidence(bookId, id) && !_inventoryManager.CheckSeenBookEvidenceItem(id));

    private EvidenceWindowTab? Tab(BookItemType type) => type switch
    {
        BookItemType.character => _characterTab,
        BookItemType.evidence => _evidenceTab,
        _ => _clueTab,
    };

    private IBoardTabWindow? TabWindow(BookItemType type) => type switch
    {
        BookItemType.character => _characterWindow,
        BookItemType.evidence => _evidenceWindow,
        _ => _clueWindow,
    };

    private static void SetInteractable(Button? button, bool value)
    {
        if (button is not null)
        {
            button.Interactable = value;
        }
    }

    /// <summary>
    /// Makes the key differ, so opening the same chapter again still leads to a rebuild although
    /// its id has not changed.
    /// </summary>
    private void HandleOpenChapter() => _lastChapterId = string.Empty;

    /// <summary>
    /// Refreshes the one cell only; the badges are recounted at the next tab switch or selection.
    /// </summary>
    private void HandleNewCharacter(string id) => _characterWindow?.UpdateItem(id);

    /// <summary>
    /// Sends the find to the clue or evidence window by the icon test used in Rebuild. A record
    /// without an id has no cell to look up and is ignored.
    /// </summary>
    private void HandleNewEvidence(EvidenceData evidence)
    {
        if (evidence.Id is not { } id)
        {
            return;
        }

        if (string.IsNullOrEmpty(evidence.IconName))
        {
            _clueWindow?.UpdateItem(id);
        }
        else
        {
            _evidenceWindow?.UpdateItem(id);
        }
    }
}
