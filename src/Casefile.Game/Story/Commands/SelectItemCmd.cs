/*
 * Runs the story step in which a reader tries looks on a character and settles on one. SetDataCmd
 * finds the step's record, fills the candidate list and makes one cell record per candidate;
 * ShowCmd then binds those records to cells and animates the panel in, so it relies on SetDataCmd
 * having run. The arrows go through ClickOnView, which presses a cell, while OnCellClicked moves
 * the current index, list node and id together. SelectItem sends the choice for validation, and
 * OnCmdValidateSuccess dresses the character, handles the reward and moves the story on. A
 * candidate's position in the list is also the index of its record and its cell.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// The player picks a look for a book character (a cloth, a hairstyle, a body with its face, a
/// necklace or glasses) from a configured list. The big view shows the candidate; a strip of cells
/// below jumps to any candidate; arrows and swipes step through them. The chosen look is written into
/// the book's state of that character, and the chapter goes on along the first edge whatever was chosen.
/// </summary>
public sealed partial class SelectItemCmd : CarouselCmd<SelectItemCmd>
{
    [Inject]
    private TimeManager _timeManager = null!;

    public const string NoRecordError = "No selectable data for Cmd_SelectItem with id: ";
    public const string congratsPopupKey = "ui/popup/dress_choice_congrats";
    public const string ChooseTerm = "cmd/select_item/choose_btn";
    /// <summary>
    /// Distance between neighbouring cells and so the scroll step; cells are built 20 narrower,
    /// which leaves a gap of 20 between them.
    /// </summary>
    public const float CellWidth = 300f;
    public const float RolledDownPanelY = -3000f;
    public const float BottomPanelDelay = 0.2f;
    public const float SwitchWait = 0.5f;
    public const float TypeSeconds = 0.5f;
    /// <summary>
    /// Waited twice after a reward bubble, before and after the reputations are refreshed, so the
    /// bubble holds the step for 0.8 seconds in all.
    /// </summary>
    public const float BubbleWait = 0.4f;
    public const float CongratsWait = 2f;

#pragma warning disable SA1401, SA1307, IDE1006 // the panel's widgets, filled when the panel is built
    public CanvasGroup? characterViewCanvasGroup;
    public Label? itemNameText;
    public Label? itemDescText;
    public UIOptionButton? optionButton;
    public RectTransform? infiniteScroll;
    public GameObject? scrollContentInteractionLocker;
    public SwipeArea? _eventTrigger;
#pragma warning restore SA1401, SA1307, IDE1006

    [Inject]
    private IBookScreen _screen = null!;

    /// <summary>
    /// Filled by SetDataCmd and emptied by Forget; the order must not change in between, because
    /// positions here are matched with _scrollItemData and _cells.
    /// </summary>
    [NotCloned]
    private readonly LinkedList<OptionData> _curItems = new();

    /// <summary>
    /// Unlike _curItems, this list survives Forget and is rebuilt by the next SetDataCmd.
    /// </summary>
    [NotCloned]
    private readonly List<CharacterViewMini.Data> _scrollItemData = new();

    /// <summary>
    /// A pool that grows and is reused between steps, so it can hold more cells than there are
    /// records; loops over it must check both counts.
    /// </summary>
    [NotCloned]
    private readonly List<CharacterViewMini> _cells = new();

    [NotCloned]
    private SelectItemCmdData? _selectableItemData;

    [NotCloned]
    private Data? _data;

    [NotCloned]
    private Enums.SelectableItemType _curItemType;

    [NotCloned]
    private string _curCharacterId = string.Empty;

    [NotCloned]
    private string _curEmotionId = string.Empty;

    /// <summary>
    /// Empty when there is no candidate or the candidate has no id; a null id is turned into an
    /// empty string wherever this is set.
    /// </summary>
    [NotCloned]
    private string _curItemId = string.Empty;

    /// <summary>
    /// Must change together with _curItemId and _curLinkedListNode, since the text reads the index,
    /// the price reads the node and the choice reads the id.
    /// </summary>
    [NotCloned]
    private int _curItemIndex;

    [NotCloned]
    private LinkedListNode<OptionData>? _curLinkedListNode;

    [NotCloned]
    private CharacterViewMini.Data? _curCharacterViewMiniData;

    [NotCloned]
    private int _switchCount;

    /// <summary>
    /// Resting height of the panel, saved by the roll down so that the roll up can return to it.
    /// </summary>
    [NotCloned]
    private float _panelLocalPositionY;

    [NotCloned]
    private bool _canSwipe;

    /// <summary>
    /// True from the moment the loading cover is requested until EndLoading, so that each request
    /// is answered by one hide.
    /// </summary>
    [NotCloned]
    private bool _loading;

    /// <summary>
    /// True while the current candidate has a cost and is not yet owned; SelectItem reads it to
    /// tell whether to report a choice without a price.
    /// </summary>
    [NotCloned]
    private bool _priceShown;

    /// <summary>The candidates in order (positions are the option indices sent for validation).</summary>
    public IReadOnlyCollection<OptionData> Candidates => _curItems;

    public IReadOnlyList<CharacterViewMini.Data> CellRecords => _scrollItemData;

    public IReadOnlyList<CharacterViewMini> Cells => _cells;

    public string CurItemId => _curItemId;

    public int CurItemIndex => _curItemIndex;

    public int SwitchCount => _switchCount;

    public bool CanSwipe => _canSwipe;

    public override IReadOnlyList<string> Options => _curItems.Count > 0 ? [itemNameText?.Text ?? string.Empty] : [];

    /// <summary>For a script walk: the choose button, for the candidate on screen (any candidate follows the first edge).</summary>
    public override void Choose(int option) => optionButton?.OptionButton?.Press();

    private string BookId => _bookManager.CurBookId ?? string.Empty;

    private bool ForPlayer => _curCharacterId == "You";

    private string TypeName => _curItemType.ToString();

    protected override IEnumerator SetDataCmd()
    {
        // Must come first, because the steps below use the character view and the fields that the
        // panel's construction fills.
        EnsurePanel();
        _eventManager.HandleShowLoadingPopUp();
        _loading = true;
        _switchCount = 0;
        _isSwitching = false;
        _curItems.Clear();
        _scrollItemData.Clear();
        _curLinkedListNode = null;
        _curItemId = string.Empty;
        _curItemIndex = 0;
        GameObject.SetActive(false);
        // Command data of another type falls back to an empty record, so a failed lookup below
        // ends in the missing-record path instead of a null reference.
        _data = _cmdData as Data ?? new Data();
        _selectableItemData = FindRecord(ChapterCmds?.SelectItemCmdData, r => r.CmdId, _data.CmdId);
        if (_selectableItemData is null)
        {
            // The story goes on along the first edge when the step executes; the loading cover goes now.
            _gameLogger.NetLogMessage(NoRecordError + _data.CmdId);
            EndLoading();
            yield break;
        }

        _curItemType = _data.ItemType;
        _curCharacterId = _selectableItemData.CharacterId ?? string.Empty;
        _curEmotionId = _selectableItemData.EmotionId ?? string.Empty;
        // The object has to be active while the character view is prepared, so it is made
        // transparent first and its opacity is restored after it is inactive again.
        if (characterViewCanvasGroup is not null)
        {
            characterViewCanvasGroup.Alpha = 0f;
        }

        GameObject.SetActive(true);
        characterView?.SetData(_curCharacterId, _curEmotionId, false, false);
        foreach (var option in _selectableItemData.Options ?? [])
        {
            if (option is not null)
            {
                _curItems.AddLast(option);
            }
        }

        // The look already worn goes last, after the configured options. With three configured
        // options it gets position 3 and the text counts it as 4/4.
        if (_selectableItemData.UseDefaultOption)
        {
            _curItems.AddLast(new OptionData { Id = CurrentItem(CharacterState()) });
        }

        // The first candidate starts as the current one, matching _curItemIndex, which was reset
        // to 0 above.
        _curLinkedListNode = _curItems.First;
        _curItemId = _curLinkedListNode?.Value.Id ?? string.Empty;
        Preview(_curItemId);
        RestartChildTweens();
        GameObject.SetActive(false);
        if (characterViewCanvasGroup is not null)
        {
            characterViewCanvasGroup.Alpha = 1f;
        }

        UpdateScrollItemData();
        yield return null;
        // The pattern "Cloth or Hair" is tested as a whole after ForPlayer, so neither type gets
        // in for another character.
        if (ForPlayer && _curItemType is Enums.SelectableItemType.Cloth or Enums.SelectableItemType.Hair)
        {
            var position = 0;
            foreach (var candidate in _curItems)
            {
                if (CostOf(candidate) is not null && candidate.Id is { } id)
                {
                    _inventoryManager.PutPaidBookItem(BookId, _bookManager.CurChapterId ?? string.Empty, CurVertexName, position, id, _curItemType);
                }

                // Counts free candidates too, so the recorded position equals the option index
                // sent for validation. If the first candidate is free and the second paid, the
                // paid one is recorded at position 1.
                position++;
            }
        }

        EndLoading();
    }

    /// <summary>
    /// Can be called from several exits: the flag makes a repeated call do nothing, so ClearCmd can
    /// call it even when SetDataCmd already did.
    /// </summary>
    private void EndLoading()
    {
        if (_loading)
        {
            _loading = false;
            _eventManager.HandleHideLoadingPopUp();
        }
    }

    /// <summary>
    /// Null when no book is open or the book holds no state for this character yet; callers have to
    /// accept that.
    /// </summary>
    private CharacterState? CharacterState() => _bookManager.CurBookState?.Characters.GetValueOrDefault(_curCharacterId);

    /// <summary>
    /// Reads the slot that matches the step's item type, with cloth as the fallback for a type not
    /// listed. PutOn writes the same slots, so a new type needs a case in both.
    /// </summary>
    private string? CurrentItem(CharacterState? state) => _curItemType switch
    {
        Enums.SelectableItemType.Hair => state?.HairId,
        Enums.SelectableItemType.Character => state?.BodyId,
        Enums.SelectableItemType.Necklace => state?.NecklaceId,
        Enums.SelectableItemType.Glasses => state?.GlassesId,
        _ => state?.ClothId,
    };

    // The candidate on the big view.
    private void Preview(string? id)
    {
        switch (_curItemType)
        {
            case Enums.SelectableItemType.Cloth:
                characterView?.SelectCloth(id);
                break;
            case Enums.SelectableItemType.Hair:
                characterView?.SelectHair(id);
                break;
            case Enums.SelectableItemType.Character:
                characterView?.SelectFace(id, _curEmotionId);
                break;
            case Enums.SelectableItemType.Necklace:
                characterView?.SelectNecklace(id);
                break;
            case Enums.SelectableItemType.Glasses:
                characterView?.SelectGlasses(id);
                break;
        }
    }

    /// <summary>One cell record per candidate: the character's book look with the candidate put on.</summary>
    public void UpdateScrollItemData()
    {
        _scrollItemData.Clear();
        var state = CharacterState();
        var position = 0;
        foreach (var candidate in _curItems)
        {
            AddScrollItemData(state, candidate.Id, position++);
        }

        // Marks the first record as picked, in line with the starting index 0. OnCellClicked
        // relies on one record being picked, as it clears the mark of the old index and sets that
        // of the new one.
        if (_scrollItemData.Count > 0)
        {
            _curCharacterViewMiniData = _scrollItemData[0];
            _curCharacterViewMiniData.IsPicked = true;
        }
    }

    public void AddScrollItemData(CharacterState? state, string? id, int position)
    {
        // Each cell dresses its own copy, so previewing a candidate does not write it into the
        // book's state; Dress does that after validation.
        var look = Clone(state);
        PutOn(look, id, keepFace: false);
        _scrollItemData.Add(new CharacterViewMini.Data
        {
            viewId = position,
            CharacterState = look,
            ItemType = _curItemType,
            EmotionId = _curEmotionId,
            BookConfigData = BookConfig,
            animate = true,
            CharacterView = characterView,
            IsPicked = false,
            OnButtonClickEvent = OnCellClicked,
        });
    }

    /// <summary>
    /// Puts the candidate on <paramref name="look"/> in its slot; a body brings the first book face made
    /// for it (with <paramref name="keepFace"/>, the face stays when the book has none for it).
    /// </summary>
    private void PutOn(CharacterState look, string? id, bool keepFace)
    {
        switch (_curItemType)
        {
            case Enums.SelectableItemType.Cloth:
                look.ClothId = id;
                break;
            case Enums.SelectableItemType.Hair:
                look.HairId = id;
                break;
            case Enums.SelectableItemType.Character:
                look.BodyId = id;
                // Takes the first face in the book's order whose body matches exactly, case
                // included; without a match the result is null and keepFace decides whether the
                // old face stays.
                var face = BookConfig?.Faces?.FirstOrDefault(f => f is not null && string.Equals(f.BodyId, id, StringComparison.Ordinal))?.Id;
                if (face is not null || !keepFace)
                {
                    look.FaceId = face;
                }

                break;
            case Enums.SelectableItemType.Necklace:
                look.NecklaceId = id;
                break;
            case Enums.SelectableItemType.Glasses:
                look.GlassesId = id;
                break;
        }
    }

    /// <summary>
    /// Copies property by property, and a null state gives a look with all of these null. A
    /// property added to CharacterState has to be added here as well, or the cells will be drawn
    /// without it.
    /// </summary>
    private static CharacterState Clone(CharacterState? state) => new()
    {
        Name = state?.Name,
        Surname = state?.Surname,
        BodyId = state?.BodyId,
        FaceId = state?.FaceId,
        NecklaceId = state?.NecklaceId,
        GlassesId = state?.GlassesId,
        ClothId = state?.ClothId,
        HairId = state?.HairId,
        BackHairId = state?.BackHairId,
    };

    protected override IEnumerator ShowCmd()
    {
        SetInteractable(true);
        // With a single candidate there is nothing to switch to, so arrows and swipes stay off and
        // the strip stays covered.
        SetInteractableSwitching(_scrollItemData.Count > 1);
        RestartChildTweens();
        yield return null;
        // Leaves before the object is activated, so a step without its record shows no panel;
        // OnExecuted then moves the story on.
        if (_selectableItemData is null)
        {
            yield break;
        }

        GameObject.SetActive(true);
        optionButton?.SetText(Translate(ChooseTerm));
        // The strip is filled before the text and price are set and before the tweens play, so the
        // panel comes in with its content ready.
        RefreshStrip();
        UpdateText(_curItemId);
        UpdateCurrencyGO();
        yield return null;
        PlayChildTweens();
        // Holds the command until the longest entry tween has had time to finish.
        yield return new WaitForSeconds(_maxTweenDuration);
    }

    /// <summary>A step without its record goes on along the first edge.</summary>
    protected override void OnExecuted()
    {
        // ClearCmd sets both fields to null, so testing _data separates a step whose record was
        // not found from one that has already been cleared.
        if (_selectableItemData is null && _data is not null)
        {
            MoveOn(-1);
        }
    }

    /// <summary>The book's record of the candidate: its name with " (k/n)" and its description.</summary>
    public void UpdateText(string? itemId)
    {
        var book = BookConfig;
        BaseData? record = _curItemType switch
        {
            Enums.SelectableItemType.Cloth => book?.Clothes?.FirstOrDefault(c => c?.Id == itemId),
            Enums.SelectableItemType.Hair => book?.Hairs?.FirstOrDefault(c => c?.Id == itemId),
            Enums.SelectableItemType.Character => book?.Bodies?.FirstOrDefault(c => c?.Id == itemId),
            Enums.SelectableItemType.Necklace => book?.Necklace?.FirstOrDefault(c => c?.Id == itemId),
            Enums.SelectableItemType.Glasses => book?.Glasses?.FirstOrDefault(c => c?.Id == itemId),
            _ => null,
        };
        // The index is zero-based and the text one-based: index 0 of three candidates gives "
        // (1/3)". A candidate missing from the book's lists gets an empty name with no counter.
        var name = record is null ? string.Empty
            : Translate(record.NameKey) + string.Format(System.Globalization.CultureInfo.InvariantCulture, " ({0}/{1})", _curItemIndex + 1, _scrollItemData.Count);
        TypeText(itemNameText, name);
        TypeText(itemDescText, record is null ? string.Empty : Translate(record.DescriptionKey));
    }

    // The label types its text out over half a second.
    private void TypeText(Label? label, string text)
    {
        if (label is null)
        {
            return;
        }

        // The full text is set at once and only its visible part grows, so the typing does not
        // rebuild the string.
        label.Text = text;
        label.MaxVisibleCharacters = 0;
        // Stops a typing tween still running from the previous candidate; otherwise two tweens
        // would drive the same visible count.
        _tweens.Kill(label);
        // Rounding up shows a character as soon as its share begins: a tween value of 3.2 shows
        // four characters, and the end value shows the whole text.
        _tweens.To(() => (float)label.MaxVisibleCharacters, v => label.MaxVisibleCharacters = (int)MathF.Ceiling(v), text.Length, TypeSeconds).SetTarget(label);
    }

    /// <summary>The choose button's price, or, for an owned or free look of the player's own character, the look recorded as owned.</summary>
    public void UpdateCurrencyGO()
    {
        var candidate = _curLinkedListNode?.Value;
        var cost = CostOf(candidate);
        // A price needs both a cost and a look not yet owned. Anything else falls through to the
        // free path, which also records the look for the player's own character.
        if (cost is not null && !_inventoryManager.BookItemExist(BookId, _curItemId))
        {
            optionButton?.SetPrice(cost.Id, cost.Count, 0, false, false);
            _priceShown = true;
            currencyItemParticle?.Play();
            return;
        }

        RecordOwnedForPlayer();
        optionButton?.SetPrice(null, 0, 0, false, false);
        _priceShown = false;
        currencyItemParticle?.Stop();
    }

    /// <summary>
    /// Bodies are not recorded, and neither is an empty id. The item type is stored in lower case,
    /// so Cloth is written as "cloth".
    /// </summary>
    private void RecordOwnedForPlayer()
    {
        if (ForPlayer && _curItemType != Enums.SelectableItemType.Character && _curItemId.Length > 0)
        {
            _inventoryManager.PutBookItem(BookId, _curItemId, TypeName.ToLowerInvariant());
        }
    }

    protected override UIOptionButton? ChooseButton => optionButton;

    protected override bool HasCandidate => _curLinkedListNode is not null;

    protected override bool SwipesNow => _canSwipe;

    // The release only records the point.
    protected override bool PagesOnRelease => false;

    /// <summary>Arrows and swipes; the strip is covered while switching is not allowed.</summary>
    public override void SetInteractableSwitching(bool enable)
    {
        base.SetInteractableSwitching(enable);
        // Kept in step with the base switch and the strip's cover, so arrows, swipes and cell taps
        // are allowed or blocked together.
        _canSwipe = enable;
        scrollContentInteractionLocker?.SetActive(!enable);
    }

#pragma warning disable IDE1006 // the command's own handler names
    public override void _on_next()
    {
        // Ignores the arrow while a switch is under way, so the index cannot move again before the
        // current slide is done.
        if (_isSwitching || _scrollItemData.Count <= 1)
        {
            return;
        }

        SetInteractable(true);
        // Wraps at the end: with three records, index 2 leads to 3, which is past the last, so
        // cell 0 is pressed.
        ClickOnView(_curItemIndex + 1 >= _scrollItemData.Count ? 0 : _curItemIndex + 1);
    }

    public override void _on_prev()
    {
        if (_isSwitching || _scrollItemData.Count <= 1)
        {
            return;
        }

        SetInteractable(true);
        // Wraps at the start: with three records, index 0 leads to -1, so cell 2 is pressed.
        ClickOnView(_curItemIndex - 1 < 0 ? _scrollItemData.Count - 1 : _curItemIndex - 1);
    }

    public void _on_roll_down()
    {
        // The height must be saved before Roll moves the panel, or the roll up would return to a
        // position on the way down.
        if (panelGO is not null)
        {
            _panelLocalPositionY = panelGO.LocalPosition.Y;
        }

        // The bottom panel's height goes to zero a little after the roll begins, while the roll up
        // sets its height at once.
        _timeManager.DelayedCall(BottomPanelDelay, () => _bookHelper.bookTopPanel?.ReplaceBotPanel(0f, true));
        Roll(RolledDownPanelY, true);
    }

    public void _on_roll_up()
    {
        // On a screen with a safe area the height shrinks by a share of the screen height; without
        // a screen or a safe area the plain constant is used.
        var height = BookHelper.SelectItemPanel - (_screen is { HasSafeArea: true } screen ? BookHelper.SelectItemSafeAreaShare * screen.ScreenHeight : 0f);
        _bookHelper.bookTopPanel?.ReplaceBotPanel(height, true);
        Roll(_panelLocalPositionY, false);
    }
#pragma warning restore IDE1006

    /// <summary>A cell was tapped: it becomes the candidate, and the big view slides to it.</summary>
    private void OnCellClicked(int index, Action showOnBigView)
    {
        // Drops taps during a switch, on the candidate already shown and outside the records, so
        // the code below can index both records without checks.
        if (_isSwitching || index == _curItemIndex || index < 0 || index >= _scrollItemData.Count)
        {
            return;
        }

        _scrollItemData[_curItemIndex].IsPicked = false;
        _scrollItemData[index].IsPicked = true;
        // Set before the paging routine starts, so another tap or arrow is refused from here on.
        _isSwitching = true;
        // The old index is needed for the paging direction after _curItemIndex is overwritten.
        // Going from 0 to 2 passes true, going from 2 to 1 passes false.
        var old = _curItemIndex;
        _curCharacterViewMiniData = _scrollItemData[index];
        _curItemIndex = index;
        _curLinkedListNode = NodeAt(index);
        _curItemId = _curLinkedListNode?.Value.Id ?? string.Empty;
        // Cells are bound again only after both picked marks have changed, so the old and the new
        // mark are redrawn together.
        UpdateVisible();
        // The big view changes to the new candidate after the slide time, while the name,
        // description and price change at once.
        _timeManager.DelayedCall(SlideSeconds, showOnBigView);
        _asyncProcessor.StartRoutine(Page(index > old));
        UpdateText(_curItemId);
        UpdateCurrencyGO();
    }

    /// <summary>
    /// Walks from the head because a linked list has no index access; an index past the end, or an
    /// empty list, gives null.
    /// </summary>
    private LinkedListNode<OptionData>? NodeAt(int index)
    {
        var node = _curItems.First;
        for (var i = 0; i < index && node is not null; i++)
        {
            node = node.Next;
        }

        return node;
    }

    public override IEnumerator SwitchItem()
    {
        // Counts completed requests to switch, not distinct candidates; going back to an earlier
        // one counts again. The total is reported with the chosen look.
        _switchCount++;
        yield return new WaitForSeconds(SwitchWait);
    }

    public override IEnumerator SelectItem()
    {
        // Input is locked until validation answers, because the success path still reads
        // _curItemId and the candidate must not change meanwhile. A failed validation unlocks it.
        SetInteractable(false);
        if (!_priceShown)
        {
            _ledger.ChoiceMade(0, 0);
        }

        var chosen = _curItemId;
        // Position of the first candidate with the chosen id, so of two equal ids the earlier one
        // is sent. Without a match the default tuple gives 0.
        var option = _curItems.Select((c, i) => (c, i)).FirstOrDefault(x => x.c.Id == chosen).i;
        var candidate = _curLinkedListNode?.Value;
        var cost = CostOf(candidate);
        // An owned look is validated with the second argument false and its success is reported as
        // a free choice. Otherwise the argument is true, and a payment is reported if the look has
        // a cost.
        if (_inventoryManager.BookItemExist(BookId, chosen))
        {
            ValidateChoice(option, false, cost, () =>
            {
                _ledger.FreeChoiceMade();
                _asyncProcessor.StartRoutine(OnCmdValidateSuccess(option, candidate, true));
            }, () => SetInteractable(true));
        }
        else
        {
            ValidateChoice(option, true, cost, () =>
            {
                _asyncProcessor.StartRoutine(OnCmdValidateSuccess(option, candidate, false));
                if (cost is not null)
                {
                    _ledger.PaidChoice(cost.Id, cost.Count, option, chosen, TypeName, _bookManager.CurBookId, _bookManager.CurChapterId);

                    FlyCrystal(optionButton?.OptionCurrencyImage);
                }
            }, () => SetInteractable(true));
        }

        yield break;
    }

    public IEnumerator OnCmdValidateSuccess(int option, OptionData? candidate, bool batched)
    {
        if (batched)
        {
            yield return null;
        }

        // Dressing and reporting read _curItemId, so both must come before Forget empties it at
        // the end.
        Dress();
        var cost = CostOf(candidate);
        var book = _bookManager.CurBookId ?? string.Empty;
        _ledger.LookChosen(book, _bookManager.CurChapterId, CurVertexName, _curItemId, _switchCount, cost?.Count ?? 0, _curCharacterId, TypeName);
        // A cost with a count of zero does not mark the transition as paid.
        if (cost is { Count: > 0 })
        {
            _bookManager.Story.SetTransition(BookHelper.TransitionPaid);
        }

        RecordOwnedForPlayer();
        yield return PutItemsForCmd(candidate, option, string.Empty);

        // Outside the energy test an energy reward is not given; the shared record keeps it.
        var reward = candidate?.Reward;
        if (!_inventoryManager.abTest && reward?.Id == "energy")
        {
            reward = null;
        }

        // A reward with an id takes this shorter ending, with a bubble and no congratulation;
        // without one, the particles and the congratulation below play. Both endings forget the
        // candidates before moving on.
        if (reward is { Id: { } id })
        {
            // The server grants crystals and keys itself; a main item's gain is reported.
            var main = IsMainItem(id);
            if (id is not ("crystal" or "key"))
            {
                _ledger.Grant(id, reward.Count, CurVertexName, Economy.CommandCostRewardManager.PaidChoiceItemType, reported: main);
            }
            else if (main)
            {
                _ledger.Gained(id, reward.Count, CurVertexName, Economy.CommandCostRewardManager.PaidChoiceItemType);
            }

            var count = reward.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (main)
            {
                var (icon, text) = ItemBubble(reward);
                ShowBubble(optionButton?.Transform, icon, text, null);
            }
            else
            {
                var rep = BookConfig?.FindReputation(id);
                // The sign comes from the reputation's AliasCount, not from the reward: a count of
                // 2 reads " -2" after the name when AliasCount is negative, and " +2" otherwise or
                // when no reputation is found.
                var sign = rep is { AliasCount: < 0 } ? " -" : " +";
                ShowBubble(optionButton?.Transform, rep?.UiIcon, (rep is null ? string.Empty : Translate(rep.NameKey)) + sign + count, null);
            }

            yield return new WaitForSeconds(BubbleWait);
            _bookHelper.UpdateMainHeroReputations(true);
            yield return new WaitForSeconds(BubbleWait);
            Forget();
            MoveOn(-1);
            yield break;
        }

        yield return BlowUpParticles();
        if (ForPlayer)
        {
            _eventManager.HandleShowLineInfoPopUp(Translate(congratsPopupKey), true);
        }

        yield return new WaitForSeconds(CongratsWait);
        Forget();
        MoveOn(-1);
    }

    /// <summary>The chosen look into the book's state of the character.</summary>
    private void Dress()
    {
        if (_bookManager.CurBookState is not { } book)
        {
            return;
        }

        // A character the book has no state for gets a new one, stored before it is dressed, so
        // the chosen look is kept.
        if (!book.Characters.TryGetValue(_curCharacterId, out var state) || state is null)
        {
            state = new CharacterState();
            book.Characters[_curCharacterId] = state;
        }

        PutOn(state, _curItemId, keepFace: true);
        if (ForPlayer)
        {
            WearInBook();
        }
    }

    /// <summary>The player's own character is drawn in the book from its book outfit, so the chosen look goes there too.</summary>
    private void WearInBook()
    {
        // The outfit is written as a whole, so the four slots that are not chosen are read back
        // and passed on; leaving one out would take that item off.
        var outfit = _inventoryManager.GetOutfitState(BookId);
        // Gives null for a slot the stored outfit is too short to have. With two entries stored
        // and a new hairstyle chosen, slot 0 is kept, slot 1 gets the new id and slots 2 to 4 are
        // null.
        string? Slot(int i) => i < outfit.Count ? outfit[i] : null;
        var slot = _curItemType switch
        {
            Enums.SelectableItemType.Cloth => 0,
            Enums.SelectableItemType.Hair => 1,
            Enums.SelectableItemType.Necklace => 2,
            Enums.SelectableItemType.Glasses => 3,
            _ => 4,
        };
        string? Take(int i) => i == slot ? _curItemId : Slot(i);
        _inventoryManager.PutOutfitState(BookId, Take(0), Take(1), Take(2), Take(3), Take(4));
    }

    /// <summary>
    /// Leaves the step without a candidate, so HasCandidate turns false and Options becomes empty.
    /// The index and the cell records are not touched.
    /// </summary>
    private void Forget()
    {
        _curItems.Clear();
        _curLinkedListNode = null;
        _curItemId = string.Empty;
    }

    protected override IEnumerator HideCmd()
    {
        RewindChildTweens();
        // Waits for the rewind to play out, so the texts do not vanish while the panel is still on
        // screen.
        yield return new WaitForSeconds(_maxTweenDuration);
        Put(itemNameText, string.Empty);
        Put(itemDescText, string.Empty);
        Forget();
    }

    protected override IEnumerator ClearCmd()
    {
        // A failure while the widgets are put away is logged and goes no further, so the cover is
        // still released and the step's state is still reset below.
        try
        {
            GameObject.SetActive(false);
            Put(itemNameText, string.Empty);
            Put(itemDescText, string.Empty);
            ResetRollButtons();
            if (characterView is not null)
            {
                _tweens.Kill(characterView.Transform, true);
            }

            RestartChildTweens();
        }
        catch (Exception e)
        {
            _gameLogger.NetLogException(e);
        }

        EndLoading();
        _curItemIndex = 0;
        Forget();
        _selectableItemData = null;
        _data = null;
        yield break;
    }

    // The strip: one cell per record, the current one in the middle.
    private void RefreshStrip()
    {
        if (infiniteScroll is null)
        {
            return;
        }

        // Builds only the cells that are missing: after a step with five candidates, one with
        // three builds none and hides the last two.
        while (_cells.Count < _scrollItemData.Count)
        {
            var cell = Wake(CharacterViewMini.Build(infiniteScroll, "cell_" + _cells.Count, Theme, Sprites, new Vector2(CellWidth - 20, 280)));
            _cells.Add(cell);
        }

        for (var i = 0; i < _cells.Count; i++)
        {
            var shown = i < _scrollItemData.Count;
            _cells[i].GameObject.SetActive(shown);
            if (shown)
            {
                _cells[i].Transform.LocalPosition = new Vector3(i * CellWidth, 0, 0);
                _cells[i].SetData(_scrollItemData[i]);
            }
        }

        CenterOn(_curItemIndex, false);
    }

    /// <summary>Re-applies the records to the shown cells (their picked marks).</summary>
    private void UpdateVisible()
    {
        for (var i = 0; i < _cells.Count && i < _scrollItemData.Count; i++)
        {
            _cells[i].SetData(_scrollItemData[i]);
        }
    }

    /// <summary>Brings cell <paramref name="index"/> into view and taps it.</summary>
    public void ClickOnView(int index)
    {
        // Both counts are checked because the cell pool may be longer than the records, and before
        // the strip is first filled it may be shorter.
        if (index < 0 || index >= _cells.Count || index >= _scrollItemData.Count)
        {
            return;
        }

        CenterOn(index, true);
        // Goes through the cell's own button, so an arrow and a direct tap share one path and the
        // index is not changed here.
        _cells[index].button?.Press();
    }

    private void CenterOn(int index, bool animate)
    {
        if (infiniteScroll is null)
        {
            return;
        }

        // Moves the content opposite to the cell's offset: cell 2 sits at 600, so the content goes
        // to -600 and the cell lands in the middle.
        var x = -index * CellWidth;
        // Ends a slide still running, which would otherwise pull the strip back towards its
        // earlier target.
        _tweens.Kill(infiniteScroll);
        if (animate)
        {
            _tweens.LocalMoveX(infiniteScroll, x, SlideSeconds).SetTarget(infiniteScroll);
        }
        else
        {
            infiniteScroll.LocalPosition = infiniteScroll.LocalPosition with { X = x };
        }
    }

    private void EnsurePanel()
    {
        // The panel is built once and reused by later steps, which also keeps the button and arrow
        // handlers from being attached twice.
        if (panelGO is not null)
        {
            return;
        }

        var theme = Theme;
        var root = GameObject.Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
        root.Stretch();
        _isDetectSwipes = true;

        var stage = At(root, "character", new Vector2(0.5f, 0.66f), new Vector2(720, 1280));
        // The stage stays inactive while its group and character view are put together, and is
        // woken when both exist.
        stage.GameObject.SetActive(false);
        characterViewCanvasGroup = Group(stage);
        characterView = CharacterView.Build(stage, "view");
        Wake(stage);

        BuildArrows(root, 0.62f);

        // The panel stands on the reading screen's bottom bar, which is drawn over the story and would take the
        // taps meant for its choose button.
        panelGO = At(root, "panel", new Vector2(0.5f, 0f), new Vector2(1040, 740), new Vector2(0f, BotPanel.Template.Height + 370f));
        Paint(panelGO, theme.Night.WithAlpha(0.9f), Sprites.Card, ImageType.Sliced);
        AddFade(panelGO, 0.3f);
        itemNameText = Text(Band(panelGO, "name", 0.9f, 80), string.Empty, theme.HeaderSize, theme.Gold, style: Casefile.Platform.Text.FontStyle.Bold);
        var desc = Band(panelGO, "desc", 0.77f, 110);
        desc.OffsetMin = new Vector2(50, desc.OffsetMin.Y);
        desc.OffsetMax = new Vector2(-50, desc.OffsetMax.Y);
        itemDescText = Text(desc, string.Empty, theme.SecondarySize, theme.Paper, lineSpacing: theme.LineSpacing);

        var strip = At(panelGO, "strip", new Vector2(0.5f, 0.45f), new Vector2(1000, 300));
        strip.GameObject.AddComponent<RectMask>();
        Paint(strip, theme.Night.WithAlpha(0.01f)).RaycastTarget = true;
        _eventTrigger = strip.GameObject.AddComponent<SwipeArea>();
        ListenToSwipes(_eventTrigger);
        infiniteScroll = At(strip, "content", new Vector2(0.5f), new Vector2(CellWidth, 300));
        var locker = Fill(strip, "locker");
        Paint(locker, theme.Night.WithAlpha(0.2f)).RaycastTarget = true;
        // SetInteractableSwitching shows this cover to take the taps meant for the cells and hides
        // it when switching is allowed.
        scrollContentInteractionLocker = locker.GameObject;

        optionButton = Wake(UIOptionButton.Build(panelGO, "choose", theme, Sprites, new Vector2(700, 120), withDiscount: false));
        optionButton.Transform.LocalPosition = new Vector3(0, -290, 0);
        optionButton.onClick += _on_select;

        BuildPanelParts(root, new Vector2(0.93f, 0.97f));
        rollDownBtn!.OnClick.AddListener(_on_roll_down);
        rollUpBtn!.OnClick.AddListener(_on_roll_up);
        // Comes last, when the whole panel and its fade exist, so that the tweens can be collected
        // from a complete tree.
        CollectChildTweens();
    }
}
